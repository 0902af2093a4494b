using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kivo.Platform.Tests;

// Under Kivo.Platform a bare Input is the engine namespace; the class is meant.
using Input = Kivo.Platform.Input.Input;

/// <summary>A window under Xvfb with a world attached and a scaled screen canvas: build widgets under
/// <see cref="Canvas"/>, call <see cref="Render"/>, then read colours and ink by region. Pictures are saved
/// to visual-out/NAME.png so that a failure can be looked at.</summary>
internal sealed class VisualScreen : IDisposable
{
    public const int Width = 720, Height = 1280;

    public VisualScreen(int windowWidth = Width / 2, int windowHeight = Height / 2, HostOptions? options = null)
    {
        Host = EngineHost.Open((options ?? new HostOptions()) with
        {
            WindowWidth = windowWidth, WindowHeight = windowHeight, Title = "visual", Resizable = false, VSync = false,
        });
        Driver = new FrameDriver();
        Session = Host.Attach(Driver.World);
        Canvas = new GameObject("Canvas", rect: true);
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>();
        // After the window's own input (order 0), before the event system reads it (order 100).
        pointerHook = Driver.World.AddHook(FramePhase.Input, () =>
        {
            if (pointer is { } p) Input.Of(Driver.World).SetPointer(p.Pixel, p.Held);
        }, order: 50);
    }

    private readonly IDisposable pointerHook;
    private (Vector2 Pixel, bool Held)? pointer;

    /// <summary>Where the pointer is (virtual-screen pixels, y down) and whether it is pressed, from the next
    /// frame on, instead of the real mouse; null gives the pointer back to the window.</summary>
    public void Pointer(Vector2 pixel, bool held) => pointer = (pixel, held);

    /// <summary>Drags from one pixel to another over some frames, then releases, as a finger would.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 12)
    {
        Pointer(from, true);
        Session.Frame(1f / 60f);
        for (int i = 1; i <= frames; i++)
        {
            Pointer(Vector2.Lerp(from, to, (float)i / frames), true);
            Session.Frame(1f / 60f);
        }
        Pointer(to, false);
        Session.Frame(1f / 60f);
    }

    /// <summary>An X server resets when its last client leaves, and drops a connection that arrives during
    /// the reset: a window opened right after another test closed its own then fails to open (GLFW cannot
    /// start and raylib crashes). One connection held for the whole run keeps the server from resetting.</summary>
    [ModuleInitializer]
    internal static void HoldDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return;
        try { heldDisplay = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { }
    }

    private static IntPtr heldDisplay;

    /// <summary>The run's own X connection (zero without a display); X events can be faked through it.</summary>
    internal static IntPtr HeldDisplay => heldDisplay;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    public EngineHost Host { get; }
    public FrameDriver Driver { get; }
    public HostSession Session { get; }
    public GameObject Canvas { get; }
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();

    /// <summary>A rectangle under the canvas (or under a parent), placed by anchor = pivot, position and size in canvas units.</summary>
    public GameObject Add(string name, Vector2 anchor, Vector2 position, Vector2 size, GameObject? parent = null)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent((parent ?? Canvas).Transform, false);
        go.RectTransform!.Place(anchor, position, size);
        return go;
    }

    /// <summary>A rectangle given by its top-left corner in screen pixels (y down) and its size.</summary>
    public GameObject AddAt(string name, float left, float top, float width, float height, GameObject? parent = null) =>
        Add(name, new Vector2(0, 1), new Vector2(left, -top), new Vector2(width, height), parent);

    /// <summary>Steps frames with the window and reads the virtual screen; saves it when named.</summary>
    public byte[] Render(string? saveAs = null, int frames = 3, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Session.Frame(frameTime);
        Pixels = Session.ReadScreen();
        if (saveAs is not null) Save(saveAs, Pixels, Width, Height);
        return Pixels;
    }

    public static string Save(string name, byte[] rgba, int width, int height)
    {
        Directory.CreateDirectory("visual-out");
        var path = Path.GetFullPath(Path.Combine("visual-out", name + ".png"));
        File.WriteAllBytes(path, ImageEncoder.EncodePng(new PixelImage(width, height, rgba)));
        return path;
    }

    public Color At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.r - b.r) < tolerance && MathF.Abs(a.g - b.g) < tolerance && MathF.Abs(a.b - b.b) < tolerance;

    /// <summary>The bounding box (inclusive) of the pixels in a region that are not the background colour; null if none.</summary>
    public (int X0, int Y0, int X1, int Y1)? Ink(int left, int top, int width, int height, Color background, float tolerance = 0.15f)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int y = top; y < top + height; y++)
            for (int x = left; x < left + width; x++)
            {
                if (Near(At(x, y), background, tolerance)) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    /// <summary>Fraction of a region's pixels for which the test holds.</summary>
    public float Share(int left, int top, int width, int height, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = top; y < top + height; y++)
            for (int x = left; x < left + width; x++)
                if (test(At(x, y))) n++;
        return (float)n / (width * height);
    }

    /// <summary>A white disc with a soft edge (handles, dots).</summary>
    /// <summary>An opaque picture whose red runs across it and green down it, texel by texel.</summary>
    public static Texture Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / (w - 1));
                px[i + 1] = (byte)(y * 255 / (h - 1));
                px[i + 2] = 140;
                px[i + 3] = 255;
            }
        return new Texture(w, h, px);
    }

    public static Texture Disc(int size)
    {
        var px = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(r - d, 0f, 1f) * 255);
            }
        return new Texture(size, size, px);
    }

    /// <summary>A white rounded rectangle, nine-sliced at its corner radius (cards, tracks, lists).</summary>
    public static Sprite Rounded(int radius)
    {
        int size = radius * 2 + 2;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Max(MathF.Abs(x + 0.5f - size * 0.5f) - 1f, 0f), dy = MathF.Max(MathF.Abs(y + 0.5f - size * 0.5f) - 1f, 0f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(radius - d + 0.5f, 0f, 1f) * 255);
            }
        var sprite = Sprite.Whole(new Texture(size, size, px));
        sprite.Border = new Vector4(radius, radius, radius, radius);
        return sprite;
    }

    /// <summary>An image drawing a rounded, sliced sprite in a colour.</summary>
    public static Image RoundedImage(GameObject go, Color colour, int radius)
    {
        var image = go.AddComponent<Image>();
        image.Sprite = Rounded(radius);
        image.Type = ImageType.Sliced;
        image.Color = colour;
        return image;
    }

    public void Dispose()
    {
        pointerHook.Dispose();
        Session.Dispose();
        Driver.Dispose();
        Host.Dispose();
    }
}
