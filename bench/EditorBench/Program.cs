using System.Diagnostics;
using Kivo.Bridge;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Color = Kivo.Platform.Core.Color;
using Material = Kivo.Platform.Rendering.Material;
using BlendMode = Kivo.Platform.Rendering.BlendMode;

// Editor frame time on the shipped content (catalogue, templates, theme frames) at 720 × 1280 or the size given
// ("bench W H"): every template's median, 99th percentile and CPU time a frame over all threads, the heaviest
// one's long run with its phases, a frozen preview, and the time from a template tap to its first drawn frame;
// with "shots DIR", screenshots of the editor's states at three screen sizes; with "idle [W H]", the paused editor and
// the idle quality sheet, as the template shakes them and with every shake at rest, each with the window shown only
// when something changed and drawn every frame (BENCH_ONLY=id, BENCH_FRAMES=n). Run under a display (xvfb-run).
string mode = args.Length > 0 ? args[0] : "bench";
if (mode == "shots")
{
    // One screen size per run: GPU copies of the shared pictures belong to one window.
    string dir = args.Length > 1 ? args[1] : "docs";
    int sw = args.Length > 3 ? int.Parse(args[2]) : 720, sh = args.Length > 3 ? int.Parse(args[3]) : 1280;
    Directory.CreateDirectory(dir);
    Shots(dir, sw, sh);
    return;
}
if (mode == "idle")
{
    Idle(args.Length > 2 ? int.Parse(args[1]) : 720, args.Length > 2 ? int.Parse(args[2]) : 1280);
    return;
}
if (mode == "bench" && args.Length > 2) Bench(int.Parse(args[1]), int.Parse(args[2]));
else Bench(720, 1280);

static AppWorld Open(int w, int h)
{
    // The shipped content, as the program installs it.
    EditorContent.Current = Kivo.Content.BuiltInContent.TryLoad(Kivo.Content.ContentPaths.FindRoot()) ?? throw new InvalidOperationException("The content folder was not found.");
    var app = AppWorld.Create(new AppWorldOptions
    {
        Host = new HostOptions { ScreenWidth = w, ScreenHeight = h, WindowWidth = WindowFor(w, h).Width, WindowHeight = WindowFor(w, h).Height, Title = "editor", Resizable = false, VSync = false },
        Seed = 12345,
    });
    app.World.Scenes.Register(EditorScreen.SceneName, EditorScreen.Build);
    app.World.Scenes.Register(SettingController.ExportSceneName, _ => new GameObject("Export"));
    app.World.Scenes.LoadScene(EditorScreen.SceneName);
    // BENCH_RETAIN=0 draws every frame in full, to compare with keeping what did not change.
    if (Environment.GetEnvironmentVariable("BENCH_RETAIN") == "0") app.Session.Backend.RetainUnchanged = false;
    return app;
}

// The window the program opens for this screen on a desktop of 1280 x 1400 (as xvfb-run gives): the screen's shape,
// at most 1000 pixels tall (Kivo.Desktop's Window). Its pixels are drawn each frame the screen changes, so the
// figures are the program's only at its size. BENCH_WINDOW=1: the screen's own size, shown unscaled.
static (int Width, int Height) WindowFor(int w, int h)
{
    if (Environment.GetEnvironmentVariable("BENCH_WINDOW") == "1") return (w, h);
    int height = Math.Min(1000, h);
    return ((int)MathF.Round(height * w / (float)h), height);
}

static void Frames(HostSession s, int n) { for (int i = 0; i < n; i++) s.Frame(1f / 60f); }

static string Photo(string name, uint top, uint bottom)
{
    var image = new PixelImage(360, 480);
    for (int y = 0; y < 480; y++)
        for (int x = 0; x < 360; x++)
        {
            float v = y / 479f, u = x / 359f;
            var a = Color.FromBytes((byte)(top >> 16), (byte)(top >> 8), (byte)top);
            var b = Color.FromBytes((byte)(bottom >> 16), (byte)(bottom >> 8), (byte)bottom);
            var c = Color.Lerp(a, b, v);
            float dx = u - 0.5f, dy = v - 0.42f;
            if (dx * dx + dy * dy < 0.03f) c = Color.Lerp(c, Color.White, 0.55f);
            image.SetPixel(x, y, Color32.FromColor(c));
        }
    string path = Path.Combine(Path.GetTempPath(), "kivo-shot-" + name + ".png");
    image.SavePng(path);
    return path;
}

static void Save(HostSession s, string dir, string name, int w, int h)
{
    var px = s.ReadScreen();
    string path = Path.Combine(dir, $"editor-{name}-{w}x{h}.png");
    File.WriteAllBytes(path, ImageEncoder.EncodePng(new PixelImage(w, h, px)));
    Console.WriteLine("wrote " + path);
}

static void Shots(string dir, int w, int h)
{
    var app = Open(w, h);
    var (driver, s) = (app.Driver, app.Session);
    try
    {
        Frames(s, 3);
        string p1 = Photo("a", 0x6FB7E8, 0x3E6B48), p2 = Photo("b", 0xF08A4B, 0x5C3B2E), p3 = Photo("c", 0x7C5CFF, 0x1B1233);
        CategoryManagement.instance!.OnLoadUserData($"{{\"themeid\":18,\"sound\":\"\",\"image\":\"{p1}\",\"songname\":\"\",\"selectedThemeId\":\"0\"}}");
        CategoryManagement.instance.OpenCategory("Trending");
        Frames(s, 90);
        Save(s, dir, "theme", w, h);
        var editor = SettingController.instance!;
        editor.ShowThemePanel();
        Frames(s, 40);
        Save(s, dir, "frames", w, h);
        editor.HidThemePanel();
        ImageLoader.instance!.GetSelectedMultipleImagePath(string.Join("?", p1, p2, p3));
        editor.ShowTransactionPanel();
        Frames(s, 60);
        Save(s, dir, "slides", w, h);
        editor.HidTransactionPanel();
        CategoryManagement.instance.FindAndLoadTemplate(32, true, -1);
        CategoryManagement.instance.OpenCategory("Party");
        editor.OnLayerButtonClicked();
        Frames(s, 60);
        Save(s, dir, "browser", w, h);
        editor.ShowTextPanel();
        editor.Export();
        Frames(s, 40);
        Save(s, dir, "quality", w, h);
        editor.OnCancelClick();
        Frames(s, 30);
        Save(s, dir, "paused", w, h);
        editor._PreviewLoadingPanel!.SetActive(true);
        Frames(s, 10);
        Save(s, dir, "loading", w, h);
    }
    finally
    {
        app.Dispose();
    }
}

// What the heaviest frame draws: each emitter's particle count, drawn sizes and path.
static void Detail(Engine world, HostSession s)
{
    int before = s.Backend.PointSpriteDraws;
    s.Frame(1f / 60f);
    Console.WriteLine($"  point-sprite draws in one frame: {s.Backend.PointSpriteDraws - before}");
    var render = RenderSystem.For(world);
    var counting = new CountingBackend(s.Backend);
    render.Backend = counting;
    // What reaches the GPU, beside what was recorded: kept targets, cached leading draws, covered parts and clear
    // cells are left out, and a target changed in parts is drawn only there.
    var drawn = new Dictionary<string, (int Calls, double Share)>();
    s.Backend.DrawLog = line =>
    {
        int of = line.LastIndexOf(" of the target", StringComparison.Ordinal);
        int at = of < 0 ? -1 : line.LastIndexOf(' ', of - 1);
        if (at < 0 || !double.TryParse(line[(at + 1)..of], System.Globalization.CultureInfo.InvariantCulture, out double share)) return;
        string key = line[..at];
        drawn.TryGetValue(key, out var d);
        drawn[key] = (d.Calls + 1, d.Share + share);
    };
    s.Frame(1f / 60f);
    s.Backend.DrawLog = null;
    render.Backend = s.Backend;
    Console.WriteLine("  recorded in one frame (screens of pixels, calls, target | picture shader):");
    counting.Print();
    Console.WriteLine("  drawn on the GPU in the same frame (its target's areas, calls, target: picture shader):");
    foreach (var (key, (calls, share)) in drawn.OrderByDescending(k => k.Value.Share))
        Console.WriteLine($"    {share:F3} {calls,4} calls  {key}");
    foreach (var r in world.FindAll<ParticleSystemRenderer>())
    {
        if (!r.IsVisible) continue;
        var ps = r.GetComponent<ParticleSystem>()!;
        var live = ps.Particles;
        float sum = 0, max = 0;
        foreach (ref readonly var p in live) { var z = ps.SizeOf(p).X; sum += z; max = MathF.Max(max, z); }
        Console.WriteLine($"  {r.GameObject.Name,-28} {live.Length,5} particles  size mean {sum / Math.Max(1, live.Length):F2} max {max:F2} units  {r.SharedMaterial?.ShaderName} {r.RenderMode} tex {r.SharedMaterial?.MainTexture?.Width}");
    }
}

static void Bench(int w, int h)
{
    var app = Open(w, h);
    var (driver, s) = (app.Driver, app.Session);
    try
    {
        Frames(s, 3);
        var browser = CategoryManagement.instance!;
        // A photo of a phone camera's size over the first theme frame, as a user starts.
        string photo = BigPhoto(3000, 4000);
        browser.OnLoadUserData($"{{\"themeid\":{FirstTemplate(browser).UniqueID},\"sound\":\"\",\"image\":\"{photo}\",\"songname\":\"\",\"selectedThemeId\":\"0\"}}");
        Frames(s, 120);
        double load = Load();
        // Every playing run starts the song from its beginning: the templates answer the music (a loud stretch of it
        // costs Old Film a quarter more than a quiet one), so runs that heard different stretches do not compare.
        void FromTheStart()
        {
            if (AudioHelperMain.instance?.audioSourceAndroid is not { } song) return;
            if (!song.IsPlaying) SettingController.instance!.OnReplayClick();
            song.Time = 0;
        }
        var window = WindowFor(w, h);
        Console.WriteLine($"editor at {w}x{h} in a {window.Width}x{window.Height} window, shipped content, photo 3000x4000 in theme frame 0; load {load:F1} (1 min {LoadAverage()})");

        // Every shipped template, a short run each; the heaviest then gets the long run.
        var results = new List<(string Name, int Id, Run Run)>();
        // BENCH_ONLY=id measures that template alone (quicker, to look at one).
        int only = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ONLY"), out var o) ? o : 0;
        foreach (var (list, record, button) in Templates(browser))
        {
            if (only != 0 && record.UniqueID != only) continue;
            ParticleListBuilder.SetButtonClickListner(record.Prefab, button, record.UniqueID, record);
            FromTheStart();
            Frames(s, 60); // let the particle systems fill up
            results.Add((record._Name, record.UniqueID, Measure(s, 90)));
        }
        Console.WriteLine($"each template over seconds 1.0-2.5 of the song (frames of 1/60 s):");
        Console.WriteLine($"{"template",-18} {"id",4} {"median",8} {"p99",8} {"CPU/frame",10}");
        foreach (var r in results.OrderByDescending(r => r.Run.Cpu))
            Console.WriteLine($"{r.Name,-18} {r.Id,4} {r.Run.Median,6:F2}ms {r.Run.P99,6:F2}ms {r.Run.Cpu,8:F1}ms");
        var medians = results.Select(r => r.Run.Median).OrderBy(x => x).ToList();
        var worst = results.MaxBy(r => r.Run.Cpu);
        Console.WriteLine($"all {results.Count} templates: median of medians {medians[medians.Count / 2]:F2} ms, worst median {medians[^1]:F2} ms; heaviest by CPU: {worst.Name} ({worst.Id})");

        var (_, heavy, heavyButton) = Templates(browser).First(t => t.Record.UniqueID == worst.Id);
        ParticleListBuilder.SetButtonClickListner(heavy.Prefab, heavyButton, heavy.UniqueID, heavy);
        FromTheStart();
        Frames(s, 240);
        // BENCH_SKIP=text leaves out the draws whose "target | texture shader" contains the text, to see what they cost.
        if (Environment.GetEnvironmentVariable("BENCH_SKIP") is { Length: > 0 } skip)
            RenderSystem.For(driver.World).Backend = new CountingBackend(s.Backend) { Skip = skip };
        LogFrames(s, "playing");
        var phases = new PhaseTimes(driver.World);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var run = Measure(s, 600, phases);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"editor frame at {w}x{h} with the heaviest template, {worst.Name} ({worst.Id}), over seconds 4-14 of the song: median {run.Median:F2} ms, p99 {run.P99:F2} ms, max {run.Max:F2} ms (600 frames)");
        // CPU time of all threads (the software rasteriser's too): steadier than wall time on a busy machine. Ten
        // seconds hold the song's loud and quiet stretches: this is the figure of the heaviest template, the rows
        // above only rank the templates.
        Console.WriteLine($"  CPU {run.Cpu:F1} ms a frame over all threads (the heaviest template's figure); allocated {allocated / 600.0 / 1024:F1} KB a frame; collections gen0 {GC.CollectionCount(0) - gen0}, gen1 {GC.CollectionCount(1) - gen1}, gen2 {GC.CollectionCount(2) - gen2}");
        phases.Print();
        if (Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1") Detail(driver.World, s);
        phases.Dispose();

        // A 12000 x 9000 photo picked in the editor: every frame while it decodes, uploads and shows.
        {
            string big = BigPhoto(12000, 9000);
            // The same frames without a photo arriving, just before: what the template costs on this machine now.
            var plain = new List<double>();
            var pw = new Stopwatch();
            for (int i = 0; i < 240; i++)
            {
                pw.Restart();
                s.Frame(1f / 60f);
                plain.Add(pw.Elapsed.TotalMilliseconds);
            }
            plain.Sort();
            Console.WriteLine($"the same 240 frames without a photo arriving: median {plain[120]:F2} ms, p99 {plain[(int)(plain.Count * 0.99)]:F2} ms, worst {plain[^1]:F2} ms, frames over 50 ms: {plain.Count(x => x > 50)}");
            var loads = new List<double>();
            var pauses = new List<double>();
            var fw = new Stopwatch();
            var photoPhases = new PhaseTimes(driver.World);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            ImageLoader.instance!.GetSelectedImgPath(big);
            for (int i = 0; i < 240; i++)
            {
                var paused = GC.GetTotalPauseDuration();
                fw.Restart();
                s.Frame(1f / 60f);
                loads.Add(fw.Elapsed.TotalMilliseconds);
                photoPhases.EndFrame(fw.Elapsed.TotalMilliseconds);
                pauses.Add((GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
            }
            double photoCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / loads.Count;
            var sorted = loads.OrderBy(x => x).ToList();
            int worstAt = loads.IndexOf(sorted[^1]);
            Console.WriteLine($"photo 12000x9000 picked: 240 frames, median {sorted[120]:F2} ms, p99 {sorted[(int)(sorted.Count * 0.99)]:F2} ms, worst {sorted[^1]:F2} ms (frame {worstAt}), frames over 50 ms: {loads.Count(x => x > 50)}, CPU {photoCpu:F1} ms a frame over all threads");
            // The slowest frames, stretch by stretch, with the collector's pauses in them.
            foreach (int i in Enumerable.Range(0, loads.Count).OrderByDescending(i => loads[i]).Take(Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1" ? 6 : 0))
                Console.WriteLine($"  frame {i,3}: {loads[i],6:F1} ms, GC pauses {pauses[i]:F1} ms; {photoPhases.Breakdown(i)}");
            photoPhases.Dispose();
        }

        // The music stopped (the quality sheet cancelled): the preview is frozen and nothing moves.
        var editor = SettingController.instance!;
        editor.Export();
        Frames(s, 40);
        // The quality sheet open and idle over the stopped preview.
        LogFrames(s, "quality sheet");
        var sheet = Measure(s, 120);
        Console.WriteLine($"quality sheet open, idle, over the stopped preview: median {sheet.Median:F2} ms, p99 {sheet.P99:F2} ms, CPU {sheet.Cpu:F1} ms a frame over all threads");
        editor.OnCancelClick();
        Frames(s, 60);
        LogFrames(s, "frozen");
        var frozenPhases = new PhaseTimes(driver.World);
        long shown = s.Presents;
        var frozen = Measure(s, 300, frozenPhases);
        Console.WriteLine($"frozen preview (music stopped; only shakes at their last radius move): median {frozen.Median:F2} ms, p99 {frozen.P99:F2} ms, CPU {frozen.Cpu:F1} ms a frame over all threads; window shown {s.Presents - shown} of 300 frames");
        frozenPhases.Print();
        frozenPhases.Dispose();
        // The same with the window drawn and swapped every frame, as before frames showed only what changed.
        s.PresentsOnlyChanges = false;
        var always = Measure(s, 300);
        s.PresentsOnlyChanges = true;
        Console.WriteLine($"  the same, window drawn and swapped every frame: median {always.Median:F2} ms, CPU {always.Cpu:F1} ms a frame");
        Console.WriteLine($"  targets kept undrawn {s.Backend.KeptTargets}, drawn where they changed {s.Backend.PartialDraws}, drawn from a cache {s.Backend.CachedDraws} (since start)");
        editor.OnReplayClick();
        Frames(s, 30);

        // Every template paused after a second of play: what still moves (a shake keeps its last radius while
        // the time stands still) decides what a stopped preview costs.
        if (driver.World.FindFirst<PlaybackBar>() is { } bar)
        {
            var paused = new List<(string Name, int Id, Run Run)>();
            var stillFrames = new Dictionary<string, int>();
            foreach (var (_, record, button) in Templates(browser))
            {
                if (only != 0 && record.UniqueID != only) continue;
                ParticleListBuilder.SetButtonClickListner(record.Prefab, button, record.UniqueID, record);
                Frames(s, 60);
                bar.OnPlayPause();
                Frames(s, 60); // the beat control's glow fades out
                long before = s.Presents;
                paused.Add((record._Name, record.UniqueID, Measure(s, 60)));
                stillFrames[record._Name] = 60 - (int)(s.Presents - before);
                bar.OnPlayPause();
            }
            var byCpu = paused.OrderByDescending(p => p.Run.Cpu).ToList();
            Console.WriteLine($"every template paused: CPU a frame over all threads median {byCpu[byCpu.Count / 2].Run.Cpu:F1} ms, costliest " +
                string.Join(", ", byCpu.Take(4).Select(p => $"{p.Name} ({p.Id}) {p.Run.Cpu:F1} ms (median {p.Run.Median:F2} ms)")));
            Console.WriteLine("  each paused (CPU a frame, frames of 60 that showed nothing new): " +
                string.Join(", ", byCpu.Select(p => $"{p.Name} {p.Run.Cpu:F1} ms {stillFrames[p.Name]}")));
        }

        // Tap to first drawn frame: the tap runs in a frame's input phase; the template is drawn in that frame's render phase.
        var taps = new List<double>();
        var buttons = Templates(browser).ToList();
        var sw = new Stopwatch();
        for (int i = 0; i < 20; i++)
        {
            var (_, record, button) = buttons[i % buttons.Count];
            sw.Restart();
            button.GetComponent<ParticleDataCollector>()!.SelectParticleButton!.Press();
            s.Frame(1f / 60f);
            taps.Add(sw.Elapsed.TotalMilliseconds);
            Frames(s, 5);
        }
        taps.Sort();
        Console.WriteLine($"template tap to first drawn frame: median {taps[taps.Count / 2]:F2} ms, max {taps[^1]:F2} ms ({taps.Count} taps)");
    }
    finally
    {
        app.Dispose();
    }
}

// The editor left alone with the song stopped, for a longer look (or a profiler): the frozen preview, and the
// quality sheet idle over it. BENCH_ONLY=id picks the template (else the first); BENCH_FRAMES the frames (600).
static void Idle(int w, int h)
{
    var app = Open(w, h);
    var s = app.Session;
    try
    {
        Frames(s, 3);
        var browser = CategoryManagement.instance!;
        string photo = BigPhoto(3000, 4000);
        int id = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ONLY"), out var o) ? o : FirstTemplate(browser).UniqueID;
        browser.OnLoadUserData($"{{\"themeid\":{id},\"sound\":\"\",\"image\":\"{photo}\",\"songname\":\"\",\"selectedThemeId\":\"0\"}}");
        Frames(s, 120);
        int frames = int.TryParse(Environment.GetEnvironmentVariable("BENCH_FRAMES"), out var f) ? f : 600;
        var editor = SettingController.instance!;
        editor.Export();
        Frames(s, 90);
        Report("quality sheet open, idle", s, frames);
        editor.OnCancelClick();
        Frames(s, 90);
        Report("frozen preview", s, frames);
        LogFrames(s, "frozen");
        // Paused when every shake had come to rest: nothing on the screen moves.
        foreach (var shake in app.World.FindAll<Kivo.Beat.AudioSyncWithRandomLocalPos>()) shake.scaleQty = shake.min;
        Frames(s, 10);
        Report("frozen preview, shakes at rest", s, frames);
        LogFrames(s, "still");
        editor.Export();
        Frames(s, 90);
        Report("quality sheet open, idle, shakes at rest", s, frames);
    }
    finally
    {
        app.Dispose();
    }

    static void Report(string what, HostSession s, int frames)
    {
        // As shipped; the window shown whole whenever the screen changed; the window drawn every frame.
        foreach (var (onlyChanges, parts) in new[] { (true, true), (true, false), (false, false) })
        {
            if (!s.CopiesToWindow && parts != onlyChanges) continue;
            s.PresentsOnlyChanges = onlyChanges;
            s.PresentsParts = parts;
            long shown = s.Presents, inParts = s.PartPresents;
            double filled = s.Backend.FilledPixels;
            var run = Measure(s, frames);
            var screen = Screen.Of(s.World);
            double fill = (s.Backend.FilledPixels - filled) / frames / (screen.Width * (double)screen.Height);
            Console.WriteLine($"{what}{(!onlyChanges ? ", window drawn every frame" : !parts && s.CopiesToWindow ? ", window shown whole" : "")}: median {run.Median:F2} ms, p99 {run.P99:F2} ms, CPU {run.Cpu:F1} ms a frame over all threads; " +
                $"{fill:F3} screens filled a frame; window shown in {s.Presents - shown} of {frames} frames ({s.PartPresents - inParts} in part); load {LoadAverage()}");
        }
        s.PresentsOnlyChanges = true;
        s.PresentsParts = true;
    }
}

static ParticlePrefab FirstTemplate(CategoryManagement browser) => browser.catList.First(c => c._myParticleList is { _particlePrefab.Length: > 0 })._myParticleList!._particlePrefab[0];

static IEnumerable<(ParticleList List, ParticlePrefab Record, GameObject Button)> Templates(CategoryManagement browser)
{
    var seen = new HashSet<int>();
    foreach (var c in browser.catList)
    {
        if (c._myParticleList is not { } list) continue;
        for (int i = 0; i < list._particlePrefab.Length && i < list._ParticleButtonList.Count; i++)
            if (seen.Add(list._particlePrefab[i].UniqueID)) yield return (list, list._particlePrefab[i], list._ParticleButtonList[i]);
    }
}

// BENCH_LOG=N prints what reaches the GPU in N frames (what still changes in a state that should be still).
static void LogFrames(HostSession s, string what)
{
    if (!int.TryParse(Environment.GetEnvironmentVariable("BENCH_LOG"), out int n) || n <= 0) return;
    s.Backend.DrawLog = line => Console.WriteLine("    " + line);
    // BENCH_LOG_TIMES=1 adds each draw's CPU time (each draw then finishes on its own, which costs more).
    s.Backend.TimeEachDraw = Environment.GetEnvironmentVariable("BENCH_LOG_TIMES") == "1";
    for (int i = 0; i < n; i++)
    {
        Console.WriteLine($"  {what}, frame {i}:");
        s.Frame(1f / 60f);
    }
    s.Backend.DrawLog = null;
    s.Backend.TimeEachDraw = false;
}

static Run Measure(HostSession s, int frames, PhaseTimes? phases = null)
{
    var times = new List<double>(frames);
    var sw = new Stopwatch();
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        s.Frame(1f / 60f);
        times.Add(sw.Elapsed.TotalMilliseconds);
        phases?.EndFrame(sw.Elapsed.TotalMilliseconds);
    }
    double cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
    times.Sort();
    return new Run(times[times.Count / 2], times[(int)(times.Count * 0.99)], times[^1], cpuPerFrame);
}

static string BigPhoto(int w, int h)
{
    string path = Path.Combine(Path.GetTempPath(), $"kivo-bench-photo-{w}x{h}.jpg");
    if (File.Exists(path)) return path;
    var image = new PixelImage(w, h);
    var rng = new Random(7);
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)w, v = y / (float)h;
            byte n = (byte)rng.Next(24);
            image.SetPixel(x, y, new Color32((byte)(90 + 120 * u + n), (byte)(140 - 60 * v + n), (byte)(200 - 90 * u * v + n), 255));
        }
    File.WriteAllBytes(path, ImageEncoder.EncodeJpeg(image, 88));
    return path;
}

static double Load() => double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

static string LoadAverage() => File.ReadAllText("/proc/loadavg").Trim();

readonly record struct Run(double Median, double P99, double Max, double Cpu);

/// <summary>Median time of each stretch of the frame, from hooks placed first in each phase.</summary>
sealed class PhaseTimes : IDisposable
{
    private static readonly (FramePhase Phase, string Name)[] Marks =
    {
        (FramePhase.Input, "input, starts, updates"),
        (FramePhase.AfterUpdate, "frame tasks"),
        (FramePhase.Animation, "animation + late update"),
        (FramePhase.Render, "cameras (recorded)"),
        (FramePhase.ScreenUI, "screen UI (recorded)"),
        (FramePhase.Present, "present (drawn on the GPU)"),
        (FramePhase.EndOfFrame, "destroy, scene load, end of frame"),
    };

    private readonly List<IDisposable> hooks = new();
    private readonly long[] at = new long[Marks.Length + 1];
    private readonly List<double>[] spans = Enumerable.Range(0, Marks.Length + 1).Select(_ => new List<double>()).ToArray();

    public PhaseTimes(Engine world)
    {
        for (int i = 0; i < Marks.Length; i++)
        {
            int k = i;
            hooks.Add(world.AddHook(Marks[i].Phase, () => at[k] = Stopwatch.GetTimestamp(), order: int.MinValue));
        }
        hooks.Add(world.AddHook(FramePhase.EndOfFrame, () => at[Marks.Length] = Stopwatch.GetTimestamp(), order: int.MaxValue));
    }

    public void EndFrame(double frameMs)
    {
        double step = 0;
        for (int i = 0; i < Marks.Length; i++)
        {
            double ms = Stopwatch.GetElapsedTime(at[i], at[i + 1]).TotalMilliseconds;
            spans[i].Add(ms);
            step += ms;
        }
        spans[Marks.Length].Add(frameMs - step);
    }

    /// <summary>One frame's stretches, longest first.</summary>
    public string Breakdown(int frame) =>
        string.Join(", ", Enumerable.Range(0, Marks.Length + 1).OrderByDescending(i => spans[i][frame])
            .Take(3).Select(i => $"{(i < Marks.Length ? Marks[i].Name : "outside the step")} {spans[i][frame]:F1}"));

    public void Print()
    {
        for (int i = 0; i <= Marks.Length; i++)
        {
            var l = spans[i];
            l.Sort();
            string name = i < Marks.Length ? Marks[i].Name : "window swap (outside the step)";
            Console.WriteLine($"  {name,-40} median {l[l.Count / 2],6:F2} ms  p99 {l[(int)(l.Count * 0.99)],6:F2} ms");
        }
    }

    public void Dispose()
    {
        foreach (var h in hooks) h.Dispose();
    }
}

/// <summary>Forwards to the window's backend and adds up the pixels each target, texture and material covers.</summary>
sealed class CountingBackend(RaylibBackend inner) : IGraphicsBackend, IPointSpriteBackend
{
    private readonly Dictionary<string, (int Calls, double Pixels)> covered = new();
    private string target = "";

    public float MaxPointSize => inner.MaxPointSize;

    public string? Skip { get; init; }

    private bool Add(string what, double px)
    {
        string key = $"{target} | {what}";
        if (Skip is not null) return !key.Contains(Skip, StringComparison.Ordinal);
        covered.TryGetValue(key, out var c);
        covered[key] = (c.Calls + 1, c.Pixels + px);
        return true;
    }

    private static string Name(Texture? t, Material? m) =>
        $"{(t is null ? "white" : $"{t.GetType().Name} {t.Width}x{t.Height}")} {m?.ShaderName}";

    private static double Area(ReadOnlySpan<Vertex> v, int step)
    {
        double sum = 0;
        for (int i = 0; i + 2 < v.Length; i += step)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            sum += Math.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5;
        }
        return sum;
    }

    public void BeginTarget(RenderTexture? t, int width, int height) { target = t is null ? "screen" : $"rt {width}x{height}"; inner.BeginTarget(t, width, height); }
    public void Clear(Color color) { Add("clear", 0); inner.Clear(color); }
    public void DrawTriangles(ReadOnlySpan<Vertex> v, Texture? t, Material? m) { if (Add(Name(t, m), Area(v, 3))) inner.DrawTriangles(v, t, m); }
    public void DrawQuad(ReadOnlySpan<Vertex> v, Texture? t, Material? m) { if (Add(Name(t, m), Area(v, 4) * 2)) inner.DrawQuad(v, t, m); }
    public void PushClip(Rect pixels) => inner.PushClip(pixels);
    public void PopClip() => inner.PopClip();
    public void EndTarget() => inner.EndTarget();

    public void DrawPointSprites(ReadOnlySpan<PointSprite> sprites, Texture? texture, BlendMode blend, Color tint)
    {
        double px = 0;
        foreach (ref readonly var p in sprites) px += p.Size * p.Size;
        if (Add($"points {blend} {(texture is null ? "white" : $"{texture.Width}x{texture.Height}")}", px))
            inner.DrawPointSprites(sprites, texture, blend, tint);
    }

    public void Print()
    {
        double total = 0;
        foreach (var (key, (calls, px)) in covered.OrderByDescending(k => k.Value.Pixels))
        {
            total += px;
            Console.WriteLine($"    {px / (720.0 * 1280):F3} screens  {calls,4} calls  {key}");
        }
        Console.WriteLine($"    {total / (720.0 * 1280):F2} screens of pixels in all");
    }
}
