namespace Kivo.Catalogue;

/// <summary>Text resources packaged with the application, under content/ beside the program (or the
/// nearest content/ folder above it, when run from a build tree).</summary>
public static class PackagedText
{
    /// <summary>The text of "content/{path}.json" (or ".txt"), or null when there is none.</summary>
    public static string? Read(string resourcePath)
    {
        if (string.IsNullOrEmpty(resourcePath) || resourcePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(resourcePath))
            return null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            foreach (var ext in new[] { ".json", ".txt" })
            {
                var file = Path.Combine(dir.FullName, "content", resourcePath + ext);
                if (File.Exists(file))
                {
                    try { return File.ReadAllText(file); }
                    catch (IOException) { return null; }
                    catch (UnauthorizedAccessException) { return null; }
                }
            }
        }
        return null;
    }
}
