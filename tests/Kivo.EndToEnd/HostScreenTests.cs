using System.Diagnostics;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The desktop host used as a person uses it: pointer taps at places on the screen (so that whatever
/// is drawn there takes them), files dropped on the window, and the language chosen on home. Positions are
/// virtual-screen pixels of the default 720 × 1280 screen, y down.</summary>
[Trait("Category", "Visual")]
public class HostScreenTests
{
    private static string Media(string dir, string name, params string[] args)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, name))!);
        string path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    private static string Json(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal);

    private static bool Shown(string[] tree, string path) =>
        tree.Any(l => l == path || l.StartsWith(path + " ", StringComparison.Ordinal));

    private static List<(string Message, string? Arg)> Messages(KivoProcess kivo) =>
        kivo.HostLogLines().Where(l => l["message"] is not null).Select(l => ((string)l["message"]!, (string?)l["arg"])).ToList();

    /// <summary>A home folder whose Pictures hold a photo that decodes ("a-beach.jpg"), a text file named like a
    /// photo ("b-notes.jpg") and a cut-off JPEG ("c-cut.jpg"), in that order in the picker.</summary>
    private static (string Good, string Text, string Cut) Pictures(KivoProcess kivo)
    {
        string home = Path.Combine(kivo.Dir, "home");
        kivo.Environment["HOME"] = home;
        kivo.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        string good = Media(home, "Pictures/a-beach.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string text = Path.Combine(home, "Pictures", "b-notes.jpg");
        File.WriteAllText(text, "a shopping list, not a photo");
        string cut = Path.Combine(home, "Pictures", "c-cut.jpg");
        File.WriteAllBytes(cut, File.ReadAllBytes(good).Take(2000).ToArray());
        return (good, text, cut);
    }

    [Fact]
    public void A_photo_that_does_not_open_is_dimmed_and_cannot_be_chosen_while_the_one_beside_it_can()
    {
        using var kivo = new KivoProcess();
        var (good, _, _) = Pictures(kivo);
        string tree = Path.Combine(kivo.Dir, "picker.txt");
        string afterBroken = Path.Combine(kivo.Dir, "after-broken.txt");
        int code = kivo.RunScript(new[]
        {
            // At once: the tap waits for home to be drawn, as a person's would land on it.
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"tap": [360, 540]}""",            // home: One photo
            """{"wait": 1.5}""",
            $$"""{"dump": "{{Json(tree)}}"}""",
            """{"tap": [360, 408]}""",            // the text file, second in the first row
            """{"tap": [584, 408]}""",            // the cut-off JPEG, third
            """{"waitFrames": 5}""",
            $$"""{"dump": "{{Json(afterBroken)}}"}""",
            """{"tap": [136, 408]}""",            // the photo, first: one photo is chosen at once
            """{"waitFrames": 5}""",
            """{"tap": [100, 55]}""",             // the song picker: Skip keeps Kivo's song
            """{"waitFrames": 10}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);

        var picker = File.ReadAllLines(tree);
        Assert.Contains("DesktopHost/Picker/Viewport/Content/Photo [button]", picker);
        Assert.Contains("DesktopHost/Picker/Viewport/Content/Photo#2 [button, off]", picker);
        Assert.Contains("DesktopHost/Picker/Viewport/Content/Photo#3 [button, off]", picker);
        Assert.Equal(2, picker.Count(l => l.EndsWith("\"Can't open this photo\"", StringComparison.Ordinal)));
        Assert.Contains("DesktopHost/Picker/Viewport/Content/Photo/Name/Text \"a-beach.jpg\"", picker);

        // Tapping the broken ones chose nothing: the picker is still open, with nothing marked.
        var after = File.ReadAllLines(afterBroken);
        Assert.True(Shown(after, "DesktopHost/Picker"));
        Assert.False(Shown(after, "DesktopHost/Picker/Viewport/Content/Photo/Mark"));
        Assert.DoesNotContain(Messages(kivo), m => m.Message.StartsWith("CategoryManagement.", StringComparison.Ordinal) && m.Arg != good);

        Assert.Contains(("CategoryManagement.LoadDefaultData", good), Messages(kivo));
    }

    [Fact]
    public void At_360_wide_the_pickers_file_names_are_drawn_at_a_readable_size()
    {
        using var kivo = new KivoProcess();
        Pictures(kivo);
        string shot = Path.Combine(kivo.Dir, "picker.png");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"tap": [180, 270]}""",            // home: One photo
            """{"waitShown": "DesktopHost/Picker/Viewport/Content/Photo/Name", "timeout": 10}""",
            """{"wait": 1}""",
            $$"""{"screenshot": "{{Json(shot)}}"}""",
            """{"quit": true}""",
        }, "--screen", "360x640");
        Assert.True(code == 0, kivo.Output);
        // The first cell's name ("a-beach.jpg": ascenders and descenders) in the band under its thumbnail: from
        // the top of the tallest letter to the bottom of the lowest, in screen pixels. Drawn at half its 720
        // size it was 9 px tall, a few pixels of grey.
        var image = KivoProcess.LoadPng(shot);
        var inked = Enumerable.Range(234, 24).Where(y => Enumerable.Range(24, 92).Any(x =>
        {
            var c = image.GetPixel(x, y);
            return Math.Min(c.R, Math.Min(c.G, c.B)) > 150;
        })).ToArray();
        Assert.NotEmpty(inked);
        int height = inked[^1] - inked[0] + 1;
        Assert.True(height >= 11, $"the file name is {height} px tall (rows {inked[0]}–{inked[^1]})");
    }

    [Fact]
    public void Photos_dropped_on_home_open_the_editor_with_them_and_a_broken_drop_gets_a_toast()
    {
        using var kivo = new KivoProcess();
        var (good, text, _) = Pictures(kivo);
        string toast = Path.Combine(kivo.Dir, "toast.txt");
        string editor = Path.Combine(kivo.Dir, "editor.txt");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitFrames": 5}""",
            $$"""{"drop": "{{Json(text)}}"}""",
            """{"waitFrames": 10}""",
            $$"""{"dump": "{{Json(toast)}}"}""",
            $$"""{"drop": ["{{Json(good)}}"]}""",
            """{"wait": 2}""",
            $$"""{"dump": "{{Json(editor)}}"}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);

        var first = File.ReadAllLines(toast);
        Assert.Contains("DesktopHost/Toast/Text \"Can't open the photo b-notes.jpg\"", first);
        Assert.True(Shown(first, "DesktopHost/Home"), "a broken drop left home");

        var messages = Messages(kivo);
        Assert.Contains(("CategoryManagement.LoadDefaultData", good), messages);
        Assert.DoesNotContain(messages, m => m.Arg == text);
        var after = File.ReadAllLines(editor);
        Assert.False(Shown(after, "DesktopHost/Home"));
        Assert.False(Shown(after, "EditorCanvas/PreviewArea/PreviewCard/EmptyHint"), "the editor still asks for a photo");
    }

    [Fact]
    public void With_the_demonstration_ads_on_the_banner_shows_and_a_tap_on_the_tool_bars_Photos_opens_the_photo_picker()
    {
        using var kivo = new KivoProcess();
        Pictures(kivo);
        kivo.Environment["KIVO_DEMO_ADS"] = "1";
        string onHome = Path.Combine(kivo.Dir, "home.txt");
        string inEditor = Path.Combine(kivo.Dir, "editor.txt");
        string shot = Path.Combine(kivo.Dir, "editor.png");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(onHome)}}"}""",
            """{"tap": [360, 905]}""",            // home: Continue editing
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(inEditor)}}"}""",
            $$"""{"screenshot": "{{Json(shot)}}"}""",
            // Photos, first of the five tools, raised by the banner's 112 px: 1280 - 112 - 76.
            """{"tap": [72, 1092]}""",
            """{"waitCall": "CallGallery", "timeout": 5}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        Assert.Contains("GetBannerType", kivo.Calls());

        // The banner stays out of the host's screens and shows over the editor.
        Assert.False(Shown(File.ReadAllLines(onHome), "DemoBannerAd/Banner"), "the banner covers home");
        Assert.True(Shown(File.ReadAllLines(inEditor), "DemoBannerAd/Banner"), "no banner in the editor");

        // The tool bar sits on the banner, not under it.
        var image = KivoProcess.LoadPng(shot);
        var barColour = image.GetPixel(360, 1280 - 112 - 10);
        var bannerColour = image.GetPixel(360, 1280 - 40);
        Assert.NotEqual(barColour, bannerColour);
    }

    [Fact]
    public void Choosing_Hindi_on_home_switches_home_at_once_and_the_pickers_open_in_Hindi()
    {
        using var kivo = new KivoProcess();
        Pictures(kivo);
        string home = Path.Combine(kivo.Dir, "home.txt");
        string picker = Path.Combine(kivo.Dir, "picker.txt");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitFrames": 5}""",
            """{"tap": [600, 60]}""",             // the language button
            """{"waitFrames": 3}""",
            """{"tap": [360, 700]}""",            // Hindi, sixth in the list
            """{"waitFrames": 3}""",
            $$"""{"dump": "{{Json(home)}}"}""",
            """{"tap": [360, 740]}""",            // Several photos
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(picker)}}"}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);

        var tree = File.ReadAllLines(home);
        Assert.Contains("DesktopHost/Home/NewVideo/Text \"नया वीडियो\"", tree);
        Assert.Contains("DesktopHost/Home/OnePhoto/Title/Text \"एक फ़ोटो\"", tree);
        Assert.Contains("DesktopHost/Home/ContinueButton/Label \"एडिटिंग जारी रखें\"", tree);
        Assert.Contains("DesktopHost/Home/Hero/LanguageButton/Label \"हिन्दी\"", tree);
        Assert.Contains(kivo.HostLogLines(), l => (string?)l["message"] == "SetLanguage.ChangeLanguage" && (string?)l["arg"] == "Hindi");

        var chooser = File.ReadAllLines(picker);
        Assert.Contains("DesktopHost/Picker/Header/Title \"फ़ोटो चुनें\"", chooser);
        Assert.Contains("DesktopHost/Picker/Header/CancelButton/Label \"रद्द करें\"", chooser);
        Assert.Contains(chooser, l => l.EndsWith("\"यह फ़ोटो नहीं खुल रही\"", StringComparison.Ordinal));
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_terminal_shows_the_start_line_and_only_with_verbose_the_system_log_and_Ctrl_Q_quits(bool verbose)
    {
        using var kivo = new KivoProcess();
        kivo.Environment["KIVO_DEMO_ADS"] = "1";
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"wait": 1}""",
            """{"key": "ctrl+q"}""",
            """{"waitFrames": 600}""",
            // Reached only when Ctrl+Q did not quit.
            """{"waitCall": "Ctrl+Q did not quit", "timeout": 0.1}""",
        }, verbose ? new[] { "--verbose" } : Array.Empty<string>());
        Assert.True(code == 0, kivo.Output);
        Assert.Contains("Kivo is running", kivo.Output, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(kivo.DataDir, "state", "kivo.log"), kivo.Output, StringComparison.Ordinal);
        Assert.Contains("Ctrl+Q", kivo.Output, StringComparison.Ordinal);
        // The system's own lines always go to the log file; to the terminal only when asked for.
        Assert.Contains(File.ReadAllLines(Path.Combine(kivo.DataDir, "state", "kivo.log")), l => l.Contains("AD DISPLAYED OF", StringComparison.Ordinal));
        Assert.Equal(verbose, kivo.Output.Contains("AD DISPLAYED OF", StringComparison.Ordinal));
    }
    [Fact]
    public async Task A_chosen_photo_that_breaks_before_Done_is_left_out_with_a_toast_and_nothing_is_handed_over()
    {
        using var kivo = new KivoProcess();
        var (good, _, _) = Pictures(kivo);
        string chosen = Path.Combine(kivo.Dir, "chosen.txt");
        string after = Path.Combine(kivo.Dir, "after.txt");
        // The file changes after it was tried and chosen, as when another program rewrites it.
        var breaker = Task.Run(async () =>
        {
            for (int i = 0; i < 600 && !File.Exists(chosen); i++) await Task.Delay(100);
            File.WriteAllText(good, "overwritten: no longer a photo");
        });
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitFrames": 5}""",
            """{"tap": [360, 740]}""",            // home: Several photos
            """{"wait": 1.5}""",
            """{"tap": [136, 408]}""",            // the photo
            """{"waitFrames": 3}""",
            $$"""{"dump": "{{Json(chosen)}}"}""",
            """{"wait": 1.5}""",
            """{"tap": [620, 55]}""",             // Use 1
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(after)}}"}""",
            """{"quit": true}""",
        });
        await breaker;
        Assert.True(code == 0, kivo.Output);
        Assert.Contains("DesktopHost/Picker/Header/DoneButton/Label \"Use 1\"", File.ReadAllLines(chosen));
        var tree = File.ReadAllLines(after);
        Assert.Contains("DesktopHost/Toast/Text \"Can't open the photo a-beach.jpg\"", tree);
        Assert.True(Shown(tree, "DesktopHost/Picker"), "the picker closed with nothing to hand over");
        Assert.DoesNotContain(Messages(kivo), m => m.Arg is { } arg && arg.Contains(good, StringComparison.Ordinal));
    }
    [Fact]
    public void Arabic_mirrors_the_host_screens_so_the_language_button_is_tapped_at_the_left_and_English_brings_it_back()
    {
        using var kivo = new KivoProcess();
        string arabic = Path.Combine(kivo.Dir, "arabic.txt");
        string list = Path.Combine(kivo.Dir, "list.txt");
        string english = Path.Combine(kivo.Dir, "english.txt");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitFrames": 5}""",
            """{"tap": [600, 60]}""",             // the language button, top right
            """{"waitFrames": 3}""",
            """{"tap": [360, 996]}""",            // Arabic, last in the list
            """{"waitFrames": 3}""",
            $$"""{"dump": "{{Json(arabic)}}"}""",
            """{"tap": [120, 60]}""",             // the language button, now top left
            """{"waitFrames": 3}""",
            $$"""{"dump": "{{Json(list)}}"}""",
            """{"tap": [360, 330]}""",            // English, first
            """{"waitFrames": 3}""",
            """{"tap": [600, 60]}""",
            """{"waitFrames": 3}""",
            $$"""{"dump": "{{Json(english)}}"}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        Assert.Contains("DesktopHost/Home/NewVideo/Text \"فيديو جديد\"", File.ReadAllLines(arabic));
        Assert.False(Shown(File.ReadAllLines(arabic), "DesktopHost/Home/Languages"));
        Assert.True(Shown(File.ReadAllLines(list), "DesktopHost/Home/Languages"), "no language button at the left in Arabic");
        var back = File.ReadAllLines(english);
        Assert.True(Shown(back, "DesktopHost/Home/Languages"), "the language button did not come back to the right");
        Assert.Contains("DesktopHost/Home/NewVideo/Text \"New video\"", back);
    }
}
