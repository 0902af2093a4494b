using Kivo.Platform;

namespace Kivo.Tests;

/// <summary>Opens a raylib window (under the test run's virtual screen), lets a test build a scene in a
/// world attached to it, draws some frames and hands back the virtual screen's picture.</summary>
internal static class VisualWindow
{
    private static EngineHost? host;

    /// <summary>Draws a scene in the process's one window. The window stays open for the whole test run:
    /// textures cached in statics (the white texture, generated shapes) belong to its GL context and would
    /// point at nothing in a second window.</summary>
    public static PixelImage Render(Action<FrameDriver> build, int frames = 4, Action<FrameDriver>? between = null)
    {
        using var d = new FrameDriver();
        using var session = Attach(d.World);
        build(d);
        for (int i = 0; i < frames; i++)
        {
            session.Frame(1f / 60f);
            between?.Invoke(d);
        }
        var s = Screen.Of(d.World);
        return new PixelImage(s.Width, s.Height, session.ReadScreen());
    }

    /// <summary>Attaches a world to the process's one window, opening it the first time. Every visual test
    /// of this assembly uses it: opening a second window, or closing this one, leaves the others' textures
    /// dangling.</summary>
    public static HostSession Attach(Engine world)
    {
        if (host is null)
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new InvalidOperationException("Visual tests need a display; ./test.sh starts a virtual one.");
            host = EngineHost.Open(new HostOptions { WindowWidth = 360, WindowHeight = 640, Title = "visual", Resizable = false, VSync = false });
        }
        return host.Attach(world);
    }

    public static string Save(PixelImage image, string name)
    {
        Directory.CreateDirectory("visual-out");
        var path = Path.GetFullPath(Path.Combine("visual-out", name));
        image.SavePng(path);
        return path;
    }

    public static bool Near(Color32 a, Kivo.Platform.Core.Color b, float tolerance = 0.08f)
    {
        var c = a.ToColor();
        return MathF.Abs(c.r - b.r) < tolerance && MathF.Abs(c.g - b.g) < tolerance && MathF.Abs(c.b - b.b) < tolerance;
    }
}
