using System.Numerics;
using Kivo.Platform;

namespace Kivo.Languages;

/// <summary>Shrinks a label's font, from its authored size down to a floor, until its text fits its box
/// without breaking a word: translations run longer than the English a layout was drawn for.</summary>
internal static class LabelFit
{
    private const float Floor = 0.55f;
    private const float Step = 0.92f;
    private static readonly char[] Breaks = { ' ', '\n' };

    public static void Fit(Text label, float authoredSize)
    {
        label.FontSize = authoredSize;
        if (label.Value.Length == 0 || label.RectTransform is not { } rt) return;
        var box = rt.Size;
        if (box.X <= 0 || box.Y <= 0) return;
        try
        {
            for (float size = authoredSize; size > authoredSize * Floor; size *= Step)
            {
                if (Fits(label, size, box))
                {
                    label.FontSize = size;
                    return;
                }
            }
            label.FontSize = authoredSize * Floor;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Measuring failed (no fonts): keep the authored size; the label draws as it would have.
            label.FontSize = authoredSize;
            Debug.Log($"Label '{label.GameObject.Name}' could not be fitted: {e.Message}");
        }
    }

    private static bool Fits(Text label, float size, Vector2 box)
    {
        var style = new TextStyle
        {
            FontFamily = label.Font.Length > 0 ? label.Font : null,
            Size = size,
            Bold = label.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic = label.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            LineSpacing = label.LineSpacing,
            RichText = label.SupportRichText,
        };
        var rasterizer = TextRasterizer.Shared;
        foreach (var word in label.Value.Split(Breaks, StringSplitOptions.RemoveEmptyEntries))
        {
            if (rasterizer.Measure(word, style).Width > box.X) return false;
        }
        var wrapped = rasterizer.Measure(label.Value, style with { WrapWidth = box.X });
        return wrapped.Height <= box.Y && wrapped.Width <= box.X;
    }
}
