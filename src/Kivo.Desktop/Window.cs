using Kivo.Desktop.Cli;
using Kivo.Platform;
using Raylib_cs;

namespace Kivo.Desktop;

/// <summary>Runs the world in the desktop window: the virtual phone screen letterboxed in a window that
/// fits the desktop, frames paced at 60 per second, screenshots for scripts and --screenshot.</summary>
public static class Window
{
    public static int Run(Engine world, Options options)
    {
        var (ww, wh) = WindowSize(options.ScreenWidth, options.ScreenHeight, monitorHeight: 0);
        var host = new HostOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            WindowWidth = ww,
            WindowHeight = wh,
            Title = "Kivo",
        };
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(ww, wh, "Kivo");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (is there a display? try ./run.sh, which starts a virtual one).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key
        // The monitor is known only once the window is open: shrink the window if the desktop is small.
        int monitor = Raylib.GetCurrentMonitor();
        if (Raylib.GetMonitorHeight(monitor) is int mh and > 0 && mh * 0.85 < wh)
        {
            (ww, wh) = WindowSize(options.ScreenWidth, options.ScreenHeight, mh);
            Raylib.SetWindowSize(ww, wh);
        }
        Raylib.SetTargetFPS(60);
        try
        {
            using var session = RaylibHost.Attach(world, host);
            ScriptUi.ScreenshotTaker = file => Save(session, world, file);
            long frames = 0;
            // While a video is recorded frame by frame each frame is one video frame, kept to the clock.
            var pacer = FramePacer.For(world);
            while (!Quit.Requested)
            {
                // Closing the window during an export asks first (the video would be lost).
                if (Raylib.WindowShouldClose() && !Kivo.Export.CaptureController.AskBeforeQuit(() => Quit.Request())) break;
                ReadTyping();
                session.Frame(pacer.NextStep(Raylib.GetFrameTime()));
                Host.TextInputPanel.Typed.Clear();
                pacer.WaitForNextFrame();
                frames++;
                if (options.Frames is int limit && frames >= limit)
                {
                    if (options.ScreenshotFile is { } shot && Save(session, world, shot) is { } error)
                    {
                        Console.Error.WriteLine(error);
                        Quit.Request(1);
                    }
                    break;
                }
            }
            ScriptUi.ScreenshotTaker = null;
            PlayerPrefs.Save();
            // GPU textures must go while the window's context still exists.
            world.Dispose();
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return Quit.ExitCode;
    }

    /// <summary>Typed characters and editing keys for the host's text input.</summary>
    private static void ReadTyping()
    {
        var typed = Host.TextInputPanel.Typed;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            typed.Add(new Host.TypedKey(Host.TypedKind.Character, char.ConvertFromUtf32(c)));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            typed.Add(new Host.TypedKey(Host.TypedKind.Backspace));
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            typed.Add(new Host.TypedKey(shift ? Host.TypedKind.NewLine : Host.TypedKind.Enter));
        }
    }

    /// <summary>A window of the virtual screen's shape that fits comfortably on the desktop.</summary>
    private static (int Width, int Height) WindowSize(int screenWidth, int screenHeight, int monitorHeight)
    {
        int height = monitorHeight > 0 ? Math.Min(1000, (int)(monitorHeight * 0.85)) : 1000;
        height = Math.Min(height, screenHeight);
        int width = (int)MathF.Round(height * screenWidth / (float)screenHeight);
        return (width, height);
    }

    private static string? Save(RaylibHost.HostSession session, Engine world, string file)
    {
        try
        {
            // The export screen resizes the virtual screen to the video's size: read the size now.
            var screen = Screen.Of(world);
            var pixels = session.ReadScreen();
            new PixelImage(screen.Width, screen.Height, pixels).SavePng(file);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"The screenshot {file} could not be saved: {e.Message}";
        }
    }
}
