// Export throughput of the real program: `kivo render` of a shipped template (18) in a theme frame over
// a big photo, with a 36 s song of recorded music, at 720 × 1280 — beside ffmpeg encoding the same
// frames (decoded from the rendered video into a raw file first) and the same sound with the same
// settings. Prints both times and the ratio of the program's speed to the encoder's.
// Run under xvfb-run. Options: --busy (keep every core busy meanwhile), --quality 360|480|720|1080,
// --program DLL (another build of Kivo.Desktop.dll; by default src/Kivo.Desktop/bin/Release/net10.0/Kivo.Desktop.dll), --against DLL (a second build, run in turn with the
// first, so that both meet the same load), --runs N (renders of each build; the medians are printed).
using System.Diagnostics;
using System.Globalization;
using Kivo.Platform;

bool busy = args.Contains("--busy");
int quality = args.SkipWhile(a => a != "--quality").Skip(1).Select(int.Parse).FirstOrDefault(720);
string root = FindRoot();
// By default the program as the README runs it (its Release build, precompiled), not the copy beside the benchmark.
string program = args.SkipWhile(a => a != "--program").Skip(1).FirstOrDefault() ?? Path.Combine(root, "src", "Kivo.Desktop", "bin", "Release", "net10.0", "Kivo.Desktop.dll");
string? against = args.SkipWhile(a => a != "--against").Skip(1).FirstOrDefault();
int runs = args.SkipWhile(a => a != "--runs").Skip(1).Select(int.Parse).FirstOrDefault(1);
var (W, H) = quality switch { 360 => (360, 640), 480 => (480, 854), 1080 => (1080, 1920), _ => (720, 1280) };
string dir = Directory.CreateTempSubdirectory("kivo-exportbench-").FullName;
var hogs = new List<Process>();
try
{
    string photo = Path.Combine(dir, "photo.jpg");
    Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "mandelbrot=s=3000x4000", "-frames:v", "1", photo);
    string music = Path.Combine(root, "tests", "fixtures", "music");
    string song = Path.Combine(dir, "song.ogg");
    // 15 + 15 + 6 s of three recorded excerpts, one after the other.
    Run("ffmpeg", "-v", "error", "-y", "-i", Path.Combine(music, "art-kick.ogg"), "-i", Path.Combine(music, "main-theme-kick.ogg"),
        "-i", Path.Combine(music, "golf-loud-fast.ogg"), "-filter_complex", "[2:a]atrim=0:6[c];[0:a][1:a][c]concat=n=3:v=0:a=1[a]",
        "-map", "[a]", "-c:a", "libvorbis", "-q:a", "4", song);
    double songSeconds = double.Parse(Probe(song, "format=duration"), CultureInfo.InvariantCulture);

    Console.WriteLine($"kivo render vs ffmpeg: template 18 in a theme frame, a 3000 × 4000 photo, {songSeconds:0.0} s of recorded music, {W} × {H}");
    Console.WriteLine($"load before: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} cores{(busy ? "; every core kept busy during the runs" : "")}");
    if (busy)
        for (int i = 0; i < Environment.ProcessorCount; i++)
            hogs.Add(Process.Start(new ProcessStartInfo("sh", ["-c", "while :; do :; done"]))!);

    // The program, as a user runs it (each build in turn when two are compared).
    string start = $$"""{"themeid": 18, "sound": "{{song}}", "image": "{{photo}}", "selectedThemeId": "0"}""";
    var builds = against is null ? new[] { program } : new[] { program, against };
    var timings = builds.ToDictionary(b => b, _ => new List<Timing>());
    var threads = new Dictionary<string, ThreadCpu.Summary>();
    var waits = new Dictionary<string, string>();
    string video = "";
    for (int run = 0; run < runs; run++)
        foreach (string build in builds)
        {
            string videos = Path.Combine(dir, "videos");
            if (Directory.Exists(videos)) Directory.Delete(videos, recursive: true);
            var (timing, output, cpu, waited) = Render(build, dir, start, videos, quality);
            threads[build] = cpu;
            waits[build] = waited;
            video = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last().Trim();
            if (!File.Exists(video)) throw new InvalidOperationException("kivo render made no video:\n" + output);
            timings[build].Add(timing);
            if (build == program) File.Move(video, Path.Combine(dir, "program.mp4"), overwrite: true);
        }
    video = Path.Combine(dir, "program.mp4");
    long frames = long.Parse(Probe(video, "stream=nb_frames", "v:0"), CultureInfo.InvariantCulture);

    // The encoder alone on the same frames and the same sound, with the recorder's own arguments.
    string raw = Path.Combine(dir, "frames.rgba"), pcm = Path.Combine(dir, "song.f32");
    foreach (var h in hogs) Suspend(h, true);
    Run("ffmpeg", "-v", "error", "-y", "-i", video, "-f", "rawvideo", "-pix_fmt", "rgba", raw);
    Run("ffmpeg", "-v", "error", "-y", "-i", song, "-f", "f32le", "-ar", "48000", "-ac", "2", pcm);
    foreach (var h in hogs) Suspend(h, false);
    // The program's own settings for this quality (Full HD records at a higher bit rate).
    var format = new RecordingFormat { Width = W, Height = H, Pacing = RecordingPacing.FrameExact, VideoBitRate = Kivo.Export.FullHd.BitRateFor(quality) };
    var encArgs = Mp4Recorder.Arguments(format, pcm, Path.Combine(dir, "ffmpeg.mp4")).ToList();
    encArgs[encArgs.IndexOf("pipe:0")] = "file:" + raw;
    // As many encoder runs as renders of each build, the median kept.
    var encodes = new List<double>();
    ThreadCpu.Summary alone = default;
    for (int run = 0; run < runs; run++)
    {
        var watch = Stopwatch.StartNew();
        alone = Run("ffmpeg", encArgs.ToArray());
        encodes.Add(watch.Elapsed.TotalSeconds);
    }
    double encoder = encodes.Order().ElementAt(encodes.Count / 2);
    File.Delete(raw);

    Console.WriteLine($"ffmpeg alone: {encoder,6:0.00} s for the same {frames} frames and sound ({frames / encoder:0.0} fps, {songSeconds / encoder:0.00}× real time)");
    foreach (string build in builds)
    {
        var t = Median(timings[build]);
        string name = builds.Length > 1 ? $" ({build})" : "";
        Console.WriteLine($"kivo render{name}: {t.Total,6:0.00} s in all ({songSeconds / t.Total:0.00}× real time){(runs > 1 ? $", median of {runs}" : "")}: start-up {t.StartUp:0.00} s, recording {t.Recording:0.00} s ({frames / t.Recording:0.0} fps), finishing {t.Finishing:0.00} s");
        Console.WriteLine($"speed of kivo render / speed of the encoder: {encoder / t.Total:0.00} in all, {encoder / t.Recording:0.00} while recording (goal ≥ 0.6, aim 0.85)");
    }
    Console.WriteLine("CPU by thread (last run; seconds of CPU, and seconds its threads waited for a core):");
    Console.Write(alone.Format("ffmpeg alone"));
    foreach (string build in builds)
    {
        Console.Write(threads[build].Format(builds.Length > 1 ? $"kivo render ({build})" : "kivo render"));
        if (waits[build].Length > 0) Console.WriteLine("  " + waits[build]);
    }
    Console.WriteLine($"load after: {File.ReadAllText("/proc/loadavg").Trim()}");
}
finally
{
    foreach (var h in hogs)
    {
        try { h.Kill(); h.WaitForExit(); } catch (InvalidOperationException) { }
        h.Dispose();
    }
    Directory.Delete(dir, recursive: true);
}

static Timing Median(List<Timing> all)
{
    double M(Func<Timing, double> f) => all.Select(f).Order().ElementAt(all.Count / 2);
    return new Timing(M(t => t.Total), M(t => t.StartUp), M(t => t.Recording), M(t => t.Finishing));
}

static (Timing Timing, string Output, ThreadCpu.Summary Cpu, string Waits) Render(string dll, string dir, string start, string videos, int quality)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    // Only render's own options, so that older builds take the same command line; --verbose (taken before the
    // command by every build) echoes the log lines that mark the recording's start and end.
    foreach (var a in new[] { dll, "--verbose", "render", "--start-data", start, "--quality", quality.ToString(CultureInfo.InvariantCulture), "--out", videos, "--data-dir", Path.Combine(dir, "data") })
        psi.ArgumentList.Add(a);
    var watch = Stopwatch.StartNew();
    double started = double.NaN, stopped = double.NaN;
    string waits = "";
    using var p = Process.Start(psi)!;
    using var cpu = new ThreadCpu(p.Id);
    p.ErrorDataReceived += (_, e) =>
    {
        if (e.Data is "Recording is stared.!") started = watch.Elapsed.TotalSeconds;
        else if (e.Data is "Video Recording is stopped.!") stopped = watch.Elapsed.TotalSeconds;
        // Older builds do not log it.
        else if (e.Data?.IndexOf("Recorder: ", StringComparison.Ordinal) is int at and >= 0) waits = e.Data[at..];
    };
    p.BeginErrorReadLine();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    double total = watch.Elapsed.TotalSeconds;
    if (p.ExitCode != 0) throw new InvalidOperationException($"kivo render failed ({p.ExitCode}): {output}");
    return (new Timing(total, started, stopped - started, total - stopped), output, cpu.Stop(), waits);
}

static ThreadCpu.Summary Run(string exe, params string[] args)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    using var cpu = new ThreadCpu(p.Id);
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed: {err}");
    return cpu.Stop();
}

static string Probe(string file, string entries, string? stream = null)
{
    var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true };
    var list = new List<string> { "-v", "error" };
    if (stream is not null) list.AddRange(["-select_streams", stream]);
    list.AddRange(["-show_entries", entries, "-of", "csv=p=0", file]);
    foreach (var a in list) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    string text = p.StandardOutput.ReadToEnd().Trim();
    p.WaitForExit();
    return text;
}

// The busy loops are paused while the frames are decoded for the encoder (that step is not measured).
static void Suspend(Process p, bool pause)
{
    using var k = Process.Start("kill", [pause ? "-STOP" : "-CONT", p.Id.ToString(CultureInfo.InvariantCulture)]);
    k.WaitForExit();
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Kivo.slnx"))) return d.FullName;
    throw new InvalidOperationException("The repository (Kivo.slnx) was not found above the benchmark.");
}

/// <summary>One render's times in seconds: from the start to the first recorded frame, the recording, and
/// from the last frame to the program's exit (the encoder finishing, the window closing).</summary>
internal readonly record struct Timing(double Total, double StartUp, double Recording, double Finishing);
