using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>Writes RGBA frames into a pipe in a few large writes, top row first also when the frame's rows
/// run bottom first (as a GPU reads them back): the kernel is handed the rows in reverse order, so the
/// frame is never turned by a copy. A frame whose memory cannot move (pinned) is not even copied into the
/// pipe: the pipe is lent its pages (vmsplice) and the reader copies straight out of them. A lent frame
/// must not change until the reader has taken it; as the pipe never holds more than its capacity, it is
/// free again once that many bytes have been written after it, and is then handed back. Linux only; one
/// writer thread.</summary>
internal sealed unsafe class FramePipe
{
    // The kernel takes at most this many pieces in one gathered write (IOV_MAX).
    private const int MaxPieces = 1024;
    private const int EINTR = 4;
    private const int GetPipeSize = 1032; // F_GETPIPE_SZ

    private readonly SafePipeHandle pipe;
    private readonly int stride, rows;
    private readonly long capacity;
    private readonly Action<byte[]> release;
    private readonly IoVec[] pieces;
    // Frames lent to the pipe, oldest first, with the byte count written when each was last written, and
    // whether the caller has done with it.
    private readonly List<(byte[] Frame, long End, bool Retired)> lent = new();
    private long written;

    private FramePipe(SafePipeHandle pipe, int stride, int rows, long capacity, Action<byte[]> release)
    {
        this.pipe = pipe;
        this.stride = stride;
        this.rows = rows;
        this.capacity = capacity;
        this.release = release;
        pieces = new IoVec[Math.Min(rows, MaxPieces)];
    }

    /// <summary>A writer for <paramref name="output"/>, or null where it is not a pipe this can write to.
    /// <paramref name="release"/> gets each lent frame back once the pipe no longer holds any of it (on
    /// the writer thread).</summary>
    public static FramePipe? TryOpen(Stream output, int stride, int rows, Action<byte[]> release)
    {
        if (!OperatingSystem.IsLinux() || output is not PipeStream { SafePipeHandle: { IsInvalid: false } handle }) return null;
        int size = fcntl(handle, GetPipeSize, 0);
        return size > 0 ? new FramePipe(handle, stride, rows, size, release) : null;
    }

    /// <summary>Frames lent to the pipe and not handed back yet.</summary>
    public int Lent => lent.Count;

    /// <summary>Writes <paramref name="frame"/> top row first. With <paramref name="lend"/> the pipe may be
    /// lent the frame's memory, which must be pinned and must not change until it is handed back after
    /// <see cref="Retire"/>. Throws an <see cref="IOException"/> when the reader has gone.</summary>
    public void Write(byte[] frame, bool bottomUp, bool lend)
    {
        if (frame.Length != stride * rows) throw new ArgumentException($"The frame must hold {stride * rows} bytes, not {frame.Length}.", nameof(frame));
        // Frames much smaller than the pipe would be kept waiting many at a time: they are copied.
        lend &= 2L * frame.Length >= capacity;
        bool added = false;
        pipe.DangerousAddRef(ref added);
        try
        {
            int fd = (int)pipe.DangerousGetHandle();
            fixed (byte* data = frame)
            {
                if (!bottomUp)
                {
                    pieces[0] = new IoVec(data, (nuint)frame.Length);
                    WriteAll(fd, 1, lend);
                }
                else
                {
                    for (int next = rows - 1; next >= 0;)
                    {
                        int n = Math.Min(pieces.Length, next + 1);
                        for (int i = 0; i < n; i++) pieces[i] = new IoVec(data + (long)(next - i) * stride, (nuint)stride);
                        WriteAll(fd, n, lend);
                        next -= n;
                    }
                }
            }
        }
        finally
        {
            if (added) pipe.DangerousRelease();
        }
        if (lend)
        {
            int at = lent.FindIndex(e => ReferenceEquals(e.Frame, frame));
            if (at >= 0) lent.RemoveAt(at);
            lent.Add((frame, written, false));
        }
        HandBack();
    }

    /// <summary>The caller will not write <paramref name="frame"/> again: it is handed back as soon as the
    /// pipe holds none of it (at once when it was never lent).</summary>
    public void Retire(byte[] frame)
    {
        int at = lent.FindIndex(e => ReferenceEquals(e.Frame, frame));
        if (at < 0)
        {
            release(frame);
            return;
        }
        lent[at] = lent[at] with { Retired = true };
        HandBack();
    }

    private void HandBack()
    {
        for (int i = 0; i < lent.Count; i++)
        {
            var (frame, end, retired) = lent[i];
            if (written - end < capacity) break; // later ones were written later still
            if (!retired) continue;
            lent.RemoveAt(i--);
            release(frame);
        }
    }

    /// <summary>Writes the first <paramref name="count"/> pieces whole, going on after a short write.</summary>
    private void WriteAll(int fd, int count, bool lend)
    {
        fixed (IoVec* all = pieces)
        {
            IoVec* at = all;
            while (count > 0)
            {
                nint done = lend ? vmsplice(fd, at, (nuint)count, 0) : writev(fd, at, count);
                if (done < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == EINTR) continue;
                    throw new IOException($"Writing to the encoder's pipe failed (error {errno}).");
                }
                written += done;
                // Skip the pieces written whole and trim the one written in part.
                while (count > 0 && done >= (nint)at->Length)
                {
                    done -= (nint)at->Length;
                    at++;
                    count--;
                }
                if (count > 0 && done > 0) *at = new IoVec((byte*)at->Base + done, at->Length - (nuint)done);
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

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint vmsplice(int fd, IoVec* pieces, nuint count, uint flags);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int fcntl(SafeHandle fd, int command, int argument);
}
