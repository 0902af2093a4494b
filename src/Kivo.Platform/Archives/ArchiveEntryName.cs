namespace Kivo.Platform.Archives;

/// <summary>The rule for names inside an archive: relative, forward slashes, no empty, "." or ".."
/// segments, no drive letters or control characters. Names are only ever looked up, never joined to a
/// folder on disk, but a package that breaks the rule is refused whole.</summary>
public static class ArchiveEntryName
{
    /// <summary>Null when the name is acceptable, otherwise why not.</summary>
    public static string? Check(string name, int maxLength)
    {
        if (string.IsNullOrEmpty(name)) return "an entry has an empty name";
        if (name.Length > maxLength) return $"the entry name '{Shorten(name)}' is longer than {maxLength} characters";
        foreach (char c in name)
            if (char.IsControl(c)) return $"the entry name '{Shorten(name)}' contains a control character";
        if (name.Contains('\\', StringComparison.Ordinal)) return $"the entry name '{Shorten(name)}' contains a backslash";
        if (name[0] == '/') return $"the entry '{Shorten(name)}' has an absolute path";
        if (name.Length >= 2 && name[1] == ':') return $"the entry '{Shorten(name)}' names a drive";
        var body = name.EndsWith('/') ? name[..^1] : name;
        foreach (var segment in body.Split('/'))
        {
            if (segment == "..") return $"the entry '{Shorten(name)}' climbs out of its folder";
            if (segment.Length == 0 || segment == ".") return $"the entry name '{Shorten(name)}' has an empty or '.' segment";
        }
        return null;
    }

    private static string Shorten(string s)
    {
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length <= 80 ? clean : clean[..80] + "…";
    }
}
