using System.Diagnostics;
using Kivo.Content;
using Kivo.Media;
using Kivo.Platform;
using Raylib_cs;

// Frame cost of the built-in content on this machine's renderer at 720 × 1280: every effect template over
// the busiest theme frame and transition together (more than the editor ever shows at once), with the
// default song driving the beats. Run under a display (xvfb-run). Prints the frame times and live particles.
var root = ContentPaths.FindRoot() ?? throw new InvalidOperationException("no content folder");
var lib = ContentLibrary.Load(root);
foreach (var e in lib.Errors) Console.WriteLine("content: " + e);
int frames = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 300;

using var host = EngineHost.Open(new HostOptions { Kind = HostKind.HiddenWindow, ScreenWidth = 720, ScreenHeight = 1280, WindowWidth = 360, WindowHeight = 640, Title = "content bench" });
using var world = new Engine();
world.MakeCurrent();
using var session = host.Attach(world);
AudioMixer.For(world);

var theme = lib.Themes.First(t => t._Prefab!.Name.Contains("Film", StringComparison.Ordinal))._Prefab!;
var transition = lib.Transitions[0].Prefab!;
var results = new List<(string Name, double Mean, double P95, int Particles)>();
// Two rounds, the better one kept: the first template of a run also pays for start-up (code, uploads,
// text) and other work on the machine comes and goes.
foreach (var round in new[] { 0, 1 })
foreach (var t in lib.Templates)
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
    for (int i = 0; i < frames; i++)
    {
        watch.Restart();
        session.Frame(1f / 60f);
        Rlgl.DrawRenderBatchActive();
        times[i] = watch.Elapsed.TotalMilliseconds;
        particles = Math.Max(particles, live.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount));
    }
    Array.Sort(times);
    var r = (t._Name, times.Average(), times[(int)(frames * 0.95)], particles);
    int at = results.FindIndex(x => x.Name == t._Name);
    if (at < 0) results.Add(r);
    else if (r.Item2 < results[at].Mean) results[at] = r;
    stage.Destroy();
    session.Frame(1f / 60f);
}
Console.WriteLine($"720 x 1280, {frames} frames each, template + theme '{theme.Name}' + transition '{transition.Name}':");
foreach (var r in results.OrderByDescending(r => r.Mean))
    Console.WriteLine($"  {r.Name,-16} mean {r.Mean,6:0.00} ms  p95 {r.P95,6:0.00} ms  ({1000 / r.Mean,5:0} fps)  {r.Particles,5} live particles");
session.Dispose();
world.Dispose();
