using System.Globalization;
using System.Runtime.InteropServices;

namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>Decodes any audio file ffmpeg reads into interleaved stereo floats at a chosen rate. ffmpeg
/// trims encoder delay and padding, so a click at 1.000 s in an MP3 decodes at 1.000 s.</summary>
internal static class FfmpegAudioDecoder
{
    /// <summary>The longest file decoded whole (memory guard: 20 minutes of 48 kHz stereo floats is 460 MB).</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>The longest file measured for streaming (memory does not grow with it; this bounds the
    /// measuring pass and a video's length).</summary>
    public const double MaxStreamedSeconds = 60 * 60;

    /// <summary>A decoder that sends nothing for this long is stalled and is killed (an ffmpeg stuck opening
    /// its file sends nothing at all). Tests shorten it.</summary>
    public static TimeSpan StallTimeout { get; internal set; } = TimeSpan.FromSeconds(15);

    public enum Outcome { Decoded, Failed, Unavailable }

    /// <summary>The arguments that decode <paramref name="fullPath"/> to raw stereo floats on standard output.</summary>
    public static string[] Arguments(string fullPath, int sampleRate) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error", "-i", FfmpegTools.FileArgument(fullPath),
        "-vn", "-f", "f32le", "-ac", "2", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "-",
    ];

    /// <summary>The longest a whole decode may take (20 minutes of FLAC decode in seconds; this is for a
    /// machine that is very busy, or a file that never ends).</summary>
    public static readonly TimeSpan DecodeTimeout = TimeSpan.FromMinutes(2);

    /// <summary>Decodes the whole file, keeping every sample.</summary>
    public static Outcome Decode(string fullPath, int sampleRate, out float[] samples, out string? error, CancellationToken cancel = default) =>
        Decode(fullPath, sampleRate, long.MaxValue, out samples, out _, out error, cancel);

    /// <summary>Decodes the whole file and counts its frames (<paramref name="totalFrames"/>), keeping only
    /// the first <paramref name="keepFrames"/> in <paramref name="samples"/>: a long song is measured
    /// exactly without being held. Fails for a file longer than <see cref="MaxSeconds"/> (when it is kept
    /// whole) or <see cref="MaxStreamedSeconds"/>, one that stalls
    /// or takes longer than <see cref="DecodeTimeout"/>, and when <paramref name="cancel"/> fires (ffmpeg
    /// is killed in each case).</summary>
    public static Outcome Decode(string fullPath, int sampleRate, long keepFrames, out float[] samples, out long totalFrames,
        out string? error, CancellationToken cancel = default)
    {
        samples = [];
        totalFrames = 0;
        if (FfmpegTools.Ffmpeg is null)
        {
            error = $"ffmpeg was not found (install ffmpeg or set {FfmpegTools.FfmpegVariable}).";
            return Outcome.Unavailable;
        }
        ChildProcess child;
        try
        {
            child = FfmpegTools.StartFfmpeg(Arguments(fullPath, sampleRate));
        }
        catch (ChildProcessException e)
        {
            error = e.Message;
            return Outcome.Unavailable;
        }

        using var deadline = new CancellationTokenSource(DecodeTimeout);
        using (child)
        using (cancel.Register(child.Kill))
        using (deadline.Token.Register(child.Kill))
        {
            double maxSeconds = keepFrames == long.MaxValue ? MaxSeconds : MaxStreamedSeconds;
            long maxFrames = (long)(maxSeconds * sampleRate);
            long keepFloats = Math.Min(keepFrames, maxFrames) * 2;
            var kept = new float[(int)Math.Min(keepFloats, sampleRate * 2L * 8)];
            long keptFloats = 0;
            long frames = 0;
            var chunk = new byte[1 << 16];
            int carry = 0;
            var output = child.StandardOutputStream;
            bool tooLong = false;
            try
            {
                while (true)
                {
                    child.KillAfter(StallTimeout);
                    int n = output.Read(chunk, carry, chunk.Length - carry);
                    if (n <= 0) break;
                    n += carry;
                    int whole = n / 8 * 8;
                    var floats = MemoryMarshal.Cast<byte, float>(chunk.AsSpan(0, whole));
                    frames += floats.Length / 2;
                    if (frames > maxFrames)
                    {
                        tooLong = true;
                        break;
                    }
                    int keep = (int)Math.Min(floats.Length, keepFloats - keptFloats);
                    if (keep > 0)
                    {
                        if (keptFloats + keep > kept.Length)
                            Array.Resize(ref kept, (int)Math.Min(keepFloats, Math.Max(keptFloats + keep, (long)kept.Length * 2)));
                        floats[..keep].CopyTo(kept.AsSpan((int)keptFloats));
                        keptFloats += keep;
                    }
                    carry = n - whole;
                    if (carry > 0) Buffer.BlockCopy(chunk, whole, chunk, 0, carry);
                }
            }
            catch (IOException)
            {
                // The child was killed; the checks below say why.
            }
            child.KillAfter(Timeout.InfiniteTimeSpan);
            if (tooLong)
            {
                child.Kill();
                error = $"the file is longer than {maxSeconds / 60:0} minutes.";
                return Outcome.Failed;
            }
            child.WaitForExit(TimeSpan.FromSeconds(10));
            if (cancel.IsCancellationRequested)
            {
                error = "the loading was abandoned.";
                return Outcome.Failed;
            }
            if (deadline.IsCancellationRequested)
            {
                error = $"it did not decode within {DecodeTimeout.TotalSeconds:0} seconds.";
                return Outcome.Failed;
            }
            if (child.TimedOut)
            {
                error = $"ffmpeg sent nothing for {StallTimeout.TotalSeconds:0} seconds.";
                return Outcome.Failed;
            }
            string messages = child.ErrorTail.Trim();
            if (child.ExitCode != 0)
            {
                error = messages.Length > 0 ? ChildProcess.LastLine(messages) : $"ffmpeg stopped with exit code {child.ExitCode}.";
                return Outcome.Failed;
            }
            if (frames == 0)
            {
                error = messages.Length > 0 ? ChildProcess.LastLine(messages) : "the file holds no audio.";
                return Outcome.Failed;
            }
            if (kept.Length != keptFloats) Array.Resize(ref kept, (int)keptFloats);
            samples = kept;
            totalFrames = frames;
            error = null;
            return Outcome.Decoded;
        }
    }
}
