using System.Numerics;

namespace Kivo.Platform.Text;

using Kivo.Platform.Imaging;

/// <summary>A sized font as the layout sees it: its family and the line metrics it declares. The text
/// backend that made it keeps the native font behind it.</summary>
internal abstract class TextFont
{
    public abstract string FamilyName { get; }

    /// <summary>Size in pixels (the em square).</summary>
    public abstract float Size { get; }

    /// <summary>Distance from the baseline up to the top of the line, positive.</summary>
    public abstract float Ascent { get; }

    /// <summary>Distance from the baseline down to the bottom of the line, positive.</summary>
    public abstract float Descent { get; }

    public abstract float Leading { get; }
}

/// <summary>One shaped run: glyphs in display order (left to right, also for right-to-left runs), pen
/// positions relative to the run's left edge, and for each glyph the index of the first UTF-16 unit of
/// its cluster in the paragraph.</summary>
internal sealed class ShapedRun
{
    public required TextFont Font { get; init; }
    public required ushort[] Glyphs { get; init; }
    public required Vector2[] Positions { get; init; }
    public required int[] Clusters { get; init; }
    public required float[] Advances { get; init; }
    public required float Width { get; init; }
    public required bool RightToLeft { get; init; }
    public required TextScript Script { get; init; }
    public required int Start { get; init; }
    public required int Length { get; init; }
    public required SpanStyle Style { get; init; }
    public float Ascent => Font.Ascent;
    public float Descent => Font.Descent;
    public float Leading => Font.Leading;
}

/// <summary>What text layout needs from a font library: fonts that cover a run, shaping, and drawing a
/// finished layout. Calls come serialised from one <see cref="TextRasterizer"/>.</summary>
internal interface ITextBackend : IDisposable
{
    /// <summary>The family used when a style names none.</summary>
    string DefaultFamily { get; }

    bool HasFamily(string family);

    /// <summary>A font of the span's style and size whose face has glyphs for the whole run where any
    /// installed face has them (see <see cref="TextScripts.PreferredFamilies"/> for the order tried).</summary>
    TextFont FontForRun(string? family, TextScript script, SpanStyle style, string text);

    /// <summary>Shapes [start, start + length) of the paragraph, the whole paragraph giving context.</summary>
    ShapedRun Shape(string paragraph, int start, int length, bool rtl, TextScript script, TextFont font, SpanStyle style);

    /// <summary>The layout drawn on a transparent image, sized as <see cref="TextRasterizer.Render"/> says.</summary>
    PixelImage Draw(TextLayout layout, TextStyle style);
}
