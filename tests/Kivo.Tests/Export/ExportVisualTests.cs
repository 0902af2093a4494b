/*
 * Runs the export scene with real drawing and checks both the screen and the finished files.
 * ExportHarness supplies the world, and the session from VisualWindow.Attach drives it frame by
 * frame. One test watches where the watermark settles and needs no video. The other exports at
 * three qualities through Export, then probes each file and samples a decoded frame. The session
 * is declared after the harness, so it is disposed first, while the world it is attached to still
 * exists.
 */
using Kivo.Testing;
using Kivo.Export;
using Kivo.Platform;
using Raylib_cs;
using Xunit;

namespace Kivo.Tests.Export;

/// <summary>Real exports drawn on the GPU (a virtual screen), checked with ffprobe and sampled frames.</summary>
[Trait("Category", "Visual")]
public class ExportVisualTests
{
    /// <summary>
    /// Draws frames until the host is asked to open the player, and fails at once if the controller
    /// gives a failure reason. After 90 s the wait simply ends; if no path was reported, the
    /// exception lists the calls made, which shows how far the export got. Clear Host.Calls before
    /// reusing a harness, or the earlier playerscreen entry ends the wait immediately.
    /// </summary>
    private static (string Video, ProbeResult Probe) Export(ExportHarness h, HostSession session)
    {
        h.LoadExport();
        // The recording keeps to the wall clock: wait for it by time (frames that show nothing new are quick).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(90) && !h.Host.Calls.Any(c => c.StartsWith("playerscreen", StringComparison.Ordinal)))
        {
            session.Frame(1f / 30f);
            if (CaptureController.failureReason is { } failure) Assert.Fail(failure);
        }
        session.Frame(1f / 30f);
        string video = h.Host.LastVideo ?? throw new InvalidOperationException("No video was reported: " + string.Join(", ", h.Host.Calls));
        return (video, ProbeResult.Of(video));
    }

    /// <summary>Mean brightness of a rectangle given in 720 × 1280 units, top-left origin.</summary>
    private static double Brightness(byte[] rgba, int width, int height, int x, int y, int w, int h)
    {
        // Scales the rectangle to the real frame. At 360 × 640 both factors are 0.5, so 40, 140,
        // 640, 140 covers columns 20 to 339 and rows 70 to 139.
        double sx = width / 720.0, sy = height / 1280.0, sum = 0;
        int n = 0;
        for (int py = (int)(y * sy); py < (int)((y + h) * sy); py++)
            for (int px = (int)(x * sx); px < (int)((x + w) * sx); px++)
            {
                // Pixels are four bytes each in rows without padding; alpha is left out of the
                // mean.
                int i = (py * width + px) * 4;
                sum += (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3.0;
                n++;
            }
        return sum / n;
    }

    /// <summary>
    /// The stated top-right spot lies in the title band. The short title leaves room for the logo
    /// there, while the long one fills the band and sends it to the bottom right.
    /// </summary>
    [Theory]
    [InlineData("Sam", "topRight")]
    [InlineData("Happy birthday to the most wonderful sister in the whole world, with love from all of us and more", "bottomRight")]
    public void The_watermark_keeps_its_spot_unless_a_title_fills_it(string title, string expected)
    {
        using var h = new ExportHarness(songSeconds: 1f, attachHost: false);
        // A title band along the top edge, as many templates have; the logo is stated at the top right.
        h.Record.selectedParticle = BlueprintBuild.Build("Template", root =>
        {
            root.RectTransform!.Stretch();
            var data = root.AddComponent<Kivo.Beat.ParticleData>();
            data._WaterMarkPosition = Kivo.Beat.WaterMarkPosition.TopRight;
            var band = root.Child("Title", rect: true);
            // Left, bottom, right, top: the band is 680 wide and runs from 12 to 170 below the top
            // edge of a 1280-high canvas.
            band.RectTransform!.Stretch(20, 1110, 20, 12);
            var label = band.AddComponent<Text>();
            label.Value = "Placeholder";
            label.FontSize = 60;
            label.Color = Kivo.Platform.Core.Color.White;
            data._Texts = [new Kivo.Editor.UserTextList { _PlaceHolder = "Placeholder", _Text = [label] }];
        }, rect: true);
        h.Record._myTextData.data = [title];
        using var session = VisualWindow.Attach(h.Driver.World);
        h.LoadExport();
        session.Frame(1f / 30f);
        var logo = WatermarkLogo.instance!;
        var seen = logo.GameObject.GetComponent<CanvasGroup>()!;
        // The loop runs until alpha reaches 1, so an in-between value fails too: at 0.5 the body
        // is entered and the check for 0 breaks. The frame limit keeps a logo that is never placed
        // from hanging the test.
        for (int i = 0; i < 2 * WatermarkLogo.MostFramesUnplaced && seen.Alpha < 1f; i++)
        {
            Assert.Equal(0f, seen.Alpha); // unseen until placed: no frame shows it over the title
            session.Frame(1f / 30f);
        }
        Assert.Equal(1f, seen.Alpha);
        // Comparing the whole list of active spots also catches two logos showing at once.
        Assert.Equal([expected], logo.allWatermark.Where(v => v.ActiveSelf).Select(v => v.Name));
    }

    [Fact]
    public void Exports_at_each_quality_are_H264_and_AAC_of_the_songs_length_and_show_the_composition()
    {
        {
            using var h = new ExportHarness(songSeconds: 3f);
            PlayerPrefs.SetInt(DialogManager.RateUsKey, 10);
            using var session = VisualWindow.Attach(h.Driver.World);
            // One harness serves all three exports, so each also runs with whatever the previous
            // one left behind. Only the last, 360, removes the watermark.
            foreach (var (quality, w, hgt) in new[] { (720, 720, 1280), (480, 480, 854), (360, 360, 640) })
            {
                h.Host.Calls.Clear();
                h.Record.exportResolution = quality;
                h.Record._myTextData.data = ["Happy birthday"];
                h.Record.shouldRemoveWatermark = quality == 360;
                var (video, p) = Export(h, session);
                Assert.Equal(("h264", "yuv420p", w, hgt, "30/1"), (p.VideoCodec, p.PixelFormat, p.Width, p.Height, p.FrameRate));
                Assert.Equal(("aac", AudioSettings.OutputSampleRate, 2), (p.AudioCodec, p.SampleRate, p.Channels));
                // One video frame of tolerance either way: 2.967 to 3.033 s.
                Assert.InRange(p.VideoDuration, 3 - 1 / 30.0, 3 + 1 / 30.0);
                Assert.InRange(p.AudioDuration, 3 - 1 / 30.0, 3 + 1 / 30.0);
                // The same range, 4,727,808 to 7,091,712 bits per second, applies to all three
                // sizes.
                Assert.InRange(p.VideoBitRate, 5_909_760 * 0.8, 5_909_760 * 1.2);
                // Expects a single key frame, at the start. Rounding to tenths lets a small offset
                // such as 0.04 s count as zero.
                Assert.Equal(new[] { 0.0 }, p.KeyFrameTimes.Select(t => Math.Round(t, 1)));
                Assert.Equal(["getDirectoryDCIM", "GetRenderingInterAd", "videoComplete", "playerscreen ads same"], h.Host.Calls);

                var frame = ProbeResult.FrameAt(video, 1.5, w, hgt);
                // Saved outside the harness folder, so the picture is still there to look at after
                // Dispose.
                new PixelImage(w, hgt, frame).SavePng(Path.Combine(Path.GetTempPath(), $"kivo-export-{quality}.png"));
                // The photo (red) fills its slot in the theme frame.
                int c = ((hgt / 2) * w + w / 2) * 4;
                // The photo is a solid 200, 40, 40; the wide limits leave room for compression and
                // effects while still requiring red.
                Assert.True(frame[c] > 150 && frame[c + 1] < 90, $"{quality}: the photo is not at the centre ({frame[c]},{frame[c + 1]},{frame[c + 2]})");
                // The text replaced the placeholder in the template's title slot.
                Assert.True(Brightness(frame, w, hgt, 40, 140, 640, 140) > 12, $"{quality}: no text in the title slot");
                // Against the bottom-left corner: the backdrop's gradient is the same on both sides.
                double corner = Brightness(frame, w, hgt, 548, 1218, 162, 52), other = Brightness(frame, w, hgt, 10, 1218, 162, 52);
                // The two rectangles mirror each other, each 10 units from its side edge, so a
                // difference of more than 8 levels is taken as the logo.
                if (quality == 360) Assert.True(corner < other + 8, $"a removed watermark still shows ({corner:f1} vs {other:f1})");
                else Assert.True(corner > other + 8, $"{quality}: no watermark at the bottom right ({corner:f1} vs {other:f1})");
            }
        }
    }
}
