using System.Collections.Concurrent;
using System.Globalization;

namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>Decodes a video file into RGBA frames (top row first) of a chosen size at a fixed frame rate,
/// on a reader thread, through a small pool of frame buffers that are used again and again: decoding
/// stays a few frames ahead of the player and allocates nothing per frame. The main thread asks for the
/// frame due at a time with <see cref="TryGetFrame"/>.</summary>
public sealed class VideoFrameDecoder : IDisposable
{
    /// <summary>Frames decoded ahead of the one shown (and so the buffers in the pool, plus one shown).</summary>
    public const int FramesAhead = 6;

    private static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(20);

    private readonly ChildProcess child;
    private readonly Thread reader;
    private readonly BlockingCollection<byte[]> free = new();
    private readonly ConcurrentQueue<(long Index, byte[] Pixels)> ready = new();
    private readonly CancellationTokenSource stop = new();
    private byte[]? shown;
    private long shownIndex = -1;
    private volatile bool ended;
    private volatile string? error;
    private int disposed;

    private VideoFrameDecoder(ChildProcess child, int width, int height, int frameRate)
    {
        this.child = child;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        for (int i = 0; i < FramesAhead + 1; i++) free.Add(new byte[FrameBytes]);
        reader = new Thread(Read) { IsBackground = true, Name = "Video frames" };
        reader.Start();
    }

    /// <summary>Starts decoding <paramref name="path"/> scaled to <paramref name="width"/> ×
    /// <paramref name="height"/> at <paramref name="frameRate"/> frames a second. Throws a
    /// <see cref="ChildProcessException"/> when the file is not a regular file or ffmpeg is missing.</summary>
    public static VideoFrameDecoder Open(string path, int width, int height, int frameRate = 30)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(frameRate, 1);
        string full = Path.GetFullPath(path);
        if (MediaFile.Check(full, MediaProbe.MaxBytes) is { } bad)
            throw new ChildProcessException($"The video '{Path.GetFileName(full)}' cannot be played: {bad}");
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        var child = FfmpegTools.StartFfmpeg(new[]
        {
            "-nostdin", "-hide_banner", "-v", "error", "-i", FfmpegTools.FileArgument(full), "-an",
            "-vf", $"scale={I(width)}:{I(height)},fps={I(frameRate)}", "-f", "rawvideo", "-pix_fmt", "rgba", "-",
        });
        return new VideoFrameDecoder(child, width, height, frameRate);
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameRate { get; }
    public int FrameBytes => Width * Height * 4;

    /// <summary>True once every frame of the file has been handed out (or decoding failed).</summary>
    public bool Ended => ended && ready.IsEmpty;

    /// <summary>Why decoding stopped early, or null.</summary>
    public string? Error => error;

    /// <summary>Index of the frame <see cref="TryGetFrame"/> last gave (−1 before the first).</summary>
    public long ShownIndex => shownIndex;

    /// <summary>Moves on to the latest decoded frame due at <paramref name="seconds"/> and gives its pixels
    /// (valid until the next call); false when no newer frame is due yet. Main thread only.</summary>
    public bool TryGetFrame(double seconds, out ReadOnlySpan<byte> pixels)
    {
        pixels = default;
        bool moved = false;
        while (ready.TryPeek(out var next) && next.Index <= seconds * FrameRate + 1e-6)
        {
            ready.TryDequeue(out next);
            if (shown is not null) free.Add(shown);
            shown = next.Pixels;
            shownIndex = next.Index;
            moved = true;
        }
        if (moved) pixels = shown;
        return moved;
    }

    private void Read()
    {
        var output = child.StandardOutputStream;
        long index = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] buffer;
                try { buffer = free.Take(stop.Token); }
                catch (OperationCanceledException) { return; }
                int got = 0;
                child.KillAfter(StallTimeout);
                while (got < buffer.Length)
                {
                    int n = output.Read(buffer, got, buffer.Length - got);
                    if (n <= 0) break;
                    got += n;
                }
                if (got < buffer.Length)
                {
                    free.Add(buffer);
                    break;
                }
                ready.Enqueue((index++, buffer));
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The child went away: the exit code below says whether that was the end.
        }
        child.KillAfter(Timeout.InfiniteTimeSpan);
        if (!stop.IsCancellationRequested)
        {
            child.WaitForExit(TimeSpan.FromSeconds(5));
            if (child.TimedOut) error = "the video decoder stalled.";
            else if (child.ExitCode is not 0) error = ChildProcess.LastLine(child.ErrorTail) is { Length: > 0 } line ? line : "the video could not be decoded.";
            else if (index == 0) error = "the file holds no pictures.";
        }
        ended = true;
    }

    /// <summary>Stops the decoder (its ffmpeg is killed) and waits for the reader thread.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stop.Cancel();
        child.Dispose();
        reader.Join(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
