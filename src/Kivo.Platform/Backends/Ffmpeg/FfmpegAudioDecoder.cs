using System.Globalization;
using System.Runtime.InteropServices;

namespace Kivo.Platform;

/// <summary>Decodes any audio file ffmpeg reads into interleaved stereo floats at a chosen rate. ffmpeg
/// trims encoder delay and padding, so a click at 1.000 s in an MP3 decodes at 1.000 s.</summary>
internal static class FfmpegAudioDecoder
{
    /// <summary>The longest file decoded (memory guard: 20 minutes of 48 kHz stereo floats is 460 MB).</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>A decoder that sends nothing for this long is stalled and is killed.</summary>
    public static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(15);

    public enum Outcome { Decoded, Failed, Unavailable }

    /// <summary>The arguments that decode <paramref name="fullPath"/> to raw stereo floats on standard output.</summary>
    public static string[] Arguments(string fullPath, int sampleRate) =>
    [
        "-nostdin", "-hide_banner", "-loglevel", "error", "-i", FfmpegTools.FileArgument(fullPath),
        "-vn", "-f", "f32le", "-ac", "2", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture), "-",
    ];

    public static Outcome Decode(string fullPath, int sampleRate, out float[] samples, out string? error, CancellationToken cancel = default)
    {
        samples = [];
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

        using (child)
        using (cancel.Register(child.Kill))
        {
            long maxFloats = (long)(MaxSeconds * sampleRate * 2);
            var buffer = new float[sampleRate * 2 * 8];
            long count = 0; // bytes
            var output = child.StandardOutputStream;
            bool tooLong = false;
            try
            {
                while (true)
                {
                    var bytes = MemoryMarshal.AsBytes(buffer.AsSpan());
                    if (count == bytes.Length)
                    {
                        if (buffer.Length >= maxFloats)
                        {
                            tooLong = true;
                            break;
                        }
                        Array.Resize(ref buffer, (int)Math.Min(maxFloats, (long)buffer.Length * 2));
                        bytes = MemoryMarshal.AsBytes(buffer.AsSpan());
                    }
                    child.KillAfter(StallTimeout);
                    int n = output.Read(bytes[(int)count..]);
                    if (n <= 0) break;
                    count += n;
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
                error = $"the file is longer than {MaxSeconds / 60:0} minutes.";
                return Outcome.Failed;
            }
            child.WaitForExit(TimeSpan.FromSeconds(10));
            if (cancel.IsCancellationRequested)
            {
                error = "the loading was abandoned.";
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
            int floats = (int)(count / sizeof(float));
            floats -= floats % 2;
            if (floats == 0)
            {
                error = messages.Length > 0 ? ChildProcess.LastLine(messages) : "the file holds no audio.";
                return Outcome.Failed;
            }
            Array.Resize(ref buffer, floats);
            samples = buffer;
            error = null;
            return Outcome.Decoded;
        }
    }
}
