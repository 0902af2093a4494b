using System.Diagnostics;
using Kivo.Platform;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>What the user chose shows and stays: a frame chosen while the music is stopped, the user's words and
/// layer across an export, a long text drawn whole. Checked on the real program's screenshots and tree.</summary>
[Trait("Category", "Visual")]
public class EditorChoicesFlowTests
{
    private static string Media(string dir, string name, params string[] args)
    {
        string path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private static string Json(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal);

    private static string StartData(string photo, string song, int template, int frame) =>
        $$"""{\"themeid\": {{template}}, \"sound\": \"{{Json(song)}}\", \"image\": \"{{Json(photo)}}\", \"songname\": \"Test\", \"selectedThemeId\": \"{{frame}}\"}""";

    // The preview card at 720 × 1280 (between the slider columns, above the playback bar).
    private const int CardLeft = 150, CardRight = 570, CardTop = 110, CardBottom = 890;

    private static int Count(PixelImage image, int x0, int x1, int y0, int y1, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(image.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void A_frame_chosen_while_the_music_is_stopped_shows_in_the_next_screenshot()
    {
        using var kivo = new KivoProcess();
        string photo = Media(kivo.Dir, "green.png", "-f", "lavfi", "-i", "color=c=0x00ff00:s=720x960", "-frames:v", "1");
        string song = Media(kivo.Dir, "song.ogg", "-f", "lavfi", "-i", "sine=f=70:d=20", "-ac", "2", "-c:a", "libvorbis");
        string shot = Path.Combine(kivo.Dir, "chosen.png");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{StartData(photo, song, 13, 6)}}"}""",
            """{"wait": 1.5}""",
            """{"click": "EditorCanvas/PreviewArea/PlaybackBar/PlayPause"}""",
            """{"waitFrames": 5}""",
            """{"click": "EditorCanvas/BottomPanel/Frames"}""",
            """{"waitFrames": 10}""",
            """{"click": "EditorCanvas/ThemePanel/Scroll/Content/FrameButton/Hit#3"}""",
            """{"click": "EditorCanvas/ThemePanel/Close"}""",
            """{"waitFrames": 2}""",
            $$"""{"screenshot": "{{Json(shot)}}"}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        var image = KivoProcess.LoadPng(shot);
        // The frame holds the photo in its middle: bright green there, not the dark stage behind a frame whose
        // intro has not shown it yet.
        int green = Count(image, 260, 460, 400, 600, c => c.G > 180 && c.R < 120 && c.B < 120);
        Assert.True(green > 200 * 200 / 2, $"only {green} green pixels in the middle of the preview");
    }

    [Fact]
    public void The_users_text_and_layer_survive_an_export()
    {
        using var kivo = new KivoProcess();
        string photo = Media(kivo.Dir, "grey.png", "-f", "lavfi", "-i", "color=c=0x808080:s=720x960", "-frames:v", "1");
        string song = Media(kivo.Dir, "song.ogg", "-f", "lavfi", "-i", "sine=f=70:d=3", "-ac", "2", "-c:a", "libvorbis");
        string Shot(string name) => Path.Combine(kivo.Dir, name + ".png");
        string dump = Path.Combine(kivo.Dir, "after.txt");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{StartData(photo, song, 1, 6)}}"}""",
            """{"wait": 1}""",
            """{"waitFrames": 10}""",
            """{"send": "EditTextHelper.EditText", "arg": "Hello from Kivo"}""",
            """{"wait": 0.5}""",
            """{"waitFrames": 15}""",
            $$"""{"screenshot": "{{Json(Shot("no-layer"))}}"}""",
            """{"click": "EditorCanvas/PreviewArea/ChangeLayer"}""",
            """{"wait": 4.5}""",
            $$"""{"screenshot": "{{Json(Shot("layer"))}}"}""",
            """{"click": "EditorCanvas/TopBar/Export"}""",
            """{"waitFrames": 10}""",
            """{"click": "Res360"}""",
            """{"waitScene": "_ExportScene", "timeout": 10}""",
            """{"waitCall": "videoComplete", "timeout": 60}""",
            """{"waitFrames": 10}""",
            """{"key": "back"}""",
            """{"waitCall": "playerscreen", "timeout": 20}""",
            """{"waitFrames": 10}""",
            """{"key": "back"}""",
            """{"waitScene": "_PreviewScreen", "timeout": 10}""",
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(dump)}}"}""",
            $$"""{"screenshot": "{{Json(Shot("after"))}}"}""",
            """{"quit": true}""",
        }, "--videos-dir", Path.Combine(kivo.Dir, "videos"));
        Assert.True(code == 0, kivo.Output);

        var tree = File.ReadAllLines(dump);
        Assert.Contains(tree, l => l.StartsWith("PreviewCanvas/ParticleSystem/", StringComparison.Ordinal) && l.EndsWith("\"Hello from Kivo\"", StringComparison.Ordinal));
        Assert.DoesNotContain(tree, l => l.StartsWith("PreviewCanvas/ParticleSystem/", StringComparison.Ordinal) && l.EndsWith("\"Happy Birthday\"", StringComparison.Ordinal));

        // The layer tints the whole preview warm: after the export the card is as warm as it was with the layer,
        // not as it was without (warmth, red over blue, is what the layer changes; the balloons moving over the
        // card change its brightness from shot to shot).
        static (double R, double G, double B) Mean(PixelImage image)
        {
            double r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = CardTop + 200; y < CardBottom - 100; y += 2)
                for (int x = CardLeft; x < CardRight; x += 2)
                {
                    var c = image.GetPixel(x, y);
                    r += c.R; g += c.G; b += c.B; n++;
                }
            return (r / n, g / n, b / n);
        }
        static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
            Math.Abs((a.R - a.B) - (b.R - b.B));
        var plain = Mean(KivoProcess.LoadPng(Shot("no-layer")));
        var layered = Mean(KivoProcess.LoadPng(Shot("layer")));
        var after = Mean(KivoProcess.LoadPng(Shot("after")));
        Assert.True(Distance(plain, layered) > 8, $"the layer hardly changes the preview: {plain} and {layered}");
        Assert.True(Distance(after, layered) < Distance(plain, layered) / 2, $"after the export {after}; with the layer {layered}, without {plain}");
    }

    [Fact]
    public void A_long_text_is_drawn_whole()
    {
        using var kivo = new KivoProcess();
        string photo = Media(kivo.Dir, "black.png", "-f", "lavfi", "-i", "color=c=black:s=720x960", "-frames:v", "1");
        string song = Media(kivo.Dir, "song.ogg", "-f", "lavfi", "-i", "anullsrc=r=48000:cl=stereo", "-t", "20", "-ac", "2", "-c:a", "libvorbis");
        string shot = Path.Combine(kivo.Dir, "long.png");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{StartData(photo, song, 1, 2)}}"}""",
            // The photo and the song load on workers (real time); what they bring is shown in a later frame.
            """{"wait": 1}""",
            """{"waitFrames": 10}""",
            """{"send": "EditTextHelper.EditText", "arg": "Happy birthday to the most wonderful sister in the whole world, with love from all of us"}""",
            // A new title is laid out over the next few frames; on a busy machine a second may hold only a few.
            """{"waitFrames": 15}""",
            $$"""{"screenshot": "{{Json(shot)}}"}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        var image = KivoProcess.LoadPng(shot);
        // White glyphs over the black photo, in the title's part of the card: count the lines of text (bands of
        // rows with many white pixels). A text cut to its slot showed one. The song is silent, so the title's
        // beat colours never tint it.
        var rows = Enumerable.Range(CardTop, 320).Select(y => Count(image, CardLeft, CardRight, y, y + 1, c => c.R > 225 && c.G > 225 && c.B > 225) > 20).ToArray();
        int lines = 0, gap = 99;
        foreach (bool text in rows)
        {
            if (text && gap >= 4) lines++;
            gap = text ? 0 : gap + 1;
        }
        Assert.True(lines >= 3, $"{lines} line(s) of text drawn");
        // Under the tool bar's captions, where the loaders' one-pixel diagnostic line of the same text showed
        // as a row of dots, the bar is one colour.
        var bar = image.GetPixel(140, 1276);
        int dots = Count(image, 150, 570, 1266, 1280, c => Math.Abs(c.R - bar.R) + Math.Abs(c.G - bar.G) + Math.Abs(c.B - bar.B) > 24);
        Assert.True(dots == 0, $"{dots} pixels differ from the tool bar under its captions");
    }

    [Fact]
    public void The_thumbnails_of_a_categorys_templates_differ_clearly_on_screen()
    {
        using var kivo = new KivoProcess();
        string shot = Path.Combine(kivo.Dir, "love.png");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"click": "ContinueButton"}""",
            """{"waitFrames": 10}""",
            """{"click": "EditorCanvas/ParticleScrollerMask/Category/Scroll/Content/Love"}""",
            """{"waitFrames": 30}""",
            $$"""{"screenshot": "{{Json(shot)}}"}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        var image = KivoProcess.LoadPng(shot);
        // The four Love templates' thumbnails, left to right in the open panel (132 px apart at 720 × 1280):
        // the middle of each, compared pairwise relative to their own contrast.
        var crops = Enumerable.Range(0, 4).Select(i => Crop(image, 101 + 132 * i, 1006, 80, 80)).ToArray();
        double worst = double.MaxValue;
        for (int a = 0; a < crops.Length; a++)
            for (int b = a + 1; b < crops.Length; b++)
                worst = Math.Min(worst, Difference(crops[a], crops[b]));
        // Over one shared photo the closest pair differed by 0.19 of their spread; on the plain backdrop by 0.33.
        Assert.True(worst > 0.26, $"two Love thumbnails differ by only {worst:0.00} of their spread");
    }

    private static byte[] Crop(PixelImage image, int x0, int y0, int w, int h)
    {
        var px = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = image.GetPixel(x0 + x, y0 + y);
                int i = (y * w + x) * 3;
                (px[i], px[i + 1], px[i + 2]) = (c.R, c.G, c.B);
            }
        return px;
    }

    private static double Difference(byte[] a, byte[] b)
    {
        double diff = 0;
        for (int i = 0; i < a.Length; i++) diff += Math.Abs(a[i] - b[i]);
        return diff / a.Length / (0.5 * (Spread(a) + Spread(b)));
    }

    private static double Spread(byte[] px)
    {
        double mean = px.Average(v => (double)v);
        return Math.Sqrt(Math.Max(1e-9, px.Average(v => (v - mean) * (v - mean))));
    }
}
