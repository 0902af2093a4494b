/*
 * Inspects video files by running the ffprobe and ffmpeg command line tools, which must be on the
 * path. Of asks ffprobe twice through Run, once for the streams as JSON and once for the key frame
 * times, and gathers both into one record. RepeatedFrames and FrameAt start ffmpeg themselves and
 * read raw pixels from its standard output. In all three the error output is drained while the
 * standard output is read, since a full error pipe would stall the tool and leave both sides
 * waiting.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Kivo.Testing;

/// <summary>What ffprobe says about a video file.</summary>
public sealed record ProbeResult(
    string VideoCodec, string PixelFormat, int Width, int Height, string FrameRate, long VideoBitRate,
    double VideoDuration, int VideoFrames, string AudioCodec, int SampleRate, int Channels, double AudioDuration,
    IReadOnlyList<double> KeyFrameTimes)
{
    public static ProbeResult Of(string file)
    {
        // -count_frames makes ffprobe decode the file and count, which is what fills
        // nb_read_frames below.
        var doc = JsonDocument.Parse(Run("-v", "error", "-count_frames", "-show_streams", "-of", "json", file));
        // With several streams of a kind the last one wins. A file without video or without audio
        // leaves its element at default, and reading a property from it below throws.
        JsonElement video = default, audio = default;
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            if (s.GetProperty("codec_type").GetString() == "video") video = s;
            else if (s.GetProperty("codec_type").GetString() == "audio") audio = s;
        }
        var keys = new List<double>();
        // The decoder skips all but key frames and the output is bare, one time in seconds per
        // line.
        foreach (var line in Run("-v", "error", "-select_streams", "v", "-skip_frame", "nokey", "-show_entries", "frame=pts_time", "-of", "default=nw=1:nk=1", file)
                     .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            keys.Add(double.Parse(line, CultureInfo.InvariantCulture));
        // ffprobe writes these numbers as JSON strings with a decimal point, so they are parsed as
        // text and independently of the machine's culture.
        static double D(JsonElement e, string n) => double.Parse(e.GetProperty(n).GetString()!, CultureInfo.InvariantCulture);
        static long L(JsonElement e, string n) => long.Parse(e.GetProperty(n).GetString()!, CultureInfo.InvariantCulture);
        return new ProbeResult(
            video.GetProperty("codec_name").GetString()!, video.GetProperty("pix_fmt").GetString()!,
            video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(),
            video.GetProperty("r_frame_rate").GetString()!, L(video, "bit_rate"), D(video, "duration"),
            (int)L(video, "nb_read_frames"),
            audio.GetProperty("codec_name").GetString()!, int.Parse(audio.GetProperty("sample_rate").GetString()!, CultureInfo.InvariantCulture),
            audio.GetProperty("channels").GetInt32(), D(audio, "duration"), keys);
    }

    /// <summary>How many frames of a video repeat the frame before. Each frame is scaled to 180 × 320
    /// grey; after H.264 coding a repeated frame differs from the one before by coding noise only (a mean
    /// change below 0.05 grey levels) while anything that moves changes it by 0.2 or more.</summary>
    public static (int Frames, int Repeated) RepeatedFrames(string file)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", file, "-vf", "scale=180:320,format=gray", "-f", "rawvideo", "-" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.BeginErrorReadLine();
        // Grey takes one byte per pixel, so a frame is 57,600 bytes with no header or gap between
        // frames.
        const int size = 180 * 320;
        var previous = new byte[size];
        // The two buffers swap roles after each frame: the one just read becomes the previous one
        // and the older one is overwritten next.
        var frame = new byte[size];
        int frames = 0, repeated = 0;
        var output = p.StandardOutput.BaseStream;
        while (true)
        {
            // A pipe may hand over less than a frame at a time, so reading goes on until the frame
            // is full. Less than a full frame means the stream has ended.
            int read = 0;
            while (read < size && output.Read(frame, read, size - read) is int n and > 0) read += n;
            if (read < size) break;
            if (frames > 0)
            {
                long change = 0;
                for (int i = 0; i < size; i++) change += Math.Abs(frame[i] - previous[i]);
                // The limit is a mean over the frame: a summed change below 2,880 over 57,600
                // pixels counts as a repeat. The first frame has nothing to compare with and is
                // never counted.
                if (change / (double)size < 0.05) repeated++;
            }
            frames++;
            (previous, frame) = (frame, previous);
        }
        p.WaitForExit();
        return (frames, repeated);
    }

    /// <summary>One frame at <paramref name="seconds"/> as RGBA (width × height × 4).</summary>
    public static byte[] FrameAt(string file, double seconds, int width, int height)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -ss stands before -i, so ffmpeg seeks in the input rather than decoding and dropping
        // everything up to that time.
        foreach (var a in new[] { "-v", "error", "-ss", seconds.ToString("0.###", CultureInfo.InvariantCulture), "-i", file, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.BeginErrorReadLine();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var px = ms.ToArray();
        // Nothing scales the frame, so width and height must be the video's own: 720 × 1280 needs
        // 3,686,400 bytes. A time past the end gives no frame and fails here too.
        if (px.Length != width * height * 4) throw new InvalidOperationException($"ffmpeg gave {px.Length} bytes for a frame at {seconds} s.");
        return px;
    }

    private static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Started before the blocking read of standard output, so both pipes empty together; the
        // text is used only when the exit code reports a failure.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"ffprobe failed: {err.Result}");
        return output;
    }
}
