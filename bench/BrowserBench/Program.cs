/*
 * Builds a catalogue of generated templates, feeds it to the running editor and prints what each
 * stage costs. The text first arrives as a bus message, and Frames compares frame times before it
 * with those after its category has opened and filled. A headless run then loads the same text
 * again by a direct call and uses FrameMs for idle frames and thumbnail loading. The stages share
 * one app, and each starts from the state the last one left, so moving one changes what the later
 * figures mean.
 */
using System.Diagnostics;
using System.Text;
using Kivo.Bridge;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Platform;
using Kivo.Screens.Editor;

// Prints what a long catalogue costs the editor's browser: making its buttons, the frame time while they
// wait for their thumbnails, and how many thumbnails load once one category is open (only the buttons
// near the visible area should). Headless: the user interface is laid out but not drawn.
// "BrowserBench CATEGORIES PER-CATEGORY" for a longer catalogue (20 × 500 is a store of 10,000 templates);
// "window" draws the editor in a window as the program does (run under a display, xvfb-run), so that the
// arrival's frames include the drawing.
bool windowed = args.Contains("window");
// The word is taken out wherever it stands, so the two numbers below can be read by position.
args = args.Where(a => a != "window").ToArray();
// The numbers count only as a pair: "40" alone still gives 20 × 25, while "40 100" gives 40 × 100.
int Categories = args.Length > 1 ? int.Parse(args[0]) : 20, PerCategory = args.Length > 1 ? int.Parse(args[1]) : 25;
var dir = Directory.CreateTempSubdirectory("kivo-browser-bench-").FullName;
try
{
    var sb = new StringBuilder("{\"ParticalDetails\":[");
    for (int c = 0; c < Categories; c++)
    {
        sb.Append(c > 0 ? "," : "").Append($"{{\"ParticleCatName\":\"Store {c}\",\"ParticalCatImg\":\"\",\"ParticalInfo\":[");
        for (int t = 0; t < PerCategory; t++)
        {
            var image = new PixelImage(128, 128);
            // The casts wrap past 255, which changes only the colour: template 26 gets green 260 -
            // 256 = 4.
            image.Fill(new Color32((byte)(c * 12), (byte)(t * 10), 200, 255));
            string thumb = Path.Combine(dir, $"{c}-{t}.png");
            image.SavePng(thumb);
            // Ids leave 1,000 places per category, so they stay distinct while PER-CATEGORY is at
            // most 1,000: category 1 starts at 101000, just after 100999.
            sb.Append(t > 0 ? "," : "").Append($"{{\"UniqueIDNo\":\"{100_000 + c * 1_000 + t}\",\"BundlePath\":\"/s/{c}/{t}.pkg\",\"ImgPath\":\"{thumb}\",\"ThemeName\":\"Template {t}\",\"prefbName\":\"T{t}\",\"NewFlag\":\"{t % 2}\"}}");
        }
        sb.Append("]}");
    }
    string text = sb.Append("]}").ToString();

    // Declared inside the try, so the app is disposed before the finally block deletes the
    // thumbnails' folder.
    using var app = AppWorld.Create(new AppWorldOptions
    {
        Seed = 12345,
        EntryPoints = Kivo.Bridge.EntryPoints.All,
        Host = windowed
            ? new HostOptions { ScreenWidth = 720, ScreenHeight = 1280, WindowWidth = 360, WindowHeight = 640, Title = "browser", Resizable = false, VSync = false }
            : new HostOptions { Kind = HostKind.Headless },
    });
    var driver = app.Driver;
    // One frame as the program steps it: drawn and presented in a window, laid out only when headless.
    void Step() { if (windowed) app.Frame(1f / 60f); else driver.Step(); }
    // Times n single steps, n above zero, and sorts them to pick the figures by position: for 300
    // frames the median is entry 150 and the 99th percentile entry 297.
    Run Frames(int n)
    {
        var times = new List<double>(n);
        var fw = new Stopwatch();
        var cpu = Environment.CpuUsage.TotalTime;
        for (int i = 0; i < n; i++)
        {
            fw.Restart();
            Step();
            times.Add(fw.Elapsed.TotalMilliseconds);
        }
        // Processor time is summed over the process's threads, so it can exceed the wall time of a
        // frame. It is read before the sort, which therefore isn't counted.
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / n;
        times.Sort();
        return new Run(times.Average(), times[n / 2], times[(int)(n * 0.99)], times[^1], cpuMs);
    }
    Screen.SetResolution(720, 1280);
    LoadJsonData.ReadPackagedText = _ => null; // only the catalogue below
    driver.World.Scenes.Register(EditorScreen.SceneName, EditorScreen.Build);
    using var sink = Kivo.Platform.Core.Debug.AddSink(line => { if (line.Contains("failed", StringComparison.Ordinal)) Console.WriteLine(line); });
    // Set before the scene is loaded. If the folder is missing, the exception still passes through
    // the finally block, so the temporary folder goes.
    EditorContent.Current = Kivo.Content.BuiltInContent.TryLoad(Kivo.Content.ContentPaths.FindRoot()) ?? throw new InvalidOperationException("The content folder was not found.");
    driver.World.Scenes.LoadScene(EditorScreen.SceneName);
    // Unmeasured frames, so that the scene's start doesn't count in the baseline.
    for (int i = 0; i < 30; i++) Step();

    Console.WriteLine($"{(windowed ? "drawn in a window" : "headless")}; load {File.ReadAllText("/proc/loadavg").Trim()}");
    var before = Frames(300);
    Console.WriteLine($"frames before the catalogue: {before}");
    // As the host sends it: a message, read off the main thread and merged a little each frame.
    {
        var bus = app.Bus;
        bus.Send("LoadJsonData", "LoadJson", text);
        // Sent right behind the catalogue, so the category's opening marks the end of the arrival.
        // It needs at least two categories, as the names start at "Store 0".
        bus.Send("CategoryManagement", "OpenCategory", "Store 1");
        var frames = new List<double>();
        var fw = new Stopwatch();
        var cpu = Environment.CpuUsage.TotalTime;
        // The limit of 2,000 frames ends the wait if the category never opens.
        while (SettingController.instance?.catName != "Store 1" && frames.Count < 2000)
        {
            fw.Restart();
            Step();
            frames.Add(fw.Elapsed.TotalMilliseconds);
            // The pause gives the reading thread time between frames; it falls outside the
            // stopwatch, so the frame times leave it out.
            Thread.Sleep(2);
        }
        double cpuMs = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds / frames.Count;
        var sorted = frames.OrderBy(x => x).ToList();
        Console.WriteLine($"arrival as a host message: {frames.Count} frames until the category it was followed by opened: median {sorted[sorted.Count / 2]:F1} ms, p99 {sorted[(int)(sorted.Count * 0.99)]:F1} ms, worst {sorted[^1]:F1} ms, CPU {cpuMs:F1} ms a frame over all threads (the opening itself in the last one: {frames[^1]:F1} ms)");
        // The open panel makes its other buttons over the next frames and loads the thumbnails in view.
        var opened = CategoryManagement.instance!.catRegisterd.First(r => r.catName == "Store 1").CategoryContainer;
        int makingFrames = 0;
        // The container holds a PendingTemplateButtons for as long as buttons are still to be
        // made, so its absence ends the loop. A null container ends it at once, with 0 frames.
        while (opened?.GetComponentInChildren<PendingTemplateButtons>(includeInactive: true) is not null && makingFrames < 3000) { Step(); makingFrames++; }
        // Two seconds' worth of frames at 60 a second go unmeasured, to keep the first thumbnail
        // loads out of the "after" figures.
        for (int i = 0; i < 120; i++) Step();
        var after = Frames(300);
        Console.WriteLine($"frames after, the category open with all its {PerCategory} buttons (made over {makingFrames} frames): {after}; mean after / before {after.Mean / before.Mean:F2}");
    }
    // Returning from inside the try still disposes the app and deletes the folder. What follows
    // steps the driver directly, without drawing.
    if (windowed) return;
    Console.WriteLine("(a second copy of the same catalogue follows, every id already listed)");
    var parse = Stopwatch.StartNew();
    CatalogueText.Read(text);
    Console.WriteLine($"reading the text alone: {parse.Elapsed.TotalMilliseconds:F1} ms");
    // Forces a collection first, as the second reading does, so the difference is what stays
    // reachable rather than garbage from reading.
    long heapBefore = GC.GetTotalMemory(true);
    var w = Stopwatch.StartNew();
    LoadJsonData.instance!.LoadJson(text);
    Console.WriteLine($"catalogue of {Categories * PerCategory} templates in {Categories} new categories ({text.Length / 1024} KiB): buttons made in {w.Elapsed.TotalMilliseconds:F1} ms");
    driver.Step();
    Console.WriteLine($"  managed memory it holds: {(GC.GetTotalMemory(true) - heapBefore) / (1024 * 1024.0):F1} MiB");

    var firstOpen = CategoryManagement.instance!.catRegisterd.First(r => r.isGeneratedFromJson);
    w.Restart();
    CategoryManagement.instance.ClickOnCategory(firstOpen.catName, firstOpen.CategoryContainer, firstOpen.GeneratedcategoryButton);
    Console.WriteLine($"first opening of '{firstOpen.catName}' (its first buttons made then, the rest in the next frames): {w.Elapsed.TotalMilliseconds:F1} ms");
    var making = new List<double>();
    // Each step is timed alone because the worst frame is what a user would notice as a stutter;
    // 5,000 frames is the limit.
    while (firstOpen.CategoryContainer!.GetComponentInChildren<PendingTemplateButtons>(includeInactive: true) is not null && making.Count < 5000)
    {
        w.Restart();
        driver.Step();
        making.Add(w.Elapsed.TotalMilliseconds);
    }
    // DefaultIfEmpty supplies a 0 when no frame was needed, where Max on an empty list would
    // throw.
    Console.WriteLine($"  the rest made over {making.Count} frames, worst {making.DefaultIfEmpty().Max():F1} ms");
    // Closes the category again, so that the idle figure below is taken with none open.
    CategoryManagement.instance.ClickOnBackFromItemList(firstOpen.CategoryContainer);
    // Inactive children are included because closed panels would otherwise be missed. The list is
    // made once, and the thumbnail counts below read the current state of these same buttons.
    var collectors = CategoryManagement.instance!.lstOfGeneratedContainer
        .SelectMany(p => p.GetComponentsInChildren<ParticleDataCollector>(includeInactive: true)).Where(c => c._IsBundle).ToList();
    Console.WriteLine($"downloaded buttons: {collectors.Count}");
    Console.WriteLine($"idle frame, every category closed: {FrameMs(driver, 300):F3} ms");
    var first = CategoryManagement.instance.catRegisterd.First(r => r.isGeneratedFromJson);
    CategoryManagement.instance.ClickOnCategory(first.catName, first.CategoryContainer, first.GeneratedcategoryButton);
    double open = FrameMs(driver, 180);
    // After the 180 timed frames, 100 more with a short sleep in each let background loading catch
    // up before the count.
    for (int i = 0; i < 100; i++) { driver.Step(); Thread.Sleep(1); }
    int loaded = collectors.Count(c => c.IsThumbnailLoaded);
    int loadedInOpen = collectors.Count(c => c.IsThumbnailLoaded && c._MyCategoryName == first.catName);
    Console.WriteLine($"frame with '{first.catName}' open while its thumbnails load: {open:F3} ms");
    Console.WriteLine($"thumbnails loaded after 5 s: {loaded} of {collectors.Count} ({loadedInOpen} of {PerCategory} in the open category)");

    // Where an idle frame's time goes: the buttons' periodic checks, or the panels' user interface.
    var sw = Stopwatch.StartNew();
    // Calls the check directly on every collected button, in closed categories too, and averages
    // ten rounds to steady a small figure.
    for (int r = 0; r < 10; r++) foreach (var c in collectors) c.StartToLoadThumb();
    Console.WriteLine($"one round of {collectors.Count} thumbnail checks: {sw.Elapsed.TotalMilliseconds / 10:F3} ms");
    // Comes last because it switches the panels off for good. Set against the idle frame above,
    // the figure shows how much of it the panels account for.
    foreach (var p in CategoryManagement.instance.lstOfGeneratedContainer) p.SetActive(false);
    Console.WriteLine($"idle frame with every panel inactive (the panels' UI left out): {FrameMs(driver, 300):F3} ms");
}
finally
{
    Directory.Delete(dir, recursive: true);
}

// Mean wall time of a batch of headless steps, in milliseconds. Unlike Frames it keeps no single
// times, so a lone slow frame is spread over the batch; frames must be above zero.
static double FrameMs(FrameDriver driver, int frames)
{
    var w = Stopwatch.StartNew();
    driver.Step(frames);
    return w.Elapsed.TotalMilliseconds / frames;
}

/// <summary>
/// Figures of one Frames call, all in milliseconds; the report lines print it through ToString.
/// </summary>
readonly record struct Run(double Mean, double Median, double P99, double Worst, double Cpu)
{
    public override string ToString() =>
        $"mean {Mean:F2} ms, median {Median:F2} ms, p99 {P99:F2} ms, worst {Worst:F1} ms, CPU {Cpu:F1} ms a frame over all threads";
}
