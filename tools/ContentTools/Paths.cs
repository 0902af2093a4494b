namespace Kivo.ContentTools;

internal static class Paths
{
    /// <summary>The repository root is the nearest folder above the working directory that holds Kivo.slnx.</summary>
    public static string FindRepositoryRoot()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Kivo.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Run the content tool inside the repository: no folder above holds Kivo.slnx.");
    }
}
