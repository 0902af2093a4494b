namespace Kivo.Platform.Rendering;

using Kivo.Platform.Assets;
using Kivo.Platform.Core;

/// <summary>A picture the renderer can draw: RGBA8 pixels, straight alpha, top row first. The pixels
/// live on the CPU until a graphics backend uploads them; a headless world never uploads and keeps the
/// CPU copy, so the same code runs with and without a GPU.</summary>
public class Texture : Asset
{
    private byte[]? pixels;

    /// <summary>A transparent texture of the given size.</summary>
    public Texture(int width, int height) : this(width, height, null) { }

    /// <summary>A texture over RGBA8 pixels (top row first); the buffer is kept, not copied.</summary>
    public Texture(int width, int height, byte[]? rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width} × {height}.");
        if (rgba is not null && rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"A {width} × {height} texture needs {(long)width * height * 4} bytes of RGBA, but the buffer has {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba ?? (this is RenderTexture ? null : new byte[width * height * 4]);
        Name = "Texture";
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Smooth (bilinear) sampling; false samples the nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Grows by one whenever the pixels change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU copy (owned by the backend, released with the texture).</summary>
    internal IDisposable? Native { get; set; }
    internal int NativeVersion { get; set; } = -1;

    private int opaqueVersion = -1;
    private bool opaque;

    /// <summary>Whether every pixel is fully opaque (worked out once per version of the pixels): such a
    /// picture can be drawn without blending, which spares a software rasteriser reading what is under it.</summary>
    internal bool IsOpaque
    {
        get
        {
            if (opaqueVersion == Version) return opaque;
            opaqueVersion = Version;
            opaque = false;
            if (pixels is not { } px || this is RenderTexture) return false;
            for (int i = 3; i < px.Length; i += 4)
                if (px[i] != 255) return false;
            return opaque = true;
        }
    }

    private int invisibleVersion = -1;
    private bool invisible;

    /// <summary>Whether every pixel has alpha 0 (worked out once per version of the pixels): a draw of it
    /// through an alpha-multiplying shader changes nothing, and a full-screen one costs a software
    /// rasteriser a whole screen of blending.</summary>
    internal bool IsInvisible
    {
        get
        {
            if (invisibleVersion == Version) return invisible;
            invisibleVersion = Version;
            invisible = false;
            if (pixels is not { } px || this is RenderTexture) return false;
            for (int i = 3; i < px.Length; i += 4)
                if (px[i] != 0) return false;
            return invisible = true;
        }
    }

    private int cellsVersion = -1;
    private AlphaCells? cells;

    /// <summary>The picture's alpha on a coarse grid (worked out once per version of the pixels), or null for a
    /// render texture and for a picture opaque or clear all over (<see cref="IsOpaque"/> and
    /// <see cref="IsInvisible"/> say all there is).</summary>
    internal AlphaCells? Cells
    {
        get
        {
            if (cellsVersion == Version) return cells;
            cellsVersion = Version;
            cells = pixels is { } px && this is not RenderTexture && !IsOpaque && !IsInvisible ? AlphaCells.Scan(px, Width, Height) : null;
            return cells;
        }
    }

    /// <summary>The alphas up to which <see cref="CellsUpTo"/> counts texels as clear: each a step of the draw's
    /// colour alpha (a draw at alpha 0.15 leaves out texels up to 3, one at 0.06 up to 7).</summary>
    internal static readonly byte[] FaintLevels = { 1, 3, 7, 15 };

    private int faintVersion = -1;
    private AlphaCells?[]? faintCells; // made on first use: most pictures are never drawn faint

    /// <summary>The cells with texels of alpha up to <c>FaintLevels[level]</c> counted as clear (worked out once per
    /// version of the pixels and level, when first asked for); null as for <see cref="Cells"/>.</summary>
    internal AlphaCells? CellsUpTo(int level)
    {
        if (Cells is null) return null;
        if (faintVersion != Version || faintCells is null)
        {
            faintVersion = Version;
            faintCells = new AlphaCells?[FaintLevels.Length];
        }
        return faintCells[level] ??= AlphaCells.Scan(pixels!, Width, Height, FaintLevels[level]);
    }

    /// <summary>Works out now, on the calling thread, what the first draw would otherwise find out by reading
    /// every pixel (whether the picture is opaque, or invisible, and where): a picture decoded on a worker thread is
    /// then drawn without a pass over its megabytes on the main thread. Call it before handing the texture
    /// over, and not while it is drawn.</summary>
    public void Inspect()
    {
        _ = IsOpaque;
        _ = IsInvisible;
        _ = Cells;
    }

    /// <summary>The CPU pixels (RGBA8, top row first), or null for a render texture.</summary>
    public byte[]? Pixels => pixels;

    /// <summary>Replaces the pixels (and the size); the GPU copy is refreshed before the next draw.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"SetPixels needs width × height × 4 bytes with a positive size; got {width} × {height} and {rgba.Length} bytes.", nameof(rgba));
        Width = width;
        Height = height;
        pixels = rgba;
        Version++;
    }

    /// <summary>Marks the pixels as changed in place.</summary>
    public void Apply() => Version++;

    /// <summary>A texture of one colour (for tests and plain fills).</summary>
    public static Texture Solid(int width, int height, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return new Texture(width, height, px);
    }

    private static Texture? white;

    /// <summary>A shared 1 × 1 white texture: what an image without a sprite draws with.</summary>
    public static Texture WhiteTexture => white is { IsAlive: true } ? white : white = Solid(1, 1, Color.White);

    protected override void OnRelease()
    {
        Native?.Dispose();
        Native = null;
        pixels = null;
    }
}
