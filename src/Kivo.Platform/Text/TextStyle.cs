namespace Kivo.Platform.Text;

using Kivo.Platform.Core;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>Which parts of a text a rendering draws. Every choice lays the glyphs out at the same place, so the
/// parts drawn apart line up when drawn over each other.</summary>
public enum TextLayers { All, Effects, Fill }

/// <summary>How a label is drawn. A record, so that two equal styles share one cached rendering.
/// Sizes are in pixels of the output image.</summary>
public sealed record TextStyle
{
    /// <summary>Font family for every script the family covers; null picks the default sans-serif.
    /// Scripts it lacks fall back to the system's font for that script.</summary>
    public string? FontFamily { get; init; }

    /// <summary>Em size in pixels.</summary>
    public float Size { get; init; } = 32f;

    public Color Color { get; init; } = Color.White;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public TextAlign Align { get; init; } = TextAlign.Left;

    /// <summary>Where the text block sits inside <see cref="BoxHeight"/> (no effect without a box).</summary>
    public TextVerticalAlign VerticalAlign { get; init; } = TextVerticalAlign.Top;

    /// <summary>Lines longer than this many pixels wrap at word boundaries (a word longer than the
    /// whole width is broken between characters); 0 or less never wraps.</summary>
    public float WrapWidth { get; init; }

    /// <summary>Multiplies the natural distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Fixed output size; 0 sizes the image to the text (plus room for outline and shadow).</summary>
    public int BoxWidth { get; init; }

    public int BoxHeight { get; init; }

    /// <summary>Outline thickness in pixels around every glyph; 0 draws none.</summary>
    public float OutlineWidth { get; init; }

    public Color OutlineColor { get; init; } = Color.Black;

    /// <summary>Offset of the drop shadow in pixels (x right, y down); (0, 0) draws none.</summary>
    public float ShadowOffsetX { get; init; }

    public float ShadowOffsetY { get; init; }
    public Color ShadowColor { get; init; } = new(0, 0, 0, 0.5f);

    /// <summary>Blur radius of the shadow in pixels.</summary>
    public float ShadowBlur { get; init; }

    /// <summary>Interprets &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; tags (see <see cref="RichText"/>).</summary>
    public bool RichText { get; init; }

    /// <summary>Draws the whole text, only its outline and shadow, or only its glyphs.</summary>
    public TextLayers Layers { get; init; } = TextLayers.All;

    internal bool HasShadow => ShadowOffsetX != 0 || ShadowOffsetY != 0 || ShadowBlur > 0;
}
