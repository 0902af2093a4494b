using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Rendering;

/// <summary>The GPU copies of one backend's textures: each picture's own texture (uploaded on first draw and
/// again when its pixels change, or ahead of its first draw in slices of rows for big photos) and the shared
/// atlas page that small pictures are drawn from. What it makes belongs to the backend's window.</summary>
internal sealed unsafe class RaylibTextureCache : IDisposable
{
    private readonly RaylibBackend owner;
    private TextureAtlas? atlas;
    private long lastAtlasReset = long.MinValue / 2;
    private long uploadFrame = -1;
    private int uploadedThisFrame;

    public RaylibTextureCache(RaylibBackend owner) => this.owner = owner;

    /// <summary>Bytes of pixels uploaded ahead of their first draw in one frame. A 2560 × 1920 photo's upload
    /// took one frame 17–25 ms under load: about 12 ms making the texture (software GL clears its storage),
    /// the rest copying rows; made in one frame and filled in the next five, no frame pays more than the
    /// making.</summary>
    public int UploadBytesPerFrame { get; set; } = 4 << 20;

    /// <summary>Textures uploaded whole by a draw (not ahead, in slices) since the cache was made.</summary>
    public int WholeUploads { get; private set; }

    /// <summary>Whether small textures are drawn from the shared atlas page.</summary>
    public bool AtlasEnabled { get; set; } = true;

    /// <summary>How many times the atlas page has started over since it was made.</summary>
    public int AtlasResets => atlas?.Resets ?? 0;

    /// <summary>The GL id of a picture's own texture (not a render texture), uploaded first if it is new or
    /// changed; 0 when it has no pixels.</summary>
    public uint GpuId(Texture tex)
    {
        var native = NativeOf(tex);
        // A GPU copy made by an earlier backend belongs to its window, not to this one: upload afresh.
        if (native.Own is { } made && !made.IsLiveIn(owner)) native.Own = null;
        if (native.Own is { } own && native.OwnVersion == tex.Version) return own.Texture.Id;
        var px = tex.Pixels;
        if (px is null) return 0;
        WholeUploads++;
        if (native.Own is { } old && old.Texture.Width == tex.Width && old.Texture.Height == tex.Height)
        {
            fixed (byte* p = px) Raylib_cs.Raylib.UpdateTexture(old.Texture, p);
        }
        else
        {
            native.Own?.Dispose();
            native.Own = new RaylibTexture(owner, tex.Width, tex.Height, px, tex.Smooth);
        }
        native.OwnVersion = tex.Version;
        return native.Own.Texture.Id;
    }

    /// <summary>Moves a big picture's pixels to the GPU a slice of rows per frame (<paramref name="frame"/>
    /// counts the world's frames); true once it is all there (small ones go whole with their first draw).</summary>
    public bool UploadAhead(Texture tex, long frame)
    {
        if (tex is RenderTexture || tex.Pixels is not { } px) return true;
        // What fits in one frame's budget is uploaded by its first draw, as before.
        if ((long)tex.Width * tex.Height * 4 <= UploadBytesPerFrame) return true;
        var native = NativeOf(tex);
        if (native.Own is { } made && !made.IsLiveIn(owner)) native.Own = null;
        if (native.Own is not null && native.OwnVersion == tex.Version) return true;
        // The budget is the frame's, however many pictures are on their way.
        if (uploadFrame != frame)
        {
            uploadFrame = frame;
            uploadedThisFrame = 0;
        }
        int rowBytes = tex.Width * 4;
        int rows = (UploadBytesPerFrame - uploadedThisFrame) / rowBytes;
        if (rows <= 0) return false;
        if (native.Own is not { } own || own.Texture.Width != tex.Width || own.Texture.Height != tex.Height)
        {
            native.Own?.Dispose();
            native.Own = new RaylibTexture(owner, tex.Width, tex.Height, null, tex.Smooth);
            native.OwnVersion = -1;
            native.RowsVersion = tex.Version;
            native.RowsUploaded = 0;
            // Making the GPU texture is most of an upload's cost (the driver clears its storage): the rows
            // follow from the next frame on.
            uploadedThisFrame = UploadBytesPerFrame;
            return false;
        }
        if (native.RowsVersion != tex.Version)
        {
            native.RowsVersion = tex.Version;
            native.RowsUploaded = 0;
        }
        int from = native.RowsUploaded, count = Math.Min(rows, tex.Height - from);
        // Rows go up top row first, as the whole upload does.
        fixed (byte* p = px)
            Raylib_cs.Raylib.UpdateTextureRec(own.Texture, new Rectangle(0, from, tex.Width, count), p + (long)from * rowBytes);
        native.RowsUploaded = from + count;
        uploadedThisFrame += count * rowBytes;
        if (native.RowsUploaded < tex.Height) return false;
        native.OwnVersion = tex.Version;
        return true;
    }

    internal static RaylibTextureNative NativeOf(Texture tex)
    {
        if (tex.Native is RaylibTextureNative n) return n;
        tex.Native?.Dispose();
        var made = new RaylibTextureNative();
        tex.Native = made;
        return made;
    }

    /// <summary>The texture's place in the atlas page, copied there first if it is new, changed or stale;
    /// null when it does not go into the atlas.</summary>
    public AtlasSlot? AtlasSlotFor(Texture tex, long frame)
    {
        if (!AtlasEnabled || !TextureAtlas.Fits(tex)) return null;
        var native = NativeOf(tex);
        if (native.Slot is { Current: true } s && native.SlotVersion == tex.Version && ReferenceEquals(s.Atlas, atlas)) return s;
        atlas ??= new TextureAtlas { BeforeOverwrite = Rlgl.DrawRenderBatchActive };
        int generation = atlas.Generation;
        var placed = atlas.Place(tex, native.Slot is { } old && ReferenceEquals(old.Atlas, atlas) ? old : null, mayReset: frame - lastAtlasReset >= TextureAtlas.FramesBetweenResets);
        if (atlas.Generation != generation) lastAtlasReset = frame;
        native.Slot = placed;
        native.SlotVersion = tex.Version;
        return placed;
    }

    public void Dispose()
    {
        atlas?.Dispose();
        atlas = null;
    }
}
