using System.Diagnostics;
using Kivo.Testing;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>Videos made by `kivo render` from recorded music at the default settings pulse to the song:
/// judged from the video's own frames.</summary>
public class BeatVideoTests
{
    /// <summary>Renders the Heartbeat template over a photo in the first theme frame with a song and
    /// returns the video's path.</summary>
    private static string Render(KivoProcess kivo, string song)
    {
        string photo = Path.Combine(kivo.Dir, "photo.jpg");
        if (!File.Exists(photo)) Ffmpeg("-f", "lavfi", "-i", "mandelbrot=s=720x960", "-frames:v", "1", photo);
        string outDir = Path.Combine(kivo.Dir, Path.GetFileNameWithoutExtension(song));
        string start = $$"""{"themeid": 5, "sound": "{{song}}", "image": "{{photo}}", "selectedThemeId": "0"}""";
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll"), "render", "--start-data", start, "--quality", "360", "--out", outDir, "--data-dir", kivo.DataDir })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("kivo render did not finish in 3 minutes.");
        }
        Assert.True(p.ExitCode == 0, stdout.Result + stderr.Result);
        return Assert.Single(Directory.GetFiles(outDir, "*.mp4"));
    }

    /// <summary>How much the picture changes from each frame to the next (mean absolute grey change on a
    /// 90 × 160 scale-down); entry i is the change into frame i + 1, at (i + 1) / 30 s.</summary>
    private static double[] PictureChanges(string video)
    {
        const int W = 90, H = 160;
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", video, "-vf", $"scale={W}:{H},format=gray", "-f", "rawvideo", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.BeginErrorReadLine();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var px = ms.ToArray();
        int frames = px.Length / (W * H);
        var changes = new double[frames - 1];
        for (int f = 1; f < frames; f++)
        {
            long sum = 0;
            for (int i = 0; i < W * H; i++) sum += Math.Abs(px[f * W * H + i] - px[(f - 1) * W * H + i]);
            changes[f - 1] = sum / (double)(W * H);
        }
        return changes;
    }

    private static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    [Fact]
    public void A_kick_driven_song_makes_the_picture_change_clearly_more_on_its_beats_than_between_them()
    {
        Assert.True(KivoProcess.HasDisplay, "the visual tests need a display (run under xvfb-run)");
        using var kivo = new KivoProcess();
        var changes = PictureChanges(Render(kivo, RecordedMusic.PathOf("art-kick")));
        var beats = RecordedMusic.ReferenceBeats("art-kick");
        double on = 0, off = 0;
        int nOn = 0, nOff = 0;
        for (int i = 0; i < changes.Length; i++)
        {
            double t = (i + 1) / 30.0;
            if (t < beats[0] - 0.05 || t > beats[^1] + 0.15) continue;
            if (beats.Any(b => t >= b - 0.05 && t <= b + 0.15)) { on += changes[i]; nOn++; }
            else { off += changes[i]; nOff++; }
        }
        double ratio = on / nOn / (off / nOff);
        // A video whose picture ignores the beat gives 1.0; measured 1.6 for this template and song.
        Assert.True(ratio >= 1.4, $"the picture changes {ratio:0.00} times as much on the beats as between them");
    }

    [Fact]
    public void A_song_whose_bass_falls_between_the_beats_still_makes_the_picture_pulse()
    {
        Assert.True(KivoProcess.HasDisplay, "the visual tests need a display (run under xvfb-run)");
        using var kivo = new KivoProcess();
        string silence = Path.Combine(kivo.Dir, "silence.ogg");
        Ffmpeg("-f", "lavfi", "-i", "anullsrc=r=44100:cl=stereo", "-t", "8", "-c:a", "libvorbis", silence);

        static (double PerSecond, double Median) Pulses(double[] changes)
        {
            var steady = changes.Skip(30).ToArray(); // past the first second, when the template settles in
            double median = steady.Order().ElementAt(steady.Length / 2);
            int pulses = Enumerable.Range(1, steady.Length - 2).Count(i => steady[i] >= steady[i - 1] && steady[i] > steady[i + 1] && steady[i] > 3 * median);
            return (pulses / (steady.Length / 30.0), median);
        }
        var song = Pulses(PictureChanges(Render(kivo, RecordedMusic.PathOf("city-blues-offbeat"))));
        var quiet = Pulses(PictureChanges(Render(kivo, silence)));
        // Pulses: frames that change more than three times as much as the picture usually does.
        Assert.True(song.PerSecond >= 1.0, $"{song.PerSecond:0.00} pulses a second with the song");
        Assert.True(quiet.PerSecond < 0.5, $"{quiet.PerSecond:0.00} pulses a second without sound: the measure counts something else");
    }
}
