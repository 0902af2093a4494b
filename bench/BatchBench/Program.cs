// Batch throughput of the real program: `kivo render --jobs` of the same jobs file one job at a time and
// several at a time. The jobs mix a framed photo and a slideshow over big photos, each with its own excerpt
// of the recorded music in tests/fixtures/music. Prints, for each degree of parallelism, the batch's wall
// time, videos a minute, seconds of video made per second and the speed-up against one at a time.
// Run under xvfb-run. Options: --jobs N (default 8), --seconds S (each job's song, default 8),
// --quality 360|480|720|1080 (default 360), --parallel 1,2,4 (the degrees to measure; default 1, the
// program's own default and 4), --program DLL (another build of Kivo.Desktop.dll).
using System.Diagnostics;
using System.Globalization;

string Option(string name, string fallback) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault() ?? fallback;
int jobCount = int.Parse(Option("--jobs", "8"), CultureInfo.InvariantCulture);
double seconds = double.Parse(Option("--seconds", "8"), CultureInfo.InvariantCulture);
int quality = int.Parse(Option("--quality", "360"), CultureInfo.InvariantCulture);
string program = Option("--program", Path.Combine(AppContext.BaseDirectory, "Kivo.Desktop.dll"));
int programDefault = Math.Max(1, Environment.ProcessorCount / 4);
var degrees = Option("--parallel", $"1,{programDefault},4").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).Distinct().Order().ToArray();

string root = FindRoot();
string dir = Directory.CreateTempSubdirectory("kivo-batchbench-").FullName;
try
{
    string photoA = Path.Combine(dir, "a.jpg"), photoB = Path.Combine(dir, "b.jpg");
    Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "mandelbrot=s=3000x4000", "-frames:v", "1", photoA);
    Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=3000x4000", "-frames:v", "1", photoB);
    var excerpts = Directory.GetFiles(Path.Combine(root, "tests", "fixtures", "music"), "*.ogg").Order().ToArray();
    var lines = new List<string>();
    for (int i = 0; i < jobCount; i++)
    {
        string song = Path.Combine(dir, $"song-{i}.ogg");
        Run("ffmpeg", "-v", "error", "-y", "-i", excerpts[i % excerpts.Length], "-t", seconds.ToString(CultureInfo.InvariantCulture), "-c:a", "libvorbis", "-q:a", "4", song);
        lines.Add(i % 2 == 0
            ? $$"""{"themeid": 18, "sound": "{{song}}", "image": "{{photoA}}", "selectedThemeId": "0", "quality": {{quality}}, "output": "job-{{i}}"}"""
            : $$"""{"themeid": 5, "sound": "{{song}}", "selectedThemeId": "-1", "photos": ["{{photoA}}", "{{photoB}}"], "text": "Job {{i}}", "quality": {{quality}}, "output": "job-{{i}}"}""");
    }
    string jobs = Path.Combine(dir, "jobs.jsonl");
    File.WriteAllLines(jobs, lines);

    Console.WriteLine($"kivo render --jobs: {jobCount} jobs of {seconds:0.#} s of recorded music each at {quality}, framed photo and slideshow over 3000 × 4000 photos");
    Console.WriteLine($"{Environment.ProcessorCount} cores; the program's default --parallel here is {programDefault}");
    Console.WriteLine("parallel | wall s | videos/min | video s per s | speed-up | load before → after");
    double? single = null;
    foreach (int n in degrees)
    {
        string load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        string outDir = Path.Combine(dir, $"out-{n}");
        var watch = Stopwatch.StartNew();
        var (code, output) = Batch(program, jobs, n, outDir);
        double wall = watch.Elapsed.TotalSeconds;
        int made = Directory.GetFiles(outDir, "*.mp4").Length;
        if (code != 0 || made != jobCount) throw new InvalidOperationException($"the batch at --parallel {n} made {made} of {jobCount} videos (exit {code}):\n{output}");
        single ??= n == 1 ? wall : null;
        string speedUp = single is { } one ? $"{one / wall,7:0.00}×" : "      –";
        Console.WriteLine($"{n,8} | {wall,6:0.0} | {made * 60 / wall,10:0.0} | {jobCount * seconds / wall,13:0.00} | {speedUp} | {load} → {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Directory.Delete(outDir, recursive: true);
    }
}
finally
{
    Directory.Delete(dir, recursive: true);
}

static (int Code, string Output) Batch(string dll, string jobs, int parallel, string outDir)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { dll, "render", "--jobs", jobs, "--parallel", parallel.ToString(CultureInfo.InvariantCulture), "--out", outDir })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var err = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return (p.ExitCode, output + err.Result);
}

static void Run(string exe, params string[] args)
{
    var psi = new ProcessStartInfo(exe) { RedirectStandardError = true };
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed: {err}");
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Kivo.slnx"))) return d.FullName;
    throw new InvalidOperationException("The repository (Kivo.slnx) was not found above the benchmark.");
}
