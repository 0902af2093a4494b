/*
 * Drives the real program with scripts of JSON actions and judges each run by what it left behind.
 * A test makes its input media with ffmpeg inside kivo.Dir, passes one script to RunScript, and
 * checks the exit code before it opens any dump or screenshot, since those exist only if the
 * script got that far. Dumps are read through Tree, Shown and LabelOf, while Calls and
 * HostLogLines tell what passed between the program and its host. Every test creates its own
 * KivoProcess, so no state is carried from one to the next.
 */
using System.Diagnostics;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The editor and the desktop host's screens used the way a person uses them: scripts of taps and keys
/// on the real program, checked through the host log, the tree of active objects and screenshots.</summary>
[Trait("Category", "Visual")]
public class EditorFlowTests
{
    /// <summary>
    /// Runs ffmpeg to make a picture or sound at dir/name and returns that full path, ready to be
    /// put into a script. The folder must exist already, because ffmpeg does not create it, and the
    /// extension in the name decides the output format.
    /// </summary>
    private static string Media(string dir, string name, params string[] args)
    {
        string path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // The output path goes last because ffmpeg takes a trailing bare argument as its output.
        // Each argument is added to ArgumentList on its own, so paths with spaces need no quoting.
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // A failed ffmpeg run stops the test here, before a missing picture or song can look like
        // a fault of the editor.
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>
    /// Doubles backslashes so that a path can stand inside a JSON string: C:\a\b.jpg becomes
    /// C:\\a\\b.jpg. Nothing else is escaped, so the path must hold no double quote.
    /// </summary>
    private static string Json(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal);

    /// <summary>The active objects a "dump" action wrote: "path", "path [button]", "path \"label text\"".</summary>
    private static string[] Tree(string file) => File.ReadAllLines(file);

    /// <summary>
    /// True when the object itself has a line in the dump, either bare or followed by a space and
    /// its details. The space keeps longer names and children out: "DesktopHost/Home" matches
    /// "DesktopHost/Home [button]" but not "DesktopHost/Home/Title".
    /// </summary>
    private static bool Shown(string[] tree, string path) =>
        tree.Any(l => l == path || l.StartsWith(path + " ", StringComparison.Ordinal));

    /// <summary>
    /// Reads the text of a label from its dump line. First throws when no line has this path
    /// followed by a quoted text, so a hidden or missing label fails the test instead of giving an
    /// empty string.
    /// </summary>
    private static string LabelOf(string[] tree, string path)
    {
        string line = tree.First(l => l.StartsWith(path + " \"", StringComparison.Ordinal));
        // Skips the path, the space and the opening quote, and drops the closing quote. For path
        // A/B and line A/B "Skip" the slice runs from index 5 to the last character, which leaves
        // Skip.
        return line[(path.Length + 2)..^1];
    }

    /// <summary>
    /// Presses back in four places (photo picker, song picker, editor with the quality sheet open,
    /// home) and dumps the tree after each, plus once while the sheet is open. The dumps show which
    /// screen each press closed, and the host log shows that no press had a second effect.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_host_screen_on_top_and_only_the_editor_itself_leaves_for_home()
    {
        using var kivo = new KivoProcess();
        string photo = Media(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string log = Path.Combine(kivo.Dir, "kivo.log");
        // The script and the assertions both get their file names from here, so a dump is read
        // from exactly where the program was told to write it.
        string Dump(string name) => Path.Combine(kivo.Dir, name + ".txt");
        // The photo is sent before Export is clicked because an editor without one answers Export
        // by opening the gallery, as the empty-editor test shows, and the quality sheet would not
        // appear. In the $$ strings only doubled braces are filled in; single braces stay as JSON.
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitFrames": 5}""",
            """{"click": "ContinueButton"}""",
            """{"waitFrames": 5}""",
            """{"click": "EditorCanvas/BottomPanel/Photos"}""",
            """{"waitCall": "CallGallery"}""",
            """{"waitFrames": 2}""",
            """{"key": "back"}""",
            """{"waitFrames": 10}""",
            $$"""{"dump": "{{Json(Dump("after-photo-picker"))}}"}""",
            """{"click": "EditorCanvas/BottomPanel/Music"}""",
            """{"waitCall": "CallSongs"}""",
            """{"waitFrames": 2}""",
            """{"key": "back"}""",
            """{"waitFrames": 10}""",
            $$"""{"dump": "{{Json(Dump("after-song-picker"))}}"}""",
            $$"""{"send": "ImageLoader.GetSelectedImgPath", "arg": "{{Json(photo)}}"}""",
            """{"wait": 0.5}""",
            """{"click": "EditorCanvas/TopBar/Export"}""",
            """{"waitFrames": 30}""",
            $$"""{"dump": "{{Json(Dump("quality"))}}"}""",
            // The editor's own back key leaves for home (closing the quality sheet); home's back key returns to
            // the editor as it was.
            """{"key": "back"}""",
            """{"waitCall": "CallHome"}""",
            """{"waitFrames": 10}""",
            $$"""{"dump": "{{Json(Dump("home"))}}"}""",
            """{"key": "back"}""",
            """{"waitFrames": 10}""",
            $$"""{"dump": "{{Json(Dump("back-in-editor"))}}"}""",
            """{"quit": true}""",
        }, "--log", log);
        // The program's own output is the failure message. Without this check a script that
        // stopped early would show up below only as a dump file that cannot be found.
        Assert.True(code == 0, kivo.Output);

        // The same three things must hold after either picker: it is closed, home did not open
        // behind it, and the loading overlay is not showing.
        foreach (var name in new[] { "after-photo-picker", "after-song-picker" })
        {
            var tree = Tree(Dump(name));
            Assert.False(Shown(tree, "DesktopHost/Picker"), name + ": the picker is still open");
            Assert.False(Shown(tree, "DesktopHost/Home"), name + ": the back key also took the editor home");
            Assert.False(Shown(tree, "EditorCanvas/PreviewLoadingPanel"), name);
        }
        Assert.True(Shown(Tree(Dump("home")), "DesktopHost/Home"));
        var back = Tree(Dump("back-in-editor"));
        Assert.False(Shown(back, "DesktopHost/Home"));
        // Leaving for home covered the editor with its loading overlay; coming back must not leave it there.
        Assert.False(Shown(back, "EditorCanvas/PreviewLoadingPanel"), "the editor stayed under its loading overlay");
        // Shows that the sheet really was open before back was pressed; without it, the next check
        // would also pass if Export had never opened the sheet.
        Assert.True(Shown(Tree(Dump("quality")), "EditorCanvas/VideoQuality/Scrim"));
        Assert.False(Shown(back, "EditorCanvas/VideoQuality/Scrim"), "the quality sheet was still open after home");

        var calls = kivo.Calls();
        // One call comes at the start and one from the back key pressed in the editor. A press
        // that closed a picker and also reached the editor would make a third.
        Assert.Equal(2, calls.Count(c => c == "CallHome"));
        // Log lines without a "message" entry, such as those for calls, are dropped first so that
        // the cast to string has a value to work on.
        var messages = kivo.HostLogLines().Where(l => l["message"] is not null).Select(l => (string)l["message"]!).ToList();
        // Continue editing, the two pickers left with back, and home left with back.
        Assert.Equal(4, messages.Count(m => m == "ImageLoader.NothingIsChanged"));
        // Normal use writes no refusals or errors.
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains("Refused", StringComparison.Ordinal) || l.Contains("rror", StringComparison.Ordinal));
    }

    /// <summary>
    /// Picks Hindi on home, goes on to the editor and reads one caption from the bottom panel and
    /// one from the top bar, so that a translation reaching only one of the two bars fails.
    /// </summary>
    [Fact]
    public void A_language_chosen_on_home_translates_the_editor()
    {
        using var kivo = new KivoProcess();
        string log = Path.Combine(kivo.Dir, "kivo.log");
        string dump = Path.Combine(kivo.Dir, "tree.txt");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitFrames": 5}""",
            """{"click": "LanguageButton"}""",
            """{"click": "HindiButton"}""",
            """{"waitFrames": 5}""",
            """{"click": "ContinueButton"}""",
            """{"waitFrames": 10}""",
            $$"""{"dump": "{{Json(dump)}}"}""",
            """{"quit": true}""",
        }, "--log", log);
        Assert.True(code == 0, kivo.Output);
        var tree = Tree(dump);
        Assert.Equal("फ़ोटो", LabelOf(tree, "EditorCanvas/BottomPanel/Photos/Caption/Text"));
        Assert.Equal("एक्सपोर्ट", LabelOf(tree, "EditorCanvas/TopBar/Export/Label"));
        // Looks for a refusal of this one message only, unlike the back key test, which rejects
        // every refusal and error in its log.
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains("Refused host message SetLanguage", StringComparison.Ordinal));
    }

    /// <summary>
    /// Judges the layout from a screenshot, by comparing colours at fixed points along one row and
    /// at one point of the page.
    /// </summary>
    [Fact]
    public void The_song_picker_lists_songs_in_full_width_rows()
    {
        using var kivo = new KivoProcess();
        string shot = Path.Combine(kivo.Dir, "songs.png");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"waitFrames": 5}""",
            """{"click": "ContinueButton"}""",
            """{"click": "EditorCanvas/BottomPanel/Music"}""",
            // The picker lists its rows a few frames after it opens; under load a fixed count of frames was too few.
            """{"waitShown": "DesktopHost/Picker/Viewport/Content/Song", "timeout": 20}""",
            """{"waitFrames": 10}""",
            $$"""{"screenshot": "{{Json(shot)}}"}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        var image = KivoProcess.LoadPng(shot);
        // The points sampled below are absolute pixel positions, so they mean what they should
        // only in a picture 720 wide.
        Assert.Equal(720, image.Width);
        // The first row (a built-in song) lies across the list at y ≈ 305–400: the same row colour left, in the
        // middle and right, where a three-column grid showed the page's background in its gaps.
        var left = image.GetPixel(60, 392);
        // With the reference at x=60 these points span the row: 60 and 660 lie equally far from
        // the two edges, and so do 248 and 472.
        foreach (int x in new[] { 248, 472, 660 })
        {
            // Two colours count as the same when their red, green and blue differences add up to
            // less than 12. For example (30,30,34) and (32,31,36) differ by 2+1+2=5 and pass.
            var c = image.GetPixel(x, 392);
            Assert.True(Math.Abs(c.R - left.R) + Math.Abs(c.G - left.G) + Math.Abs(c.B - left.B) < 12, $"x={x}: {c} differs from the row's {left}");
        }
        // The control for the row check: by the same measure the page must differ from the row by
        // 12 or more. Otherwise a blank picture, or rows in the page's colour, would pass the loop
        // above.
        var page = image.GetPixel(360, 1100);
        Assert.True(Math.Abs(page.R - left.R) + Math.Abs(page.G - left.G) + Math.Abs(page.B - left.B) >= 12, "rows and page look alike");
    }

    /// <summary>
    /// Dumps the editor before an export, after the return from it, and once more after a second
    /// photo is sent. The first two must hold the same preview; the third must offer the other
    /// tool.
    /// </summary>
    [Fact]
    public void After_an_export_the_editor_opens_with_the_same_video_and_offers_the_tool_of_its_photo_mode()
    {
        using var kivo = new KivoProcess();
        string photo = Media(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string second = Media(kivo.Dir, "second.jpg", "-f", "lavfi", "-i", "mandelbrot=s=720x960", "-frames:v", "1");
        string song = Media(kivo.Dir, "song.ogg", "-f", "lavfi", "-i", "sine=f=70:d=3", "-ac", "2", "-c:a", "libvorbis");
        // This JSON travels inside the "arg" string of another JSON object, so its quotes are
        // written as \". A raw string keeps those backslashes, and reading the outer object turns
        // them into plain quotes.
        string start = $$"""{\"themeid\": 18, \"sound\": \"{{Json(song)}}\", \"image\": \"{{Json(photo)}}\", \"songname\": \"Test\", \"selectedThemeId\": \"2\"}""";
        string Dump(string name) => Path.Combine(kivo.Dir, name + ".txt");
        // The two back presses depend on order: the first answers the dialog after videoComplete
        // and the second leaves the player, so the script waits for playerscreen between them. The
        // two photos of the last send are joined with a question mark.
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{start}}"}""",
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(Dump("before"))}}"}""",
            """{"click": "EditorCanvas/TopBar/Export"}""",
            """{"waitFrames": 10}""",
            """{"click": "Res360"}""",
            """{"waitScene": "_ExportScene", "timeout": 10}""",
            """{"waitCall": "videoComplete", "timeout": 60}""",
            """{"waitFrames": 10}""",
            // Back on the rate-us dialog is Later; back on the player returns to the editor.
            """{"key": "back"}""",
            """{"waitCall": "playerscreen", "timeout": 20}""",
            """{"key": "back"}""",
            """{"waitScene": "_PreviewScreen", "timeout": 10}""",
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(Dump("after"))}}"}""",
            $$"""{"send": "ImageLoader.GetSelectedMultipleImagePath", "arg": "{{Json(photo)}}?{{Json(second)}}"}""",
            """{"wait": 1}""",
            $$"""{"dump": "{{Json(Dump("slideshow"))}}"}""",
            """{"quit": true}""",
        }, "--videos-dir", Path.Combine(kivo.Dir, "videos"));
        Assert.True(code == 0, kivo.Output);
        Assert.Equal("noads", (string)kivo.HostLogLines().First(l => (string?)l["call"] == "playerscreen")["args"]![1]!);

        // What the preview holds: the live template, theme frame and transition are the children of their layers.
        static string[] Live(string[] tree, string layer) =>
            tree.Where(l => l.StartsWith("PreviewCanvas/" + layer + "/", StringComparison.Ordinal) && l.IndexOf('/', ("PreviewCanvas/" + layer + "/").Length) < 0)
                .Select(l => l.Split(' ')[0]).ToArray();
        // Live keeps the direct children of a layer and cuts each line at its first space.
        // "PreviewCanvas/Themes/A [x]" becomes "PreviewCanvas/Themes/A", while
        // "PreviewCanvas/Themes/A/B" is left out because of its further slash.
        var before = Tree(Dump("before"));
        var after = Tree(Dump("after"));
        // Two empty lists are equal, so both layers must be shown to hold something before the
        // comparisons below prove anything.
        Assert.NotEmpty(Live(before, "ParticleSystem"));
        Assert.NotEmpty(Live(before, "Themes"));
        Assert.Equal(Live(before, "ParticleSystem"), Live(after, "ParticleSystem"));
        Assert.Equal(Live(before, "Themes"), Live(after, "Themes"));
        // These compare whole lines, so the state in brackets has to match too. With one photo
        // Frames is on and Slides is off; with two photos the checks further down expect the
        // reverse.
        Assert.Contains("EditorCanvas/BottomPanel/Frames [button]", after);
        Assert.Contains("EditorCanvas/BottomPanel/Slides [button, off]", after);

        var slideshow = Tree(Dump("slideshow"));
        Assert.NotEmpty(Live(slideshow, "Transactions"));
        Assert.Contains("EditorCanvas/BottomPanel/Frames [button, off]", slideshow);
        Assert.Contains("EditorCanvas/BottomPanel/Slides [button]", slideshow);
    }

    /// <summary>
    /// Covers the editor with nothing chosen, then with a photo and a song sent straight to it, and
    /// follows the second case through to a finished video file.
    /// </summary>
    [Fact]
    public void An_empty_editor_asks_for_a_photo_and_photos_without_a_chosen_effect_get_the_default_one()
    {
        using var kivo = new KivoProcess();
        string photo = Media(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string song = Media(kivo.Dir, "song.ogg", "-f", "lavfi", "-i", "sine=f=70:d=3", "-ac", "2", "-c:a", "libvorbis");
        string dump = Path.Combine(kivo.Dir, "no-photo.txt"), withPhoto = Path.Combine(kivo.Dir, "with-photo.txt");
        // The first Export click is meant to end in the gallery, and the first dump is taken while
        // that picker is open. The picker is then cancelled, the photo and song are sent, and only
        // the second Export leads to a recording.
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"click": "ContinueButton"}""",
            """{"waitFrames": 5}""",
            """{"click": "EditorCanvas/TopBar/Export"}""",
            """{"waitCall": "CallGallery"}""",
            """{"waitFrames": 5}""",
            $$"""{"dump": "{{Json(dump)}}"}""",
            """{"click": "DesktopHost/Picker/Header/CancelButton"}""",
            // Photos and a song picked in the editor itself: no start data, so no effect was chosen.
            $$"""{"send": "ImageLoader.GetSelectedImgPath", "arg": "{{Json(photo)}}"}""",
            $$"""{"send": "AudioHelperMain.GetSelectedMusicPath", "arg": "{{Json(song)}}"}""",
            // However long the photo takes to decode on a busy machine: the hint goes when it shows.
            """{"waitGone": "EditorCanvas/PreviewArea/PreviewCard/EmptyHint/ChoosePhotos", "timeout": 30}""",
            // The default effect (template 18) loads after the photo shows, more than ten frames later.
            """{"waitShown": "PreviewCanvas/ParticleSystem/Sparkle Burst", "timeout": 30}""",
            $$"""{"dump": "{{Json(withPhoto)}}"}""",
            """{"click": "EditorCanvas/TopBar/Export"}""",
            """{"waitFrames": 10}""",
            """{"click": "Res360"}""",
            """{"waitScene": "_ExportScene", "timeout": 10}""",
            """{"waitCall": "videoComplete", "timeout": 60}""",
            """{"quit": true}""",
        }, "--videos-dir", Path.Combine(kivo.Dir, "videos"));
        Assert.True(code == 0, kivo.Output);
        var tree = Tree(dump);
        Assert.True(Shown(tree, "DesktopHost/Picker"));
        Assert.Contains("DesktopHost/Toast/Text \"Choose a photo for your video first\"", tree);
        // The empty preview asks for a photo until one arrives.
        const string hint = "EditorCanvas/PreviewArea/PreviewCard/EmptyHint/ChoosePhotos";
        Assert.Contains(hint + " [button]", tree);
        // The same path was found in the first dump, so its absence here means that the hint went
        // away, not that the path is misspelt.
        Assert.False(Shown(Tree(withPhoto), hint));
        // With photos the preview shows the default effect, which is what the export then records.
        Assert.Contains(Tree(withPhoto), l => l.StartsWith("PreviewCanvas/ParticleSystem/", StringComparison.Ordinal));
        var calls = kivo.Calls();
        // IndexOf gives the first place of each call. If getDirectoryDCIM was never called its
        // index is -1, the comparison is false, and the test fails with the list of calls.
        Assert.True(calls.IndexOf("CallGallery") < calls.IndexOf("getDirectoryDCIM"), string.Join(", ", calls));
        string video = (string)kivo.HostLogLines().First(l => (string?)l["call"] == "videoComplete")["args"]![0]!;
        // The path comes from the call itself. The size limit rejects a file that exists but holds
        // next to nothing; what the video shows is not examined here.
        Assert.True(new FileInfo(video).Length > 10_000, video);
    }

    /// <summary>
    /// Starts from home's one-photo button, picks the only picture there is and leaves the song
    /// step with back. The dump shows the song step, and the host log shows what was sent after it.
    /// </summary>
    [Fact]
    public void One_photo_from_home_asks_for_a_song_that_can_be_skipped()
    {
        using var kivo = new KivoProcess();
        // A home folder made for this test, with a single picture in it, keeps the list
        // independent of the pictures of whoever runs the tests. HOME has to be set before
        // RunScript starts the program.
        string home = Path.Combine(kivo.Dir, "home");
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        Media(Path.Combine(home, "Pictures"), "beach.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        kivo.Environment["HOME"] = home;
        string dump = Path.Combine(kivo.Dir, "song-step.txt");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen"}""",
            """{"click": "OnePhoto"}""",
            """{"waitFrames": 5}""",
            """{"click": "DesktopHost/Picker/Viewport/Content/Photo"}""",
            """{"waitFrames": 5}""",
            $$"""{"dump": "{{Json(dump)}}"}""",
            """{"key": "back"}""",
            """{"waitFrames": 10}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);
        var tree = Tree(dump);
        Assert.Equal("Choose a song", LabelOf(tree, "DesktopHost/Picker/Header/Title"));
        // This is the button that the empty-editor test uses to cancel the photo picker; in the
        // song step its label has to read Skip.
        Assert.Equal("Skip", LabelOf(tree, "DesktopHost/Picker/Header/CancelButton/Label"));
        // Skipping (here with the back key) starts the video with the photo and Kivo's own song.
        var message = kivo.HostLogLines().Single(l => (string?)l["message"] == "CategoryManagement.LoadDefaultData");
        // Single has already required exactly one such message, so skipping neither loses the
        // video nor starts it twice. Only the end of the path is compared.
        Assert.EndsWith("beach.jpg", (string)message["arg"]!, StringComparison.Ordinal);
    }
}
