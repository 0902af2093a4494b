/*
 * Runs the benchmark modes picked by the first argument: with no argument both scoring and effects
 * run, while calibration runs only when named. Score plays each song frame by frame through Run at
 * 60 and 30 fps, then Measure and BassOnBeat compare the outcome with the reference beats.
 * Calibrate times the calibration pass on streamed songs, and Effects compares the frame cost of
 * the same objects with and without sync effects. The static AudioSpectrum.spectrumValue joins
 * these paths: Run reads it after a step and FrameCost writes it before one, so the runs must
 * follow each other and not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using Kivo.Beat;
using Kivo.Platform;

// Two figures: how the beat detector at the default settings follows the beat of recorded music (scored
// against aubio's beat tracker), and the per-frame cost of many active sync effects.
//   dotnet run -c Release --project bench/BeatBench [score [FILES…] | effects [COUNT]]
// Without files, "score" takes the excerpts of tests/fixtures/music and the songs in content/songs.
string mode = args.Length > 0 ? args[0] : "all";
if (mode is "all" or "score") Score(args.Skip(1).ToArray());
if (mode is "calibrate") Calibrate(args.Skip(1).ToArray());
// The count is read only in "effects" mode; under "all" the further arguments are song files for
// Score and the count stays 2000.
if (mode is "all" or "effects") Effects(args.Length > 1 && mode == "effects" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000);

static void Score(string[] files)
{
    if (files.Length == 0)
    {
        var root = FindRoot();
        // Ordinal order keeps the table rows in the same order whatever the culture.
        files = [.. Directory.GetFiles(Path.Combine(root, "tests", "fixtures", "music"), "*.ogg").Order(StringComparer.Ordinal),
                 .. Directory.GetFiles(Path.Combine(root, "content", "songs"), "*.mp3").Order(StringComparer.Ordinal)];
    }
    // Decided once for the whole table: when the tool is on the PATH it is run for every song,
    // even where a stored beats file exists.
    bool aubio = Which("aubiotrack");
    Console.WriteLine($"Beats at the default settings (threshold {BassCalibration.ReferenceThreshold}, the beat slider's reset value), " +
                      $"the multiplier calibrated from each song; reference beats from {(aubio ? "aubiotrack, run now" : "the stored aubiotrack files")}.");
    Console.WriteLine("A beat is precise when it falls from 50 ms before to 150 ms after a reference beat; recall is the share of reference");
    Console.WriteLine("beats that get one; chance is that window's share of the beat period; 'bass on beat' is how much more bass energy");
    Console.WriteLine("(level squared) lies in those windows than outside them. Scored from the first to the last reference beat.");
    Console.WriteLine();
    Console.WriteLine($"{"song",-22} {"bpm",4} {"bass on beat",12} {"mult",6} {"calib",7} | {"preview 60 fps",-26} | {"export 30 fps",-26} | {"chance",6}");
    Console.WriteLine($"{"",-22} {"",4} {"",12} {"",6} {"ms",7} | {"beats/s  prec.  recall",-26} | {"beats/s  prec.  recall",-26} |");
    foreach (var file in files)
    {
        var loaded = AudioClipLoader.Load(file, AudioMixer.DefaultSampleRate);
        // A song that cannot be loaded gets a line with its error, and the rest of the table still
        // follows.
        if (loaded.Clip is not { } clip) { Console.WriteLine($"{Path.GetFileName(file)}: {loaded.Error}"); continue; }
        var refs = ReferenceBeats(file, aubio);
        // The period below needs gaps between beats and the scoring needs a first and a last beat,
        // so songs with almost no references are left out.
        if (refs.Length < 4) { Console.WriteLine($"{Path.GetFileName(file)}: no reference beats"); continue; }
        var sw = Stopwatch.StartNew();
        // Reading the property runs the whole pass, which is what the stopwatch times. The value
        // is only printed; Run is not given it.
        float multiplier = new BassCalibrationProbe(clip).Multiplier;
        double calibMs = sw.Elapsed.TotalMilliseconds;
        var (preview, levels) = Run(clip, 60);
        var (export, _) = Run(clip, 30);
        // The median gap is little affected by a missed reference beat, which doubles one gap.
        // Gaps of 0.5 s give 60 / 0.5 = 120 bpm and a chance of 0.2 / 0.5 = 40 %, 0.2 s being the
        // width of the scoring window. Below a 0.2 s period the windows overlap, hence the cap at
        // 1.
        double period = Median(refs.Zip(refs.Skip(1), (a, b) => b - a));
        var p = Measure(preview, refs);
        var e = Measure(export, refs);
        string name = Path.GetFileNameWithoutExtension(file);
        Console.WriteLine($"{name,-22} {60 / period,4:0} {BassOnBeat(levels, 60, refs),9:+0.0;-0.0} dB {multiplier,6:0} {calibMs,7:0.0} | " +
                          $"{p.PerSecond,6:0.0} {p.Precision,6:P0} {p.Recall,7:P0}      | {e.PerSecond,6:0.0} {e.Precision,6:P0} {e.Recall,7:P0}      | {Math.Min(1, 0.2 / period),6:P0}");
    }
    Console.WriteLine();
    Console.WriteLine("Goals at the default settings: 1 to 6 beats a second on every song; on songs whose kick carries the beat");
    Console.WriteLine("(bass on beat well above 0 dB) precision ≥ 70 % and recall ≥ 60 %.");
    Console.WriteLine($"Load while measuring: {File.ReadAllText("/proc/loadavg").Trim()}");
}

/// <summary>The calibration pass over whole songs as the editor loads them (streamed from the file), timed.</summary>
static void Calibrate(string[] files)
{
    foreach (var file in files)
    {
        var loaded = AudioClipLoader.Load(file, AudioMixer.DefaultSampleRate, AudioClipLoadType.Streaming);
        if (loaded.Clip is not { } clip) { Console.WriteLine($"{Path.GetFileName(file)}: {loaded.Error}"); continue; }
        // Counts what the process allocates on all threads during the pass, including what is
        // collected again, so it is not the memory held afterwards.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        float multiplier = BassCalibration.For(clip);
        double ms = sw.Elapsed.TotalMilliseconds;
        double mib = (GC.GetTotalAllocatedBytes(precise: true) - before) / 1048576.0;
        Console.WriteLine($"{Path.GetFileName(file)}: {clip.Length:0} s, multiplier {multiplier:0.0}, pass {ms:0} ms ({ms / clip.Length:0.0} ms per song second), {mib:0.0} MiB allocated");
    }
    Console.WriteLine($"Load while measuring: {File.ReadAllText("/proc/loadavg").Trim()}");
}

/// <summary>The real pipeline: the song through the engine's mixer at a fixed frame rate, the level source
/// calibrating itself from the song, and one sync effect at the default threshold recording its beats.</summary>
static (List<double> Beats, float[] Levels) Run(AudioClip clip, int fps)
{
    using var driver = new FrameDriver();
    AudioMixer.For(driver.World);
    var go = new GameObject("player");
    go.AddComponent<AudioListener>();
    var source = go.AddComponent<AudioSource>();
    source.Clip = clip;
    source.Loop = false;
    source.Play();
    var level = go.AddComponent<AudioSpectrum>();
    level.specturmMultipler = AudioSpectrum.DefaultMultiplier;
    level.songSource = source;
    var probe = new GameObject("probe").AddComponent<BeatProbe>();
    probe.bias = BassCalibration.ReferenceThreshold;
    probe.Song = source;
    // Stopping two frames early keeps the steps inside the song: 12 s at 60 fps gives 718 frames.
    // A clip must last at least two frames, or the array size would be negative.
    int frames = (int)(clip.Length * fps) - 2;
    var levels = new float[frames];
    for (int i = 0; i < frames; i++)
    {
        driver.Step(1, 1f / fps);
        // Read after the step, so entry i belongs to time (i + 1) / fps; BassOnBeat relies on
        // this.
        levels[i] = AudioSpectrum.spectrumValue;
    }
    return (probe.Times, levels);
}

// Precision counts detected beats and recall counts reference beats, so two detections near one
// reference are both precise but catch it once. With references at 1.0, 1.5 and 2.0 s and beats at
// 1.02, 1.10, 1.30 and 1.52 s, three of four beats are precise (75 %), two of three references are
// caught (67 %), and four beats in 1.2 s make 3.3 a second.
static (double PerSecond, double Precision, double Recall) Measure(List<double> beats, double[] refs)
{
    // The references must be ascending and not empty, as the first and last set the span. Beats
    // outside it are dropped, because no reference there could confirm them.
    double from = refs[0] - 0.05, to = refs[^1] + 0.15;
    var inSpan = beats.Where(t => t >= from && t <= to).ToList();
    int precise = inSpan.Count(t => refs.Any(r => t >= r - 0.05 && t <= r + 0.15));
    int caught = refs.Count(r => inSpan.Any(t => t >= r - 0.05 && t <= r + 0.15));
    // With no beats in the span the precision is reported as 0, which avoids dividing by zero.
    return (inSpan.Count / (to - from), inSpan.Count == 0 ? 0 : precise / (double)inSpan.Count, caught / (double)refs.Length);
}

// Compares the mean energy per frame inside the beat windows with the mean outside, in decibels.
// Using means cancels the different numbers of frames: means of 4 and 1 give 10 · log10(4), about
// 6 dB.
static double BassOnBeat(float[] levels, int fps, double[] refs)
{
    double on = 0, off = 0;
    int nOn = 0, nOff = 0;
    for (int i = 0; i < levels.Length; i++)
    {
        // The same time that Run's step i ended at; the windows and span match those in Measure,
        // so the figures can be compared.
        double t = (i + 1) / (double)fps;
        if (t < refs[0] - 0.05 || t > refs[^1] + 0.15) continue;
        double energy = (double)levels[i] * levels[i];
        if (refs.Any(r => t >= r - 0.05 && t <= r + 0.15)) { on += energy; nOn++; }
        else { off += energy; nOff++; }
    }
    // Without frames on both sides, or with silence outside the windows, the ratio has no meaning
    // and 0 dB is returned.
    return nOn == 0 || nOff == 0 || off <= 0 ? 0 : 10 * Math.Log10(on / nOn / (off / nOff));
}

// Returns the beat times in seconds, or an empty array when there is neither the tool nor a stored
// file; Score then skips the song.
static double[] ReferenceBeats(string file, bool aubio)
{
    // Replaces the extension, so song.ogg is paired with song.beats.txt beside it.
    var stored = Path.ChangeExtension(file, ".beats.txt");
    string text;
    if (aubio)
    {
        var psi = new ProcessStartInfo("aubiotrack") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-i");
        psi.ArgumentList.Add(file);
        using var p = Process.Start(psi)!;
        // Both pipes are redirected, so errors are drained in the background while the output is
        // read; otherwise the tool could block on a full error pipe while this side waits for its
        // output.
        var err = p.StandardError.ReadToEndAsync();
        text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
    }
    else if (File.Exists(stored)) text = File.ReadAllText(stored);
    else return [];
    // Each line must hold one number with a decimal point, whatever the machine's culture; blank
    // lines are dropped and other text throws.
    return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
}

static bool Which(string tool) =>
    (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

// For an even count this takes the upper of the two middle values, so 1, 2, 3, 4 gives 3. An empty
// sequence would fail on the index.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}

static string FindRoot()
{
    // Walks up from the folder of the built program, not the current directory, until a folder
    // holds the solution file.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Kivo.slnx"))) return dir.FullName;
    throw new DirectoryNotFoundException("Run the benchmark from inside the repository.");
}

// Runs the same scene twice and subtracts the medians, so the cost of objects and targets cancels
// out. Setting BEAT_QUIET to 1 holds the level at zero, which shows the cost of effects that get
// no beat.
static void Effects(int count)
{
    bool quiet = Environment.GetEnvironmentVariable("BEAT_QUIET") == "1";
    var (withTargets, allocTargets) = FrameCost(count, withEffects: false, quiet);
    var (withEffects, allocEffects) = FrameCost(count, withEffects: true, quiet);
    Console.WriteLine($"{count} objects with their targets only (emitters simulate): median {withTargets.Median:0.000} ms per frame");
    Console.WriteLine($"the same with {count} active sync effects{(quiet ? " (no beats)" : ", level swinging across the thresholds")}: " +
                      $"median {withEffects.Median:0.000} ms, mean {withEffects.Mean:0.000} ms, p99 {withEffects.P99:0.000} ms; {allocEffects / 1024.0:0.0} KiB allocated per frame");
    Console.WriteLine($"cost of the sync effects: {withEffects.Median - withTargets.Median:0.000} ms per frame (median difference; goal < 1 ms)");
}

// Builds a fresh world with count objects, warms it up, then times 1200 single steps. Returns the
// step times in milliseconds and the mean bytes allocated per frame.
static ((double Median, double Mean, double P99), double) FrameCost(int count, bool withEffects, bool quiet)
{
    using var driver = new FrameDriver();
    // Each entry pairs the component an effect acts on, or null where no extra one is added, with
    // the call that adds and sets up the effect. Objects take the fifteen entries in turn, so 2000
    // objects give the first five kinds 134 each and the others 133.
    var kinds = new (Type? Target, Func<GameObject, AudioSpecturmBase> Add)[]
    {
        (null, go => go.AddComponent<AudioSyncWithGivenAxis>()),
        (null, go => go.AddComponent<AudioSyncWithGivenPos>()),
        (null, go => go.AddComponent<AudioSyncWithRotation>()),
        (null, go => go.AddComponent<AudioSyncWithRandomLocalPos>()),
        (typeof(ParticleSystem), go => go.AddComponent<AudioSyncWithParticleSimulation>()),
        (typeof(ParticleSystem), go => go.AddComponent<AudioSyncWithParticleNoice>()),
        (typeof(ParticleSystem), go => go.AddComponent<AudioSyncwithParticleSize>()),
        (typeof(ParticleSystemRenderer), go => go.AddComponent<AudioSyncWithParticleScale>()),
        (typeof(Light), go => go.AddComponent<AudioSyncWithLight>()),
        (typeof(LensFlare), go => go.AddComponent<AudioSyncWithLensFlareBright>()),
        (typeof(Image), go => { var c = go.AddComponent<AudioSyncWithColor>(); c.colors = [Color.Red, Color.Blue]; return c; }),
        (typeof(Image), go => go.AddComponent<AudioSyncWithImageFillAmount>()),
        (typeof(UIGradient), go => { var g = go.AddComponent<AudioSyncWithGradiant>(); g.IsSynchronizeOffset = g.IsSynchronizeRotation = true; return g; }),
        (typeof(UIEffect), go => go.AddComponent<AudioSyncWithMtone>()),
        (typeof(GrayscaleEffectApplier), go => go.AddComponent<AudioSyncWithGivenTone>()),
    };
    for (int i = 0; i < count; i++)
    {
        var kind = kinds[i % kinds.Length];
        // Targets that belong to the user interface need an object with a rect; the three that are
        // named one by one are also given an Image below.
        bool ui = kind.Target is not null && (typeof(Graphic).IsAssignableFrom(kind.Target) || kind.Target == typeof(UIGradient) || kind.Target == typeof(UIEffect) || kind.Target == typeof(GrayscaleEffectApplier));
        var go = new GameObject($"fx{i}", rect: ui);
        // Image targets are left out here because the next line adds theirs, and a second one
        // would change the scene.
        if (ui && kind.Target != typeof(Image)) go.AddComponent<Image>();
        // Added before the effect, so the target is already on the object when the effect arrives.
        if (kind.Target is not null) go.AddComponent(kind.Target);
        // The baseline run stops here with its targets in place, so their own work is part of both
        // measurements.
        if (!withEffects) continue;
        var fx = kind.Add(go);
        // Gives thresholds from 8 to 12. As fifteen is a multiple of five, objects of one kind
        // share a threshold: entry 7 always gets 10.
        fx.bias = 8f + (i % 5); // spread thresholds so that beats land on different frames
    }
    // A level that swings across the thresholds several times a second, as a kick pattern does.
    float Level(int frame) => quiet ? 0f : 10f + 6f * MathF.Sin(frame * 0.45f);
    // 120 untimed frames take first-use costs out of the figures. Unless quiet, the level swings
    // between 4 and 16 about every 14 frames, so it passes all thresholds from 8 to 12 in both
    // directions.
    for (int f = 0; f < 120; f++) { AudioSpectrum.spectrumValue = Level(f); driver.Step(); }
    var sw = new Stopwatch();
    const int Frames = 1200;
    var times = new double[Frames];
    // Taken after the times array is created, so that array is not counted. The variable holds the
    // starting count until the loop ends, then the difference.
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < Frames; f++)
    {
        // Continues the swing where the warm-up ended, and sets the level before the stopwatch
        // restarts so that only the step is timed.
        AudioSpectrum.spectrumValue = Level(f + 120);
        sw.Restart();
        driver.Step();
        times[f] = sw.Elapsed.TotalMilliseconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    double mean = times.Average();
    // Sorting turns positions into percentiles: index 600 is the median and index 1188 the 99th
    // percentile. The order of the frames is lost here.
    Array.Sort(times);
    return ((times[Frames / 2], mean, times[(int)(Frames * 0.99)]), allocated / (double)Frames);
}

/// <summary>A sync effect that only records the song time of each beat.</summary>
internal sealed class BeatProbe : AudioSyncWithGivenAxis
{
    /// <summary>
    /// Set by Run after the component is added; beats that come while it is null are not recorded.
    /// </summary>
    public AudioSource? Song;
    public List<double> Times { get; } = new();

    public override void OnBeat()
    {
        base.OnBeat();
        // Song time, not wall time, is stored, so the values compare directly with the reference
        // beats however fast the frames are stepped.
        if (Song is not null) Times.Add(Song.Time);
    }
}

/// <summary>Times the calibration pass alone (a fresh pass, not the cached one).</summary>
internal sealed class BassCalibrationProbe(AudioClip clip)
{
    /// <summary>
    /// Each read makes a new pass over all of the clip's Data, so callers should read it once and
    /// keep the result.
    /// </summary>
    public float Multiplier
    {
        get
        {
            var pass = new BassCalibration(clip.Frequency, clip.Channels);
            pass.Add(clip.Data);
            return pass.Multiplier;
        }
    }
}
