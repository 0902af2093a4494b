/*
 * Checks recordings under harder conditions: on a loaded machine, stopped by Cancel or Ctrl+Q, and
 * rendered by the command line's render command, with good input and with failures. The editor
 * tests begin with the steps of OpenEditor and go through RunScript, while the render tests call
 * Run and read the printed output. Finished videos are measured with ProbeResult, and stopped ones
 * are judged by an empty or absent videos folder and by the calls that were not made. Songs are
 * cut with -t to a known length, which the expected durations repeat.
 */
using System.Diagnostics;
using Kivo.Testing;
using Xunit;
using Xunit.Abstractions;

namespace Kivo.EndToEnd;

/// <summary>Exports made as a user makes them: from the editor while the machine is busy, stopped with
/// Cancel, and a slideshow from the command line.</summary>
[Trait("Category", "Visual")]
public class ExportRecordingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Makes a path fit for a JSON string by doubling its backslashes; a path with forward slashes
    /// comes back unchanged.
    /// </summary>
    private static string Json(string path) => path.Replace("\\", "\\\\", StringComparison.Ordinal);

    /// <summary>
    /// Makes one input file in dir and returns its path. Besides generated pictures it cuts songs:
    /// "-i" names a recording and "-t" limits its seconds.
    /// </summary>
    private static string Ffmpeg(string dir, string name, params string[] args)
    {
        string path = Path.Combine(dir, name);
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args).Append(path)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    /// <summary>Keeps every core busy until disposed.</summary>
    private sealed class BusyMachine : IDisposable
    {
        /// <summary>
        /// Holds the started processes until Dispose ends them; they loop forever and would outlive
        /// the test otherwise.
        /// </summary>
        private readonly List<Process> loops = new();

        public BusyMachine()
        {
            // One endless shell loop for each logical processor, so the program has to share every
            // one of them. This needs sh on the path.
            for (int i = 0; i < Environment.ProcessorCount; i++)
                loops.Add(Process.Start(new ProcessStartInfo("sh", ["-c", "while :; do :; done"]))!);
        }

        public void Dispose()
        {
            foreach (var p in loops)
            {
                // Waiting after Kill makes sure that the load is gone when Dispose returns. An
                // InvalidOperationException from one process is swallowed so that the remaining
                // ones are still ended.
                try { p.Kill(); p.WaitForExit(); }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }

    /// <summary>
    /// The opening steps shared by the editor tests: wait for home, go on to the editor, load the
    /// start data and give it 1.5 s. The data is placed in "arg" as it is, so the caller must
    /// already have written its quotes as \".
    /// </summary>
    private static string[] OpenEditor(string start) =>
    [
        """{"waitCall": "CallHome", "timeout": 30}""",
        """{"waitScene": "_PreviewScreen"}""",
        """{"click": "ContinueButton"}""",
        $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{start}}"}""",
        """{"wait": 1.5}""",
    ];

    /// <summary>
    /// Exports 12 s of music while every core is loaded, then requires the picture and sound to be
    /// as long as the song, with hardly any frame repeated.
    /// </summary>
    [Fact]
    public void An_editor_export_on_a_busy_machine_repeats_no_frames_and_lasts_as_long_as_the_song()
    {
        using var kivo = new KivoProcess();
        string photo = Ffmpeg(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string song = Ffmpeg(kivo.Dir, "song.ogg", "-i", RecordedMusic.PathOf("art-kick"), "-t", "12", "-c:a", "libvorbis");
        string videos = Path.Combine(kivo.Dir, "videos");
        string start = $$"""{\"themeid\": 18, \"sound\": \"{{Json(song)}}\", \"image\": \"{{Json(photo)}}\", \"songname\": \"Test\", \"selectedThemeId\": \"0\"}""";
        int code;
        // Measures the run for the printed line only; no assertion depends on how long the work
        // took.
        var watch = Stopwatch.StartNew();
        // The load covers just the scripted run. It is ended at the closing brace, before the
        // video is probed.
        using (new BusyMachine())
        {
            code = kivo.RunScript(
            [
                .. OpenEditor(start),
                """{"click": "Export"}""",
                """{"waitFrames": 20}""",
                """{"click": "Res360"}""",
                """{"waitScene": "_ExportScene", "timeout": 20}""",
                """{"waitCall": "videoComplete", "timeout": 150}""",
                """{"quit": true}""",
            ], "--videos-dir", videos);
        }
        Assert.True(code == 0, kivo.Output);
        // Single fails for none as well as for two, and returns the one path found.
        string video = Assert.Single(Directory.GetFiles(videos, "*.mp4"));
        Assert.Empty(Directory.GetFiles(videos, "*.part", SearchOption.AllDirectories));
        var probe = ProbeResult.Of(video);
        // One frame either way plus 2 ms, so about 11.965 to 12.035 s. The same range is used for
        // the sound.
        Assert.InRange(probe.VideoDuration, 12.0 - 1 / 30.0 - 0.002, 12.0 + 1 / 30.0 + 0.002);
        Assert.InRange(probe.AudioDuration, 12.0 - 1 / 30.0 - 0.002, 12.0 + 1 / 30.0 + 0.002);
        var (frames, repeated) = ProbeResult.RepeatedFrames(video);
        output.WriteLine($"{repeated} of {frames} frames repeat the one before; the export took {watch.Elapsed.TotalSeconds:0.0} s in all for a 12 s song");
        // At most 3 in 100 frames may equal the one before. A 12 s video at 30 frames a second has
        // about 360, so 10 repeats pass and 11 fail.
        Assert.True(repeated <= frames * 0.03, $"{repeated} of {frames} frames repeat the one before");
    }

    /// <summary>
    /// Stops an export after about two seconds and checks three things: nothing is left on disk, no
    /// result is reported to the host, and the preview holds what it held before.
    /// </summary>
    [Fact]
    public void Cancel_leaves_no_file_and_the_editor_as_it_was()
    {
        using var kivo = new KivoProcess();
        string photo = Ffmpeg(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string song = Ffmpeg(kivo.Dir, "song.ogg", "-i", RecordedMusic.PathOf("main-theme-kick"), "-t", "8", "-c:a", "libvorbis");
        string videos = Path.Combine(kivo.Dir, "videos");
        string start = $$"""{\"themeid\": 18, \"sound\": \"{{Json(song)}}\", \"image\": \"{{Json(photo)}}\", \"songname\": \"Test\", \"selectedThemeId\": \"2\"}""";
        string Dump(string name) => Path.Combine(kivo.Dir, name + ".txt");
        // Stopping takes two clicks: CancelButton first, then StopButton a few frames later. The
        // wait of 2 s before them lets the export get under way, so there is something to stop.
        int code = kivo.RunScript(
        [
            .. OpenEditor(start),
            $$"""{"dump": "{{Json(Dump("before"))}}"}""",
            """{"click": "Export"}""",
            """{"waitFrames": 20}""",
            """{"click": "Res720"}""",
            """{"waitScene": "_ExportScene", "timeout": 20}""",
            """{"wait": 2}""",
            """{"click": "CancelButton"}""",
            """{"waitFrames": 12}""",
            """{"click": "StopButton"}""",
            """{"waitScene": "_PreviewScreen", "timeout": 10}""",
            """{"wait": 1.5}""",
            $$"""{"dump": "{{Json(Dump("after"))}}"}""",
            """{"quit": true}""",
        ], "--videos-dir", videos);
        Assert.True(code == 0, kivo.Output);
        // The folder may be absent or empty, and both count as nothing left. GetFiles throws for a
        // missing folder, so existence is tested first, here and in the failure message.
        Assert.True(!Directory.Exists(videos) || Directory.GetFiles(videos, "*", SearchOption.AllDirectories).Length == 0,
            "left in the videos folder: " + string.Join(", ", Directory.Exists(videos) ? Directory.GetFiles(videos, "*", SearchOption.AllDirectories) : []));
        var calls = kivo.Calls();
        // A stopped export must make neither of these two host calls.
        Assert.DoesNotContain("videoComplete", calls);
        Assert.DoesNotContain("setRfailedtrue", calls);
        // The preview holds the same template and theme frame as before the export.
        static string[] Live(string file, string layer) =>
            File.ReadAllLines(file).Where(l => l.StartsWith("PreviewCanvas/" + layer + "/", StringComparison.Ordinal) && l.IndexOf('/', ("PreviewCanvas/" + layer + "/").Length) < 0)
                .Select(l => l.Split(' ')[0]).ToArray();
        // Guards the comparison that follows, which two empty lists would pass.
        Assert.NotEmpty(Live(Dump("before"), "ParticleSystem"));
        Assert.Equal(Live(Dump("before"), "ParticleSystem"), Live(Dump("after"), "ParticleSystem"));
        Assert.Equal(Live(Dump("before"), "Themes"), Live(Dump("after"), "Themes"));
    }

    /// <summary>
    /// Presses Ctrl+Q while recording. The dump proves that a question appeared, and answering it
    /// must end the program with exit code 0 and no file left.
    /// </summary>
    [Fact]
    public void Ctrl_Q_during_an_export_asks_first_and_quitting_leaves_no_file()
    {
        using var kivo = new KivoProcess();
        string photo = Ffmpeg(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string song = Ffmpeg(kivo.Dir, "song.ogg", "-i", RecordedMusic.PathOf("art-kick"), "-t", "8", "-c:a", "libvorbis");
        string videos = Path.Combine(kivo.Dir, "videos");
        string start = $$"""{\"themeid\": 18, \"sound\": \"{{Json(song)}}\", \"image\": \"{{Json(photo)}}\", \"songname\": \"Test\", \"selectedThemeId\": \"2\"}""";
        string asked = Path.Combine(kivo.Dir, "asked.txt");
        // Unlike the other scripts this one has no quit action, so the program has to end because
        // of the answer. The 600 frames keep the script going meanwhile.
        int code = kivo.RunScript(
        [
            .. OpenEditor(start),
            """{"click": "Export"}""",
            """{"waitFrames": 20}""",
            """{"click": "Res720"}""",
            """{"waitScene": "_ExportScene", "timeout": 20}""",
            """{"wait": 2}""",
            """{"key": "ctrl+q"}""",
            """{"waitFrames": 12}""",
            $$"""{"dump": "{{Json(asked)}}"}""",
            // The question's Quit: the export stops, its partial file goes, and the program ends by itself.
            """{"click": "StopButton"}""",
            """{"waitFrames": 600}""",
        ], "--videos-dir", videos);
        Assert.True(code == 0, kivo.Output);
        // Both texts must be on the same line, so the label belongs to that button. The quotes
        // around Quit rule out a longer label that merely contains the word.
        Assert.Contains(File.ReadAllLines(asked), l => l.Contains("StopButton", StringComparison.Ordinal) && l.Contains("\"Quit\"", StringComparison.Ordinal));
        Assert.True(!Directory.Exists(videos) || Directory.GetFiles(videos, "*", SearchOption.AllDirectories).Length == 0,
            "left in the videos folder: " + string.Join(", ", Directory.Exists(videos) ? Directory.GetFiles(videos, "*", SearchOption.AllDirectories) : []));
        Assert.DoesNotContain("videoComplete", kivo.Calls());
    }

    /// <summary>
    /// Renders three plain-coloured photos without the editor's screens, then checks the length of
    /// the video and looks at two of its frames to see which photo is showing.
    /// </summary>
    [Fact]
    public void A_slideshow_render_from_the_command_line_lasts_as_long_as_the_song_and_shows_the_photos()
    {
        using var kivo = new KivoProcess();
        // Plain colours let one average tell which photo is in view. Lime is ffmpeg's name for
        // full green.
        string[] photos = ["red", "lime", "blue"];
        var paths = photos.Select(c => Ffmpeg(kivo.Dir, c + ".jpg", "-f", "lavfi", "-i", $"color={c}:s=720x960", "-frames:v", "1")).ToArray();
        string song = Ffmpeg(kivo.Dir, "song.ogg", "-i", RecordedMusic.PathOf("lincity-loud"), "-t", "6", "-c:a", "libvorbis");
        string videos = Path.Combine(kivo.Dir, "videos");
        // The quotes are not escaped here because the JSON is handed over as a command-line
        // argument of its own, not inside a script action.
        string start = $$"""{"themeid": 18, "sound": "{{Json(song)}}", "image": "{{Json(paths[0])}}", "selectedThemeId": "-1"}""";
        // Global options after the command, as a user may type them.
        int code = kivo.Run("render", "--start-data", start, "--photos", string.Join('?', paths), "--quality", "360", "--videos-dir", videos);
        Assert.True(code == 0, kivo.Output);
        string video = Assert.Single(Directory.GetFiles(videos, "*.mp4"));
        // The path of the video has to be printed, which is how a calling program learns where it
        // is.
        Assert.Contains(video, kivo.Output, StringComparison.Ordinal);
        // Its output is read by a program: the system's own log lines are in the log file only.
        Assert.DoesNotContain("Start Recoding", kivo.Output, StringComparison.Ordinal);
        Assert.Contains(File.ReadAllLines(Path.Combine(kivo.DataDir, "state", "kivo.log")), l => l.Contains("Start Recoding", StringComparison.Ordinal));
        var probe = ProbeResult.Of(video);
        Assert.InRange(probe.VideoDuration, 6.0 - 1 / 30.0 - 0.002, 6.0 + 1 / 30.0 + 0.002);
        Assert.InRange(probe.AudioDuration, 6.0 - 1 / 30.0 - 0.002, 6.0 + 1 / 30.0 + 0.002);
        // Six slots share the six seconds: the first photo shows first, the second a second later.
        static (int R, int G, int B) Middle(byte[] px)
        {
            // Averages a block 120 wide and 80 high, 9600 pixels, around the centre of the 360 by
            // 640 frame, so a few stray pixels hardly change the result. The sums are long and
            // divided only at the end.
            long r = 0, g = 0, b = 0, n = 0;
            for (int y = 280; y < 360; y++)
                for (int x = 120; x < 240; x++)
                {
                    // Pixels lie row by row with four bytes each, of which the first three are
                    // read. The block's first pixel, x=120 and y=280, starts at (280*360+120)*4 =
                    // 403680.
                    int i = (y * 360 + x) * 4;
                    r += px[i]; g += px[i + 1]; b += px[i + 2]; n++;
                }
            return ((int)(r / n), (int)(g / n), (int)(b / n));
        }
        // Each time is the middle of a one-second slot, 0 to 1 s and 1 to 2 s, well away from the
        // change between photos.
        var first = Middle(ProbeResult.FrameAt(video, 0.5, 360, 640));
        var second = Middle(ProbeResult.FrameAt(video, 1.5, 360, 640));
        // Only a lead of more than 60 over both other channels is asked for, not the exact colour:
        // (200,90,80) counts as red, (200,150,80) does not.
        Assert.True(first.R > first.G + 60 && first.R > first.B + 60, $"at 0.5 s the middle is {first}, not the red photo");
        Assert.True(second.G > second.R + 60 && second.G > second.B + 60, $"at 1.5 s the middle is {second}, not the green photo");
    }

    /// <summary>
    /// Runs render once for each display value. It must end with exit code 1 and a readable reason
    /// both times.
    /// </summary>
    [Theory]
    [InlineData(":1999")] // no X server listens there
    [InlineData("")]      // no display named at all
    public void A_render_without_a_display_says_so_instead_of_crashing(string display)
    {
        using var kivo = new KivoProcess();
        // Both display variables are replaced so that the run cannot open a window on the desktop
        // of whoever runs the tests.
        kivo.Environment["DISPLAY"] = display;
        kivo.Environment["WAYLAND_DISPLAY"] = "";
        int code = kivo.Run("render", "--start-data", """{"themeid": 18}""", "--quality", "360", "--out", Path.Combine(kivo.Dir, "videos"));
        Assert.Equal(1, code);
        Assert.Contains("no graphics context could be opened", kivo.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives render a song that exists but is no sound file. The command must fail, name the song
    /// as the cause, say where the log is and leave no video.
    /// </summary>
    [Fact]
    public void A_render_that_cannot_read_its_song_fails_with_the_reason()
    {
        using var kivo = new KivoProcess();
        string photo = Ffmpeg(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "testsrc2=s=720x960", "-frames:v", "1");
        string song = Path.Combine(kivo.Dir, "notes.mp3");
        // Plain text under an .mp3 name: the file can be found and opened, so the failure has to
        // come from reading it as sound.
        File.WriteAllText(song, "not music at all");
        string videos = Path.Combine(kivo.Dir, "videos");
        string start = $$"""{"themeid": 18, "sound": "{{Json(song)}}", "image": "{{Json(photo)}}", "selectedThemeId": "0"}""";
        int code = kivo.Run("render", "--start-data", start, "--quality", "360", "--out", videos);
        Assert.NotEqual(0, code);
        // The message is checked in pieces, which leaves the wording between them free. The log
        // path must match the data folder of this run.
        Assert.Contains("The video was not made: the song", kivo.Output, StringComparison.Ordinal);
        Assert.Contains("could not be read", kivo.Output, StringComparison.Ordinal);
        Assert.Contains("The log is in " + Path.Combine(kivo.DataDir, "state", "kivo.log"), kivo.Output, StringComparison.Ordinal);
        Assert.True(!Directory.Exists(videos) || Directory.GetFiles(videos).Length == 0);
    }
}
