using System.Numerics;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>The editor's icons, drawn as anti-aliased vector shapes into white-on-transparent sprites (tinted
/// by the image that shows them), cached by name. Coordinates are in a 24-unit design grid.</summary>
public static class Icons
{
    private const int Size = 96;
    // Drawn once per name; a request for an icon being drawn ahead on a worker waits for that drawing.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> Cache = new();

    // Signed distances in grid units (negative inside).
    private delegate float Shape(Vector2 p);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width * 0.5f;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;
    private static float RingD(Vector2 p, Vector2 c, float r, float width) => MathF.Abs((p - c).Length() - r) - width * 0.5f;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    private static float Outline(float d, float width) => MathF.Abs(d) - width * 0.5f;

    /// <summary>Distance to a convex polygon given counter-clockwise or clockwise (sign-corrected).</summary>
    private static float Polygon(Vector2 p, params Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>An arc of a ring from angle a0 to a1 (degrees, counter-clockwise from +x).</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float width, float a0, float a1)
    {
        var q = p - c;
        float ang = MathF.Atan2(q.Y, q.X) * Mathf.Rad2Deg;
        float Norm(float a) { a %= 360f; return a < 0 ? a + 360f : a; }
        float span = Norm(a1 - a0), rel = Norm(ang - a0);
        if (rel <= span) return MathF.Abs(q.Length() - r) - width * 0.5f;
        var e0 = c + new Vector2(MathF.Cos(a0 * Mathf.Deg2Rad), MathF.Sin(a0 * Mathf.Deg2Rad)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1 * Mathf.Deg2Rad), MathF.Sin(a1 * Mathf.Deg2Rad)) * r;
        return MathF.Min((p - e0).Length(), (p - e1).Length()) - width * 0.5f;
    }

    private static float Union(params float[] d) => d.Min();

    private static Vector2 V(float x, float y) => new(x, y);

    private static readonly Dictionary<string, Shape> Shapes = new()
    {
        ["home"] = p => Union(Outline(Polygon(p, V(4, 11), V(12, 4), V(20, 11)), 2f) , Outline(Box(p, V(12, 15.5f), V(5.5f, 4.5f), 0.5f), 2f)),
        ["photo"] = p => Union(Outline(Box(p, V(12, 12), V(8.5f, 7f), 2f), 2f), Polygon(p, V(6, 17), V(10, 11), V(14, 17)), Polygon(p, V(11, 17), V(15, 12.5f), V(19, 17)), Circle(p, V(15.5f, 8.5f), 1.8f)),
        ["music"] = p => Union(Circle(p, V(8, 17), 3f), Circle(p, V(17, 15), 3f), Segment(p, V(10.2f, 17), V(10.2f, 5.5f), 1.8f), Segment(p, V(19.2f, 15), V(19.2f, 3.8f), 1.8f), Segment(p, V(10.2f, 5.5f), V(19.2f, 3.8f), 2.6f)),
        ["frame"] = p => Union(Outline(Box(p, V(12, 12), V(8.5f, 8.5f), 1.5f), 2f), Outline(Box(p, V(12, 12), V(4.5f, 4.5f), 1f), 1.6f)),
        ["slides"] = p => Union(Outline(Box(p, V(10, 13), V(6.5f, 5.5f), 1.5f), 2f), Segment(p, V(8, 4.5f), V(19.5f, 4.5f), 2f), Segment(p, V(19.5f, 4.5f), V(19.5f, 14), 2f)),
        ["text"] = p => Union(Segment(p, V(5, 5.5f), V(19, 5.5f), 2.4f), Segment(p, V(12, 5.5f), V(12, 19.5f), 2.4f), Segment(p, V(9, 19.5f), V(15, 19.5f), 2f)),
        ["export"] = p => Union(Segment(p, V(12, 15), V(12, 4), 2.2f), Segment(p, V(12, 4), V(7.5f, 8.5f), 2.2f), Segment(p, V(12, 4), V(16.5f, 8.5f), 2.2f), Segment(p, V(5, 14), V(5, 19.5f), 2f), Segment(p, V(5, 19.5f), V(19, 19.5f), 2f), Segment(p, V(19, 19.5f), V(19, 14), 2f)),
        ["replay"] = p => Union(Arc(p, V(12, 12.5f), 7f, 2.2f, 120f, 60f), Polygon(p, V(15.5f, 1.5f), V(15.5f, 9.5f), V(21f, 5.5f))),
        ["play"] = p => Polygon(p, V(8, 5), V(8, 19), V(19.5f, 12)),
        ["clock"] = p => Union(Outline(Circle(p, V(12, 12), 8.5f), 2f), Segment(p, V(12, 12), V(12, 6.5f), 2f), Segment(p, V(12, 12), V(15.5f, 14), 2f)),
        ["pause"] = p => Union(Box(p, V(8.5f, 12), V(2.2f, 7f), 0.8f), Box(p, V(15.5f, 12), V(2.2f, 7f), 0.8f)),
        // A whole circle of arrow round a play mark: "from the start again", unlike the sliders' reset.
        ["replayStart"] = p => Union(Arc(p, V(12, 12), 9f, 1.8f, 110f, 70f), Polygon(p, V(15.5f, 0.8f), V(15.5f, 7.2f), V(10.2f, 4f)), Polygon(p, V(10, 8.2f), V(10, 15.8f), V(16, 12))),
        ["heart"] = p => Heart(p),
        ["heartOutline"] = p => Outline(Heart(p), 2f),
        ["layers"] = p => Union(Outline(Polygon(p, V(12, 4), V(21, 9), V(12, 14), V(3, 9)), 2f), Segment(p, V(3.5f, 13.5f), V(12, 18.5f), 2f), Segment(p, V(12, 18.5f), V(20.5f, 13.5f), 2f)),
        ["layersOff"] = p => Union(Outline(Polygon(p, V(12, 4), V(21, 9), V(12, 14), V(3, 9)), 2f), Segment(p, V(4, 20), V(20, 4), 2f)),
        ["reset"] = p => Union(Arc(p, V(12, 12), 7f, 2.2f, 200f, 150f), Polygon(p, V(2.5f, 7), V(10, 7), V(6, 12.5f))),
        ["beat"] = p => Union(Segment(p, V(2.5f, 12), V(7, 12), 2f), Segment(p, V(7, 12), V(9.5f, 5), 2f), Segment(p, V(9.5f, 5), V(13, 19), 2f), Segment(p, V(13, 19), V(15.5f, 9), 2f), Segment(p, V(15.5f, 9), V(17, 12), 2f), Segment(p, V(17, 12), V(21.5f, 12), 2f)),
        ["speed"] = p => Union(Arc(p, V(12, 14), 8f, 2.2f, 0f, 180f), Segment(p, V(12, 14), V(16.5f, 8.5f), 2.2f), Circle(p, V(12, 14), 1.8f)),
        ["back"] = p => Union(Segment(p, V(15, 4.5f), V(8, 12), 2.4f), Segment(p, V(8, 12), V(15, 19.5f), 2.4f)),
        ["plus"] = p => Union(Segment(p, V(12, 5), V(12, 19), 2.4f), Segment(p, V(5, 12), V(19, 12), 2.4f)),
        ["close"] = p => Union(Segment(p, V(6, 6), V(18, 18), 2.4f), Segment(p, V(18, 6), V(6, 18), 2.4f)),
        ["check"] = p => Union(Segment(p, V(5, 12.5f), V(10, 17.5f), 2.6f), Segment(p, V(10, 17.5f), V(19, 7), 2.6f)),
        ["sparkle"] = p => Union(Polygon(p, V(12, 2.5f), V(14, 10), V(21.5f, 12), V(14, 14), V(12, 21.5f), V(10, 14), V(2.5f, 12), V(10, 10))),
        ["drop"] = p => Union(Outline(Box(p, V(12, 12), V(7.5f, 3f), 3f), 2f), Segment(p, V(9, 12), V(15, 12), 1.6f)),
        ["store"] = p => Union(Outline(Box(p, V(12, 14), V(7.5f, 6f), 1.5f), 2f), Arc(p, V(12, 8), 3.5f, 2f, 0f, 180f)),
    };

    private static float Heart(Vector2 p)
    {
        // Two circles and a triangle make a heart that reads well at small sizes.
        return Union(Circle(p, V(8.3f, 9), 4.3f), Circle(p, V(15.7f, 9), 4.3f), Polygon(p, V(4.2f, 10.6f), V(12, 20), V(19.8f, 10.6f), V(12, 8)));
    }

    /// <summary>The icon of a name ("home", "photo", "music", "frame", "slides", "text", "export", "replay",
    /// "play", "pause", "replayStart", "clock", "heart", "heartOutline", "layers", "layersOff", "reset", "beat", "speed", "back", "plus",
    /// "close", "check", "sparkle", "drop", "store").</summary>
    public static Sprite Get(string name)
    {
        if (!Shapes.TryGetValue(name, out var shape)) throw new ArgumentException($"There is no icon named '{name}'.", nameof(name));
        var entry = Cache.GetOrAdd(name, _ => new Lazy<Sprite>(() => Draw(name, shape)));
        if (entry.Value.IsAlive) return entry.Value;
        var again = new Lazy<Sprite>(() => Draw(name, shape));
        Cache[name] = again;
        return again.Value;
    }

    /// <summary>Draws every icon on worker threads, for the editor that is built later: the whole set costs
    /// tens of milliseconds, which the program's start spends meanwhile on opening the window.</summary>
    public static Task DrawAhead() => Task.Run(() => Parallel.ForEach(Shapes.Keys, name => Get(name)));

    private static Sprite Draw(string name, Shape shape)
    {
        var px = new byte[Size * Size * 4];
        float unit = Size / 24f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Grid y runs down, as the pixel rows are stored.
                var p = new Vector2((x + 0.5f) / unit, (y + 0.5f) / unit);
                float d = shape(p) * unit;
                float a = Mathf.Clamp01(0.5f - d);
                int i = (y * Size + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return Sprite.Whole(new Texture(Size, Size, px) { Name = "icon-" + name });
    }

    public static IReadOnlyCollection<string> Names => Shapes.Keys;
}
