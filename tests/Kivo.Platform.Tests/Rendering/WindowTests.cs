using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Kivo.Platform.Core.Color;
using Image = Kivo.Platform.UI.Image;
using Xunit;

namespace Kivo.Platform.Tests;

// Under Kivo.Platform a bare Input is the engine namespace; the class is meant.
using Input = Kivo.Platform.Input.Input;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.75f, 0, 0)]         // the phone's own shape: no bars
    [InlineData(1280, 960, 0.75f, 370, 0)]      // landscape desktop: bars left and right
    [InlineData(720, 1600, 1f, 0, 160)]         // taller than the phone: bars above and below
    [InlineData(1440, 2560, 2f, 0, 0)]          // larger than the virtual screen: scaled up
    public void The_virtual_screen_fits_whole_and_centred(int w, int h, float scale, float x, float y)
    {
        var (s, offset) = EngineHost.LetterboxFor(new Vector2(w, h), new Vector2(720, 1280));
        Assert.Equal(scale, s, 4);
        Assert.Equal(new Vector2(x, y), offset);
        // The window's corners of the picture are the virtual screen's corners.
        Assert.Equal(Vector2.Zero, EngineHost.WindowToScreen(offset, new Vector2(w, h), new Vector2(720, 1280)));
        var far = EngineHost.WindowToScreen(offset + new Vector2(720, 1280) * s, new Vector2(w, h), new Vector2(720, 1280));
        Assert.True(Vector2.Distance(far, new Vector2(720, 1280)) < 0.01f, far.ToString());
    }

    [Fact]
    public void Points_on_the_bars_and_a_zero_sized_window_fall_outside_the_screen()
    {
        var bar = EngineHost.WindowToScreen(new Vector2(100, 480), new Vector2(1280, 960), new Vector2(720, 1280));
        Assert.True(bar.X < 0);
        Assert.Equal(new Vector2(-1, -1), EngineHost.WindowToScreen(new Vector2(10, 10), Vector2.Zero, new Vector2(720, 1280)));
    }
}

/// <summary>An X server of the tests' own. Faked pointer and key events go to whatever window is under the
/// shared pointer, so on the X server that other test runs (and the program's end-to-end runs) use they
/// could press keys in someone else's window. Each window test runs on a private server instead: GLFW
/// opens the display named by the process's (native) DISPLAY when a window opens.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly System.Diagnostics.Process server;
    private readonly string? previous;

    public PrivateDisplay()
    {
        int number = 0;
        for (int n = 300 + Environment.ProcessId % 400; ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) { number = n; break; }
        var start = new System.Diagnostics.ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{number}", "-screen", "0", "1280x1400x24", "-noreset", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        server = System.Diagnostics.Process.Start(start)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Name = $":{number}";
        previous = Environment.GetEnvironmentVariable("DISPLAY");
        setenv("DISPLAY", Name, 1);
        for (int i = 0; i < 100 && Handle == IntPtr.Zero; i++)
        {
            Handle = XOpenDisplay(Name);
            if (Handle == IntPtr.Zero) Thread.Sleep(20);
        }
        if (Handle == IntPtr.Zero) throw new InvalidOperationException($"The private X server {Name} did not start.");
    }

    public string Name { get; }

    /// <summary>A connection to the private server (for XTest), held so that it never resets.</summary>
    public IntPtr Handle { get; }

    public void Dispose()
    {
        if (previous is null) unsetenv("DISPLAY"); else setenv("DISPLAY", previous, 1);
        XCloseDisplay(Handle);
        try { server.Kill(); server.WaitForExit(5000); } catch (InvalidOperationException) { }
        server.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int unsetenv(string name);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}

/// <summary>The window itself under a private Xvfb, with X events made through the XTest extension: what
/// the desktop window shows and how the pointer and keys reach the virtual screen.</summary>
[Trait("Category", "Visual")]
public class WindowTests
{
    private static readonly Color Page = new(0.8f, 0.1f, 0.2f);

    private static byte[] CaptureWindow(VisualScreen v, out int width, out int height)
    {
        byte[]? picture = null;
        int w = 0, h = 0;
        // After the present (order 0) draws the letterboxed screen, before the frame is swapped.
        using (v.Driver.World.AddHook(FramePhase.Present, () =>
        {
            Rlgl.DrawRenderBatchActive(); // the present is still queued in rlgl's batch
            var img = Raylib.LoadImageFromScreen();
            try
            {
                w = img.Width; h = img.Height;
                unsafe { picture = new ReadOnlySpan<byte>(img.Data, w * h * 4).ToArray(); }
            }
            finally { Raylib.UnloadImage(img); }
        }, order: 10))
        {
            // A frame with nothing new on the screen leaves the window as it is: this one draws it.
            bool onlyChanges = v.Session.PresentsOnlyChanges;
            v.Session.PresentsOnlyChanges = false;
            v.Session.Frame(1f / 60f);
            v.Session.PresentsOnlyChanges = onlyChanges;
        }
        width = w; height = h;
        VisualScreen.Save($"window-{w}x{h}", picture!, w, h);
        return picture!;
    }

    private static Color Pixel(byte[] px, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return Color.FromBytes(px[i], px[i + 1], px[i + 2], 255);
    }

    private static void Frames(VisualScreen v, int n)
    {
        for (int i = 0; i < n; i++) v.Session.Frame(1f / 60f);
    }

    [Fact]
    public void A_landscape_window_letterboxes_and_a_real_pointer_drags_a_slider_through_the_bars()
    {
        using var x = new PrivateDisplay();
        using var v = new VisualScreen(900, 700);
        // This test's own X requests (pointer warps, fake events, drops) reach the server in order with the
        // round trip of each frame's swap: the window is swapped every frame here.
        v.Session.PresentsOnlyChanges = false;
        v.Add("Page", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Color = Page;
        var track = v.AddAt("Slider", 60, 600, 600, 40);
        track.AddComponent<Image>().Color = Color.Black;
        var slider = track.AddComponent<Slider>();
        Frames(v, 3);

        // 900 × 700 shows the 720 × 1280 screen at 700 / 1280 scale: 393.75 px wide, 253 px bars each side.
        var px = CaptureWindow(v, out int w, out int h);
        Assert.Equal((900, 700), (w, h));
        Assert.True(VisualScreen.Near(Pixel(px, w, 120, 350), Color.Black), $"left bar {Pixel(px, w, 120, 350)}");
        Assert.True(VisualScreen.Near(Pixel(px, w, 780, 350), Color.Black), $"right bar {Pixel(px, w, 780, 350)}");
        Assert.True(VisualScreen.Near(Pixel(px, w, 450, 100), Page), $"screen {Pixel(px, w, 450, 100)}");

        const float scale = 700f / 1280f, left = (900 - 720 * scale) / 2;
        Vector2 ToWindow(Vector2 screen) => new(left + screen.X * scale, screen.Y * scale);
        Raylib.SetMousePosition((int)ToWindow(new Vector2(360, 640)).X, (int)ToWindow(new Vector2(360, 640)).Y);
        Frames(v, 2);
        Assert.True(Vector2.Distance(Input.Of(v.Driver.World).PointerPixel, new Vector2(360, 640)) < 3f, Input.Of(v.Driver.World).PointerPixel.ToString());

        // Press on the track at a quarter, move to three quarters, release: real X button events.
        var display = x.Handle;
        var from = ToWindow(new Vector2(210, 620));
        Raylib.SetMousePosition((int)from.X, (int)from.Y);
        Frames(v, 2);
        XT.XTestFakeButtonEvent(display, 1, 1, 0);
        XT.XSync(display, 0);
        Frames(v, 2);
        Assert.InRange(slider.Value, 0.22f, 0.28f);
        for (int i = 1; i <= 10; i++)
        {
            var p = ToWindow(new Vector2(210 + 30 * i, 620));
            Raylib.SetMousePosition((int)p.X, (int)p.Y);
            Frames(v, 1);
        }
        XT.XTestFakeButtonEvent(display, 1, 0, 0);
        XT.XSync(display, 0);
        Frames(v, 2);
        Assert.InRange(slider.Value, 0.72f, 0.78f);
        Assert.False(Input.Of(v.Driver.World).PointerHeld);
    }

    [Fact]
    public void Escape_is_the_back_key_and_does_not_close_the_window()
    {
        using var x = new PrivateDisplay();
        using var v = new VisualScreen();
        // This test's own X requests (pointer warps, fake events, drops) reach the server in order with the
        // round trip of each frame's swap: the window is swapped every frame here.
        v.Session.PresentsOnlyChanges = false;
        int backs = 0;
        using var count = v.Driver.World.AddHook(FramePhase.AfterUpdate, () => { if (Input.BackPressed) backs++; });
        Raylib.SetMousePosition(100, 100); // keys go to the window under the pointer
        Frames(v, 2);
        var display = x.Handle;
        uint escape = XT.XKeysymToKeycode(display, 0xff1b);
        XT.XTestFakeKeyEvent(display, escape, 1, 0);
        XT.XSync(display, 0);
        Frames(v, 4); // held for several frames: one back press
        XT.XTestFakeKeyEvent(display, escape, 0, 0);
        XT.XSync(display, 0);
        Frames(v, 2);
        Assert.Equal(1, backs);
        Assert.False(Raylib.WindowShouldClose());
    }

    [Fact]
    public void Files_dropped_on_the_window_are_reported_once_with_their_paths()
    {
        using var x = new PrivateDisplay();
        var dropped = new List<string>();
        using var v = new VisualScreen(options: new HostOptions { OnFilesDropped = files => dropped.AddRange(files) });
        // This test's own X requests (pointer warps, fake events, drops) reach the server in order with the
        // round trip of each frame's swap: the window is swapped every frame here.
        v.Session.PresentsOnlyChanges = false;

        var seen = new List<int>();
        using var count = v.Driver.World.AddHook(FramePhase.AfterUpdate, () => { if (Input.DroppedFiles.Count > 0) seen.Add(Input.DroppedFiles.Count); });
        Frames(v, 3);
        var pos = Raylib.GetWindowPosition();
        using var drag = new XdndSource(x.Handle);
        ulong window = drag.FindWindow("visual");
        Assert.NotEqual(0UL, window);
        bool answered = drag.Drop(window, (int)pos.X + 100, (int)pos.Y + 100,
            new[] { "file:///tmp/kivo%20drop/photo%201.jpg", "file:///tmp/song.mp3" }, () => Frames(v, 1));
        Assert.True(answered, "the window never asked for the dropped file list");
        Frames(v, 3);
        Assert.Equal(new[] { "/tmp/kivo drop/photo 1.jpg", "/tmp/song.mp3" }, dropped);
        Assert.Equal(new[] { 2 }, seen); // in one frame only, not again every frame
    }

    [Fact]
    public void A_resized_window_letterboxes_the_other_way_and_the_pointer_follows()
    {
        using var x = new PrivateDisplay();
        using var v = new VisualScreen(900, 700);
        v.Add("Page", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Color = Page;
        Frames(v, 2);
        Raylib.SetWindowSize(720, 1400);
        // The first frame whose drawable has the new size must already show it right.
        for (int i = 0; i < 60 && Raylib.GetRenderHeight() != 1400; i++) Frames(v, 1);
        var px = CaptureWindow(v, out int w, out int h);
        Assert.Equal((720, 1400), (w, h));
        // Scale 1, 60 px bars above and below.
        Assert.True(VisualScreen.Near(Pixel(px, w, 360, 30), Color.Black), $"top bar {Pixel(px, w, 360, 30)}");
        Assert.True(VisualScreen.Near(Pixel(px, w, 360, 1370), Color.Black), $"bottom bar {Pixel(px, w, 360, 1370)}");
        Assert.True(VisualScreen.Near(Pixel(px, w, 360, 70), Page) && VisualScreen.Near(Pixel(px, w, 360, 1330), Page), "the screen fills the middle");
        Raylib.SetMousePosition(100, 60 + 200);
        Frames(v, 2);
        Assert.True(Vector2.Distance(Input.Of(v.Driver.World).PointerPixel, new Vector2(100, 200)) < 2f, Input.Of(v.Driver.World).PointerPixel.ToString());
    }

    private static class XT
    {
        [DllImport("libXtst.so.6")]
        public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

        [DllImport("libXtst.so.6")]
        public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);

        [DllImport("libX11.so.6")]
        public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);

        [DllImport("libX11.so.6")]
        public static extern int XSync(IntPtr display, int discard);
    }
}
