/*
 * Starts the real program through KivoProcess and judges it from outside, by its exit code, its
 * output and the files it makes or removes. Exit code 0 means a normal end, 2 a refused option and
 * 1 missing built-in content. Only the splash test asserts a display first, since it checks the
 * picture itself.
 */
using Xunit;

namespace Kivo.EndToEnd;

[Trait("Category", "Visual")]
public class LaunchTests
{
    [Fact]
    public void The_window_opens_on_the_splash_and_its_screenshot_is_not_blank()
    {
        Assert.True(KivoProcess.HasDisplay, "These tests need a display; ./test.sh starts a virtual one.");
        using var kivo = new KivoProcess();
        string shot = Path.Combine(kivo.Dir, "splash.png");
        Assert.Equal(0, kivo.Run("--no-host", "--frames", "100", "--screenshot", shot));

        var image = KivoProcess.LoadPng(shot);
        // No --screen is given, so this is the size the program uses by default.
        Assert.Equal((720, 1280), (image.Width, image.Height));
        var colours = new HashSet<uint>();
        // Looks at every seventh pixel both ways, 103 × 183 = 18849 points for this size, which is
        // plenty to tell a drawn picture from a flat one.
        for (int y = 0; y < image.Height; y += 7)
            for (int x = 0; x < image.Width; x += 7)
            {
                var c = image.GetPixel(x, y);
                // Packs red, green and blue into one number so the set counts distinct colours;
                // for example, (1, 2, 3) becomes 0x010203. Alpha is left out.
                colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
            }
        Assert.True(colours.Count > 200, $"the splash looks blank: {colours.Count} distinct colours");
    }

    [Fact]
    public void At_start_unfinished_videos_left_by_a_killed_export_are_removed_and_nothing_else()
    {
        using var kivo = new KivoProcess();
        string videos = Directory.CreateDirectory(Path.Combine(kivo.Dir, "videos")).FullName;
        // Of the three names only this one both starts with a dot and ends in ".part". The
        // finished video below has the same name without those two marks, so a looser match would
        // delete it.
        string left = Path.Combine(videos, ".Kivo_2020_01_01_00_00_00_000.mp4.part");
        string theirs = Path.Combine(videos, "holiday.mp4.part"); // not a hidden export file: not ours to remove
        string done = Path.Combine(videos, "Kivo_2020_01_01_00_00_00_000.mp4");
        foreach (var f in new[] { left, theirs, done }) File.WriteAllBytes(f, [1, 2, 3]);
        Assert.Equal(0, kivo.Run("--headless", "--frames", "5", "--videos-dir", videos));
        Assert.False(File.Exists(left), kivo.Output);
        Assert.True(File.Exists(theirs) && File.Exists(done));
    }

    [Fact]
    public void Bad_options_are_refused_with_the_reason()
    {
        using var kivo = new KivoProcess();
        // Both numbers lie above 1440, and the program must refuse them rather than shrink them to
        // fit.
        Assert.Equal(2, kivo.Run("--screen", "2000x3000"));
        Assert.Contains("between 320 and 1440", kivo.Output, StringComparison.Ordinal);
        Assert.Equal(2, kivo.Run("--script", Path.Combine(kivo.Dir, "missing.jsonl"), "--headless"));
        Assert.Contains("cannot be read", kivo.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_its_content_the_program_says_so_and_stops()
    {
        using var kivo = new KivoProcess();
        string empty = Directory.CreateDirectory(Path.Combine(kivo.Dir, "no-content")).FullName;
        kivo.Environment["KIVO_CONTENT"] = empty;
        Assert.Equal(1, kivo.Run("--headless", "--frames", "5"));
        Assert.Contains($"built-in content in {empty} is incomplete", kivo.Output, StringComparison.Ordinal);
        Assert.Empty(kivo.Calls()); // it stopped before the launch screen asked the host anything

        // A render reads the content while its window opens, and stops the same way, with no video.
        string videos = Path.Combine(kivo.Dir, "videos");
        // The variable is still set on this instance, so the second run meets the same empty
        // content folder.
        Assert.Equal(1, kivo.Run("render", "--start-data", """{"themeid": 18, "selectedThemeId": "0"}""", "--quality", "360", "--out", videos));
        Assert.Contains($"The video was not made: Kivo's built-in content in {empty} is incomplete", kivo.Output, StringComparison.Ordinal);
        // GetFiles throws when the folder does not exist, so this line also relies on the render
        // having made the output folder before it stopped.
        Assert.Empty(Directory.GetFiles(videos, "*", SearchOption.AllDirectories));
    }
}
