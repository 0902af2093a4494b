namespace Kivo.Platform.Rendering;

/// <summary>The virtual phone screen of a world, in pixels (portrait; 720 × 1280 unless set).</summary>
public sealed class ScreenInfo
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Grows whenever the size changes (the window host resizes its screen texture).</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"The screen needs a positive size, not {width} × {height}.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}

/// <summary>The running world's virtual screen. "Screen width/height" everywhere means this, not the window.</summary>
public static class Screen
{
    private static ScreenInfo Info
    {
        get
        {
            var world = Engine.Current;
            if (world is null) return Fallback;
            var info = world.Services.Get<ScreenInfo>();
            if (info is null) world.Services.Set(info = new ScreenInfo());
            return info;
        }
    }

    private static readonly ScreenInfo Fallback = new();

    public static int Width => Info.Width;
    public static int Height => Info.Height;

    /// <summary>Sets the virtual screen size (tests, the command line, the host's resolution pinning).</summary>
    public static void SetResolution(int width, int height, bool fullScreen = true)
    {
        _ = fullScreen; // the virtual screen always fills the window's picture
        Info.SetSize(width, height);
    }

    /// <summary>The virtual screen of a given world.</summary>
    public static ScreenInfo Of(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var info = world.Services.Get<ScreenInfo>();
        if (info is null) world.Services.Set(info = new ScreenInfo());
        return info;
    }
}
