using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>Writes a frame whose rows run bottom first to a pipe top row first, by handing the kernel the
/// rows in reverse order (gathered writes): the frame is not copied to turn it, and the pipe still takes
/// it in a few large writes. Linux only; one writer thread.</summary>
internal sealed unsafe class ReversedRowWriter
{
    // The kernel takes at most this many pieces in one gathered write (IOV_MAX).
    private const int MaxPieces = 1024;
    private const int EINTR = 4;

    private readonly SafePipeHandle pipe;
    private readonly int stride, rows;
    private readonly IoVec[] pieces;

    private ReversedRowWriter(SafePipeHandle pipe, int stride, int rows)
    {
        this.pipe = pipe;
        this.stride = stride;
        this.rows = rows;
        pieces = new IoVec[Math.Min(rows, MaxPieces)];
    }

    /// <summary>A writer for <paramref name="output"/>, or null where it is not a pipe this can write to.</summary>
    public static ReversedRowWriter? TryOpen(Stream output, int stride, int rows) =>
        OperatingSystem.IsLinux() && output is PipeStream { SafePipeHandle: { IsInvalid: false } handle }
            ? new ReversedRowWriter(handle, stride, rows)
            : null;

    /// <summary>Writes the <paramref name="frame"/>'s rows last first; throws an <see cref="IOException"/>
    /// when the reader has gone.</summary>
    public void Write(byte[] frame)
    {
        if (frame.Length != stride * rows) throw new ArgumentException($"The frame must hold {stride * rows} bytes, not {frame.Length}.", nameof(frame));
        bool added = false;
        pipe.DangerousAddRef(ref added);
        try
        {
            int fd = (int)pipe.DangerousGetHandle();
            fixed (byte* data = frame)
            {
                for (int next = rows - 1; next >= 0;)
                {
                    int n = Math.Min(pieces.Length, next + 1);
                    for (int i = 0; i < n; i++) pieces[i] = new IoVec(data + (long)(next - i) * stride, (nuint)stride);
                    WriteAll(fd, n);
                    next -= n;
                }
            }
        }
        finally
        {
            if (added) pipe.DangerousRelease();
        }
    }

    /// <summary>Writes the first <paramref name="count"/> pieces whole, going on after a short write.</summary>
    private void WriteAll(int fd, int count)
    {
        fixed (IoVec* all = pieces)
        {
            IoVec* at = all;
            while (count > 0)
            {
                nint written = writev(fd, at, count);
                if (written < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    throw new IOException($"Writing to the encoder's pipe failed (error {errno}).");
                }
                // Skip the pieces written whole and trim the one written in part.
                while (count > 0 && written >= (nint)at->Length)
                {
                    written -= (nint)at->Length;
                    at++;
                    count--;
                }
                if (count > 0 && written > 0) *at = new IoVec((byte*)at->Base + written, at->Length - (nuint)written);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct IoVec(void* @base, nuint length)
    {
        public readonly void* Base = @base;
        public readonly nuint Length = length;
    }

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint writev(int fd, IoVec* pieces, int count);
}
