using System.Diagnostics;
using System.Globalization;
using Kivo.Beat;
using Kivo.Media;
using Kivo.Platform;

// How long finding a song's beats takes (the one pass "Cut on the beat" needs, with the calibration fed in
// the same pass), and how much nearer to the music's beats the photo changes land with the switch on.
//   dotnet run -c Release --project bench/BeatCutBench [FILES…]
// Without files it takes the excerpts of tests/fixtures/music (with their marked beats) and a made-up
// ten-minute song for the long-song figures.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
var root = FindRoot();
var files = args.Length > 0 ? args : Directory.GetFiles(Path.Combine(root, "tests", "fixtures", "music"), "*.ogg").Order(StringComparer.Ordinal).ToArray();
const double Window = 0.07;

Console.WriteLine("Six photos per song. 'on beat' is the share of the five photo changes within 70 ms of a marked beat,");
Console.WriteLine("with the switch off (even changes) and on (cuts on the beat); the pass is timed on a clip held in memory");
Console.WriteLine("and on one streamed from its file (decoded for the pass).");
Console.WriteLine();
Console.WriteLine($"{"song",-22} {"length",7} {"beats/s",8} {"pass ms",8} {"streamed",9} | {"on beat off",11} {"on beat on",11} {"moved by (mean)",16}");
double offSum = 0, onSum = 0;
int songs = 0;
foreach (var file in files)
{
    var loaded = AudioClipLoader.Load(file, AudioMixer.DefaultSampleRate);
    if (loaded.Clip is not { } clip) { Console.WriteLine($"{Path.GetFileName(file)}: {loaded.Error}"); continue; }
    var sw = Stopwatch.StartNew();
    var beats = SongBeats.Measure(clip);
    double passMs = sw.Elapsed.TotalMilliseconds;
    var streamed = AudioClipLoader.Load(file, AudioMixer.DefaultSampleRate, AudioClipLoadType.Streaming).Clip!;
    sw.Restart();
    SongBeats.Measure(streamed);
    double streamMs = sw.Elapsed.TotalMilliseconds;
    var cuts = BeatCuts.Times(6, clip.Length, beats.Times, beats.Strengths);
    var even = Enumerable.Range(1, 5).Select(k => k * clip.Length / 6f).ToArray();
    string marks = Path.ChangeExtension(file, ".beats.txt");
    string offText = "-", onText = "-";
    if (File.Exists(marks))
    {
        var marked = File.ReadAllLines(marks).Where(l => l.Trim().Length > 0).Select(l => double.Parse(l.Trim(), CultureInfo.InvariantCulture)).ToArray();
        double off = even.Count(t => marked.Any(m => Math.Abs(m - t) <= Window)) / 5.0;
        double on = cuts.Count(t => marked.Any(m => Math.Abs(m - t) <= Window)) / 5.0;
        offSum += off; onSum += on; songs++;
        offText = off.ToString("P0"); onText = on.ToString("P0");
    }
    double moved = cuts.Zip(even, (c, e) => Math.Abs(c - e)).Average();
    Console.WriteLine($"{Path.GetFileNameWithoutExtension(file),-22} {clip.Length,6:0.0}s {beats.Times.Count / clip.Length,8:0.0} {passMs,8:0.0} {streamMs,9:0.0} | {offText,11} {onText,11} {moved,14:0.00} s");
}
if (songs > 0) Console.WriteLine($"{"mean",-58} | {offSum / songs,11:P0} {onSum / songs,11:P0}");

// A long song held in memory: the pass runs on a worker, but its time and its memory are what a user waits for.
const int Rate = 48_000, Minutes = 10;
var samples = new float[Rate * 60 * Minutes * 2];
var rng = new Random(7);
for (int i = 0; i < samples.Length / 2; i++)
{
    double t = i / (double)Rate, beat = t * 2 % 1.0; // a kick twice a second over noise
    float s = (float)(Math.Sin(2 * Math.PI * 60 * t) * Math.Exp(-beat * 12) * 0.8 + (rng.NextDouble() - 0.5) * 0.05);
    samples[2 * i] = samples[2 * i + 1] = s;
}
var longClip = AudioClip.Create("long", samples, 2, Rate);
long before = GC.GetTotalAllocatedBytes(precise: true);
var watch = Stopwatch.StartNew();
var longBeats = SongBeats.Measure(longClip);
double longMs = watch.Elapsed.TotalMilliseconds;
long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
Console.WriteLine();
Console.WriteLine($"A {Minutes}-minute song in memory: pass {longMs:0} ms ({longMs / Minutes:0.0} ms a minute of song), " +
                  $"{longBeats.Times.Count / (Minutes * 60.0):0.0} beats a second found (2 made), {allocated / 1048576.0:0.0} MB allocated.");
Console.WriteLine($"Load while measuring: {File.ReadAllText("/proc/loadavg").Trim()}");

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Kivo.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run the benchmark from inside the repository.");
}
