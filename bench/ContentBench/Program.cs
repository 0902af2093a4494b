using System.Diagnostics;
using Kivo.Content;
using Kivo.Media;
using Kivo.Platform;
using Raylib_cs;

// Frame cost of the built-in content on this machine's renderer at 720 × 1280 (or "FRAMES W H", e.g. 300 1080
// 1920): every effect template over the busiest theme frame and transition together (more than the editor ever
// shows at once), with the default song driving the beats. Run under a display (xvfb-run). Prints each
// template's median and 99th percentile frame time, the CPU time a frame over all threads (the software
// rasteriser's too), the screens of pixels filled a frame and live particles, then the worst template.
// BENCH_RETAIN=0 draws every frame in full; BENCH_CULL=0 draws every draw whole (no parts left out); BENCH_ONLY=name measures that template alone; BENCH_DETAIL=1 also
// lists what one frame of each template draws, and with BENCH_DETAIL_TIMES=1 the processor time of each draw.
var root = ContentPaths.FindRoot() ?? throw new InvalidOperationException("no content folder");
var lib = ContentLibrary.Load(root);
foreach (var e in lib.Errors) Console.WriteLine("content: " + e);
int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;
int width = args.Length > 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 720;
int height = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1280;

using var host = EngineHost.Open(new HostOptions { Kind = HostKind.HiddenWindow, ScreenWidth = width, ScreenHeight = height, WindowWidth = width / 2, WindowHeight = height / 2, Title = "content bench" });
using var world = new Engine();
world.MakeCurrent();
using var session = host.Attach(world);
AudioMixer.For(world);
if (Environment.GetEnvironmentVariable("BENCH_RETAIN") == "0") session.Backend.RetainUnchanged = false;
if (Environment.GetEnvironmentVariable("BENCH_CULL") == "0") session.Backend.CullCovered = false;

var theme = lib.Themes.First(t => t._Prefab!.Name.Contains("Film", StringComparison.Ordinal))._Prefab!;
var transition = lib.Transitions[0].Prefab!;
var results = new List<(string Name, double Median, double P99, double Cpu, double Fill, int Particles)>();
string? only = Environment.GetEnvironmentVariable("BENCH_ONLY");
bool detail = Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1";
// Two rounds, the better one kept: the first template of a run also pays for start-up (code, uploads,
// text) and other work on the machine comes and goes.
foreach (var round in new[] { 0, 1 })
foreach (var t in lib.Templates.Where(t => only is null || t._Name == only))
{
    var stage = new ContentStage(lib.DefaultSong);
    stage.PlaceFrame(theme);
    var tr = stage.PlaceFrame(transition);
    tr.GetComponent<ImageSetupManager>()?.SetUpAnimationData([6f, 6f, 1f]);
    var live = stage.PlaceTemplate(t.Prefab!);
    for (int i = 0; i < 60; i++) session.Frame(1f / 60f);
    var times = new double[frames];
    int particles = 0;
    var watch = new Stopwatch();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    double filled = session.Backend.FilledPixels;
    for (int i = 0; i < frames; i++)
    {
        watch.Restart();
        session.Frame(1f / 60f);
        Rlgl.DrawRenderBatchActive();
        times[i] = watch.Elapsed.TotalMilliseconds;
        particles = Math.Max(particles, live.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount));
    }
    double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
    double fill = (session.Backend.FilledPixels - filled) / frames / (width * (double)height);
    if (detail && round == 1)
    {
        Console.WriteLine($"{t._Name}, one frame:");
        session.Backend.DrawLog = line => Console.WriteLine("  " + line);
        session.Backend.TimeEachDraw = Environment.GetEnvironmentVariable("BENCH_DETAIL_TIMES") == "1";
        session.Frame(1f / 60f);
        session.Backend.DrawLog = null;
        session.Backend.TimeEachDraw = false;
    }
    Array.Sort(times);
    var r = (t._Name, times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))], cpuPerFrame, fill, particles);
    int at = results.FindIndex(x => x.Name == t._Name);
    if (at < 0) results.Add(r);
    else if (r.Item2 < results[at].Median) results[at] = r;
    stage.Destroy();
    session.Frame(1f / 60f);
}
Console.WriteLine($"{width} x {height}, {frames} frames each, template + theme '{theme.Name}' + transition '{transition.Name}'; load {File.ReadAllText("/proc/loadavg").Trim()}:");
foreach (var r in results.OrderByDescending(r => r.Median))
    Console.WriteLine($"  {r.Name,-16} median {r.Median,6:0.00} ms  p99 {r.P99,6:0.00} ms  CPU {r.Cpu,6:0.0} ms a frame  fill {r.Fill,5:0.00} screens  ({1000 / r.Median,5:0} fps)  {r.Particles,5} live particles");
var worst = results.MaxBy(r => r.Median);
var medians = results.Select(r => r.Median).Order().ToList();
Console.WriteLine($"worst template: {worst.Name}, median {worst.Median:0.00} ms, p99 {worst.P99:0.00} ms, CPU {worst.Cpu:0.0} ms a frame, fill {worst.Fill:0.00} screens; median of the medians {medians[medians.Count / 2]:0.00} ms");
session.Dispose();
world.Dispose();
