using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kivo.Desktop.Render;

/// <summary>File names on the render command line mean what they mean to the shell: relative to the
/// folder the command runs in. The editor loads songs and photos as "file://" addresses, where a relative
/// name would read as a host name, so they are made absolute before they are handed on.</summary>
public static class StartDataPaths
{
    private static readonly string[] FileKeys = ["sound", "image"];

    /// <summary>The start data with its relative "sound" and "image" paths made absolute against
    /// <paramref name="baseDir"/>; anything that is not a JSON object comes back as it was (the editor
    /// says what is wrong with it).</summary>
    public static string Absolute(string startData, string baseDir)
    {
        JsonObject? root;
        try { root = JsonNode.Parse(startData) as JsonObject; }
        catch (JsonException) { return startData; }
        if (root is null) return startData;
        bool changed = false;
        foreach (string key in FileKeys)
        {
            if (root[key] is not JsonValue value || !value.TryGetValue(out string? path)) continue;
            string full = AbsolutePath(path, baseDir);
            if (full == path) continue;
            root[key] = full;
            changed = true;
        }
        return changed ? root.ToJsonString() : startData;
    }

    /// <summary>Photo paths joined by "?", each made absolute against <paramref name="baseDir"/>.</summary>
    public static string? AbsolutePhotos(string? photos, string baseDir) => photos is null ? null
        : string.Join('?', photos.Split('?').Select(p => p.Length == 0 ? p : AbsolutePath(p, baseDir)));

    private static string AbsolutePath(string path, string baseDir)
    {
        // Empty names, absolute paths and addresses ("file:///…") are the caller's own.
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains("://", StringComparison.Ordinal)) return path;
        try { return Path.GetFullPath(path, baseDir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }
}
