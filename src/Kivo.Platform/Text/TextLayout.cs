namespace Kivo.Platform.Text;

using Kivo.Platform.Core;

/// <summary>A run of glyphs as placed on a line: one font, one script, one direction.</summary>
public sealed class GlyphRun
{
    internal GlyphRun(ShapedRun shaped, float x, Color[] colors)
    {
        Shaped = shaped;
        X = x;
        Colors = colors;
    }

    internal ShapedRun Shaped { get; }

    /// <summary>Per glyph colour (rich-text colours apply per character, without breaking shaping).</summary>
    internal Color[] Colors { get; }

    /// <summary>Left edge of the run in layout coordinates (before alignment inside a box).</summary>
    public float X { get; internal set; }

    public float Width => Shaped.Width;
    public string FamilyName => Shaped.Font.FamilyName;
    public TextScript Script => Shaped.Script;
    public bool RightToLeft => Shaped.RightToLeft;
    public float FontSize => Shaped.Font.Size;
    public bool Bold => Shaped.Style.Bold;
    public bool Italic => Shaped.Style.Italic;

    /// <summary>Glyph ids in display order; 0 is the font's missing-glyph box.</summary>
    public IReadOnlyList<ushort> Glyphs => Shaped.Glyphs;

    /// <summary>For each glyph, the index in the source text (tags removed) of its cluster's first unit.</summary>
    public IReadOnlyList<int> Clusters { get; internal init; } = Array.Empty<int>();

    /// <summary>Pen position of each glyph, x relative to the layout's left edge.</summary>
    public float GlyphX(int i) => X + Shaped.Positions[i].X;
}

/// <summary>One line of laid-out text.</summary>
public sealed class TextLine
{
    public required IReadOnlyList<GlyphRun> Runs { get; init; }
    public required float Baseline { get; init; }
    public required float Width { get; init; }
    public required float Ascent { get; init; }
    public required float Descent { get; init; }

    /// <summary>Offset of the line's left edge from the block's, from the alignment.</summary>
    public float OffsetX { get; internal set; }
}

/// <summary>Shaped, wrapped and ordered text: what <see cref="TextRasterizer"/> draws and measures.</summary>
public sealed class TextLayout
{
    public required IReadOnlyList<TextLine> Lines { get; init; }

    /// <summary>Widest line (or the box width when one is set), in pixels.</summary>
    public required float Width { get; init; }

    /// <summary>From the first line's top to the last line's bottom, in pixels.</summary>
    public required float Height { get; init; }

    /// <summary>The text that was laid out, tags removed.</summary>
    public required string Text { get; init; }

    public IEnumerable<GlyphRun> Runs => Lines.SelectMany(l => l.Runs);

    /// <summary>How many glyphs are the missing-glyph box (no font had them).</summary>
    public int MissingGlyphs => Runs.Sum(r => r.Glyphs.Count(g => g == 0));
}

/// <summary>Turns text and a style into a <see cref="TextLayout"/>: rich-text spans, paragraphs,
/// bidirectional levels, script runs with checked fonts, HarfBuzz shaping, word wrapping, visual order.</summary>
internal sealed class TextLayoutEngine : IDisposable
{
    private readonly ITextBackend backend;

    public TextLayoutEngine(ITextBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        this.backend = backend;
    }

    public ITextBackend Backend => backend;

    public TextLayout Layout(string text, TextStyle style)
    {
        var baseStyle = new SpanStyle(style.Bold, style.Italic, style.Color, style.Size);
        var spans = style.RichText ? RichText.Parse(text, baseStyle) : [new TextSpan(text, baseStyle)];
        string plain = string.Concat(spans.Select(s => s.Text)).Replace("\r\n", "\n", StringComparison.Ordinal);
        var charStyles = new SpanStyle[plain.Length];
        {
            int k = 0;
            foreach (var span in spans)
                foreach (char ch in span.Text.Replace("\r\n", "\n", StringComparison.Ordinal))
                    charStyles[k++] = span.Style;
        }

        var lines = new List<TextLine>();
        float y = 0, width = 0, lastBottom = 0;
        int paraStart = 0;
        var emptyFont = backend.FontForRun(style.FontFamily, TextScript.Latin, baseStyle, "A");
        while (paraStart <= plain.Length)
        {
            int nl = plain.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? plain.Length : nl;
            foreach (var line in LayoutParagraph(plain, paraStart, paraEnd, charStyles, style, emptyFont))
            {
                float ascent = line.Ascent, descent = line.Descent;
                float baseline = lines.Count == 0 ? ascent : y + ascent;
                lines.Add(new TextLine { Runs = line.Runs, Baseline = baseline, Width = line.Width, Ascent = ascent, Descent = descent });
                lastBottom = baseline + descent;
                y += (ascent + descent + line.Leading) * style.LineSpacing;
                width = MathF.Max(width, line.Width);
            }
            if (nl < 0) break;
            paraStart = nl + 1;
        }

        float blockWidth = style.BoxWidth > 0 ? style.BoxWidth : width;
        foreach (var line in lines)
        {
            line.OffsetX = style.Align switch
            {
                TextAlign.Center => (blockWidth - line.Width) / 2f,
                TextAlign.Right => blockWidth - line.Width,
                _ => 0f,
            };
        }
        return new TextLayout { Lines = lines, Width = blockWidth, Height = lastBottom, Text = plain };
    }

    private readonly record struct RawLine(List<GlyphRun> Runs, float Width, float Ascent, float Descent, float Leading);

    private IEnumerable<RawLine> LayoutParagraph(string text, int start, int end, SpanStyle[] styles, TextStyle style, TextFont emptyFont)
    {
        if (end == start)
        {
            yield return new RawLine(new List<GlyphRun>(), 0, emptyFont.Ascent, emptyFont.Descent, emptyFont.Leading);
            yield break;
        }
        // Levels are resolved on the paragraph alone (its own text, indices shifted).
        string para = text[start..end];
        byte paraLevel = Bidi.ParagraphLevel(para);
        var levels = Bidi.Levels(para, paraLevel);
        var paraStyles = styles.AsSpan(start, end - start).ToArray();

        var logical = ShapeRange(para, 0, para.Length, levels, paraStyles, style.FontFamily);
        var breaks = style.WrapWidth > 0 ? LineBreaker.Break(para, logical, style.WrapWidth) : [(0, para.Length)];
        foreach (var (ls, le) in breaks)
        {
            var runs = ls == 0 && le == para.Length ? logical : ShapeRange(para, ls, le, levels, paraStyles, style.FontFamily);
            yield return Place(runs, levels, paraStyles, start, emptyFont);
        }
    }

    /// <summary>Logical-order runs of [from, to) of a paragraph, each shaped with a covering font.</summary>
    private List<ShapedRun> ShapeRange(string para, int from, int to, byte[] levels, SpanStyle[] styles, string? family)
    {
        var runs = new List<ShapedRun>();
        // Trailing spaces of a wrapped line take no room.
        while (to > from && para[to - 1] == ' ') to--;
        var scripts = ResolveScripts(para, from, to, levels);
        int i = from;
        while (i < to)
        {
            int j = i + 1;
            while (j < to && levels[j] == levels[i] && scripts[j - from] == scripts[i - from] && SameFont(styles[j], styles[i])) j++;
            var script = scripts[i - from];
            var st = styles[i];
            // The font is chosen for the run's letters; punctuation it lacks is seen to in AddShaped
            // (else a font that has every dot but draws the script poorly would win).
            var font = backend.FontForRun(family, script, st, Letters(para, i, j));
            AddShaped(runs, para, i, j, (levels[i] & 1) == 1, script, font, st, family);
            i = j;
        }
        return runs;
    }

    /// <summary>Shapes [from, to) with the run's font. Punctuation and symbols that join a script's run
    /// ("·" between Tamil words, say) may be missing from that script's font: those are shaped on their
    /// own with the font for common characters instead of showing as boxes.</summary>
    private void AddShaped(List<ShapedRun> runs, string para, int from, int to, bool rtl, TextScript script, TextFont font, SpanStyle st, string? family)
    {
        var run = backend.Shape(para, from, to - from, rtl, script, font, st);
        var missing = MissingCommon(run, para, from, to);
        if (missing is null)
        {
            runs.Add(run);
            return;
        }
        int k = from;
        while (k < to)
        {
            int m = k + 1;
            while (m < to && missing[m - from] == missing[k - from]) m++;
            if (missing[k - from])
            {
                var common = backend.FontForRun(family, TextScript.Common, st, para[k..m]);
                runs.Add(backend.Shape(para, k, m - k, rtl, TextScript.Common, common, st));
            }
            else runs.Add(backend.Shape(para, k, m - k, rtl, script, font, st));
            k = m;
        }
    }

    /// <summary>[from, to) without its common characters, or all of it when it has nothing else.</summary>
    private static string Letters(string para, int from, int to)
    {
        var sb = new System.Text.StringBuilder(to - from);
        for (int k = from; k < to; k++)
        {
            char c = para[k];
            int cp = char.IsHighSurrogate(c) && k + 1 < to ? char.ConvertToUtf32(c, para[k + 1]) : c;
            if (TextScripts.Of(cp) is TextScript.Common) continue;
            sb.Append(c);
        }
        return sb.Length > 0 ? sb.ToString() : para[from..to];
    }

    /// <summary>For each unit of [from, to), whether it is a common character the run's font has no glyph
    /// for; null when there is none.</summary>
    private static bool[]? MissingCommon(ShapedRun run, string para, int from, int to)
    {
        bool[]? missing = null;
        for (int g = 0; g < run.Glyphs.Length; g++)
        {
            if (run.Glyphs[g] != 0) continue;
            int c = run.Clusters[g];
            if (c < from || c >= to) continue;
            int cp = char.IsHighSurrogate(para[c]) && c + 1 < to ? char.ConvertToUtf32(para[c], para[c + 1]) : para[c];
            if (TextScripts.Of(cp) is not TextScript.Common) continue;
            missing ??= new bool[to - from];
            missing[c - from] = true;
            if (cp > 0xFFFF) missing[c + 1 - from] = true;
        }
        return missing;
    }

    private static bool SameFont(SpanStyle a, SpanStyle b) => a.Bold == b.Bold && a.Italic == b.Italic && a.Size == b.Size;

    /// <summary>Script per unit: common and inherited characters join the script before them when
    /// they share its direction level, else the script after them (so that a space between an Arabic
    /// word and an English one goes with the side it is ordered with).</summary>
    private static TextScript[] ResolveScripts(string para, int from, int to, byte[] levels)
    {
        int n = to - from;
        var own = new TextScript[n];
        for (int i = from; i < to; i++)
        {
            char c = para[i];
            if (char.IsLowSurrogate(c) && i > from) { own[i - from] = TextScript.Inherited; continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < to ? char.ConvertToUtf32(c, para[i + 1]) : c;
            own[i - from] = TextScripts.Of(cp);
        }
        // The next unit with a script of its own, for every position (n when there is none).
        var nextReal = new int[n + 1];
        nextReal[n] = n;
        for (int k = n - 1; k >= 0; k--) nextReal[k] = own[k] is TextScript.Common or TextScript.Inherited ? nextReal[k + 1] : k;
        var result = new TextScript[n];
        for (int k = 0; k < n; k++)
        {
            var s = own[k];
            if (s is TextScript.Inherited && k > 0) s = result[k - 1];
            if (s is TextScript.Common or TextScript.Inherited)
            {
                bool samePrev = k > 0 && levels[from + k - 1] == levels[from + k];
                int next = nextReal[k + 1];
                bool sameNext = next < n && levels[from + next] == levels[from + k];
                s = samePrev ? result[k - 1] : sameNext ? own[next] : k > 0 ? result[k - 1] : next < n ? own[next] : TextScript.Latin;
            }
            result[k] = s;
        }
        return result;
    }

    private RawLine Place(List<ShapedRun> logical, byte[] levels, SpanStyle[] styles, int paraOffset, TextFont emptyFont)
    {
        var order = Bidi.VisualOrder(logical.Select(r => levels[r.Start]).ToArray());
        var placed = new List<GlyphRun>(logical.Count);
        float x = 0, ascent = 0, descent = 0, leading = 0;
        foreach (int k in order)
        {
            var run = logical[k];
            var colors = new Color[run.Glyphs.Length];
            var clusters = new int[run.Glyphs.Length];
            for (int g = 0; g < colors.Length; g++)
            {
                colors[g] = styles[Math.Min(run.Clusters[g], styles.Length - 1)].Color;
                clusters[g] = run.Clusters[g] + paraOffset;
            }
            placed.Add(new GlyphRun(run, x, colors) { Clusters = clusters });
            x += run.Width;
            // Lines are spaced by the primary font's metrics at each run's size: script fonts such as
            // Noto Sans Arabic declare far taller extents than their letters use, which would make
            // mixed labels uneven. Ink that reaches past the line still fits the image (see Draw).
            float scale = run.Font.Size / emptyFont.Size;
            ascent = MathF.Max(ascent, emptyFont.Ascent * scale);
            descent = MathF.Max(descent, emptyFont.Descent * scale);
            leading = MathF.Max(leading, emptyFont.Leading * scale);
        }
        if (placed.Count == 0)
        {
            (ascent, descent, leading) = (emptyFont.Ascent, emptyFont.Descent, emptyFont.Leading);
        }
        return new RawLine(placed, x, ascent, descent, leading);
    }

    public void Dispose() => backend.Dispose();
}
