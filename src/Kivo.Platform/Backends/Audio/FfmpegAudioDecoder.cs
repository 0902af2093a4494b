/*
 * Runs ffmpeg as a child process and collects the raw float samples it writes to standard output
 * in one growing array. Decode starts the process, drains both output pipes until the audio ends,
 * then judges the result by exit code and sample count. Samples are handed out only with Decoded;
 * the other outcomes leave the array empty and set an error text. No state is kept between calls.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Kivo.Platform;

/// <summary>Decodes any audio file ffmpeg reads into interleaved stereo floats at a chosen rate. ffmpeg
/// trims encoder delay and padding, so a click at 1.000 s in an MP3 decodes at 1.000 s.</summary>
internal static class FfmpegAudioDecoder
{
    /// <summary>The longest file decoded (memory guard: 20 minutes of 48 kHz stereo floats is 460 MB).</summary>
    public const double MaxSeconds = 20 * 60;

    /// <summary>
    /// Unavailable means the process could not be started; Failed means it ran but gave no usable
    /// audio or exceeded the length limit.
    /// </summary>
    public enum Outcome { Decoded, Failed, Unavailable }

    /// <summary>The ffmpeg program: $KIVO_FFMPEG if set, else "ffmpeg" on the search path.</summary>
    public static string Executable => Environment.GetEnvironmentVariable("KIVO_FFMPEG") is { Length: > 0 } p ? p : "ffmpeg";

    public static Outcome Decode(string fullPath, int sampleRate, out float[] samples, out string? error)
    {
        samples = [];
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // The "file:" prefix keeps ffmpeg from reading a path with ':' as a protocol or a leading '-' as an option.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error", "-i", "file:" + fullPath,
                     "-vn", "-f", "f32le", "-ac", "2", "-ar", sampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "-" })
            info.ArgumentList.Add(a);

        Process process;
        try
        {
            process = Process.Start(info) ?? throw new Win32Exception("ffmpeg did not start.");
        }
        catch (Win32Exception e)
        {
            error = $"ffmpeg could not be started ({e.Message}).";
            return Outcome.Unavailable;
        }

        using (process)
        {
            // Standard error is read in the background because a full, unread pipe would block
            // ffmpeg while the loop below waits on standard output.
            process.StandardInput.Close();
            var stderr = new StringBuilder();
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
            process.BeginErrorReadLine();

            long maxFloats = (long)(MaxSeconds * sampleRate * 2);
            // Starts with room for 8 seconds of stereo: at 48000 Hz, 768000 floats.
            var buffer = new float[sampleRate * 2 * 8];
            long count = 0; // bytes
            var output = process.StandardOutput.BaseStream;
            bool tooLong = false;
            while (true)
            {
                var bytes = MemoryMarshal.AsBytes(buffer.AsSpan());
                if (count == bytes.Length)
                {
                    // A full buffer at the cap counts as too long, even if the audio ends exactly
                    // there.
                    if (buffer.Length >= maxFloats)
                    {
                        tooLong = true;
                        break;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(maxFloats, (long)buffer.Length * 2));
                    // Resize allocates a new array, so the byte view must be taken again or reads
                    // would land in the old one.
                    bytes = MemoryMarshal.AsBytes(buffer.AsSpan());
                }
                int n = output.Read(bytes[(int)count..]);
                if (n <= 0) break;
                // Counting bytes lets a float split across two reads join up in place.
                count += n;
            }
            if (tooLong)
            {
                // Kill throws this when the process has already exited.
                try { process.Kill(); } catch (InvalidOperationException) { }
                process.WaitForExit();
                error = $"the file is longer than {MaxSeconds / 60:0} minutes.";
                return Outcome.Failed;
            }
            // Without a timeout, this also waits for the last standard error lines, so the
            // messages are complete.
            process.WaitForExit();
            string messages;
            lock (stderr) messages = stderr.ToString().Trim();
            if (process.ExitCode != 0)
            {
                error = messages.Length > 0 ? LastLine(messages) : $"ffmpeg stopped with exit code {process.ExitCode}.";
                return Outcome.Failed;
            }
            int floats = (int)(count / sizeof(float));
            // Drops an unpaired last sample: 1025 floats become 1024, or 512 stereo frames.
            floats -= floats % 2;
            if (floats == 0)
            {
                error = messages.Length > 0 ? LastLine(messages) : "the file holds no audio.";
                return Outcome.Failed;
            }
            Array.Resize(ref buffer, floats);
            samples = buffer;
            error = null;
            return Outcome.Decoded;
        }
    }

    /// <summary>
    /// Needs text with at least one non-blank line; callers check the trimmed length first.
    /// </summary>
    private static string LastLine(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines[^1];
    }
}
