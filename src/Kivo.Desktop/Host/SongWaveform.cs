using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>A song's waveform at the coarse resolution a picker shows: the lowest and highest sample of
/// each column and the song's beats (as the system finds them), read in one pass over the decoded song off
/// the main thread and painted into a picture.</summary>
public sealed class SongWaveform
{
    /// <summary>Decoded at the rate the system plays at, so that the beats are the ones its preview and
    /// export find.</summary>
    public const int SampleRate = 48000;

    public SongWaveform(float[] min, float[] max, double seconds, IReadOnlyList<float> beats)
    {
        Min = min;
        Max = max;
        Seconds = seconds;
        Beats = beats;
    }

    /// <summary>When the song's beats start, in seconds.</summary>
    public IReadOnlyList<float> Beats { get; }

    public float[] Min { get; }
    public float[] Max { get; }
    public double Seconds { get; }

    /// <summary>Decodes the song in one streaming pass and measures it; null with
    /// <paramref name="error"/> when it does not decode. <paramref name="seconds"/> is the song's probed
    /// length, which sets the span of a column. Blocks: call it off the main thread.</summary>
    public static SongWaveform? Read(string path, double seconds, int columns, out string? error, CancellationToken cancel = default)
    {
        error = null;
        long expected = Math.Max(1, (long)(seconds * SampleRate));
        var min = new float[columns];
        var max = new float[columns];
        long frame = 0;
        var beats = new Kivo.Beat.SongBeats.Pass(SampleRate, 2);
        try
        {
            using var child = FfmpegTools.StartFfmpeg(new[]
            {
                "-v", "error", "-nostdin", "-i", FfmpegTools.FileArgument(Path.GetFullPath(path)),
                "-map", "0:a:0", "-vn", "-ac", "2", "-ar", SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-f", "f32le", "pipe:1",
            });
            child.KillAfter(TimeSpan.FromMinutes(2));
            using var onCancel = cancel.Register(child.Kill);
            var output = child.StandardOutputStream;
            var buffer = new byte[1 << 16];
            int carry = 0;
            while (true)
            {
                int n = output.Read(buffer, carry, buffer.Length - carry);
                if (n <= 0) break;
                n += carry;
                int whole = n / 8 * 8;
                var values = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole));
                beats.Add(values);
                for (int i = 0; i < values.Length; i += 2)
                {
                    float v = (values[i] + values[i + 1]) * 0.5f;
                    int c = (int)Math.Min(columns - 1, frame * columns / expected);
                    if (v < min[c]) min[c] = v;
                    if (v > max[c]) max[c] = v;
                    frame++;
                }
                carry = n - whole;
                if (carry > 0) Array.Copy(buffer, whole, buffer, 0, carry);
            }
            child.WaitForExit(TimeSpan.FromSeconds(5));
            if (cancel.IsCancellationRequested || child.TimedOut || child.ExitCode != 0 || frame == 0)
            {
                error = cancel.IsCancellationRequested ? "cancelled" : child.TimedOut ? "ffmpeg did not finish in time" : ChildProcessLastLine(child.ErrorTail, child.ExitCode);
                return null;
            }
        }
        catch (Exception e) when (e is ChildProcessException or IOException or ObjectDisposedException)
        {
            error = e.Message;
            return null;
        }
        return new SongWaveform(min, max, frame / (double)SampleRate, beats.Finish().Times);
    }

    private static string ChildProcessLastLine(string tail, int? code) =>
        tail.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? $"ffmpeg stopped with exit code {code}";

    /// <summary>The waveform as RGBA pixels, one column per measured span, mirrored about the middle and
    /// scaled so that the loudest column fills the height (quiet songs stay readable), with a mark at the foot
    /// of every beat's column, a few columns wide and a sixth of the height tall.</summary>
    public byte[] Paint(int height, Color color, Color beatColor)
    {
        int width = Min.Length;
        var rgba = new byte[width * height * 4];
        var (r, g, b, _) = color.ToBytes();
        float peak = 1e-4f;
        for (int c = 0; c < width; c++) peak = Math.Max(peak, Math.Max(-Min[c], Max[c]));
        float mid = (height - 1) / 2f;
        for (int c = 0; c < width; c++)
        {
            int top = (int)MathF.Floor(mid - Max[c] / peak * mid), bottom = (int)MathF.Ceiling(mid - Min[c] / peak * mid);
            top = Math.Clamp(top, 0, height - 1);
            bottom = Math.Clamp(Math.Max(bottom, top + 1), 0, height - 1);
            for (int y = top; y <= bottom; y++)
            {
                int i = (y * width + c) * 4;
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }
        var (br, bg, bb, _) = beatColor.ToBytes();
        // The picker draws a column in half a pixel on a 360 wide screen: a mark of one column would not show.
        int tick = Math.Max(2, height / 6), half = Math.Max(1, width / 220) / 2;
        foreach (float t in Beats)
        {
            int centre = Seconds > 0 ? (int)(t / Seconds * width) : -1;
            if (centre < 0 || centre >= width) continue;
            for (int c = Math.Max(0, centre - half); c <= Math.Min(width - 1, centre + half); c++)
                for (int y = height - tick; y < height; y++)
                {
                    int i = (y * width + c) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (br, bg, bb, 255);
                }
        }
        return rgba;
    }
}
