using Kivo.Desktop.Cli;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>Runs the world in the desktop window: the virtual phone screen letterboxed in a window that
/// fits the desktop, frames paced at 60 per second, screenshots for scripts and --screenshot.</summary>
public static class Window
{
    /// <summary>The window the program opens: the virtual screen's shape, at most 1000 pixels tall.</summary>
    public static HostOptions HostOptionsFor(Options options)
    {
        var (ww, wh) = WindowSize(options.ScreenWidth, options.ScreenHeight, monitorHeight: 0);
        return new HostOptions
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            WindowWidth = ww,
            WindowHeight = wh,
            Title = "Kivo",
            // Closing the window during an export asks first (the video would be lost).
            CloseGuard = AskBeforeQuit,
        };
    }

    private static bool AskBeforeQuit() => Kivo.Export.CaptureController.AskBeforeQuit(() => Quit.Request());

    public static int Run(AppWorld app, Options options, InstanceLock? instance = null)
    {
        // Ctrl+Q asks the same question as the window's close button.
        Quit.CloseGuard ??= AskBeforeQuit;
        var host = app.Host;
        var world = app.World;
        // The monitor is known only once the window is open: shrink the window if the desktop is small.
        if (host.MonitorHeight is int mh and > 0 && mh * 0.85 < host.Options.WindowHeight)
        {
            var (ww, wh) = WindowSize(options.ScreenWidth, options.ScreenHeight, mh);
            host.ResizeWindow(ww, wh);
        }
        var session = app.Session;
        ScriptUi.ScreenshotTakerSetting.SetFor(world, file => Save(session, world, file));
        using var comeForward = instance is null ? null : AnswerSecondStarts(world, host, instance);
        app.Run(() => Quit.Requested, frames =>
        {
            if (options.Frames is not int limit || frames < limit) return;
            if (options.ScreenshotFile is { } shot && Save(session, world, shot) is { } error)
            {
                Console.Error.WriteLine(error);
                Quit.Request(1);
            }
            Quit.Request(0);
        });
        return Quit.ExitCode;
    }

    /// <summary>A second start on the same data folder asks this one to show its window (see
    /// <see cref="InstanceLock.AskHolderToComeForward"/>); looked for twice a second.</summary>
    private static IDisposable AnswerSecondStarts(Engine world, EngineHost host, InstanceLock instance)
    {
        var since = System.Diagnostics.Stopwatch.StartNew();
        return world.AddHook(FramePhase.Input, () =>
        {
            if (since.ElapsedMilliseconds < 500) return;
            since.Restart();
            if (!instance.ComeForwardAsked()) return;
            Debug.Log("Another start asked for this window: bringing it to the front.");
            host.BringWindowToFront();
        }, order: 31);
    }

    /// <summary>A window of the virtual screen's shape that fits comfortably on the desktop.</summary>
    private static (int Width, int Height) WindowSize(int screenWidth, int screenHeight, int monitorHeight)
    {
        int height = monitorHeight > 0 ? Math.Min(1000, (int)(monitorHeight * 0.85)) : 1000;
        height = Math.Min(height, screenHeight);
        int width = (int)MathF.Round(height * screenWidth / (float)screenHeight);
        return (width, height);
    }

    private static string? Save(HostSession session, Engine world, string file)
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
