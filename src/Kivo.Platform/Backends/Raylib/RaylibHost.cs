using System.Numerics;
using Raylib_cs;

namespace Kivo.Platform;

/// <summary>How the window host runs a world.</summary>
public sealed record HostOptions
{
    /// <summary>Virtual screen width: any portrait width from 320 to 1440.</summary>
    public int ScreenWidth { get; init; } = ScreenInfo.DefaultWidth;
    public int ScreenHeight { get; init; } = ScreenInfo.DefaultHeight;
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public string Title { get; init; } = "Kivo";
    public int TargetFps { get; init; } = 60;

    /// <summary>Files dropped on the window (also visible through <see cref="Input.DroppedFiles"/>).</summary>
    public Action<IReadOnlyList<string>>? OnFilesDropped { get; init; }

    public void Validate()
    {
        if (ScreenWidth is < 320 or > 1440) throw new ArgumentOutOfRangeException(nameof(ScreenWidth), ScreenWidth, "The virtual screen is 320 to 1440 pixels wide.");
        if (ScreenHeight < ScreenWidth) throw new ArgumentOutOfRangeException(nameof(ScreenHeight), ScreenHeight, "The virtual screen is portrait (height at least its width).");
    }
}

/// <summary>Runs a world in a raylib window: the virtual screen is drawn into a texture and shown scaled to
/// fit the window with letterboxing; the pointer is mapped into the virtual screen; Escape is the back
/// key; dropped files are reported. Each frame steps the world with the real frame time.</summary>
public static class RaylibHost
{
    /// <summary>Opens the window, runs frames until the window closes or <paramref name="shouldQuit"/> says so, and closes it.</summary>
    public static void Run(Engine world, HostOptions options, Func<bool>? shouldQuit = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        // raylib carries on without a window when the display cannot be opened, and then crashes in GL.
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened: no display could be reached (is DISPLAY set, or run under xvfb-run?).");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not quit
        Raylib.SetTargetFPS(options.TargetFps);
        try
        {
            using var session = Attach(world, options);
            while (!Raylib.WindowShouldClose() && !(shouldQuit?.Invoke() ?? false))
            {
                session.Frame(Raylib.GetFrameTime());
            }
        }
        finally
        {
            Raylib.CloseWindow();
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

    /// <summary>Installs the raylib backend on a world whose window is already open (tests, the recorder).</summary>
    public static HostSession Attach(Engine world, HostOptions options) => new(world, options);

    /// <summary>One world attached to the open window.</summary>
    public sealed class HostSession : IDisposable
    {
        private readonly Engine world;
        private readonly HostOptions options;
        private readonly RaylibBackend backend = new();
        private readonly IDisposable inputHook;
        private readonly IDisposable presentHook;

        internal HostSession(Engine world, HostOptions options)
        {
            this.world = world;
            this.options = options;
            world.MakeCurrent();
            Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key in every window, not "quit"
            Screen.Of(world).SetSize(options.ScreenWidth, options.ScreenHeight);
            var render = RenderSystem.For(world);
            render.Backend = backend;
            backend.EnsureScreen(options.ScreenWidth, options.ScreenHeight);
            Input.Of(world);
            EventSystem.For(world);
            inputHook = world.AddHook(FramePhase.Input, FeedInput, order: 0);
            presentHook = world.AddHook(FramePhase.Present, Present, order: 0);
        }

        public RaylibBackend Backend => backend;

        /// <summary>Steps the world one frame of the given real duration (inside BeginDrawing/EndDrawing).</summary>
        public void Frame(float seconds)
        {
            Raylib.BeginDrawing();
            world.Step(seconds);
            Raylib.EndDrawing();
        }

        /// <summary>Steps the world one frame for a window nobody sees (a batch export): the frame is drawn
        /// into its render textures only; the window is neither drawn nor swapped.</summary>
        public void FrameOffscreen(float seconds)
        {
            offscreen = true;
            try { world.Step(seconds); }
            finally { offscreen = false; }
        }

        private bool offscreen;

        /// <summary>The picture of the virtual screen, RGBA8, top row first.</summary>
        public byte[] ReadScreen() => backend.ReadScreen();

        /// <summary>Saves the virtual screen as last drawn (not the letterboxed window) as a PNG file at the
        /// virtual screen's size; returns the full path. A bad path is refused with an ArgumentException.</summary>
        public string SaveScreenshot(string path)
        {
            var image = backend.ReadScreenImage();
            return Screenshot.Save(path, image.Width, image.Height, image.Pixels);
        }

        private (float Scale, Vector2 Offset) Letterbox()
        {
            var s = Screen.Of(world);
            // The render size is the drawable's: raylib reports a new window size at once on a resize but
            // the drawable and its viewport change only when the window system confirms it, frames later.
            return LetterboxFor(new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), new Vector2(s.Width, s.Height));
        }

        private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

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
            if (Raylib.IsFileDropped())
            {
                var files = Raylib.GetDroppedFiles();
                foreach (var f in files) input.AddDroppedFile(f);
                options.OnFilesDropped?.Invoke(input.DroppedFiles);
            }
            var s = Screen.Of(world);
            backend.EnsureScreen(s.Width, s.Height);
        }

        private void Present()
        {
            if (offscreen) return;
            var s = Screen.Of(world);
            var (scale, offset) = Letterbox();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            var src = new Rectangle(0, 0, s.Width, -s.Height); // render targets are stored upside down
            var dst = new Rectangle(offset.X, offset.Y, s.Width * scale, s.Height * scale);
            Raylib.DrawTexturePro(backend.ScreenTarget.Texture, src, dst, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        }

        public void Dispose()
        {
            inputHook.Dispose();
            presentHook.Dispose();
            backend.Dispose();
        }
    }
}
