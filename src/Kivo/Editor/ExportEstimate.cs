using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>What an export at a quality makes, told before it starts: the picture size, the file size and how
/// long the export takes. The recording plays the song once in real time at a constant bit rate, so both
/// estimates follow the song's length.</summary>
public static class ExportEstimate
{
    /// <summary>Seconds an export takes beyond the song: opening the encoder, finishing the file.</summary>
    public const float StartAndFinishSeconds = 3f;

    /// <summary>The video's width and height at a quality (360, 480, 720 or 1080); (0, 0) for any other.</summary>
    public static (int Width, int Height) VideoSize(int quality) => quality switch
    {
        Kivo.Export.FullHd.Quality => (Kivo.Export.FullHd.Width, Kivo.Export.FullHd.Height),
        720 => (720, 1280),
        480 => (480, 854),
        360 => (360, 640),
        _ => (0, 0),
    };

    /// <summary>"720 × 1280" for a quality.</summary>
    public static string SizeText(int quality)
    {
        var (w, h) = VideoSize(quality);
        return w + " × " + h;
    }

    /// <summary>Bytes of a video of <paramref name="seconds"/> at a quality: its constant video rate (Full HD
    /// has its own), the audio rate and the container's few per cent.</summary>
    public static long FileBytes(float seconds, int quality = 720) =>
        seconds > 0 ? (long)(seconds * ((double)Kivo.Export.FullHd.BitRateFor(quality) + 192_000) / 8.0 * 1.02) : 0;

    /// <summary>"≈ 24 MB": the file size of a video of a song of <paramref name="seconds"/> at a quality.</summary>
    public static string FileSizeText(float seconds, int quality = 720)
    {
        double mb = FileBytes(seconds, quality) / 1_000_000.0;
        string size = mb >= 10 ? Math.Round(mb).ToString("0", System.Globalization.CultureInfo.InvariantCulture)
            : mb.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return "≈ " + size + " MB";
    }

    /// <summary>"≈ 0:36": how long the export of a song of <paramref name="seconds"/> takes.</summary>
    public static string TimeText(float seconds)
    {
        int t = (int)MathF.Ceiling(Math.Max(0f, seconds) + StartAndFinishSeconds);
        return "≈ " + (t / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (t % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }
}
