using System.Globalization;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>`kivo render --jobs`: a batch of videos rendered side by side by child processes of the program.</summary>
public class RenderJobsTests
{
    private static string Ffmpeg(string dir, string name, params string[] args)
    {
        string path = Path.Combine(dir, name);
        ToolRun.Run(null, "ffmpeg", [.. new[] { "-v", "error", "-y" }.Concat(args), path]);
        return path;
    }

    [Fact]
    public void Eight_jobs_four_at_a_time_with_one_broken_make_seven_videos_and_name_the_failure()
    {
        Assert.True(KivoProcess.HasDisplay, "the renders need a display (run under xvfb-run)");
        using var kivo = new KivoProcess();
        string dir = kivo.Dir;
        Ffmpeg(dir, "photo.jpg", "-f", "lavfi", "-i", "mandelbrot=s=720x960", "-frames:v", "1");
        // A phone-sized photo: it goes to the GPU in slices over several frames, which a render must wait for.
        Ffmpeg(dir, "other.jpg", "-f", "lavfi", "-i", "testsrc2=s=3000x4000", "-frames:v", "1");
        // Songs of different lengths: each video must last as long as its own job's song.
        Ffmpeg(dir, "two.ogg", "-f", "lavfi", "-i", "sine=f=55:d=2", "-ac", "2", "-c:a", "libvorbis");
        Ffmpeg(dir, "three.ogg", "-f", "lavfi", "-i", "sine=f=80:d=3", "-ac", "2", "-c:a", "libvorbis");
        File.WriteAllText(Path.Combine(dir, "broken.ogg"), "this is not a song");
        var expected = new Dictionary<string, double>();
        var lines = new List<string> { "# eight videos; relative paths are read from this file's folder" };
        for (int i = 1; i <= 8; i++)
        {
            string song = i == 5 ? "broken.ogg" : i % 2 == 0 ? "two.ogg" : "three.ogg";
            string name = i == 5 ? "broken" : $"video-{i}";
            if (i != 5) expected[name + ".mp4"] = i % 2 == 0 ? 2.0 : 3.0;
            lines.Add(i % 3 == 0
                ? $$"""{"themeid": 5, "sound": "{{song}}", "selectedThemeId": "-1", "photos": ["photo.jpg", "other.jpg"], "text": "Job {{i}}", "quality": 360, "output": "{{name}}"}"""
                : $$"""{"themeid": 18, "sound": "{{song}}", "image": "{{(i % 2 == 0 ? "photo.jpg" : "other.jpg")}}", "selectedThemeId": "0", "layer": {{i % 4}}, "quality": 360, "output": "{{name}}"}""");
        }
        File.WriteAllLines(Path.Combine(dir, "jobs.jsonl"), lines);
        // The user's settings are read (each job gets a copy) and never written.
        string settings = Path.Combine(kivo.DataDir, "config", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.WriteAllText(settings, """{"CutOnBeat": {"int": 0}}""");
        var before = File.ReadAllBytes(settings);
        string outDir = Path.Combine(dir, "out");

        var (code, stdout, stderr) = ToolRun.Exit(dir, "dotnet",
            Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll"), "render", "--jobs", "jobs.jsonl", "--parallel", "4", "--out", outDir, "--data-dir", kivo.DataDir);

        string all = stdout + stderr;
        Assert.True(code == 1, $"exit code {code}\n{all}");
        Assert.Equal(expected.Keys.Order(), Directory.GetFiles(outDir, "*.mp4").Select(Path.GetFileName).Order());
        Assert.Equal(expected.Keys.Select(n => Path.Combine(outDir, n)).Order(), stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());
        var failures = stderr.Split('\n').Where(l => l.StartsWith("Failed:", StringComparison.Ordinal)).ToArray();
        var failure = Assert.Single(failures);
        Assert.StartsWith("Failed: line 6, broken.mp4: the song '", failure, StringComparison.Ordinal);
        Assert.Contains("could not be read", failure, StringComparison.Ordinal);
        Assert.Contains("7 of 8 videos made", stderr, StringComparison.Ordinal);

        foreach (var (name, seconds) in expected)
        {
            string video = Path.Combine(outDir, name);
            var fields = ToolRun.Run(null, "ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=codec_name,width,height:format=duration", "-of", "default=noprint_wrappers=1:nokey=1", video)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(["h264", "360", "640"], fields[..3]);
            Assert.InRange(double.Parse(fields[3], CultureInfo.InvariantCulture), seconds - 0.1, seconds + 0.15);
        }
        // Nothing of the jobs is left beside the videos, and the user's settings are as they were.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(outDir), p => !p.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(settings));
        // The failed job's log is kept where the failure line says.
        string log = failure[(failure.IndexOf("Its log: ", StringComparison.Ordinal) + "Its log: ".Length)..].Trim();
        Assert.True(File.Exists(log), failure);
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(log)))!, recursive: true);
    }
}
