using System.Numerics;
using Kivo.Platform;
using Rasterizer = Kivo.Platform.Text.TextRasterizer;
using Style = Kivo.Platform.Text.TextStyle;

namespace Kivo.Screens.Editor;

/// <summary>Keeps a badge's pill round its word at the size the word is drawn. "NEW" is three letters, but the
/// same word is twice or three times as wide in some languages, and a small screen draws editor labels at the
/// readable minimum, larger than the pill was drawn for: the pill grows to the left and down from its top-right
/// corner instead of the word running over its ends.</summary>
public sealed class BadgeFit : Behaviour
{
    public Text? label;

    /// <summary>The pill's size for a short word, in canvas units: it never gets smaller than this.</summary>
    public Vector2 least;

    private string? fittedFor;
    private float fittedScale;

    // Fitted as soon as it is shown, and again when the language or the screen's scale changes.
    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    private void Fit()
    {
        if (label is null || RectTransform is not { } rt || GameObject.GetComponentInParent<Canvas>() is not { } canvas) return;
        float scale = canvas.ScaleFactor;
        if (ReferenceEquals(label.Value, fittedFor) && scale == fittedScale) return;
        fittedFor = label.Value;
        fittedScale = scale;
        rt.SizeDelta = Fitted(label.Value, label.FontSize, label.MinimumPixelSize, label.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, scale, least);
    }

    /// <summary>The pill's size, in canvas units, for a word drawn at <paramref name="fontSize"/> units (not below
    /// <paramref name="minimumPixels"/>) on a canvas of <paramref name="scale"/> pixels a unit: the word and half
    /// the pill's height of room on each side, and no smaller than <paramref name="least"/>.</summary>
    public static Vector2 Fitted(string word, float fontSize, float minimumPixels, bool bold, float scale, Vector2 least)
    {
        float pixels = MathF.Max(fontSize * scale, minimumPixels);
        var size = Rasterizer.Shared.Measure(word, new Style { Size = pixels, Bold = bold });
        float height = MathF.Max(least.Y, pixels / scale + 6f);
        return new Vector2(MathF.Max(least.X, size.Width / scale + height), height);
    }
}
