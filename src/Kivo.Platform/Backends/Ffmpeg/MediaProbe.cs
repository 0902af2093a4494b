using System.Globalization;
using System.Text.Json;

namespace Kivo.Platform.Backends.Ffmpeg;

/// <summary>What a media file mostly is.</summary>
public enum MediaKind
{
    /// <summary>Neither sound nor picture that ffprobe could find.</summary>
    Unknown,
    /// <summary>Sound (a cover picture inside a song file does not make it a video).</summary>
    Audio,
    /// <summary>Moving pictures, with or without sound.</summary>
    Video,
    /// <summary>A still picture.</summary>
    Image,
}

/// <summary>One stream of a media file.</summary>
public sealed record MediaStreamInfo(int Index, string Type, string Codec, double? Duration,
    int Width, int Height, int SampleRate, int Channels, bool IsAttachedPicture);

/// <summary>What <see cref="MediaProbe"/> found in a file, or why it found nothing.</summary>
public sealed record MediaProbeResult(MediaKind Kind, double? Duration, string Format, IReadOnlyList<MediaStreamInfo> Streams, string? Error)
{
    public bool Succeeded => Error is null;

    /// <summary>The first stream of a type ("audio", "video") that is not a cover picture.</summary>
    public MediaStreamInfo? First(string type) => Streams.FirstOrDefault(s => s.Type == type && !s.IsAttachedPicture);

    internal static MediaProbeResult Fail(string error) => new(MediaKind.Unknown, null, "", Array.Empty<MediaStreamInfo>(), error);
}

/// <summary>Looks into a media file with ffprobe: its kind, duration and streams. Only regular files are
/// opened, and ffprobe is killed when it takes longer than the time-out. Safe from any thread; it blocks,
/// so call it off the main thread.</summary>
public static class MediaProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The largest file probed (ffprobe reads only its start, but a bigger "song" is no song).</summary>
    public const long MaxBytes = 4L << 30;

    // Demuxers that read single pictures (ffprobe names them "png_pipe", "jpeg_pipe", "image2" …).
    private static readonly string[] ImageFormats = { "image2", "_pipe", "gif", "webp", "bmp", "tiff" };

    public static MediaProbeResult Probe(string path, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return MediaProbeResult.Fail($"'{path}' is not a usable path: {e.Message}");
        }
        if (MediaFile.Check(full, MaxBytes) is { } bad) return MediaProbeResult.Fail($"'{Path.GetFileName(full)}' cannot be read: {bad}");
        ChildProcessResult run;
        try
        {
            run = FfmpegTools.RunFfprobe(new[] { "-v", "error", "-show_format", "-show_streams", "-of", "json", FfmpegTools.FileArgument(full) },
                timeout ?? DefaultTimeout, cancel);
        }
        catch (ChildProcessException e)
        {
            return MediaProbeResult.Fail(e.Message);
        }
        if (run.TimedOut) return MediaProbeResult.Fail($"'{Path.GetFileName(full)}' could not be examined in time.");
        if (!run.Succeeded) return MediaProbeResult.Fail($"'{Path.GetFileName(full)}' is not a media file ffmpeg can read: {run.Reason}.");
        return Parse(run.Output) ?? MediaProbeResult.Fail($"ffprobe gave an answer that could not be read for '{Path.GetFileName(full)}'.");
    }

    /// <summary>Reads ffprobe's JSON (-show_format -show_streams -of json); null when it is not such a text.</summary>
    internal static MediaProbeResult? Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var streams = new List<MediaStreamInfo>();
            if (doc.RootElement.TryGetProperty("streams", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in list.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.Object) continue;
                    bool attached = s.TryGetProperty("disposition", out var d) && d.ValueKind == JsonValueKind.Object && Int(d, "attached_pic") == 1;
                    streams.Add(new MediaStreamInfo(Int(s, "index"), Text(s, "codec_type"), Text(s, "codec_name"), Number(s, "duration"),
                        Int(s, "width"), Int(s, "height"), Int(s, "sample_rate"), Int(s, "channels"), attached));
                }
            }
            string format = "";
            double? duration = null;
            if (doc.RootElement.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.Object)
            {
                format = Text(f, "format_name");
                duration = Number(f, "duration");
            }
            duration ??= streams.Select(s => s.Duration).Where(x => x is not null).DefaultIfEmpty(null).Max();
            return new MediaProbeResult(KindOf(format, streams), duration, format, streams, null);
        }
    }

    private static MediaKind KindOf(string format, List<MediaStreamInfo> streams)
    {
        bool picturesFormat = ImageFormats.Any(i => format.Contains(i, StringComparison.Ordinal));
        bool moving = streams.Any(s => s.Type == "video" && !s.IsAttachedPicture);
        bool sound = streams.Any(s => s.Type == "audio");
        if (moving && !picturesFormat) return MediaKind.Video;
        if (sound) return MediaKind.Audio;
        if (streams.Any(s => s.Type == "video")) return MediaKind.Image;
        return MediaKind.Unknown;
    }

    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    // ffprobe writes numbers as strings ("12.345000") and sometimes as "N/A".
    private static double? Number(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        return v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && double.IsFinite(x) && x >= 0 ? x : null;
    }

    private static int Int(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
        return v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i) ? i : 0;
    }
}
