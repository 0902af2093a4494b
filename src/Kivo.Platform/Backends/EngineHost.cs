using System.Diagnostics;
using System.Numerics;

namespace Kivo.Platform.Backends;

using Kivo.Platform.Backends.Raylib;
using Kivo.Platform.Imaging;
using Kivo.Platform.Input;
using Kivo.Platform.Rendering;
using Kivo.Platform.UI;
using Kivo.Platform.Video;

/// <summary>What a host runs a world in.</summary>
public enum HostKind
{
    /// <summary>A desktop window showing the virtual screen letterboxed, with pointer, keys and dropped files.</summary>
    Window,

    /// <summary>A window that is never shown: the GPU draws and reads back (renders, exports, pictures).</summary>
    HiddenWindow,

    /// <summary>No window and no GPU: the same frame loop, nothing drawn (unit tests, machines without a display).</summary>
    Headless,
}

/// <summary>How a host opens and runs a world.</summary>
public sealed record HostOptions
{
    public HostKind Kind { get; init; } = HostKind.Window;

    /// <summary>Virtual screen width: any portrait width from 320 to 1440.</summary>
    public int ScreenWidth { get; init; } = ScreenInfo.DefaultWidth;
    public int ScreenHeight { get; init; } = ScreenInfo.DefaultHeight;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Kivo";

    /// <summary>Frames per second that <see cref="EngineHost.Run"/> paces a visible window or a headless
    /// loop to; 0 runs as fast as the machine goes. Frames stepped one at a time are never held back.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>The user may resize the window (the picture is letterboxed into any size).</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Waits for the display's refresh on present (a visible window only).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Four-sample antialiasing of the window's own framebuffer (the letterboxed picture).</summary>
    public bool Antialias { get; init; }

    /// <summary>Asked when the user closes the window: true keeps the program running (it is asking the
    /// user first, for example during an export); null or false lets the window close.</summary>
    public Func<bool>? CloseGuard { get; init; }

    /// <summary>Files dropped on the window (also visible through <see cref="Input.DroppedFiles"/>).</summary>
    public Action<IReadOnlyList<string>>? OnFilesDropped { get; init; }

    public void Validate()
    {
        if (ScreenWidth is < 320 or > 1440) throw new ArgumentOutOfRangeException(nameof(ScreenWidth), ScreenWidth, "The virtual screen is 320 to 1440 pixels wide.");
        if (ScreenHeight < ScreenWidth) throw new ArgumentOutOfRangeException(nameof(ScreenHeight), ScreenHeight, "The virtual screen is portrait (height at least its width).");
        if (WindowWidth <= 0 || WindowHeight <= 0) throw new ArgumentOutOfRangeException(nameof(WindowWidth), $"A window of {WindowWidth} × {WindowHeight} cannot be opened.");
        if (TargetFps < 0) throw new ArgumentOutOfRangeException(nameof(TargetFps), TargetFps, "The frame rate must not be negative.");
    }
}

/// <summary>The one place a world meets the machine: it owns the window (or runs without one) like any
/// native handle, opened by <see cref="Open"/> and closed exactly once by <see cref="Dispose"/>. A process
/// has at most one window host open at a time (the GPU context is the window's). Worlds are attached
/// with <see cref="Attach"/>; each frame of an attached world reads input, steps and presents.</summary>
public sealed class EngineHost : IDisposable
{
    private readonly RaylibWindow? window;
    private bool disposed;

    private EngineHost(HostOptions options, RaylibWindow? window)
    {
        Options = options;
        this.window = window;
    }

    /// <summary>Opens a host of the options' kind. A window that cannot be opened (no display) is an
    /// <see cref="InvalidOperationException"/> that says so; nothing is left open.</summary>
    public static EngineHost Open(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        return options.Kind == HostKind.Headless ? new EngineHost(options, null) : new EngineHost(options, RaylibWindow.Open(options));
    }

    public HostOptions Options { get; }
    public HostKind Kind => Options.Kind;

    /// <summary>True when the world is drawn on the GPU (window kinds): screens can be read back.</summary>
    public bool Draws => window is not null;

    /// <summary>The user asked to close the window (its close button). Never true without a window.</summary>
    public bool CloseRequested => window?.CloseRequested ?? false;

    /// <summary>Height in pixels of the monitor the window is on; 0 when unknown or without a window.</summary>
    public int MonitorHeight => window?.MonitorHeight ?? 0;

    /// <summary>Resizes the window (the virtual screen stays; the letterbox follows). Ignored without a window.</summary>
    public void ResizeWindow(int width, int height) => window?.Resize(width, height);

    /// <summary>Restores the window if minimised and asks for it to be focused. Ignored without a window.</summary>
    public void BringWindowToFront() => window?.BringToFront();

    /// <summary>Installs input, presenting and (with a window) the GPU backend on a world, at the
    /// options' virtual screen size. Dispose the session before the host.</summary>
    public HostSession Attach(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(disposed, this);
        return new HostSession(this, world, window);
    }

    /// <summary>Runs frames of the real elapsed time until the window closes or <paramref name="shouldQuit"/>
    /// says so, paced to <see cref="HostOptions.TargetFps"/>. <paramref name="afterFrame"/> runs after each
    /// frame (with its count, from 1).</summary>
    public void Run(HostSession session, Func<bool>? shouldQuit = null, Action<long>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        // While a video is recorded frame by frame each frame is one video frame, kept to the clock.
        var pacer = FramePacer.For(session.World);
        // A hidden window's loop (a render) goes as fast as it can; a visible one and a headless one keep to the rate.
        int fps = Options.Kind == HostKind.HiddenWindow ? 0 : Options.TargetFps;
        var slots = new FrameSlots(fps);
        while (!(shouldQuit?.Invoke() ?? false))
        {
            if (CloseRequested && !(Options.CloseGuard?.Invoke() ?? false)) break;
            double now = clock.Elapsed.TotalSeconds;
            session.Frame(pacer.NextStep((float)(now - last)));
            last = now;
            frames++;
            afterFrame?.Invoke(frames);
            pacer.WaitForNextFrame();
            // The loop sleeps to its slot itself: a frame with nothing new to show never reaches raylib's swap.
            if (slots.Wait(clock.Elapsed.TotalSeconds) is { } wait) Thread.Sleep(wait);
        }
    }

    /// <summary>How the virtual screen sits in a window: the largest scale at which it fits whole, centred,
    /// with black bars on the two other sides.</summary>
    public static (float Scale, Vector2 Offset) LetterboxFor(Vector2 window, Vector2 screen)
    {
        if (window.X <= 0 || window.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return (0f, Vector2.Zero);
        float scale = MathF.Min(window.X / screen.X, window.Y / screen.Y);
        return (scale, (window - screen * scale) * 0.5f);
    }

    /// <summary>A window pixel as a virtual-screen pixel (y down); points on the bars fall outside the screen.</summary>
    public static Vector2 WindowToScreen(Vector2 point, Vector2 window, Vector2 screen)
    {
        var (scale, offset) = LetterboxFor(window, screen);
        return scale > 0 ? (point - offset) / scale : new Vector2(-1, -1);
    }

    /// <summary>Closes the window. GPU resources of attached worlds must be released before (dispose
    /// their sessions and worlds first): they belong to the window's context.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        window?.Dispose();
    }
}

/// <summary>One world attached to a host: its input is fed and its virtual screen presented every
/// <see cref="Frame"/>. Disposing removes the hooks and releases the world's GPU backend.</summary>
public sealed class HostSession : IDisposable
{
    private readonly Engine world;
    private readonly RaylibWindowSession? drawn;
    private bool disposed;

    internal HostSession(EngineHost host, Engine world, RaylibWindow? window)
    {
        Host = host;
        this.world = world;
        world.MakeCurrent();
        Screen.Of(world).SetSize(host.Options.ScreenWidth, host.Options.ScreenHeight);
        Input.Of(world);
        EventSystem.For(world);
        if (window is not null) drawn = new RaylibWindowSession(world, host.Options, window);
    }

    public EngineHost Host { get; }
    public Engine World => world;

    /// <summary>The GPU backend drawing this world (window kinds only).</summary>
    public RaylibBackend Backend => Drawn().Backend;

    /// <summary>Even a window showing a still picture is drawn again this often, in seconds: a window system
    /// without a compositor may have lost what another window covered, and raylib does not say when it is
    /// uncovered.</summary>
    public const double StillRefreshSeconds = 0.5;

    /// <summary>Frames in which the window was drawn and swapped (window kinds only): a frame whose screen
    /// shows nothing new leaves the window as it is.</summary>
    public long Presents => Drawn().Presents;

    /// <summary>Whether the window is drawn and swapped only in frames that have something new to show (on by
    /// default; off draws and swaps every frame, which the benchmarks compare against). Window kinds only.</summary>
    public bool PresentsOnlyChanges
    {
        get => Drawn().PresentsOnlyChanges;
        set => Drawn().PresentsOnlyChanges = value;
    }

    /// <summary>Whether a screen that changed in a few places is drawn and shown in the window only there, where the
    /// window system allows it (on by default; off shows the whole window, which the benchmarks compare against).
    /// Window kinds only.</summary>
    public bool PresentsParts
    {
        get => Drawn().PresentsParts;
        set => Drawn().PresentsParts = value;
    }

    /// <summary>Frames in which the window was drawn and shown only where the screen changed (window kinds only).</summary>
    public long PartPresents => Drawn().PartPresents;

    /// <summary>Whether the window can show a frame's changed parts alone, copied from its back buffer (window kinds only).</summary>
    public bool CopiesToWindow => Drawn().CopiesToWindow;

    /// <summary>Steps the world one frame for a window nobody sees (a batch export): the frame is drawn
    /// into its render textures only; the window is neither drawn nor swapped.</summary>
    public void FrameOffscreen(float seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (drawn is not null) drawn.FrameOffscreen(seconds);
        else Frame(seconds);
    }

    /// <summary>Steps the world one frame of the given real duration.</summary>
    public void Frame(float seconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (drawn is not null) drawn.Frame(seconds);
        else
        {
            world.MakeCurrent();
            world.Step(seconds);
        }
    }

    /// <summary>The picture of the virtual screen as last drawn, RGBA8, top row first.</summary>
    public byte[] ReadScreen() => Drawn().Backend.ReadScreen();

    /// <summary>The window's pixels as last drawn (RGBA, top row first, at the window's size).</summary>
    internal byte[] ReadWindow() => Drawn().ReadWindow();

    /// <summary>The virtual screen as last drawn, at its own size.</summary>
    public PixelImage ReadScreenImage() => Drawn().Backend.ReadScreenImage();

    /// <summary>Saves the virtual screen as last drawn (not the letterboxed window) as a PNG file at the
    /// virtual screen's size; returns the full path. A bad path is refused with an ArgumentException.</summary>
    public string SaveScreenshot(string path)
    {
        var image = ReadScreenImage();
        return Screenshot.Save(path, image.Width, image.Height, image.Pixels);
    }

    private RaylibWindowSession Drawn()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return drawn ?? throw new InvalidOperationException("A headless host draws nothing: open a window or hidden-window host to read the screen.");
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        drawn?.Dispose();
    }
}
