using System.Diagnostics;
using Kivo.Beat;
using Kivo.Platform;

// Two figures: the bass levels of synthesised music through the engine's mixer (to choose the level
// source's multiplier), and the per-frame cost of many active sync effects.
string mode = args.Length > 0 ? args[0] : "all";
if (mode is "all" or "levels") Levels(args.Skip(1).ToArray());
if (mode is "all" or "effects") Effects(args.Length > 1 ? int.Parse(args[1]) : 2000);

static void Levels(string[] files)
{
    Console.WriteLine("Bin-0 level with multiplier 1, through the engine's mixer at 60 fps (first half second skipped):");
    Console.WriteLine($"{"track",-18} {"p10",7} {"p50",7} {"p90",7} {"max",7}");
    var tracks = TestMusic.All().Select(t => (t.Name, t.Stereo, t.Bpm)).ToList();
    // The songs that come with the application are ordinary music too (their tempo is not known here).
    if (files.Length == 0 && FindSongs() is { } folder) files = Directory.GetFiles(folder, "*.mp3").Order().ToArray();
    foreach (var file in files)
    {
        var loaded = AudioClipLoader.Load(file, TestMusic.Rate);
        if (loaded.Clip is not { } clip) { Console.WriteLine($"{Path.GetFileName(file)}: {loaded.Error}"); continue; }
        var stereo = new float[clip.Frames * clip.Channels];
        clip.GetData(stereo, 0);
        if (clip.Channels == 1) stereo = stereo.SelectMany(v => new[] { v, v }).ToArray();
        tracks.Add((Path.GetFileNameWithoutExtension(file), stereo, 0f));
    }
    var measured = tracks.Select(t => (t.Name, t.Bpm, Levels: Measure(t.Stereo))).ToArray();
    foreach (var (name, _, levels) in measured)
    {
        var sorted = levels.Skip(30).OrderBy(v => v).ToArray();
        float P(double q) => sorted[(int)(q * (sorted.Length - 1))];
        Console.WriteLine($"{name,-18} {P(0.1),7:0.0000} {P(0.5),7:0.0000} {P(0.9),7:0.0000} {sorted[^1],7:0.0000}");
    }
    Console.WriteLine();
    Console.WriteLine("Beats per second at thresholds 10 / 14, with the share of beats within 150 ms of a kick and the share of kicks that get a beat:");
    foreach (float m in new[] { 15f, 20f, 25f, 30f, 50f })
    {
        Console.Write($"x{m,-5}");
        foreach (var (name, bpm, levels) in measured)
        {
            var parts = new[] { 10f, 14f }.Select(th =>
            {
                var beats = Beats(levels, m, th);
                double perSecond = beats.Count / (levels.Length / 60.0);
                if (bpm <= 0) return $"{perSecond:0.0}/s";
                double period = 60.0 / bpm;
                int onKick = beats.Count(f => (f / 60.0) % period < 0.15);
                int kicks = (int)(levels.Length / 60.0 / period);
                int covered = Enumerable.Range(0, kicks).Count(k => beats.Any(f => f / 60.0 >= k * period && f / 60.0 < k * period + 0.15));
                return $"{perSecond:0.0}/s {(beats.Count == 0 ? 0 : 100.0 * onKick / beats.Count):0}% {100.0 * covered / Math.Max(1, kicks):0}%";
            });
            Console.Write($" | {name}: {string.Join(" ; ", parts)}");
        }
        Console.WriteLine();
    }
    Console.WriteLine($"Chosen AudioSpectrum.DefaultMultiplier = {AudioSpectrum.DefaultMultiplier}");
}

static string? FindSongs()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        var songs = Path.Combine(dir.FullName, "content", "songs");
        if (Directory.Exists(songs)) return songs;
    }
    return null;
}

static List<int> Beats(float[] levels, float multiplier, float threshold)
{
    // The detector of every sync effect: crossings either way, at most one per frame (60 fps > 200 Hz gate).
    var beats = new List<int>();
    for (int i = 31; i < levels.Length; i++)
    {
        float prev = levels[i - 1] * multiplier, cur = levels[i] * multiplier;
        if ((prev > threshold && cur <= threshold) || (prev <= threshold && cur > threshold)) beats.Add(i);
    }
    return beats;
}

static float[] Measure(float[] stereo)
{
    using var driver = new FrameDriver();
    var world = driver.World;
    AudioMixer.For(world);
    var clip = AudioClip.Create("music", stereo, 2, TestMusic.Rate);
    var go = new GameObject("player");
    go.AddComponent<AudioListener>();
    var source = go.AddComponent<AudioSource>();
    source.Clip = clip;
    source.Play();
    var level = go.AddComponent<AudioSpectrum>();
    level.specturmMultipler = 1f;
    int frames = (int)(clip.Length * 60f) - 2;
    var result = new float[frames];
    for (int i = 0; i < frames; i++)
    {
        driver.Step();
        result[i] = AudioSpectrum.spectrumValue;
    }
    return result;
}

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

static ((double Median, double Mean, double P99), double) FrameCost(int count, bool withEffects, bool quiet)
{
    using var driver = new FrameDriver();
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
        bool ui = kind.Target is not null && (typeof(Graphic).IsAssignableFrom(kind.Target) || kind.Target == typeof(UIGradient) || kind.Target == typeof(UIEffect) || kind.Target == typeof(GrayscaleEffectApplier));
        var go = new GameObject($"fx{i}", rect: ui);
        if (ui && kind.Target != typeof(Image)) go.AddComponent<Image>();
        if (kind.Target is not null) go.AddComponent(kind.Target);
        if (!withEffects) continue;
        var fx = kind.Add(go);
        fx.bias = 8f + (i % 5); // spread thresholds so that beats land on different frames
    }
    // A level that swings across the thresholds several times a second, as a kick pattern does.
    float Level(int frame) => quiet ? 0f : 10f + 6f * MathF.Sin(frame * 0.45f);
    for (int f = 0; f < 120; f++) { AudioSpectrum.spectrumValue = Level(f); driver.Step(); }
    var sw = new Stopwatch();
    const int Frames = 1200;
    var times = new double[Frames];
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    for (int f = 0; f < Frames; f++)
    {
        AudioSpectrum.spectrumValue = Level(f + 120);
        sw.Restart();
        driver.Step();
        times[f] = sw.Elapsed.TotalMilliseconds;
    }
    allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
    double mean = times.Average();
    Array.Sort(times);
    return ((times[Frames / 2], mean, times[(int)(Frames * 0.99)]), allocated / (double)Frames);
}
