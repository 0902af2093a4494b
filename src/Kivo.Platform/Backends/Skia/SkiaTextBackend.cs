/*
 * Picks fonts, shapes runs and paints finished layouts into images. FontForRun gets a face from
 * the catalog and wraps it in a cached SkiaTextFont, Shape hands such a font to the shaper, and
 * Draw measures where the glyphs of a layout fall, sizes the image and paints shadow, outline and
 * fill in that order. Fonts must come from this backend, because the native SKFont is reached by
 * casting them back. The font cache and the shaper's buffer are shared without locking, so calls
 * must not overlap.
 */
using SkiaSharp;

namespace Kivo.Platform.Backends.Skia;

using Kivo.Platform.Core;
using Kivo.Platform.Imaging;
using Kivo.Platform.Text;

/// <summary>Skia's side of text: <see cref="FontCatalog"/> finds covering faces, <see cref="TextShaper"/>
/// shapes with HarfBuzz, and layouts are drawn antialiased on the CPU with outline and shadow.</summary>
internal sealed class SkiaTextBackend : ITextBackend
{
    // Past this many sized fonts the cache starts again. Fonts already handed out stay usable (layouts
    // kept by callers still refer to them); Skia frees them once nothing does.
    private const int MaxCachedFonts = 256;

    private readonly FontCatalog fonts = new();
    private readonly TextShaper shaper = new();
    /// <summary>
    /// The key holds what FontForRun varies on the SKFont; edging, subpixel placement and hinting
    /// are the same for each font and stay out of it.
    /// </summary>
    private readonly Dictionary<(SKTypeface Face, float Size, bool Embolden, bool Skew), SkiaTextFont> sized = new();

    public string DefaultFamily => fonts.DefaultFamily;

    public bool HasFamily(string family) => fonts.HasFamily(family);

    public TextFont FontForRun(string? family, TextScript script, SpanStyle style, string text)
    {
        var face = fonts.ForRun(family, script, style.Bold, style.Italic, text);
        // Synthesise bold and italic when the family has no such face (many script fonts have no italic).
        bool embolden = style.Bold && face.FontWeight < 600;
        // A bold request met by a face of weight 600 or more is left alone, while a 400 face is
        // emboldened. Likewise only upright faces are skewed, since an italic or oblique one would
        // lean twice.
        bool skew = style.Italic && face.FontSlant == SKFontStyleSlant.Upright;
        var key = (face, style.Size, embolden, skew);
        if (sized.TryGetValue(key, out var font)) return font;
        // Cleared before the insert, so the new font is kept and the count stays within
        // MaxCachedFonts.
        if (sized.Count >= MaxCachedFonts) sized.Clear();
        font = new SkiaTextFont(new SKFont(face, style.Size)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            Embolden = embolden,
            SkewX = skew ? -0.2f : 0f,
        });
        sized[key] = font;
        return font;
    }

    public ShapedRun Shape(string paragraph, int start, int length, bool rtl, TextScript script, TextFont font, SpanStyle style) =>
        shaper.Shape(paragraph, start, length, rtl, script, Skia(font), style);

    private static SkiaTextFont Skia(TextFont font) => font as SkiaTextFont
        ?? throw new ArgumentException($"The font {font.FamilyName} was not made by the Skia text backend.", nameof(font));

    private static SKFont Native(ShapedRun run) => Skia(run.Font).Native;

    public PixelImage Draw(TextLayout layout, TextStyle style)
    {
        // Where ink lands, in layout coordinates (glyph bounds, not advances: marks and swashes reach out).
        var ink = SKRect.Empty;
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                var shaped = run.Shaped;
                if (shaped.Glyphs.Length == 0) continue;
                var bounds = new SKRect[shaped.Glyphs.Length];
                Native(shaped).GetGlyphWidths(shaped.Glyphs, null, bounds);
                for (int g = 0; g < bounds.Length; g++)
                {
                    if (bounds[g].IsEmpty) continue;
                    var b = bounds[g];
                    // Bounds are relative to the glyph's own origin with y growing downwards: a
                    // top of -10 on a baseline at 14 lands at 4. DrawGlyphs adds the same offsets,
                    // and the two must stay equal or the measured ink would not match the painted
                    // ink.
                    b.Offset(line.OffsetX + run.GlyphX(g), line.Baseline + shaped.Positions[g].Y);
                    // The first box replaces the empty rect, because a union with it would pull in
                    // the point (0, 0).
                    ink = ink.IsEmpty ? b : SKRect.Union(ink, b);
                }
            }
        }

        // Margin for each side: an outline of 2 with a shadow blur of 3 gives 2 + 6 + 1 = 9
        // pixels.
        float effect = style.OutlineWidth + (style.HasShadow ? style.ShadowBlur * 2f : 0f) + 1f;
        int width, height;
        float originX, originY;
        // A fixed axis gets exactly the box size, the other is measured and gets the margin on
        // both sides. With BoxWidth 200, BoxHeight 0, a layout height of 30 and an effect of 1,
        // the image is 200 × 32 with its origin at (0, 1).
        if (style.BoxWidth > 0 || style.BoxHeight > 0)
        {
            width = style.BoxWidth > 0 ? style.BoxWidth : (int)MathF.Ceiling(MathF.Max(layout.Width, ink.Right) + effect * 2);
            height = style.BoxHeight > 0 ? style.BoxHeight : (int)MathF.Ceiling(layout.Height + effect * 2);
            originX = style.BoxWidth > 0 ? 0 : effect;
            // Text taller than the box gives a negative origin: a layout of 60 in a box of 40
            // starts at -10 for Middle and at -20 for Bottom.
            originY = style.BoxHeight <= 0 ? effect : style.VerticalAlign switch
            {
                TextVerticalAlign.Middle => (style.BoxHeight - layout.Height) / 2f,
                TextVerticalAlign.Bottom => style.BoxHeight - layout.Height,
                _ => 0f,
            };
            // Marks and swashes can reach past the line box; nudge the ink inside the box when it fits.
            if (!ink.IsEmpty)
            {
                var reach = ink;
                // Only the outline widens the reach here; the shadow plays no part in the nudge.
                reach.Inflate(style.OutlineWidth, style.OutlineWidth);
                if (style.BoxHeight > 0) originY += Nudge(reach.Top + originY, reach.Bottom + originY, style.BoxHeight);
                if (style.BoxWidth > 0) originX += Nudge(reach.Left + originX, reach.Right + originX, style.BoxWidth);
            }
        }
        else
        {
            var content = new SKRect(0, 0, layout.Width, layout.Height);
            if (!ink.IsEmpty) content = SKRect.Union(content, ink);
            var shadowed = content;
            shadowed.Offset(style.ShadowOffsetX, style.ShadowOffsetY);
            if (style.HasShadow) content = SKRect.Union(content, shadowed);
            content.Inflate(effect, effect);
            // The origin is rounded to whole pixels, so glyphs keep their fractional positions.
            // Content from -3.4 to 50.2 gives an origin of 4 and a width of ceil(54.2) = 55.
            originX = -MathF.Floor(content.Left);
            originY = -MathF.Floor(content.Top);
            width = Math.Max(1, (int)MathF.Ceiling(content.Right + originX));
            height = Math.Max(1, (int)MathF.Ceiling(content.Bottom + originY));
        }
        // Without runs, or without lines, the result is a blank image of the computed size, at
        // least 1 × 1.
        if (layout.Lines.All(l => l.Runs.Count == 0))
            return new PixelImage(Math.Max(1, width), Math.Max(1, height));

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(originX, originY);
            // Layers selects what is painted but has no part in the size or origin above, so a
            // Fill image and an Effects image of the same layout and style line up when stacked.
            bool effects = style.Layers != TextLayers.Fill;
            if (style.HasShadow && effects)
            {
                using var shadow = new SKPaint { IsAntialias = true, Color = ToSK(style.ShadowColor) };
                // The blur takes a sigma: a ShadowBlur of 4 gives sigma 2, and the margin above
                // leaves 8 pixels for it, four sigmas.
                if (style.ShadowBlur > 0) shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, style.ShadowBlur / 2f);
                // The shadow is widened like the outline, so that it matches the outlined shape
                // and not the bare glyphs.
                if (style.OutlineWidth > 0) Stroke(shadow, style.OutlineWidth);
                canvas.Save();
                canvas.Translate(style.ShadowOffsetX, style.ShadowOffsetY);
                DrawGlyphs(canvas, layout, shadow, solid: style.ShadowColor);
                canvas.Restore();
            }
            if (style.OutlineWidth > 0 && effects)
            {
                using var outline = new SKPaint { IsAntialias = true, Color = ToSK(style.OutlineColor) };
                Stroke(outline, style.OutlineWidth);
                DrawGlyphs(canvas, layout, outline, solid: style.OutlineColor);
            }
            // The fill goes on last because the outline paint also covers the inside of the
            // glyphs.
            if (style.Layers != TextLayers.Effects)
            {
                using var fill = new SKPaint { IsAntialias = true };
                DrawGlyphs(canvas, layout, fill, solid: null);
            }
        }
        return bitmap.ToPixelImage();
    }

    /// <summary>The shift that brings [from, to] inside [0, size] when it is not wider than the size.</summary>
    private static float Nudge(float from, float to, float size)
    {
        // With a size of 100, [-5, 60] moves by 5 and [50, 108] by -8, while [-5, 120] is 125 wide
        // and stays where it is.
        if (to - from > size) return 0;
        if (from < 0) return -from;
        if (to > size) return size - to;
        return 0;
    }

    private static void Stroke(SKPaint paint, float outlineWidth)
    {
        paint.Style = SKPaintStyle.StrokeAndFill;
        // A stroke is centred on the glyph's edge and half of it falls inside, so 3 visible pixels
        // need a stroke of 6.
        paint.StrokeWidth = outlineWidth * 2f;
        paint.StrokeJoin = SKStrokeJoin.Round;
    }

    /// <summary>Draws every run; with <paramref name="solid"/> null each glyph takes its own span colour.</summary>
    private static void DrawGlyphs(SKCanvas canvas, TextLayout layout, SKPaint paint, Color? solid)
    {
        foreach (var line in layout.Lines)
        {
            foreach (var run in line.Runs)
            {
                var shaped = run.Shaped;
                int n = shaped.Glyphs.Length;
                int g = 0;
                while (g < n)
                {
                    // Glyphs of one colour go out as one positioned blob.
                    int end = g + 1;
                    // Colours A, A, B give one blob for glyphs 0 and 1 and another for glyph 2. A
                    // solid colour is already set on the paint, so the whole run becomes one blob.
                    if (solid is null) while (end < n && run.Colors[end] == run.Colors[g]) end++;
                    else end = n;
                    using var builder = new SKTextBlobBuilder();
                    var buffer = builder.AllocatePositionedRun(Native(shaped), end - g);
                    var glyphs = buffer.Glyphs;
                    var points = buffer.Positions;
                    for (int k = g; k < end; k++)
                    {
                        glyphs[k - g] = shaped.Glyphs[k];
                        points[k - g] = new SKPoint(line.OffsetX + run.GlyphX(k), line.Baseline + shaped.Positions[k].Y);
                    }
                    using var blob = builder.Build();
                    if (blob is not null)
                    {
                        if (solid is null) paint.Color = ToSK(run.Colors[g]);
                        canvas.DrawText(blob, 0, 0, paint);
                    }
                    g = end;
                }
            }
        }
    }

    private static SKColor ToSK(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    public void Dispose()
    {
        // Only fonts still in the cache are disposed here. Layouts that refer to them cannot be
        // drawn afterwards.
        foreach (var f in sized.Values) f.Native.Dispose();
        sized.Clear();
        shaper.Dispose();
        fonts.Dispose();
    }
}

/// <summary>An <see cref="SKFont"/> with the metrics the layout reads, taken once.</summary>
internal sealed class SkiaTextFont : TextFont
{
    public SkiaTextFont(SKFont native)
    {
        Native = native;
        FamilyName = native.Typeface.FamilyName;
        // Skia measures ascent as a negative offset from the baseline, so it is negated: -12
        // becomes an Ascent of 12.
        var m = native.Metrics;
        (Ascent, Descent, Leading) = (-m.Ascent, m.Descent, m.Leading);
    }

    public SKFont Native { get; }
    public override string FamilyName { get; }
    public override float Size => Native.Size;
    public override float Ascent { get; }
    public override float Descent { get; }
    public override float Leading { get; }
}
