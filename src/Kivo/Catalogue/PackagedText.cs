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

    /// <summary>The content/ folder the resources are read from, or null when there is none.</summary>
    public static string? ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The packaged catalogue names its files relative to the folder that holds content/ (so that it
    /// works wherever the program is): relative icon, package, ready-copy and thumbnail paths become absolute
    /// under <paramref name="baseFolder"/>. A text that does not read is returned as it is, for the reader
    /// to report.</summary>
    public static string ResolveCataloguePaths(string text, string? baseFolder)
    {
        if (baseFolder is null) return text;
        var read = CatalogueText.Read(text);
        if (!read.TryGetValue(out var data)) return text;
        string? Resolve(string? p) => string.IsNullOrEmpty(p) || Path.IsPathRooted(p) ? p : Path.GetFullPath(Path.Combine(baseFolder, p));
        foreach (var cat in data.ParticalDetails)
        {
            cat.ParticalCatImg = Resolve(cat.ParticalCatImg) ?? "";
            foreach (var t in cat.ParticalInfo)
            {
                t.BundlePath = Resolve(t.BundlePath);
                t.DecryptedBundlePath = Resolve(t.DecryptedBundlePath);
                t.ImgPath = Resolve(t.ImgPath);
            }
        }
        return CatalogueText.Write(data);
    }
}
