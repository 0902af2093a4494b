/*
 * Tests the toast and the screenshot key against stepped worlds. The toast tests build toasts on a
 * canvas, freeze the clock and follow the group's alpha as frames pass. The screenshot tests send
 * the files to a folder of their own, put a fake readable screen behind the renderer, press G
 * through PressG and then check the file names, the image sizes and the stored shot number. The
 * pictures folder test needs no key press: it resolves the folder from a made-up environment and a
 * config file written under the same temporary folder.
 */
using Xunit;
using Kivo.Platform;
using Kivo.Screens;
using Kivo.Tests.Beat;
using Kivo.Utilities;

namespace Kivo.Tests.Utilities;

public sealed class ToastTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose()
    {
        driver.Dispose();
        // The instance is static and would outlive this test's world, so it is cleared for the
        // tests that follow.
        ToastTemp.instance = null;
    }

    [Fact]
    public void ShowSetsTheTextAndPlaysTheToastEvenWhileTimeIsFrozen()
    {
        driver.World.MakeCurrent();
        var canvas = Ui.Canvas("Canvas");
        var first = ToastTemp.Create(canvas);
        // The second toast takes over as the instance; the first stays so that the end of the test
        // can show its text was left alone.
        var toast = ToastTemp.Create(canvas);
        Assert.Same(toast, ToastTemp.instance);
        driver.Step();
        var group = toast.GameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        driver.World.Clock.TimeScale = 0f; // the editor's paused preview
        toast.Show("Saved to favourites");
        Assert.Equal("Saved to favourites", toast.txt!.Value);
        Assert.True(toast.animator!.IsInState("Toast"));
        // With the time scale at 0, these frames move the toast only if it runs on unscaled time:
        // full after 60 frames, gone after 120 more.
        driver.Step(60);
        Assert.Equal(1f, group.Alpha, 2);
        driver.Step(120);
        Assert.Equal(0f, group.Alpha, 2);
        Assert.Equal("", first.txt!.Value);
    }
}

public sealed class ScreenshotTests : IDisposable
{
    private readonly AppWorld app = AppWorld.Create(new AppWorldOptions { Seed = 12345 });
    private FrameDriver driver => app.Driver;
    /// <summary>
    /// Only the name is made here. The folder does not exist until something writes to it, which
    /// the test without a readable screen relies on.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kivo-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenshotTests()
    {
        // The setting is tied to this world and must be in place before a key press takes a shot.
        ScreenShotCapturer.FolderSetting.SetFor(app.World, () => folder);
    }

    public void Dispose()
    {
        app.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private ScreenShotCapturer Capturer(ScreenReader? reader)
    {
        // The world is made current before the object is created, so that the capturer lands in
        // the world the driver steps. A null reader leaves the world's backend as it was.
        driver.World.MakeCurrent();
        if (reader is not null) RenderSystem.For(driver.World).Backend = reader;
        return new GameObject("shots").AddComponent<ScreenShotCapturer>();
    }

    private void PressG()
    {
        var input = Input.Of(driver.World);
        // One frame sees the key down and the next sees it up, so a second call counts as a new
        // press.
        input.SetKey(KeyCode.G, true);
        driver.Step();
        input.SetKey(KeyCode.G, false);
        driver.Step();
    }

    [Fact]
    public void KeyResizesTheScreenAndSavesNumberedScaledShots()
    {
        var reader = new ScreenReader();
        var c = Capturer(reader);
        c.resolution = ResolutionSS.doubleD;
        // The stored number is the one the next shot uses: 4 goes into the first file name and 5
        // is stored after it.
        PlayerPrefs.SetInt("number", 4);

        PressG();
        Assert.Equal((640, 1136), (Screen.Of(driver.World).Width, Screen.Of(driver.World).Height));
        Assert.Equal("640X1136", c.tempText);
        var file = Path.Combine(folder, "ScreenShot-640X1136-4size_2_.png");
        Assert.Equal(file, c.LastFile);
        var saved = ImageDecoder.Decode(File.ReadAllBytes(file));
        Assert.True(saved.IsOk, saved.Error);
        // The name keeps the screen's size, 640 × 1136, while the saved picture is twice that on
        // each side.
        Assert.Equal((1280, 2272), (saved.Value.Width, saved.Value.Height));
        Assert.Equal(5, PlayerPrefs.GetInt("number"));

        // Holding the key takes one shot; the next press takes the next number.
        c.x = 2;
        c.resolution = ResolutionSS.asperResoultion;
        PressG();
        Assert.Equal(Path.Combine(folder, "ScreenShot-1280X2272-5size_1_.png"), c.LastFile);
        // Two presses leave two files, so neither press saved a second shot.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
        Assert.Equal(6, PlayerPrefs.GetInt("number"));
    }

    [Fact]
    public void WithoutAReadableScreenItLogsAndGoesOn()
    {
        var c = Capturer(null);
        using var log = new LogLines();
        PressG();
        Assert.Contains(log.Lines, l => l.StartsWith("Screenshot not taken", StringComparison.Ordinal));
        Assert.False(Directory.Exists(folder));
        Assert.Equal(1, PlayerPrefs.GetInt("number"));
        Assert.True(c.IsActiveAndEnabled);
    }

    [Theory]
    [InlineData("/srv/shots", null, "/srv/shots")]
    [InlineData("relative/shots", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/u/Bilder")]
    [InlineData(null, "# comment\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"pics\"", "/home/u/Pictures")]
    [InlineData(null, null, "/home/u/Pictures")]
    public void PicturesFolderFollowsTheUserDirectories(string? envValue, string? userDirs, string expected)
    {
        string config = Path.Combine(folder, "config");
        Directory.CreateDirectory(config);
        if (userDirs is not null) File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        // The rows show the order: an absolute environment value wins, a relative one is passed
        // over for the config file, and a relative path there falls back to Pictures under HOME.
        // $HOME in the file is filled from this dictionary, not from the machine.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/u", ["XDG_CONFIG_HOME"] = config, ["XDG_PICTURES_DIR"] = envValue };
        Assert.Equal(expected, PicturesFolder.Resolve(k => env.GetValueOrDefault(k)));
    }

    /// <summary>A backend whose screen is a 640 × 1136 gradient (as after the key's resize).</summary>
    private sealed class ScreenReader : IGraphicsBackend, IScreenReadback
    {
        public PixelImage ReadScreenImage()
        {
            // The size is read at the time of the call, so the image follows the resize the key
            // press has just made.
            var s = Screen.Of(Engine.Current!);
            var img = new PixelImage(s.Width, s.Height);
            img.Fill(new Color32(200, 40, 90));
            return img;
        }

        public void BeginTarget(RenderTexture? target, int width, int height) { }
        public void Clear(Color color) { }
        public void DrawTriangles(ReadOnlySpan<Vertex> vertices, Texture? texture, Material? material) { }
        public void DrawQuad(ReadOnlySpan<Vertex> corners, Texture? texture, Material? material) { }
        public void PushClip(Rect pixels) { }
        public void PopClip() { }
        public void EndTarget() { }
    }
}
