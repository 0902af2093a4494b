using Kivo.Platform;

namespace Kivo.Screens;

/// <summary>Anti-aliased shapes drawn into textures at run time (rounded rectangles, circles, rings, soft
/// glows), cached by their parameters, so screens need no image files for their chrome.</summary>
public static class Shapes
{
    private static readonly Dictionary<string, Sprite> Cache = new();

    public static Sprite RoundedRect(int width, int height, float radius) =>
        Get($"rr{width}x{height}r{radius}", width, height, (x, y) =>
        {
            float r = MathF.Min(radius, MathF.Min(width, height) * 0.5f);
            float dx = MathF.Max(MathF.Abs(x - width * 0.5f) - (width * 0.5f - r), 0f);
            float dy = MathF.Max(MathF.Abs(y - height * 0.5f) - (height * 0.5f - r), 0f);
            return Coverage(r - MathF.Sqrt(dx * dx + dy * dy));
        });

    /// <summary>A rounded rectangle filled with a colour (for looks that swap sprites rather than tints).</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color fill)
    {
        string key = $"rr{width}x{height}r{radius}{fill}";
        if (Cache.TryGetValue(key, out var s) && s.IsAlive) return s;
        var white = RoundedRect(width, height, radius);
        var src = white.Texture.Pixels!;
        var px = new byte[src.Length];
        var (r, g, b, a) = fill.ToBytes();
        for (int i = 0; i < src.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b;
            px[i + 3] = (byte)(src[i + 3] * a / 255);
        }
        var sprite = Sprite.Whole(new Texture(white.Texture.Width, white.Texture.Height, px) { Name = key });
        Cache[key] = sprite;
        return sprite;
    }

    public static Sprite Circle(int size) =>
        Get($"c{size}", size, size, (x, y) => Coverage(size * 0.5f - Distance(x, y, size)));

    public static Sprite Ring(int size, float thickness) =>
        Get($"ring{size}t{thickness}", size, size, (x, y) =>
        {
            float d = Distance(x, y, size);
            float outer = size * 0.5f - 0.5f;
            return MathF.Min(Coverage(outer - d), Coverage(d - (outer - thickness)));
        });

    /// <summary>A radial glow: full at the centre, falling off smoothly to nothing at the edge.</summary>
    public static Sprite Glow(int size, float power = 2f) =>
        Get($"glow{size}p{power}", size, size, (x, y) =>
        {
            float t = Mathf.Clamp01(1f - Distance(x, y, size) / (size * 0.5f));
            return MathF.Pow(t, power);
        });

    /// <summary>A vertical gradient filling a whole picture, top colour to bottom colour.</summary>
    public static Sprite VerticalGradient(int width, int height, Color top, Color bottom)
    {
        string key = $"vg{width}x{height}{top}{bottom}";
        if (Cache.TryGetValue(key, out var s) && s.IsAlive) return s;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, y / (float)(height - 1)).ToBytes();
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        }
        var sprite = Sprite.Whole(new Texture(width, height, px) { Name = key });
        Cache[key] = sprite;
        return sprite;
    }

    private static float Distance(float x, float y, int size)
    {
        float dx = x - size * 0.5f, dy = y - size * 0.5f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // Signed distance in pixels to coverage, one pixel of smoothing for a clean edge.
    private static float Coverage(float signedDistance) => Mathf.Clamp01(signedDistance + 0.5f);

    private static Sprite Get(string key, int width, int height, Func<float, float, float> alpha)
    {
        if (Cache.TryGetValue(key, out var s) && s.IsAlive) return s;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(alpha(x + 0.5f, y + 0.5f) * 255f);
            }
        var sprite = Sprite.Whole(new Texture(width, height, px) { Name = key });
        Cache[key] = sprite;
        return sprite;
    }
}
