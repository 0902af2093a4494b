namespace Kivo.Platform.Rendering;

using Kivo.Platform.Imaging;

/// <summary>Saves pictures the renderer made (the virtual screen, a render texture) as PNG files, right
/// side up at their own pixel size.</summary>
public static class Screenshot
{
    /// <summary>The full path a picture would be written to: a .png file name; its folder is made when missing.
    /// Anything else (empty, other extensions, a folder) is refused with the reason.</summary>
    public static string CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path.Contains('\0'))
            throw new ArgumentException("A screenshot needs a file name.", nameof(path));
        var full = Path.GetFullPath(path);
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Screenshots are PNG files: '{path}' does not end in .png.", nameof(path));
        if (Directory.Exists(full))
            throw new ArgumentException($"'{path}' is a folder, not a file.", nameof(path));
        return full;
    }

    /// <summary>Writes RGBA8 pixels (top row first) to a PNG file and returns its full path.</summary>
    public static string Save(string path, int width, int height, byte[] rgba)
    {
        var full = CheckPath(path);
        new PixelImage(width, height, rgba).SavePng(full);
        return full;
    }
}
