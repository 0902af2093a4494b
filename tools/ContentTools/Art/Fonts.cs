using SkiaSharp;

namespace Kivo.ContentTools.Art;

/// <summary>System fonts through Skia's font manager (DejaVu Sans is on every machine we build on).</summary>
internal static class Fonts
{
    public static SKTypeface Typeface(bool bold) =>
        SKFontManager.Default.MatchFamily("DejaVu Sans", bold ? SKFontStyle.Bold : SKFontStyle.Normal)
        ?? throw new InvalidOperationException("The font 'DejaVu Sans' was not found; install fonts-dejavu-core.");

    public static SKFont Bold(float size) => new(Typeface(true), size) { Edging = SKFontEdging.Antialias, Subpixel = true };
    public static SKFont Regular(float size) => new(Typeface(false), size) { Edging = SKFontEdging.Antialias, Subpixel = true };
    public static SKPaint Paint(float size, SKColor color) => new() { Color = color, IsAntialias = true };
}
