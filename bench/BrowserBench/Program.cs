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
// "BrowserBench CATEGORIES PER-CATEGORY" for a longer catalogue (20 × 500 is a store of 10,000 templates).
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
            image.Fill(new Color32((byte)(c * 12), (byte)(t * 10), 200, 255));
            string thumb = Path.Combine(dir, $"{c}-{t}.png");
            image.SavePng(thumb);
            sb.Append(t > 0 ? "," : "").Append($"{{\"UniqueIDNo\":\"{100_000 + c * 1_000 + t}\",\"BundlePath\":\"/s/{c}/{t}.pkg\",\"ImgPath\":\"{thumb}\",\"ThemeName\":\"Template {t}\",\"prefbName\":\"T{t}\",\"NewFlag\":\"{t % 2}\"}}");
        }
        sb.Append("]}");
    }
    string text = sb.Append("]}").ToString();

    using var app = AppWorld.Create(new AppWorldOptions { Seed = 12345, EntryPoints = Kivo.Bridge.EntryPoints.All });
    var driver = app.Driver;
    Screen.SetResolution(720, 1280);
    LoadJsonData.ReadPackagedText = _ => null; // only the catalogue below
    driver.World.Scenes.Register(EditorScreen.SceneName, EditorScreen.Build);
    using var sink = Kivo.Platform.Core.Debug.AddSink(line => { if (line.Contains("failed", StringComparison.Ordinal)) Console.WriteLine(line); });
    EditorContent.Current = Kivo.Content.BuiltInContent.TryLoad(Kivo.Content.ContentPaths.FindRoot()) ?? throw new InvalidOperationException("The content folder was not found.");
    driver.World.Scenes.LoadScene(EditorScreen.SceneName);
    driver.Step(2);

    Console.WriteLine($"idle frame before the catalogue: {FrameMs(driver, 300):F3} ms");
    // As the host sends it: a message, read off the main thread and merged a little each frame.
    {
        var bus = app.Bus;
        bus.Send("LoadJsonData", "LoadJson", text);
        bus.Send("CategoryManagement", "OpenCategory", "Store 1");
        var frames = new List<double>();
        var fw = new Stopwatch();
        while (SettingController.instance?.catName != "Store 1" && frames.Count < 2000)
        {
            fw.Restart();
            driver.Step();
            frames.Add(fw.Elapsed.TotalMilliseconds);
            Thread.Sleep(2);
        }
        Console.WriteLine($"arrival as a host message: {frames.Count} frames until the category it was followed by opened, worst {frames.Max():F1} ms, mean {frames.Average():F1} ms (the opening itself in the last one: {frames[^1]:F1} ms)");
    }
    Console.WriteLine("(a second copy of the same catalogue follows, every id already listed)");
    var parse = Stopwatch.StartNew();
    CatalogueText.Read(text);
    Console.WriteLine($"reading the text alone: {parse.Elapsed.TotalMilliseconds:F1} ms");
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
    while (firstOpen.CategoryContainer!.GetComponentInChildren<PendingTemplateButtons>(includeInactive: true) is not null && making.Count < 5000)
    {
        w.Restart();
        driver.Step();
        making.Add(w.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"  the rest made over {making.Count} frames, worst {making.DefaultIfEmpty().Max():F1} ms");
    CategoryManagement.instance.ClickOnBackFromItemList(firstOpen.CategoryContainer);
    var collectors = CategoryManagement.instance!.lstOfGeneratedContainer
        .SelectMany(p => p.GetComponentsInChildren<ParticleDataCollector>(includeInactive: true)).Where(c => c._IsBundle).ToList();
    Console.WriteLine($"downloaded buttons: {collectors.Count}");
    Console.WriteLine($"idle frame, every category closed: {FrameMs(driver, 300):F3} ms");
    var first = CategoryManagement.instance.catRegisterd.First(r => r.isGeneratedFromJson);
    CategoryManagement.instance.ClickOnCategory(first.catName, first.CategoryContainer, first.GeneratedcategoryButton);
    double open = FrameMs(driver, 180);
    for (int i = 0; i < 100; i++) { driver.Step(); Thread.Sleep(1); }
    int loaded = collectors.Count(c => c.IsThumbnailLoaded);
    int loadedInOpen = collectors.Count(c => c.IsThumbnailLoaded && c._MyCategoryName == first.catName);
    Console.WriteLine($"frame with '{first.catName}' open while its thumbnails load: {open:F3} ms");
    Console.WriteLine($"thumbnails loaded after 5 s: {loaded} of {collectors.Count} ({loadedInOpen} of {PerCategory} in the open category)");

    // Where an idle frame's time goes: the buttons' periodic checks, or the panels' user interface.
    var sw = Stopwatch.StartNew();
    for (int r = 0; r < 10; r++) foreach (var c in collectors) c.StartToLoadThumb();
    Console.WriteLine($"one round of {collectors.Count} thumbnail checks: {sw.Elapsed.TotalMilliseconds / 10:F3} ms");
    foreach (var p in CategoryManagement.instance.lstOfGeneratedContainer) p.SetActive(false);
    Console.WriteLine($"idle frame with every panel inactive (the panels' UI left out): {FrameMs(driver, 300):F3} ms");
}
finally
{
    Directory.Delete(dir, recursive: true);
}

static double FrameMs(FrameDriver driver, int frames)
{
    var w = Stopwatch.StartNew();
    driver.Step(frames);
    return w.Elapsed.TotalMilliseconds / frames;
}
