using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Video;
using Raylib = Raylib_cs.Raylib;

/// <summary>Reading pictures back from raylib render targets. GL hands rows bottom first, so every copy
/// here reverses them. Synchronous reads go through raylib; asynchronous ones through
/// <see cref="RaylibFrameReader"/>.</summary>
internal static unsafe class RaylibReadback
{
    public static byte[] Read(RaylibRenderTarget target)
    {
        var img = Raylib.LoadImageFromTexture(target.Target.Texture);
        try { return CopyFlipped(img); }
        finally { Raylib.UnloadImage(img); }
    }

    public static bool ReadInto(RaylibRenderTarget target, byte[] into)
    {
        var img = Raylib.LoadImageFromTexture(target.Target.Texture);
        try
        {
            CopyFlipped(img, into);
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Copies an RGBA8 image with its rows reversed.</summary>
    public static byte[] CopyFlipped(Raylib_cs.Image img)
    {
        var into = new byte[img.Width * img.Height * 4];
        CopyFlipped(img, into);
        return into;
    }

    public static void CopyFlipped(Raylib_cs.Image img, byte[] into) =>
        CopyFlipped(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height, into);

    public static void CopyFlipped(ReadOnlySpan<byte> src, int width, int height, byte[] into) =>
        FrameRows.CopyFlipped(src[..(width * height * 4)], into, width * 4);
}

/// <summary>Reads one render target back a frame late, so that the GPU draws a frame while the frame loop
/// goes on with the next one (and the encoder, on its own thread, works on the frame before). A request
/// sends the frame's drawing to the GPU and returns; the picture is read from the target a frame later,
/// when the GPU has normally finished, and before the next frame's drawing goes to the GPU (the backend
/// holds a frame's drawing until something needs pixels, and tells the reader before it sends any, so
/// the picture is read first whoever flushes). On a software GL (llvmpipe) the difference is large:
/// there a read waits for the target's drawing on the spot, so reading in the frame that drew it keeps
/// the frame loop and the drawing threads from ever working at the same time.
/// raylib's GL loader keeps the entry points it loaded as exported pointers; those are used, so the
/// calls go to the context raylib made.</summary>
internal sealed unsafe class RaylibFrameReader : RaylibNative, IAsyncReadback
{
    private const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    private readonly RaylibRenderTarget target;
    private readonly int width, height, bytes;
    private readonly byte[] scratch;
    private bool pending, held;

    private RaylibFrameReader(RaylibBackend owner, RaylibRenderTarget target, int width, int height) : base(owner)
    {
        this.target = target;
        this.width = width;
        this.height = height;
        bytes = width * height * 4;
        scratch = new byte[bytes];
        owner.BeforeReplay += ReadBeforeNextDrawing;
    }

    /// <summary>A reader for the target, or null when raylib's GL lacks what it needs.</summary>
    public static RaylibFrameReader? TryCreate(RaylibBackend owner, RaylibRenderTarget target, int width, int height) =>
        Gl.Load() ? new RaylibFrameReader(owner, target, width, height) : null;

    public int Pending => pending ? 1 : 0;

    /// <summary>One: the target itself holds the picture until it is read.</summary>
    public int Capacity => 1;

    public void Request()
    {
        if (pending) throw new InvalidOperationException("A read is already in flight; collect it first.");
        if (!target.IsLiveIn(Owner)) throw new InvalidOperationException("The render target being read has been released.");
        Owner.Flush(); // the frame's drawing may still be held back by the backend
        Rlgl.DrawRenderBatchActive();
        // Start the GPU on the frame now rather than when someone next waits for it.
        Gl.Flush();
        pending = true;
    }

    public bool Collect(byte[] into)
    {
        if (!CollectBottomUp(into)) return false;
        FrameRows.FlipInPlace(into, width * 4);
        return true;
    }

    public bool CollectBottomUp(byte[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!pending) return false;
        if (into.Length != bytes) throw new ArgumentException($"The buffer must hold {bytes} bytes, not {into.Length}.", nameof(into));
        // Read straight into the caller's buffer unless the picture had to be taken early; a target released
        // since the request (its scene went) has nothing left to read: black.
        if (held) scratch.CopyTo(into, 0);
        else if (target.IsLiveIn(Owner)) ReadTarget(into);
        else Array.Clear(into);
        pending = held = false;
        return true;
    }

    /// <summary>More drawing is about to go to the GPU, perhaps into the target: read the picture first.</summary>
    private void ReadBeforeNextDrawing()
    {
        if (!pending || held || !target.IsLiveIn(Owner)) return;
        ReadTarget(scratch);
        held = true;
    }

    private void ReadTarget(byte[] into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Target.Id);
        fixed (byte* p = into) Gl.ReadPixels(0, 0, width, height, Rgba, UnsignedByte, p);
        Rlgl.DisableFramebuffer();
    }

    protected override void Unload()
    {
        Owner.BeforeReplay -= ReadBeforeNextDrawing;
        pending = held = false;
    }

    /// <summary>The GL entry points beyond what rlgl offers, taken from raylib's loader for the context that
    /// is current (a window opened again loads them again).</summary>
    private static class Gl
    {
        public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
        public static delegate* unmanaged<void> Flush;

        public static bool Load()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)) return false;
            nint Get(string name) =>
                NativeLibrary.TryGetExport(lib, "glad_" + name, out nint slot) && slot != 0 ? *(nint*)slot : 0;
            ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Get("glReadPixels");
            Flush = (delegate* unmanaged<void>)Get("glFlush");
            return ReadPixels != null && Flush != null;
        }
    }
}
