namespace Kivo.Platform.Text;

using Kivo.Platform.Backends.Skia;
using Kivo.Platform.Imaging;

/// <summary>Size of a text block, for layout before (or without) drawing.</summary>
public readonly record struct TextMetrics(float Width, float Height, int LineCount);

/// <summary>Draws strings into <see cref="PixelImage"/>s: HarfBuzz shaping, per-script font fallback,
/// right-to-left and mixed-direction lines, word wrapping, rich-text spans, outline and shadow,
/// antialiased on the CPU by the text backend (no window or GPU needed).
/// Renderings are cached by (text, style): asking again for an unchanged label returns the same image,
/// which callers must treat as read-only. Safe to call from any thread (calls are serialised).</summary>
public sealed class TextRasterizer : IDisposable
{
    private static readonly Lazy<TextRasterizer> SharedInstance = new(() => new TextRasterizer());

    private readonly object gate = new();
    private readonly TextLayoutEngine engine = new(new SkiaTextBackend());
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
    public string DefaultFamily => engine.Backend.DefaultFamily;

    /// <summary>True when the system has a font family of exactly this name.</summary>
    public bool HasFamily(string family)
    {
        lock (gate) return engine.Backend.HasFamily(family);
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
            var image = engine.Backend.Draw(engine.Layout(text, style), style);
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
