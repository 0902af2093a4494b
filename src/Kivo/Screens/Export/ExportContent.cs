using Kivo.Platform;

namespace Kivo.Screens.Export;

/// <summary>The pictures of the export screen that come with the application: the watermark logo
/// variants. The program points <see cref="Current"/> at its content folder; without one the logo is
/// drawn as a label.</summary>
public sealed class ExportContent
{
    public static ExportContent Current { get; set; } = new();

    /// <summary>Watermark pictures by variant name (topLeft, topCentre, topRight, bottomLeft, bottomCentre, bottomRight).</summary>
    public Dictionary<string, Sprite> Watermarks { get; } = new(StringComparer.Ordinal);

    private static readonly (string Name, string File)[] Files =
    [
        ("topLeft", "watermark-top-left.png"), ("topCentre", "watermark-top.png"), ("topRight", "watermark-top-right.png"),
        ("bottomLeft", "watermark-bottom-left.png"), ("bottomCentre", "watermark-bottom.png"), ("bottomRight", "watermark-bottom-right.png"),
    ];

    /// <summary>Reads the logos from "watermark/" under <paramref name="contentRoot"/>; missing or broken
    /// files are logged and fall back to the label.</summary>
    public static ExportContent FromFolder(string? contentRoot)
    {
        var content = new ExportContent();
        if (contentRoot is null) return content;
        foreach (var (name, file) in Files)
        {
            string path = Path.Combine(contentRoot, "watermark", file);
            if (!File.Exists(path)) continue;
            var decoded = ImageDecoder.DecodeFile(path);
            if (!decoded.IsOk)
            {
                Debug.Log($"Watermark {file} cannot be read: {decoded.Error}");
                continue;
            }
            var img = decoded.Value;
            content.Watermarks[name] = Sprite.Whole(new Texture(img.Width, img.Height, img.Pixels) { Name = file });
        }
        return content;
    }
}
