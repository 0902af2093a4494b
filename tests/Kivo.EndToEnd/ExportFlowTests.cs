/*
 * Exports videos from the editor at the Res360 quality and measures the files with ffprobe. Ffmpeg
 * makes a photo and a sine tone of known length, a script loads them and exports, and the host log
 * then gives the path of each finished video as the first argument of its playerscreen call. Probe
 * reads format and length from that file. The length of the tone is what ties a video to its song,
 * so the expected seconds must follow the d= value of the tone.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>
/// Both tests pass --videos-dir with a folder inside kivo.Dir, so the videos stay out of the user's
/// own folder.
/// </summary>
[Trait("Category", "Visual")]
public class ExportFlowTests
{
    /// <summary>
    /// Makes one input file and returns its path. The arguments describe the source, and the output
    /// path is added behind them, where ffmpeg expects it.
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

    /// <summary>
    /// Returns the asked values as bare text: p=0 and nk=1 leave out section names and keys, so
    /// each stream is one line with its values joined by "|". The values come in ffprobe's own
    /// order, which the expected strings must follow.
    /// </summary>
    private static string Probe(string file, string entries)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", entries, "-of", "compact=p=0:nk=1", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The output is read to its end before waiting, because ffprobe would block on a full pipe
        // and never exit if nobody read it.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }

    /// <summary>
    /// Follows one export from the click to the player: the dialog that announces it, the order of
    /// the host calls, the name and place of the file, and finally its streams and their lengths.
    /// </summary>
    [Fact]
    public void Exporting_from_the_editor_records_the_song_and_hands_the_video_to_the_player()
    {
        using var kivo = new KivoProcess();
        string photo = Ffmpeg(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "mandelbrot=s=720x960", "-frames:v", "1");
        string song = Ffmpeg(kivo.Dir, "song.ogg", "-f", "lavfi", "-i", "sine=f=55:d=4", "-ac", "2", "-c:a", "libvorbis");
        string videos = Path.Combine(kivo.Dir, "videos");
        string ready = Path.Combine(kivo.Dir, "ready.txt");
        // The quotes are escaped because the whole object becomes the text of "arg" in the send
        // action below.
        string start = $$"""{\"themeid\": 18, \"sound\": \"{{song}}\", \"image\": \"{{photo}}\", \"songname\": \"Test\", \"selectedThemeId\": \"0\"}""";
        // The dump is taken after videoComplete and before LaterButton is clicked, which is the
        // only stretch in which the ready dialog can be seen.
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{start}}"}""",
            """{"wait": 1.5}""",
            """{"click": "Export"}""",
            """{"waitFrames": 20}""",
            """{"click": "Res360"}""",
            """{"waitScene": "_ExportScene", "timeout": 10}""",
            """{"waitCall": "videoComplete", "timeout": 60}""",
            """{"waitFrames": 30}""",
            $$"""{"dump": "{{ready}}"}""",
            """{"click": "LaterButton"}""",
            """{"waitCall": "playerscreen", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen", "timeout": 10}""",
            """{"quit": true}""",
        }, "--videos-dir", videos);
        Assert.True(code == 0, kivo.Output);
        // One message says the video is ready: the rate-us dialog, with no toast repeating it under it.
        string[] shown = File.ReadAllLines(ready);
        Assert.Contains(shown, l => l.Contains("RateUsPanel/Box/Title/Label \"Your video is ready!\""));
        Assert.DoesNotContain(shown, l => l.Contains("Toast") && l.Contains("ready"));

        var calls = kivo.Calls();
        int complete = calls.IndexOf("videoComplete"), player = calls.IndexOf("playerscreen");
        // The first half is needed because a missing videoComplete has index -1, and any
        // playerscreen index would then count as later.
        Assert.True(complete >= 0 && player > complete, string.Join(", ", calls));
        var playerCall = kivo.HostLogLines().First(l => (string?)l["call"] == "playerscreen");
        string video = (string)playerCall["args"]![0]!;
        Assert.Equal("noads", (string)playerCall["args"]![1]!);
        // After the prefix come four digits, five pairs and three more digits, all joined by
        // underscores. The $ makes .mp4 the very end, so a path ending in .mp4.part would not
        // match.
        Assert.Matches(@"Kivo_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}\.mp4$", video);
        Assert.Equal(videos, Path.GetDirectoryName(video));
        // A leftover .part file in any subfolder fails too, not only one beside the video.
        Assert.Empty(Directory.GetFiles(videos, "*.part", SearchOption.AllDirectories));

        Assert.Equal("h264|360|640|yuv420p|30/1", Probe(video, "stream=codec_name,width,height,pix_fmt,r_frame_rate").Split('\n')[0]);
        Assert.Equal("aac|48000|2", Probe(video, "stream=codec_name,sample_rate,channels").Split('\n')[1]);
        // Picture and sound last as long as the song and as each other. This export runs on the wall
        // clock, where the song's end is noticed in the next drawn frame: on a busy machine that can be two
        // frames late (the frame-exact export is held to one frame by the export tests).
        var durations = Probe(video, "stream=duration").Split('\n').Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
        // From one frame short to three frames long, with 2 ms of slack at each end: about 3.965
        // to 4.102 s for the 4 s tone.
        foreach (var d in durations) Assert.InRange(d, 4.0 - 1 / 30.0 - 0.002, 4.0 + 3 / 30.0 + 0.002);
        // Picture and sound may differ by one frame at most, about 0.035 s with the slack, even
        // when both end late together.
        Assert.InRange(Math.Abs(durations[0] - durations[1]), 0, 1 / 30.0 + 0.002);
    }

    /// <summary>
    /// Runs the same export twice in one process, so anything the first leaves behind can affect
    /// the second. The videos' lengths show which song was recorded; the sound itself is not
    /// compared.
    /// </summary>
    [Fact]
    public void A_second_export_in_one_sitting_records_the_users_song_again()
    {
        using var kivo = new KivoProcess();
        string photo = Ffmpeg(kivo.Dir, "photo.jpg", "-f", "lavfi", "-i", "mandelbrot=s=720x960", "-frames:v", "1");
        string song = Ffmpeg(kivo.Dir, "song.ogg", "-f", "lavfi", "-i", "sine=f=55:d=3", "-ac", "2", "-c:a", "libvorbis");
        string videos = Path.Combine(kivo.Dir, "videos");
        string start = $$"""{\"themeid\": 18, \"sound\": \"{{song}}\", \"image\": \"{{photo}}\", \"songname\": \"Test\", \"selectedThemeId\": \"0\"}""";
        // Kept as one list and spread into the script twice, so that both rounds take exactly the
        // same steps. It ends back in _PreviewScreen, where the next round can begin.
        string[] export =
        [
            """{"click": "Export"}""",
            """{"waitFrames": 20}""",
            """{"click": "Res360"}""",
            """{"waitScene": "_ExportScene", "timeout": 10}""",
            """{"waitCall": "videoComplete", "timeout": 60}""",
            """{"waitFrames": 30}""",
            """{"click": "LaterButton"}""",
            """{"waitCall": "playerscreen", "timeout": 20}""",
            """{"waitScene": "_PreviewScreen", "timeout": 10}""",
        ];
        int code = kivo.RunScript(
        [
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.OnLoadUserData", "arg": "{{start}}"}""",
            """{"wait": 1.5}""",
            .. export,
            """{"click": "EditButton"}""",
            """{"wait": 1.5}""",
            .. export,
            """{"quit": true}""",
        ], "--videos-dir", videos);
        Assert.True(code == 0, kivo.Output);

        // Each export hands its file over in one playerscreen call, so this gives the videos in
        // the order they were made, and their number shows that both rounds finished.
        var made = kivo.HostLogLines().Where(l => (string?)l["call"] == "playerscreen").Select(l => (string)l["args"]![0]!).ToArray();
        Assert.Equal(2, made.Length);
        foreach (var video in made)
        {
            // Asks for the length of the whole file, which is a single number, rather than one for
            // each stream. Anything between 2.8 and 3.2 s passes.
            double seconds = double.Parse(Probe(video, "format=duration"), CultureInfo.InvariantCulture);
            Assert.True(Math.Abs(seconds - 3.0) < 0.2, $"{Path.GetFileName(video)} lasts {seconds} s, not the 3 s of the user's song");
        }
    }
}
