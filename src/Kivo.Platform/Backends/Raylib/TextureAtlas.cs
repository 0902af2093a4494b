using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;

/// <summary>One GPU page that small textures (UI sprites, text labels, the white texture) are copied into,
/// so that consecutive UI draws share one GL texture and so one draw call: on the software rasteriser a
/// draw call costs tens of microseconds, far more than the quad it draws. Textures are packed on shelves
/// with a one-pixel border copied from their edge, so bilinear sampling at a sub-rectangle's edge behaves
/// like clamping. When the page is full it starts over: every slot of the old generation becomes stale
/// and is copied again when next drawn.</summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    /// <summary>Largest texture side (and area) that goes into the page; bigger pictures keep their own texture.</summary>
    public const int MaxSide = 512, MaxArea = 256 * 256;

    /// <summary>Fewest frames between two start-overs, so that a screen with more small textures than the
    /// page holds does not copy them all again every frame (the extra ones draw from their own copies).</summary>
    public const int FramesBetweenResets = 30;
    private const int Border = 1;

    private readonly int size;
    private readonly byte[] scratch = new byte[(MaxSide + 2 * Border) * (MaxSide + 2 * Border) * 4];
    private int shelfY, shelfHeight, cursorX;
    private bool disposed;

    public TextureAtlas(int size = 2048)
    {
        this.size = size;
        var img = Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        Page = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (Page.Id == 0) throw new InvalidOperationException($"The GPU refused the {size} × {size} texture atlas.");
        Raylib.SetTextureFilter(Page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Page, TextureWrap.Clamp);
    }

    public Texture2D Page { get; }
    public int Size => size;

    /// <summary>Grows each time the page starts over; slots of an older generation are stale.</summary>
    public int Generation { get; private set; }

    /// <summary>How many times the page has started over (for the benchmark and tests).</summary>
    public int Resets => Generation;

    /// <summary>Called before the page's pixels change under draws that are still queued.</summary>
    public Action? BeforeOverwrite { get; set; }

    public static bool Fits(Texture t) => t.Smooth && t is not RenderTexture && t.Width <= MaxSide && t.Height <= MaxSide && t.Width * t.Height <= MaxArea;

    /// <summary>Copies the texture's pixels into the page (a new place unless it keeps its old one) and
    /// returns where; null when it would need a second start-over in one frame (the caller draws it alone).</summary>
    public AtlasSlot? Place(Texture tex, AtlasSlot? old, bool mayReset)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var px = tex.Pixels;
        if (px is null) return null;
        int w = tex.Width, h = tex.Height;
        AtlasSlot slot;
        if (old is { } o && o.Generation == Generation && o.Width == w && o.Height == h)
        {
            slot = o;
            BeforeOverwrite?.Invoke(); // queued draws may still show the old pixels
        }
        else
        {
            int pw = w + 2 * Border, ph = h + 2 * Border;
            if (cursorX + pw > size) { shelfY += shelfHeight; shelfHeight = 0; cursorX = 0; }
            if (shelfY + ph > size)
            {
                if (!mayReset) return null;
                BeforeOverwrite?.Invoke();
                Generation++;
                shelfY = shelfHeight = cursorX = 0;
            }
            slot = new AtlasSlot(this, Generation, cursorX + Border, shelfY + Border, w, h);
            cursorX += pw;
            shelfHeight = Math.Max(shelfHeight, ph);
        }
        Upload(px, slot);
        return slot;
    }

    private void Upload(byte[] px, AtlasSlot s)
    {
        int w = s.Width, h = s.Height, pw = w + 2 * Border, ph = h + 2 * Border;
        var dst = scratch.AsSpan(0, pw * ph * 4);
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Border, 0, h - 1);
            var srcRow = px.AsSpan(sy * w * 4, w * 4);
            var dstRow = dst.Slice(y * pw * 4, pw * 4);
            srcRow.CopyTo(dstRow.Slice(Border * 4));
            for (int b = 0; b < Border; b++)
            {
                srcRow.Slice(0, 4).CopyTo(dstRow.Slice(b * 4, 4));
                srcRow.Slice((w - 1) * 4, 4).CopyTo(dstRow.Slice((pw - 1 - b) * 4, 4));
            }
        }
        fixed (byte* p = scratch)
            Raylib.UpdateTextureRec(Page, new Rectangle(s.X - Border, s.Y - Border, pw, ph), p);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.UnloadTexture(Page);
    }
}

/// <summary>Where one texture sits in the atlas page (pixels, border excluded).</summary>
internal sealed record AtlasSlot(TextureAtlas Atlas, int Generation, int X, int Y, int Width, int Height)
{
    public bool Current => Generation == Atlas.Generation;
}
