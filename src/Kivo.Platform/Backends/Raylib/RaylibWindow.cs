using System.Numerics;
using Raylib_cs;

namespace Kivo.Platform.Backends.Raylib;

using Kivo.Platform.Backends;
using Kivo.Platform.Input;
using Kivo.Platform.Rendering;
using Raylib = Raylib_cs.Raylib;

/// <summary>The raylib window and its GL context: the only place in the program that opens one. It is a
/// process-wide native handle (raylib keeps one window), so a second open while one is alive is refused.</summary>
internal sealed class RaylibWindow : IDisposable
{
    private static readonly object Gate = new();
    private static RaylibWindow? current;
    private bool closed;

    private RaylibWindow() { }

    public static RaylibWindow Open(HostOptions options)
    {
        lock (Gate)
        {
            if (current is not null)
                throw new InvalidOperationException("A window is already open in this process; close its host before opening another.");
            var flags = (ConfigFlags)0;
            if (options.Kind == HostKind.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
            else
            {
                if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
                if (options.VSync) flags |= ConfigFlags.VSyncHint;
                if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
            }
            Raylib.SetConfigFlags(flags);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!XDisplay.MayAnswer(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new InvalidOperationException(NoDisplay);
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
            // raylib carries on without a window when the display cannot be opened, and then crashes in GL.
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException(NoDisplay);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
            // raylib never waits: frames stepped one by one (tests, renders) go as fast as they can, and the run
            // loop paces itself, also through frames that show nothing new and so never reach raylib's swap.
            Raylib.SetTargetFPS(0);
            current = new RaylibWindow();
            return current;
        }
    }

    private const string NoDisplay = "The window could not be opened: no display could be reached (is DISPLAY set, or run under xvfb-run?).";

    public bool CloseRequested => !closed && Raylib.WindowShouldClose();

    public int MonitorHeight => Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());

    /// <summary>Shows the window again if it is minimised and asks the window manager to focus it (which
    /// may only mark it as wanting attention, as the desktop decides).</summary>
    public void BringToFront()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
    }

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Raylib.SetWindowSize(width, height);
    }

    public void Dispose()
    {
        lock (Gate)
        {
            if (closed) return;
            closed = true;
            Raylib.CloseWindow();
            if (ReferenceEquals(current, this)) current = null;
        }
    }
}

/// <summary>One world drawn in the window: the virtual screen is drawn into a texture and shown scaled to
/// fit the window with letterboxing; the pointer is mapped into the virtual screen; Escape is the back
/// key; typed text and dropped files are reported.</summary>
internal sealed class RaylibWindowSession : IDisposable
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    private readonly Engine world;
    private readonly HostOptions options;
    private readonly RaylibBackend backend = new();
    private readonly IDisposable inputHook;
    private readonly IDisposable presentHook;

    public RaylibWindowSession(Engine world, HostOptions options, RaylibWindow window)
    {
        _ = window; // a session needs the window's context to exist
        this.world = world;
        this.options = options;
        RenderSystem.For(world).Backend = backend;
        backend.EnsureScreen(options.ScreenWidth, options.ScreenHeight);
        if (options.Kind == HostKind.Window) subBuffer = WindowSubBuffer.TryOpen();
        // A shown window draws the preview card straight from the preview (a hidden one shows nothing).
        backend.WindowDrawsCard = options.Kind == HostKind.Window;
        inputHook = world.AddHook(FramePhase.Input, FeedInput, order: 0);
        presentHook = world.AddHook(FramePhase.Present, Present, order: 0);
    }

    public RaylibBackend Backend => backend;

    /// <summary>Steps the world one frame of the given real duration. The window is drawn and swapped only when
    /// it has something new to show (see <see cref="Present"/>); otherwise the frame just reads input.</summary>
    public void Frame(float seconds)
    {
        world.MakeCurrent();
        if (options.Kind == HostKind.Window) FollowVisibility();
        presented = false;
        Raylib.BeginDrawing();
        world.Step(seconds);
        if (presented) Raylib.EndDrawing(); // swaps, then reads input
        else
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.PollInputEvents();
        }
    }

    /// <summary>Frames in which the window was drawn and swapped.</summary>
    public long Presents { get; private set; }

    /// <summary>Whether the window is drawn and swapped only when the virtual screen changed (or the window
    /// needs it: shown again, resized, focused); false draws and swaps it every frame, for comparison.</summary>
    public bool PresentsOnlyChanges { get; set; } = true;

    /// <summary>Whether a screen that changed in parts is drawn and shown in the window only there, where the
    /// window system allows it (<see cref="WindowSubBuffer"/>); false shows the whole window, for comparison.</summary>
    public bool PresentsParts { get; set; } = true;

    /// <summary>Whether the window can show a frame's changed parts by copying them from the back buffer.</summary>
    public bool CopiesToWindow => subBuffer is not null;

    /// <summary>Frames in which the window was drawn and shown only where the screen changed.</summary>
    public long PartPresents { get; private set; }

    private readonly WindowSubBuffer? subBuffer;
    private readonly List<Rect> changedParts = new();
    private readonly List<Rect> windowParts = new();

    /// <summary>Above this share of the window, a screen that changed in parts is shown whole.</summary>
    private const float PartsWorthArea = 0.6f;

    private const int SettleFrames = 3;
    private int settling;
    private bool presented;
    private bool stale = true;
    private long shownChanges = -1;
    private (int Width, int Height) shownSize;
    private bool wasFocused;
    private readonly System.Diagnostics.Stopwatch sinceShown = new();

    /// <summary>Steps the world without drawing or swapping the window (a hidden one, for a batch export).</summary>
    public void FrameOffscreen(float seconds)
    {
        world.MakeCurrent();
        offscreen = true;
        try { world.Step(seconds); }
        finally { offscreen = false; }
    }

    private bool offscreen;
    private bool unseen;

    /// <summary>A minimised or hidden window shows nothing: its screen is not drawn at all until it is back
    /// (the render textures still are, so an export goes on).</summary>
    private void FollowVisibility()
    {
        bool now = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
        bool focused = Raylib.IsWindowFocused();
        if (focused != wasFocused) stale = true; // another window may have been over this one
        wasFocused = focused;
        if (now == unseen) return;
        unseen = now;
        stale = true;
        RenderSystem.For(world).ScreenSeen = !now;
    }

    private (float Scale, Vector2 Offset) Letterbox()
    {
        var s = Screen.Of(world);
        // The render size is the drawable's: raylib reports a new window size at once on a resize but
        // the drawable and its viewport change only when the window system confirms it, frames later.
        return EngineHost.LetterboxFor(new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), new Vector2(s.Width, s.Height));
    }

    private void FeedInput()
    {
        var input = Input.Of(world);
        var (scale, offset) = Letterbox();
        var mouse = Raylib.GetMousePosition();
        bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.GetTouchPointCount() > 0)
        {
            mouse = Raylib.GetTouchPosition(0);
            held = true;
        }
        input.SetPointer(scale > 0 ? (mouse - offset) / scale : new Vector2(-1, -1), held);
        input.SetBack(Raylib.IsKeyDown(KeyboardKey.Escape));
        foreach (var key in Keys) input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)(int)key));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        FeedTyping(input);
        if (Raylib.IsFileDropped())
        {
            var files = Raylib.GetDroppedFiles();
            foreach (var f in files) input.AddDroppedFile(f);
            options.OnFilesDropped?.Invoke(input.DroppedFiles);
        }
        var s = Screen.Of(world);
        backend.EnsureScreen(s.Width, s.Height);
    }

    private static void FeedTyping(InputState input)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            input.AddTyped(new TextEntry(TextEntryKind.Character, char.ConvertFromUtf32(c)));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            input.AddTyped(new TextEntry(TextEntryKind.Backspace));
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            input.AddTyped(new TextEntry(shift ? TextEntryKind.NewLine : TextEntryKind.Enter));
        }
    }

    /// <summary>Shows the virtual screen in the window, letterboxed, when there is something new to show: the
    /// screen's pixels changed, the window was resized, shown again or focused, or it has shown the same
    /// picture for <see cref="HostSession.StillRefreshSeconds"/>. A still screen (a paused preview, an idle sheet) then costs
    /// neither the window's fill nor the swap; one that changed in a few places (a shake in a paused preview) is drawn
    /// and shown only there when the window is shown by copies (<see cref="WindowSubBuffer"/>).</summary>
    private void Present()
    {
        if (offscreen || unseen) return;
        var target = backend.ScreenTarget; // puts the frame's drawing on the GPU
        var size = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // GL learns a new drawable size only at a swap: after a resize the next frames are shown too, so that
        // the first picture, drawn into the old-sized buffer, is soon replaced.
        if (size != shownSize) settling = SettleFrames;
        bool due = stale || settling > 0 || sinceShown.Elapsed.TotalSeconds >= HostSession.StillRefreshSeconds;
        if (PresentsOnlyChanges && !due && backend.ScreenChanges == shownChanges) return;
        // Drawn and copied only where the screen changed: the window keeps what it showed elsewhere. Not when it
        // may have lost that (covered, resized, refreshed).
        bool inParts = backend.TakeScreenChanges(changedParts) && subBuffer is not null && PresentsParts && PresentsOnlyChanges && !due;
        if (settling > 0) settling--;
        var s = Screen.Of(world);
        var (scale, offset) = Letterbox();
        if (inParts) inParts = WindowParts(scale, offset, size);
        // The window's own viewport and projection at its drawable's size: raylib sets them when it ends drawing
        // into a render target, and a frame that drew none (a kept screen) would show the last size's.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, size.Item1, size.Item2);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, size.Item1, size.Item2, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var src = new Rectangle(0, 0, s.Width, -s.Height); // render targets are stored upside down
        var dst = new Rectangle(offset.X, offset.Y, s.Width * scale, s.Height * scale);
        // The screen is opaque (its alpha adds up coverage from an opaque clear): copied, not blended.
        Rlgl.DisableColorBlend();
        var whole = Rect.MinMax(0, 0, size.Item1, size.Item2);
        if (!inParts) DrawScreen(target, src, dst, whole, size.Item2, scale, offset);
        else
            foreach (var r in windowParts) DrawScreen(target, src, dst, r, size.Item2, scale, offset);
        Rlgl.DisableScissorTest();
        Rlgl.EnableColorBlend();
        // A whole picture is swapped (software GL learns a new window size only then); parts are copied to the
        // window, which keeps the rest of what it showed.
        if (inParts)
        {
            foreach (var r in windowParts) subBuffer!.Copy((int)r.x, size.Item2 - (int)r.yMax, (int)r.width, (int)r.height);
            PartPresents++;
        }
        else presented = true;
        Presents++;
        stale = false;
        shownChanges = backend.ScreenChanges;
        shownSize = size;
        sinceShown.Restart();
    }

    /// <summary>Draws the screen's picture into one rectangle of the window (y down), scissored to it. Only the
    /// letterbox bars in it are cleared: the picture is drawn unblended over the rest, and a clear of the window's
    /// framebuffer in a scissor costs software GL about as much as the picture's own pixels.</summary>
    private void DrawScreen(RenderTexture2D target, Rectangle src, Rectangle dst, Rect part, int windowHeight, float scale, Vector2 offset)
    {
        Bars(part, PictureIn(new Rect(dst.X, dst.Y, dst.Width, dst.Height)), bars);
        foreach (var bar in bars)
        {
            Scissor(bar, windowHeight);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }
        // Where the card is drawn straight from the preview, the screen is not drawn under it.
        var card = backend.CardInWindow(part, scale, offset);
        if (card is { } c) Bars(part, c, bands);
        else
        {
            bands.Clear();
            bands.Add(part);
        }
        foreach (var band in bands)
        {
            Scissor(band, windowHeight);
            Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        }
        Rlgl.DrawRenderBatchActive();
        if (card is { } inside) backend.DrawCardInWindow(inside, scale, offset, windowHeight);
    }

    private readonly List<Rect> bands = new(4);

    private static void Scissor(Rect r, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // GL counts the scissor's rows from the bottom.
        Rlgl.Scissor((int)r.x, windowHeight - (int)r.yMax, (int)r.width, (int)r.height);
    }

    /// <summary>The window pixels the letterboxed picture surely fills: those whose centres lie inside it.</summary>
    internal static Rect PictureIn(Rect dst) =>
        Rect.MinMax(MathF.Floor(dst.x - 0.5f) + 1, MathF.Floor(dst.y - 0.5f) + 1, MathF.Ceiling(dst.xMax - 0.5f), MathF.Ceiling(dst.yMax - 0.5f));

    private readonly List<Rect> bars = new(4);

    /// <summary>The parts of a window rectangle (whole pixels) that the picture does not fill, into
    /// <paramref name="into"/>: at most four bands, above, below, left and right of it.</summary>
    internal static void Bars(Rect part, Rect picture, List<Rect> into)
    {
        into.Clear();
        float x0 = MathF.Max(part.x, picture.x), x1 = MathF.Min(part.xMax, picture.xMax);
        float y0 = MathF.Max(part.y, picture.y), y1 = MathF.Min(part.yMax, picture.yMax);
        if (x0 >= x1 || y0 >= y1)
        {
            into.Add(part);
            return;
        }
        if (y0 > part.y) into.Add(Rect.MinMax(part.x, part.y, part.xMax, y0));
        if (y1 < part.yMax) into.Add(Rect.MinMax(part.x, y1, part.xMax, part.yMax));
        if (x0 > part.x) into.Add(Rect.MinMax(part.x, y0, x0, y1));
        if (x1 < part.xMax) into.Add(Rect.MinMax(x1, y0, part.xMax, y1));
    }

    /// <summary>The window rectangles (y down, whole pixels) that show the screen's changed parts, into
    /// <see cref="windowParts"/>; false when they are not worth drawing apart from the whole window.</summary>
    private bool WindowParts(float scale, Vector2 offset, (int Width, int Height) size)
    {
        windowParts.Clear();
        // Scaled with bilinear filtering, a screen pixel reaches the window pixels round it.
        float pad = MathF.Ceiling(scale) + 1;
        float area = 0;
        foreach (var p in changedParts)
        {
            var r = Rect.MinMax(
                MathF.Max(0, MathF.Floor(offset.X + p.x * scale - pad)), MathF.Max(0, MathF.Floor(offset.Y + p.y * scale - pad)),
                MathF.Min(size.Width, MathF.Ceiling(offset.X + p.xMax * scale + pad)), MathF.Min(size.Height, MathF.Ceiling(offset.Y + p.yMax * scale + pad)));
            if (r.width <= 0 || r.height <= 0) continue;
            windowParts.Add(r);
            area += r.width * r.height;
        }
        RaylibBackend.MergeRegions(windowParts);
        return windowParts.Count > 0 && area <= PartsWorthArea * size.Width * size.Height;
    }

    /// <summary>The window's back buffer as last drawn (RGBA, top row first, at the drawable's size): what the window
    /// shows where the window system keeps the back buffer after a swap, as software GL under X does.</summary>
    internal unsafe byte[] ReadWindow()
    {
        var img = Raylib.LoadImageFromScreen();
        try { return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray(); }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        inputHook.Dispose();
        presentHook.Dispose();
        backend.Dispose();
    }
}
