using System.Globalization;
using System.Runtime.InteropServices;

namespace Kivo.Platform.Backends.Ffmpeg;

using Kivo.Platform.Audio;
using Kivo.Platform.Core;

/// <summary>A long song streamed from its file through ffmpeg. The loader has decoded the whole file once
/// (so the exact length is known) and kept only its opening seconds; each reader decodes the rest again a
/// couple of seconds ahead of the play position on its own thread.</summary>
internal sealed class FfmpegSongSource(string fullPath, int sampleRate, long frames, float[] head) : AudioClipStreamSource
{
    public string FullPath { get; } = fullPath;
    public int SampleRate { get; } = sampleRate;
    public long Frames { get; } = frames;

    /// <summary>The opening frames (interleaved stereo at <see cref="SampleRate"/>), played while a
    /// reader's decoder starts.</summary>
    public float[] Head { get; } = head;

    public override AudioClipReader Open(long startFrame, int rate) => new FfmpegSongReader(this, startFrame, rate);
}

/// <summary>Reads a streamed song forward. When the decoder is not ready the reader waits for it, up to
/// <see cref="AudioClipReader.WaitLimit"/>: with the default long limit the samples never depend on
/// timing (an offline export stays frame-exact), and only a decoder that sends nothing for that long, or a
/// file that has become shorter, gives silence, with one log line. A short limit (real-time playback
/// after a seek) gives a moment of silence instead of a frozen frame, and no log line.</summary>
internal sealed class FfmpegSongReader : AudioClipReader
{
    /// <summary>A wait shorter than this that runs out is a playback choice, not a fault worth a log line.</summary>
    private static readonly TimeSpan QuietWait = TimeSpan.FromSeconds(1);

    private const int Stereo = 2;

    private readonly FfmpegSongSource source;
    private readonly int rate;
    private readonly long frames;
    private readonly long headFrames;
    private SongDecoder? decoder;
    private long position;
    private bool complained;

    public FfmpegSongReader(FfmpegSongSource source, long startFrame, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1000);
        this.source = source;
        this.rate = rate;
        frames = rate == source.SampleRate ? source.Frames : (long)Math.Round(source.Frames * (double)rate / source.SampleRate);
        // The kept opening only matches a reader at the rate it was decoded at.
        headFrames = rate == source.SampleRate ? source.Head.Length / Stereo : 0;
        position = Math.Clamp(startFrame, 0, frames);
        // Start the decoder at once, so that it is ready by the time the opening has been played.
        decoder = new SongDecoder(source.FullPath, rate, Math.Max(position, headFrames));
    }

    public override int Channels => Stereo;
    public override int SampleRate => rate;
    public override long Frames => frames;
    public override long Position => position;

    public override int Read(Span<float> destination)
    {
        int want = (int)Math.Min(destination.Length / Stereo, frames - position);
        int done = 0;
        while (done < want)
        {
            var slice = destination.Slice(done * Stereo, (want - done) * Stereo);
            if (position < headFrames)
            {
                int n = (int)Math.Min(want - done, headFrames - position);
                source.Head.AsSpan((int)(position * Stereo), n * Stereo).CopyTo(slice);
                position += n;
                done += n;
                continue;
            }
            decoder ??= new SongDecoder(source.FullPath, rate, position);
            int got = decoder.Take(slice, WaitLimit);
            if (got > 0)
            {
                position += got;
                done += got;
                continue;
            }
            // Nothing came: the file ended early, the decoder failed, or it stalled. Silence keeps the
            // song's length and its place; the reader goes on with the decoder if it recovers.
            if (decoder.Failure is not null || decoder.Ended || WaitLimit >= QuietWait)
                Complain(decoder.Failure ?? (decoder.Ended ? "the file ends sooner than when it was loaded" : "the decoder fell behind"));
            int pad = decoder.Ended || WaitLimit < QuietWait ? want - done : Math.Min(want - done, rate / 10);
            slice[..(pad * Stereo)].Clear();
            position += pad;
            done += pad;
            if (!decoder.Ended) decoder.Skip(pad);
        }
        return done;
    }

    public override void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, frames);
        if (frame == position) return;
        long decoderStart = Math.Max(frame, headFrames);
        if (decoder is not null)
        {
            if (frame < headFrames ? decoder.Next == headFrames : decoder.CanSkipTo(frame))
            {
                if (frame >= headFrames) decoder.Skip(frame - decoder.Next);
                position = frame;
                return;
            }
            decoder.Dispose();
        }
        decoder = new SongDecoder(source.FullPath, rate, decoderStart);
        position = frame;
    }

    private void Complain(string why)
    {
        if (complained) return;
        complained = true;
        Debug.Log($"Audio: '{Path.GetFileName(source.FullPath)}' plays silence from {position / (double)rate:0.0} s: {why}.");
    }

    public override void Dispose()
    {
        decoder?.Dispose();
        decoder = null;
    }
}

/// <summary>One ffmpeg decoding a song from a frame into a small ring of samples on its own thread.</summary>
internal sealed class SongDecoder : IDisposable
{
    /// <summary>How far ahead of the reader the decoder runs.</summary>
    public const double AheadSeconds = 2;

    /// <summary>Starts closer to the beginning than this are reached by decoding from the start and
    /// dropping what comes before, which is exact for every format; later ones seek in the file.</summary>
    public const double ExactStartSeconds = 30;

    private const int Stereo = 2;

    private readonly object gate = new();
    private readonly float[] ring;
    private readonly int capacity; // frames
    private readonly Thread thread;
    private readonly string path;
    private readonly int rate;
    private ChildProcess? child;
    private long written; // frames since Start
    private long read;
    private bool ended;
    private bool stopping;

    public SongDecoder(string path, int rate, long start)
    {
        this.path = path;
        this.rate = rate;
        Start = start;
        capacity = (int)(rate * AheadSeconds);
        ring = new float[capacity * Stereo];
        thread = new Thread(Run) { IsBackground = true, Name = "Song decoder" };
        thread.Start();
    }

    /// <summary>The frame of the song the decoder began at.</summary>
    public long Start { get; }

    /// <summary>The frame of the song the next <see cref="Take"/> gives.</summary>
    public long Next
    {
        get { lock (gate) return Start + read; }
    }

    /// <summary>True once ffmpeg has ended (every decoded frame may not have been taken yet).</summary>
    public bool Ended
    {
        get { lock (gate) return ended && written <= read; }
    }

    /// <summary>Why the decoder ended early, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether <paramref name="frame"/> is at or ahead of <see cref="Next"/> within what has
    /// been decoded, or soon will be.</summary>
    public bool CanSkipTo(long frame)
    {
        lock (gate) return frame >= Start + read && frame <= Start + written + capacity / 4;
    }

    /// <summary>Copies up to the frames that fit in <paramref name="destination"/>; waits at most
    /// <paramref name="wait"/> for the first one. 0 at the end or when the wait ran out.</summary>
    public int Take(Span<float> destination, TimeSpan wait)
    {
        int want = destination.Length / Stereo;
        var until = DateTime.UtcNow + wait;
        lock (gate)
        {
            while (written <= read && !ended)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left)) return 0;
            }
            if (written <= read) return 0;
            int n = (int)Math.Min(want, written - read);
            int at = (int)(read % capacity);
            int first = Math.Min(n, capacity - at);
            ring.AsSpan(at * Stereo, first * Stereo).CopyTo(destination);
            ring.AsSpan(0, (n - first) * Stereo).CopyTo(destination[(first * Stereo)..]);
            read += n;
            Monitor.PulseAll(gate);
            return n;
        }
    }

    /// <summary>Drops <paramref name="count"/> frames (also ones not decoded yet).</summary>
    public void Skip(long count)
    {
        if (count <= 0) return;
        lock (gate)
        {
            read += count;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        string R(double v) => v.ToString("R", CultureInfo.InvariantCulture);
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        long drop = 0;
        if (Start > 0 && Start <= ExactStartSeconds * rate) drop = Start;
        else if (Start > 0) args.AddRange(new[] { "-ss", R(Start / (double)rate) });
        args.AddRange(new[] { "-i", FfmpegTools.FileArgument(path), "-vn", "-f", "f32le", "-ac", "2", "-ar", rate.ToString(CultureInfo.InvariantCulture), "-" });
        try
        {
            lock (gate)
            {
                if (stopping) return;
                child = FfmpegTools.StartFfmpeg(args);
            }
            Pump(child, drop);
            child.WaitForExit(TimeSpan.FromSeconds(5));
            if (!stopping && child.ExitCode is not 0)
                Failure = child.TimedOut ? "the decoder stalled" : ChildProcess.LastLine(child.ErrorTail) is { Length: > 0 } l ? l : "the decoder stopped";
        }
        catch (ChildProcessException e)
        {
            Failure = e.Message;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!stopping) Failure = e.Message;
        }
        finally
        {
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Pump(ChildProcess process, long drop)
    {
        var output = process.StandardOutputStream;
        var bytes = new byte[1 << 16];
        int carry = 0;
        while (true)
        {
            process.KillAfter(FfmpegAudioDecoder.StallTimeout);
            int n = output.Read(bytes, carry, bytes.Length - carry);
            if (n <= 0) break;
            n += carry;
            int whole = n / (Stereo * sizeof(float)) * Stereo * sizeof(float);
            var samples = MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole));
            if (drop > 0)
            {
                int d = (int)Math.Min(drop, samples.Length / Stereo);
                samples = samples[(d * Stereo)..];
                drop -= d;
            }
            // The reader waits on this ring without a time-out of its own; the stall timer must not count
            // the time spent waiting for room.
            process.KillAfter(Timeout.InfiniteTimeSpan);
            if (!Put(samples)) return;
            carry = n - whole;
            if (carry > 0) Buffer.BlockCopy(bytes, whole, bytes, 0, carry);
        }
    }

    /// <summary>Appends samples to the ring, waiting for room; false when the decoder is being stopped.</summary>
    private bool Put(ReadOnlySpan<float> samples)
    {
        while (samples.Length > 0)
        {
            lock (gate)
            {
                // Frames the reader skipped past before they were decoded are dropped here.
                while (read > written && samples.Length > 0)
                {
                    int d = (int)Math.Min(read - written, samples.Length / Stereo);
                    samples = samples[(d * Stereo)..];
                    written += d;
                }
                while (!stopping && written - read >= capacity) Monitor.Wait(gate);
                if (stopping) return false;
                if (samples.Length == 0) break;
                int free = capacity - (int)(written - read);
                int n = Math.Min(free, samples.Length / Stereo);
                int at = (int)(written % capacity);
                int first = Math.Min(n, capacity - at);
                samples[..(first * Stereo)].CopyTo(ring.AsSpan(at * Stereo));
                samples.Slice(first * Stereo, (n - first) * Stereo).CopyTo(ring);
                written += n;
                samples = samples[(n * Stereo)..];
                Monitor.PulseAll(gate);
            }
        }
        return true;
    }

    public void Dispose()
    {
        ChildProcess? c;
        lock (gate)
        {
            stopping = true;
            c = child;
            Monitor.PulseAll(gate);
        }
        c?.Dispose();
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
