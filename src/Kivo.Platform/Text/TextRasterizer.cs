using SkiaSharp;

namespace Kivo.Platform;

/// <summary>Size of a text block, for layout before (or without) drawing.</summary>
public readonly record struct TextMetrics(float Width, float Height, int LineCount);

/// <summary>Draws strings into <see cref="PixelImage"/>s: HarfBuzz shaping, per-script font fallback,
/// right-to-left and mixed-direction lines, word wrapping, rich-text spans, outline and shadow,
/// antialiased by SkiaSharp on the CPU (no window or GPU needed).
/// Renderings are cached by (text, style): asking again for an unchanged label returns the same image,
/// which callers must treat as read-only. Safe to call from any thread (calls are serialised).</summary>
public sealed class TextRasterizer : IDisposable
{
    private static readonly Lazy<TextRasterizer> SharedInstance = new(() => new TextRasterizer());

    private readonly object gate = new();
    private readonly TextLayoutEngine engine = new();
    private readonly Dictionary<(string Text, TextStyle Style), LinkedListNode<CacheEntry>> cache = new();
    private readonly LinkedList<CacheEntry> recency = new();
    private long cachedBytes;
    private bool disposed;

    private sealed record CacheEntry((string Text, TextStyle Style) Key, PixelImage Image);

    /// <param name="cacheBytes">Upper bound of the pixel memory kept in the cache (least recently used go first).</param>
    public TextRasterizer(long cacheBytes = 64L * 1024 * 1024)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cacheBytes);
        CacheCapacityBytes = cacheBytes;
    }

    /// <summary>One rasteriser for the process, so that every label shares the font and image caches.</summary>
    public static TextRasterizer Shared => SharedInstance.Value;

    public long CacheCapacityBytes { get; }

    /// <summary>Number of renderings kept.</summary>
    public int CachedCount
    {
        get { lock (gate) return cache.Count; }
    }

    /// <summary>The family used when a style names none.</summary>
    public string DefaultFamily => engine.Fonts.DefaultFamily;

    /// <summary>True when the system has a font family of exactly this name.</summary>
    public bool HasFamily(string family)
    {
        lock (gate) return engine.Fonts.HasFamily(family);
    }

    /// <summary>Shapes and lays out without drawing: lines, runs, fonts, glyph ids and positions.</summary>
    public TextLayout Layout(string text, TextStyle style)
    {
        Validate(text, style);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return engine.Layout(text, style);
        }
    }

    /// <summary>The size the text takes with this style (lines, line spacing and wrapping included,
    /// outline and shadow not).</summary>
    public TextMetrics Measure(string text, TextStyle style)
    {
        var layout = Layout(text, style);
        return new TextMetrics(layout.Width, layout.Height, layout.Lines.Count);
    }

    /// <summary>The text drawn on a transparent image: sized to the text (with room for outline, shadow
    /// and ink that reaches past the advance), or exactly BoxWidth × BoxHeight when the style sets a box.
    /// An empty text gives a 1 × 1 transparent image. Cached by (text, style).</summary>
    public PixelImage Render(string text, TextStyle style)
    {
        Validate(text, style);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var key = (text, style);
            if (cache.TryGetValue(key, out var node))
            {
                recency.Remove(node);
                recency.AddFirst(node);
                return node.Value.Image;
            }
            var image = Draw(engine.Layout(text, style), style);
            Remember(key, image);
            return image;
        }
    }

    /// <summary>Drops every cached rendering.</summary>
    public void ClearCache()
    {
        lock (gate)
        {
            cache.Clear();
            recency.Clear();
            cachedBytes = 0;
        }
    }

    private void Remember((string, TextStyle) key, PixelImage image)
    {
        long bytes = image.Pixels.LongLength;
        if (bytes > CacheCapacityBytes) return;
        while (cachedBytes + bytes > CacheCapacityBytes && recency.Last is { } oldest)
        {
            recency.RemoveLast();
            cache.Remove(oldest.Value.Key);
            cachedBytes -= oldest.Value.Image.Pixels.LongLength;
        }
        cache[key] = recency.AddFirst(new CacheEntry(key, image));
        cachedBytes += bytes;
    }

    private static void Validate(string text, TextStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        if (!(style.Size > 0) || !float.IsFinite(style.Size))
            throw new ArgumentOutOfRangeException(nameof(style), $"The text size must be a positive number of pixels, not {style.Size}.");
        if (!(style.LineSpacing > 0) || !float.IsFinite(style.LineSpacing))
            throw new ArgumentOutOfRangeException(nameof(style), $"The line spacing must be positive, not {style.LineSpacing}.");
        if (style.BoxWidth < 0 || style.BoxHeight < 0 || style.BoxWidth > 16384 || style.BoxHeight > 16384)
            throw new ArgumentOutOfRangeException(nameof(style), $"The box {style.BoxWidth} × {style.BoxHeight} is not a usable size.");
        if (style.OutlineWidth < 0) throw new ArgumentOutOfRangeException(nameof(style), $"The outline width must not be negative, not {style.OutlineWidth}.");
    }

    private static PixelImage Draw(TextLayout layout, TextStyle style)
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
                shaped.Font.GetGlyphWidths(shaped.Glyphs, null, bounds);
                for (int g = 0; g < bounds.Length; g++)
                {
                    if (bounds[g].IsEmpty) continue;
                    var b = bounds[g];
                    b.Offset(line.OffsetX + run.GlyphX(g), line.Baseline + shaped.Positions[g].Y);
                    ink = ink.IsEmpty ? b : SKRect.Union(ink, b);
                }
            }
        }

        float effect = style.OutlineWidth + (style.HasShadow ? style.ShadowBlur * 2f : 0f) + 1f;
        int width, height;
        float originX, originY;
        if (style.BoxWidth > 0 || style.BoxHeight > 0)
        {
            width = style.BoxWidth > 0 ? style.BoxWidth : (int)MathF.Ceiling(MathF.Max(layout.Width, ink.Right) + effect * 2);
            height = style.BoxHeight > 0 ? style.BoxHeight : (int)MathF.Ceiling(layout.Height + effect * 2);
            originX = style.BoxWidth > 0 ? 0 : effect;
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
            originX = -MathF.Floor(content.Left);
            originY = -MathF.Floor(content.Top);
            width = Math.Max(1, (int)MathF.Ceiling(content.Right + originX));
            height = Math.Max(1, (int)MathF.Ceiling(content.Bottom + originY));
        }
        if (layout.Lines.All(l => l.Runs.Count == 0))
            return new PixelImage(Math.Max(1, width), Math.Max(1, height));

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(originX, originY);
            if (style.HasShadow)
            {
                using var shadow = new SKPaint { IsAntialias = true, Color = ToSK(style.ShadowColor) };
                if (style.ShadowBlur > 0) shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, style.ShadowBlur / 2f);
                if (style.OutlineWidth > 0) Stroke(shadow, style.OutlineWidth);
                canvas.Save();
                canvas.Translate(style.ShadowOffsetX, style.ShadowOffsetY);
                DrawGlyphs(canvas, layout, shadow, solid: style.ShadowColor);
                canvas.Restore();
            }
            if (style.OutlineWidth > 0)
            {
                using var outline = new SKPaint { IsAntialias = true, Color = ToSK(style.OutlineColor) };
                Stroke(outline, style.OutlineWidth);
                DrawGlyphs(canvas, layout, outline, solid: style.OutlineColor);
            }
            using var fill = new SKPaint { IsAntialias = true };
            DrawGlyphs(canvas, layout, fill, solid: null);
        }
        return PixelImage.FromSKBitmap(bitmap);
    }

    /// <summary>The shift that brings [from, to] inside [0, size] when it is not wider than the size.</summary>
    private static float Nudge(float from, float to, float size)
    {
        if (to - from > size) return 0;
        if (from < 0) return -from;
        if (to > size) return size - to;
        return 0;
    }

    private static void Stroke(SKPaint paint, float outlineWidth)
    {
        paint.Style = SKPaintStyle.StrokeAndFill;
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
                    if (solid is null) while (end < n && run.Colors[end] == run.Colors[g]) end++;
                    else end = n;
                    using var builder = new SKTextBlobBuilder();
                    var buffer = builder.AllocatePositionedRun(shaped.Font, end - g);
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
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            engine.Dispose();
            cache.Clear();
            recency.Clear();
        }
    }
}
