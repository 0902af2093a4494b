using Kivo.Platform;

namespace Kivo.Export;

/// <summary>The fourth export quality, 1080 × 1920 at the same 30 frames a second. Its bit rate is the other
/// qualities' scaled with the pixel count (they share one rate sized for 720 × 1280), so a Full HD video is
/// as sharp per pixel as an HD one rather than starved of bits.</summary>
public static class FullHd
{
    /// <summary>The quality's number, as `exportResolution` and `--quality` carry it.</summary>
    public const int Quality = 1080;

    public const int Width = 1080, Height = 1920;

    /// <summary>The video bit rate: the shared rate × (1080 × 1920) ÷ (720 × 1280), 2.25 times as much.</summary>
    public const int VideoBitRate = (int)(RecordingFormat.DefaultVideoBitRate * (long)(Width * Height) / (720 * 1280));

    /// <summary>The video bit rate of a quality: Full HD's own, the shared rate for the others.</summary>
    public static int BitRateFor(int quality) => quality == Quality ? VideoBitRate : RecordingFormat.DefaultVideoBitRate;
}
