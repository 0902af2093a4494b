/*
 * Runs the whole program from a script, with taps at fixed screen positions, and then judges the
 * files and logs it left. The first test exports a video and compares its sound with the song to
 * find which part was used; the second drops a song on the editor and checks the trimmed copy that
 * is handed on. Ffmpeg makes the inputs, Probe reads durations, and Decode turns sound into mono
 * samples for BestLag. These tests need ffmpeg and ffprobe on the path.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Kivo.Testing;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>A user picks the part of a song in the song picker by tapping, and the video carries exactly that part.</summary>
[Trait("Category", "Visual")]
public class SongExcerptFlowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Samples per second of everything Decode returns. Lags are counted in these samples, so 8 of
    /// them are 1 ms.
    /// </summary>
    private const int Rate = 8000;

    [Fact]
    public void The_video_lasts_the_chosen_part_and_plays_the_song_from_the_chosen_start()
    {
        using var kivo = new KivoProcess();
        string home = Path.Combine(kivo.Dir, "home");
        string music = Directory.CreateDirectory(Path.Combine(home, "Music")).FullName;
        // With HOME moved here, the song below is the one the picker lists as the user's own.
        kivo.Environment["HOME"] = home;
        // Two recorded excerpts back to back: 30 s of real music, long enough for a 15 s part from 4 s.
        string song = Path.Combine(music, "two-songs.ogg");
        Ffmpeg("-i", RecordedMusic.PathOf("art-kick"), "-i", RecordedMusic.PathOf("city-kick"),
            "-filter_complex", "[0:a][1:a]concat=n=2:v=0:a=1", "-c:a", "libvorbis", song);
        ExtractPhoto(kivo.Dir, out string photo);
        string videos = Path.Combine(kivo.Dir, "videos");
        string shot = Path.Combine(kivo.Dir, "part.png");

        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.LoadDefaultData", "arg": "{{photo}}"}""",
            """{"wait": 1.5}""",
            """{"click": "Music"}""",
            """{"waitCall": "CallSongs", "timeout": 10}""",
            """{"wait": 1.5}""",
            // The fourth row (after Kivo's three songs) is the user's song; then the 15 s chip, then a tap on
            // the waveform where the window's middle must be for a start at 4 s (0:04 of 0:30).
            """{"tap": [300, 676]}""",
            """{"wait": 1.5}""",
            """{"tap": [100, 630]}""",
            """{"waitFrames": 3}""",
            """{"tap": [283, 340]}""",
            """{"waitFrames": 3}""",
            $$"""{"screenshot": "{{shot}}"}""",
            """{"tap": [620, 55]}""",
            """{"wait": 2}""",
            """{"click": "Export"}""",
            """{"waitFrames": 20}""",
            """{"click": "Res360"}""",
            """{"waitScene": "_ExportScene", "timeout": 10}""",
            """{"waitCall": "videoComplete", "timeout": 90}""",
            """{"waitFrames": 30}""",
            """{"click": "LaterButton"}""",
            """{"waitCall": "playerscreen", "timeout": 20}""",
            """{"quit": true}""",
        }, "--videos-dir", videos);
        Assert.True(code == 0, kivo.Output);

        var log = File.ReadAllText(Path.Combine(kivo.DataDir, "state", "kivo.log"));
        Assert.Contains($"Song part chosen: {song} from 4.0 s, 15 s", log);
        // The choice is stored under the song's path as an array that begins with start and
        // length; Take(2) ignores whatever follows them.
        var remembered = JsonNode.Parse(File.ReadAllText(Path.Combine(kivo.DataDir, "config", "host.json")))!["excerpts"]![song]!.AsArray();
        Assert.Equal(new[] { 4.0, 15.0 }, remembered.Take(2).Select(v => (double)v!));

        string video = (string)kivo.HostLogLines().First(l => (string?)l["call"] == "playerscreen")["args"]![0]!;
        double seconds = double.Parse(Probe(video, "format=duration"), CultureInfo.InvariantCulture);
        // Container and frame rounding can shift the length a little, so 14.9 s to 15.15 s is
        // accepted.
        Assert.InRange(seconds, 15 - 0.1, 15 + 0.15);

        // Where four seconds from the middle of the video's sound sit in the song: two seconds into a part
        // that starts at 4 s is 6 s into the song.
        var original = Decode(song);
        var recorded = Decode(video);
        // The piece is the video's sound from 2 s to 6 s, 32000 samples, and it is tried at starts
        // from 0 to 20 s in the song.
        var (lag, correlation) = BestLag(recorded.AsSpan(2 * Rate, 4 * Rate), original, maxLag: 20 * Rate);
        output.WriteLine($"video {seconds:0.000} s; its sound from 2 s matches the song at {lag / (double)Rate:0.0000} s (correlation {correlation:0.000})");
        // This comes before the check of the lag because BestLag returns some lag even for
        // unrelated sound; only a high correlation gives the lag a meaning.
        Assert.True(correlation > 0.8, $"the video's sound matches the song only {correlation:0.00} at best");
        // A part that starts at 4 s should give a lag near 48000 samples, which is 6 s.
        Assert.InRange(lag / (double)Rate, 6 - 0.05, 6 + 0.05);
    }

    [Fact]
    public void A_song_dropped_on_the_editor_goes_through_the_choice_of_its_part_and_back_keeps_the_song()
    {
        using var kivo = new KivoProcess();
        string song = Path.Combine(kivo.Dir, "dropped.ogg");
        Ffmpeg("-i", RecordedMusic.PathOf("art-kick"), "-i", RecordedMusic.PathOf("city-kick"),
            "-filter_complex", "[0:a][1:a]concat=n=2:v=0:a=1", "-c:a", "libvorbis", song);
        ExtractPhoto(kivo.Dir, out string photo);
        string dump = Path.Combine(kivo.Dir, "part.txt");
        int code = kivo.RunScript(new[]
        {
            """{"waitCall": "CallHome", "timeout": 20}""",
            """{"click": "ContinueButton"}""",
            $$"""{"send": "CategoryManagement.LoadDefaultData", "arg": "{{photo}}"}""",
            """{"wait": 1.5}""",
            $$"""{"drop": "{{song}}"}""",
            """{"wait": 1.5}""",
            $$"""{"dump": "{{dump}}"}""",
            """{"tap": [100, 630]}""",            // 15 s
            """{"waitFrames": 3}""",
            """{"tap": [620, 55]}""",             // Done
            """{"wait": 2}""",
            // Dropped again and left with the back key: the song stays the chosen part.
            $$"""{"drop": "{{song}}"}""",
            """{"wait": 1.5}""",
            """{"key": "back"}""",
            """{"wait": 1}""",
            """{"quit": true}""",
        });
        Assert.True(code == 0, kivo.Output);

        // The dump was taken right after the first drop, so finding the 15 s chip in it proves
        // that the choice of the part had opened.
        Assert.Contains("DesktopHost/Picker/Excerpt/Lengths/Chip15", File.ReadAllText(dump), StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(kivo.DataDir, "state", "kivo.log"));
        // Only the length was tapped and the window was not moved, so the part starts at 0.
        Assert.Contains($"Song part chosen: {song} from 0.0 s, 15 s", log);
        var songs = kivo.HostLogLines().Where(l => (string?)l["message"] == "AudioHelperMain.GetSelectedMusicPath").Select(l => (string)l["arg"]!).ToArray();
        // Two drops but one message: leaving the second choice with the back key must not send a
        // song again.
        string part = Assert.Single(songs);
        Assert.StartsWith("excerpt-", Path.GetFileName(part), StringComparison.Ordinal);
        Assert.InRange(double.Parse(Probe(part, "format=duration"), CultureInfo.InvariantCulture), 15 - 0.05, 15 + 0.05);
    }

    /// <summary>
    /// Slides the piece along the song and returns the start, in samples, where their normalised
    /// correlation is highest. Dividing by both energies makes loudness irrelevant: the same sound
    /// at half the level still scores close to 1, while unrelated sound stays near 0.
    /// </summary>
    private static (int Lag, double Correlation) BestLag(ReadOnlySpan<float> piece, float[] song, int maxLag)
    {
        double pieceEnergy = 0;
        foreach (var v in piece) pieceEnergy += v * v;
        (int, double) best = (0, -1);
        // The piece comes in as a parameter because a local function cannot capture a span; the
        // song and the piece's energy are captured.
        void Try(ReadOnlySpan<float> p, int lag, ref (int, double) top)
        {
            // A window that would leave the song is skipped. The fine pass needs this too: around
            // a coarse lag of 0 it begins at -16.
            if (lag < 0 || lag + p.Length > song.Length) return;
            double dot = 0, energy = 0;
            var window = song.AsSpan(lag, p.Length);
            for (int i = 0; i < p.Length; i++)
            {
                dot += p[i] * window[i];
                energy += window[i] * window[i];
            }
            // The small term keeps a silent window from dividing zero by zero; it scores 0 instead
            // of NaN, which would fail every comparison.
            double c = dot / Math.Sqrt(pieceEnergy * energy + 1e-12);
            if (c > top.Item2) top = (lag, c);
        }
        // Every 2 ms first, then sample by sample around the best.
        for (int lag = 0; lag <= maxLag; lag += 16) Try(piece, lag, ref best);
        // Kept apart because the fine pass updates best while its bounds must stay put. A coarse
        // 48000 is refined over 47984 to 48016.
        int coarse = best.Item1;
        for (int lag = coarse - 16; lag <= coarse + 16; lag++) Try(piece, lag, ref best);
        return best;
    }

    /// <summary>
    /// One generated 720x960 frame serves as the user's picture, so no image has to be shipped with
    /// the test.
    /// </summary>
    private static void ExtractPhoto(string dir, out string photo)
    {
        photo = Path.Combine(dir, "photo.jpg");
        Ffmpeg("-f", "lavfi", "-i", "mandelbrot=s=720x960", "-frames:v", "1", photo);
    }

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // With -y an existing output is overwritten; otherwise ffmpeg could stop to ask.
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static string Probe(string file, string entries)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
        // The compact format without section name and keys prints the bare value, such as 15.02,
        // which the callers parse as a number.
        foreach (var a in new[] { "-v", "error", "-show_entries", entries, "-of", "compact=p=0:nk=1", file }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting, as a child blocked on a full pipe would not
        // exit.
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text.Trim();
    }

    private static float[] Decode(string file)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Drops any picture, mixes to one channel at Rate and writes raw 32-bit floats to standard
        // output, with no header to skip.
        foreach (var a in new[] { "-v", "error", "-i", file, "-vn", "-ac", "1", "-ar", Rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        // Every four bytes become one sample. The bytes are little-endian, so this relies on a
        // little-endian machine.
        return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(ms.ToArray()).ToArray();
    }
}
