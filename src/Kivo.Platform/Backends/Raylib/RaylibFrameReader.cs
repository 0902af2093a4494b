using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Video;
using Raylib = Raylib_cs.Raylib;

/// <summary>Reading pictures back from raylib render targets. GL hands rows bottom first, so every copy
/// here reverses them.
/// Synchronous reads go through raylib. Asynchronous reads use pixel-pack buffers: a frame's
/// glReadPixels goes into one of a ring of buffers and returns at once, and the buffer is mapped a frame
/// later, when the copy is done, so drawing the next frame overlaps the copy (and the encoder, on its
/// own thread, works on the frame before). raylib's GL loader keeps the entry points it loaded as
/// exported pointers; those are used, so the calls go to the context raylib made.</summary>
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

    public static void CopyFlipped(ReadOnlySpan<byte> src, int width, int height, byte[] into)
    {
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            src.Slice((height - 1 - y) * stride, stride).CopyTo(into.AsSpan(y * stride, stride));
    }
}

/// <summary>A ring of GL pixel-pack buffers reading one render target back asynchronously.</summary>
internal sealed unsafe class RaylibFrameReader : RaylibNative, IAsyncReadback
{
    private const uint PixelPackBuffer = 0x88EB, StreamRead = 0x88E1, MapReadBit = 0x0001;
    private const uint Rgba = 0x1908, UnsignedByte = 0x1401, GpuCommandsComplete = 0x9117, FlushCommands = 0x1;
    private const uint WaitFailed = 0x911D;
    private const int Buffers = 2;

    private readonly RaylibRenderTarget target;
    private readonly uint[] buffers = new uint[Buffers];
    private readonly nint[] fences = new nint[Buffers];
    private readonly int width, height, bytes;
    private int next, pending;

    private RaylibFrameReader(RaylibBackend owner, RaylibRenderTarget target, int width, int height) : base(owner)
    {
        this.target = target;
        this.width = width;
        this.height = height;
        bytes = width * height * 4;
        fixed (uint* b = buffers) Gl.GenBuffers(Buffers, b);
        foreach (uint b in buffers)
        {
            Gl.BindBuffer(PixelPackBuffer, b);
            Gl.BufferData(PixelPackBuffer, bytes, null, StreamRead);
        }
        Gl.BindBuffer(PixelPackBuffer, 0);
    }

    /// <summary>A reader for the target, or null when raylib's GL has no pixel-pack buffers.</summary>
    public static RaylibFrameReader? TryCreate(RaylibBackend owner, RaylibRenderTarget target, int width, int height) =>
        Gl.Available ? new RaylibFrameReader(owner, target, width, height) : null;

    public int Pending => pending;
    public int Capacity => Buffers;

    public void Request()
    {
        if (pending >= Buffers) throw new InvalidOperationException($"{Buffers} reads are already in flight; collect one first.");
        if (!target.IsLiveIn(Owner)) throw new InvalidOperationException("The render target being read has been released.");
        Owner.Flush(); // the frame's drawing may still be held back by the backend
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target.Target.Id);
        Gl.BindBuffer(PixelPackBuffer, buffers[next]);
        Gl.ReadPixels(0, 0, width, height, Rgba, UnsignedByte, null);
        if (fences[next] != 0) Gl.DeleteSync(fences[next]);
        fences[next] = Gl.FenceSync(GpuCommandsComplete, 0);
        Gl.BindBuffer(PixelPackBuffer, 0);
        Rlgl.DisableFramebuffer();
        next = (next + 1) % Buffers;
        pending++;
    }

    public bool Collect(byte[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (pending == 0) return false;
        if (into.Length != bytes) throw new ArgumentException($"The buffer must hold {bytes} bytes, not {into.Length}.", nameof(into));
        int slot = ((next - pending) % Buffers + Buffers) % Buffers;
        pending--;
        if (fences[slot] != 0)
        {
            // A copy still running is waited for here (a frame later it normally has finished).
            if (Gl.ClientWaitSync(fences[slot], FlushCommands, ulong.MaxValue) == WaitFailed)
                throw new InvalidOperationException("The GPU did not finish reading a frame back.");
            Gl.DeleteSync(fences[slot]);
            fences[slot] = 0;
        }
        Gl.BindBuffer(PixelPackBuffer, buffers[slot]);
        try
        {
            void* mapped = Gl.MapBufferRange(PixelPackBuffer, 0, bytes, MapReadBit);
            if (mapped is null) throw new InvalidOperationException("A read-back buffer could not be mapped.");
            RaylibReadback.CopyFlipped(new ReadOnlySpan<byte>(mapped, bytes), width, height, into);
            Gl.UnmapBuffer(PixelPackBuffer);
        }
        finally { Gl.BindBuffer(PixelPackBuffer, 0); }
        return true;
    }

    protected override void Unload()
    {
        for (int i = 0; i < Buffers; i++)
            if (fences[i] != 0) Gl.DeleteSync(fences[i]);
        fixed (uint* b = buffers) Gl.DeleteBuffers(Buffers, b);
        pending = 0;
    }

    /// <summary>The GL entry points beyond what rlgl offers, taken from raylib's loader once a context exists.</summary>
    private static class Gl
    {
        public static readonly delegate* unmanaged<int, uint*, void> GenBuffers;
        public static readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
        public static readonly delegate* unmanaged<uint, uint, void> BindBuffer;
        public static readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
        public static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
        public static readonly delegate* unmanaged<uint, nint, nint, uint, void*> MapBufferRange;
        public static readonly delegate* unmanaged<uint, byte> UnmapBuffer;
        public static readonly delegate* unmanaged<uint, uint, nint> FenceSync;
        public static readonly delegate* unmanaged<nint, uint, ulong, uint> ClientWaitSync;
        public static readonly delegate* unmanaged<nint, void> DeleteSync;
        public static readonly bool Available;

        static Gl()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib)) return;
            nint Get(string name) =>
                NativeLibrary.TryGetExport(lib, "glad_" + name, out nint slot) && slot != 0 ? *(nint*)slot : 0;
            GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers");
            DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers");
            BindBuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindBuffer");
            BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Get("glBufferData");
            ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Get("glReadPixels");
            MapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)Get("glMapBufferRange");
            UnmapBuffer = (delegate* unmanaged<uint, byte>)Get("glUnmapBuffer");
            FenceSync = (delegate* unmanaged<uint, uint, nint>)Get("glFenceSync");
            ClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)Get("glClientWaitSync");
            DeleteSync = (delegate* unmanaged<nint, void>)Get("glDeleteSync");
            Available = GenBuffers != null && DeleteBuffers != null && BindBuffer != null && BufferData != null
                && ReadPixels != null && MapBufferRange != null && UnmapBuffer != null && FenceSync != null
                && ClientWaitSync != null && DeleteSync != null;
        }
    }
}
