namespace Kivo.Content;

/// <summary>Content paths are relative, forward-slashed and stay inside the content folder: no rooted
/// paths, no "..", no empty segments. Everything the loader opens goes through here.</summary>
public static class ContentPaths
{
    /// <summary>The path in its one normal form, or null with a reason when it is not a safe content path.</summary>
    public static string? Normalise(string? path, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no path was given";
            return null;
        }
        if (path.Contains('\0', StringComparison.Ordinal) || path.Contains(':', StringComparison.Ordinal))
        {
            error = $"'{path}' is not a content path";
            return null;
        }
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/'))
        {
            error = $"'{path}' is an absolute path; content paths are relative to the content folder";
            return null;
        }
        var parts = p.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                error = $"'{path}' leaves the content folder or has an empty part";
                return null;
            }
        }
        return string.Join('/', parts);
    }

    /// <summary>The file of a content path under <paramref name="root"/>, or null with a reason.</summary>
    public static string? FileOf(string root, string? path, out string? error)
    {
        var normal = Normalise(path, out error);
        if (normal is null) return null;
        var full = Path.GetFullPath(Path.Combine(root, normal));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            error = $"'{path}' is outside the content folder";
            return null;
        }
        return full;
    }

    /// <summary>The content folder: <paramref name="start"/> if given, else the nearest "content" folder
    /// holding the catalogue, searched from the program's folder upwards (the build output sits below the repository).</summary>
    public static string? FindRoot(string? start = null)
    {
        if (start is not null) return Directory.Exists(start) ? Path.GetFullPath(start) : null;
        foreach (var origin in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(origin); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, ContentLibrary.CataloguePath))) return candidate;
            }
        }
        return null;
    }
}
