/*
 * Exports one video through the render command and one by scripted taps in the editor, then
 * inspects both with ffprobe. Each test generates its photo with ffmpeg inside the KivoProcess
 * folder and exports into a folder that must end up holding exactly one MP4. That file goes to
 * FullHdFields, which asserts codec, size and frame rate and hands the fields back for the test's
 * own frame count check.
 */
using System.Globalization;
using Kivo.Testing;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>Full HD from `kivo render --quality 1080` and from the editor's fourth quality tile: a 1080 × 1920
/// video, frame-exact at 30 fps, with its bit rate scaled with the pixel count.</summary>
public class FullHdRenderTests
{
    private static string Run(string file, params string[] args) => ToolRun.Run(null, file, args);

    /// <summary>The first video stream's fields, its frames counted; checked for Full HD H.264 at 30 fps.</summary>
    private static Dictionary<string, string> FullHdFields(string video)
    {
        // Each output line is key=value, so "width=1080" becomes the entry width with 1080; the
        // limit of 2 splits at the first equals sign only. With -count_frames ffprobe reads the
        // stream through, so nb_read_frames is a real count, not a header value.
        var fields = Run("ffprobe", "-v", "error", "-select_streams", "v:0", "-count_frames", "-show_entries",
                "stream=codec_name,width,height,r_frame_rate,nb_read_frames,bit_rate", "-of", "default=noprint_wrappers=1", video)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1].Trim());
        Assert.Equal("h264", fields["codec_name"]);
        Assert.Equal("1080", fields["width"]);
        Assert.Equal("1920", fields["height"]);
        Assert.Equal("30/1", fields["r_frame_rate"]);
        return fields;
    }

    [Fact]
    public void Quality_1080_makes_a_1080_by_1920_H264_video_of_every_frame_of_the_song()
    {
        Assert.True(KivoProcess.HasDisplay, "the export needs a display (run under xvfb-run)");
        using var kivo = new KivoProcess();
        string photo = Path.Combine(kivo.Dir, "photo.jpg");
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=1200x1600", "-frames:v", "1", photo);
        string outDir = Path.Combine(kivo.Dir, "out");
        string song = RecordedMusic.PathOf("city-kick");
        // With two dollar signs, single braces are literal JSON and only double braces insert a
        // value.
        string start = $$"""{"themeid": 5, "sound": "{{song}}", "image": "{{photo}}", "selectedThemeId": "0"}""";
        Run("dotnet", Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll"), "render", "--start-data", start, "--quality", "1080", "--out", outDir, "--data-dir", kivo.DataDir);
        string video = Assert.Single(Directory.GetFiles(outDir, "*.mp4"));

        var fields = FullHdFields(video);
        double songSeconds = double.Parse(Run("ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", song).Trim(), CultureInfo.InvariantCulture);
        // The bounds allow one frame either side of the rounded length: a song of 10.02 s is 300.6
        // frames, so 299 to 302 pass.
        Assert.InRange(int.Parse(fields["nb_read_frames"], CultureInfo.InvariantCulture), (int)Math.Floor(songSeconds * 30) - 1, (int)Math.Ceiling(songSeconds * 30) + 1);
        // 2.25 times the 720 × 1280 rate (5.9 Mbit/s); a constant-rate encoder lands near it.
        Assert.InRange(long.Parse(fields["bit_rate"], CultureInfo.InvariantCulture), 10_000_000, 16_000_000);
    }

    [Fact]
    public void The_editors_1080_tile_exports_a_1080_by_1920_H264_video_at_30_fps()
    {
        Assert.True(KivoProcess.HasDisplay, "the export needs a display (run under xvfb-run)");
        using var kivo = new KivoProcess();
        string photo = Path.Combine(kivo.Dir, "photo.jpg");
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "mandelbrot=s=720x960", "-frames:v", "1", photo);
        string song = Path.Combine(kivo.Dir, "song.ogg");
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "sine=f=55:d=3", "-ac", "2", "-c:a", "libvorbis", song);
        string videos = Path.Combine(kivo.Dir, "videos");
        // This JSON travels inside the "arg" string of a script line, so its quotes carry
        // backslashes; a raw string keeps them as written, and parsing the script line removes
        // them.
        string start = $$"""{\"themeid\": 18, \"sound\": \"{{song}}\", \"image\": \"{{photo}}\", \"songname\": \"Test\", \"selectedThemeId\": \"0\"}""";
        int code = kivo.RunScript(
        [
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{start}}"}""",
            """{"wait": 1.5}""",
            """{"click": "Export"}""",
            """{"wait": 1}""",
            """{"tap": [613, 966]}""",               // the fourth tile, 1080p
            """{"waitScene": "_ExportScene", "timeout": 10}""",
            """{"waitCall": "videoComplete", "timeout": 90}""",
            """{"quit": true}""",
        ], "--videos-dir", videos);
        Assert.True(code == 0, kivo.Output);

        string video = Assert.Single(Directory.GetFiles(videos, "*.mp4"));
        // The generated tone lasts 3 s, which is 90 frames at 30 fps; the range below accepts one
        // fewer or three more.
        var fields = FullHdFields(video);
        // Every frame of the 3 s song is recorded, however slowly this machine draws Full HD.
        Assert.InRange(int.Parse(fields["nb_read_frames"], CultureInfo.InvariantCulture), 89, 93);
    }
}
