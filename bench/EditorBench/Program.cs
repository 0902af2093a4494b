using System.Diagnostics;
using Kivo.Bridge;
using Kivo.Catalogue.Browser;
using Kivo.Editor;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Raylib_cs;
using Color = Kivo.Platform.Color;

// Editor frame time with the heaviest template at 720 × 1280 (median and 99th percentile), the time from a
// template tap to its first drawn frame, and, with "shots DIR", screenshots of the editor's states at three
// screen sizes. Run under a display (xvfb-run) for the GPU figures.
string mode = args.Length > 0 ? args[0] : "bench";
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (mode == "shots")
{
    // One screen size per run: GPU copies of the shared pictures belong to one window.
    string dir = args.Length > 1 ? args[1] : "docs";
    int sw = args.Length > 3 ? int.Parse(args[2]) : 720, sh = args.Length > 3 ? int.Parse(args[3]) : 1280;
    Directory.CreateDirectory(dir);
    Shots(dir, sw, sh);
    return;
}
Bench(720, 1280);

static (FrameDriver Driver, RaylibHost.HostSession Session) Open(int w, int h)
{
    Raylib.InitWindow(w / 2, h / 2, "editor");
    var driver = new FrameDriver();
    var session = RaylibHost.Attach(driver.World, new HostOptions { ScreenWidth = w, ScreenHeight = h, WindowWidth = w / 2, WindowHeight = h / 2 });
    PlayerPrefs.Store = new SettingsStore();
    HostBridge.Calls = new HostCalls(null);
    driver.World.Scenes.Register(EditorScreen.SceneName, EditorScreen.Build);
    driver.World.Scenes.Register(SettingController.ExportSceneName, _ => new GameObject("Export"));
    driver.World.Scenes.LoadScene(EditorScreen.SceneName);
    return (driver, session);
}

static void Frames(RaylibHost.HostSession s, int n) { for (int i = 0; i < n; i++) s.Frame(1f / 60f); }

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

static void Save(RaylibHost.HostSession s, string dir, string name, int w, int h)
{
    var px = s.ReadScreen();
    string path = Path.Combine(dir, $"editor-{name}-{w}x{h}.png");
    File.WriteAllBytes(path, ImageEncoder.EncodePng(new PixelImage(w, h, px)));
    Console.WriteLine("wrote " + path);
}

static void Shots(string dir, int w, int h)
{
    var (driver, s) = Open(w, h);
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
        s.Dispose();
        driver.Dispose();
        Raylib.CloseWindow();
    }
}

static void Bench(int w, int h)
{
    var (driver, s) = Open(w, h);
    try
    {
        Frames(s, 3);
        var browser = CategoryManagement.instance!;
        browser.FindAndLoadTemplate(PlaceholderContent.HeaviestTemplateId, false, 0);
        Frames(s, 240); // let the particle systems fill up
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 600; i++)
        {
            sw.Restart();
            s.Frame(1f / 60f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"editor frame at {w}x{h} with template {PlaceholderContent.HeaviestTemplateId}: median {times[times.Count / 2]:F2} ms, p99 {times[(int)(times.Count * 0.99)]:F2} ms ({times.Count} frames)");

        // Tap to first drawn frame: the tap runs in a frame's input phase; the template is drawn in that frame's render phase.
        var taps = new List<double>();
        var party = browser.catList.First(c => c.CategoryName == "Party")._myParticleList!;
        for (int i = 0; i < 20; i++)
        {
            var button = party._ParticleButtonList[i % party._ParticleButtonList.Count];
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
        s.Dispose();
        driver.Dispose();
        Raylib.CloseWindow();
    }
}
