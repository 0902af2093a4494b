using System.Numerics;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>The editor's own pictures drawn in code: frame outlines, category icons and the empty picture.
/// Every picture is RGBA8, top row first.</summary>
internal static class EditorArt
{
    public static Texture Paint(string name, int width, int height, Func<float, float, Color> colour)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = colour((x + 0.5f) / width, (y + 0.5f) / height).ToBytes();
                int i = (y * width + x) * 4;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
            }
        return new Texture(width, height, px) { Name = name };
    }

    /// <summary>A rounded outline for a frame, nine-sliced so it keeps its thickness at any size.</summary>
    public static Sprite FrameOutline(int thickness, int radius)
    {
        int size = radius * 2 + 8;
        var tex = Paint($"frame{thickness}r{radius}", size, size, (u, v) =>
        {
            float x = u * size, y = v * size;
            float dx = MathF.Max(MathF.Abs(x - size * 0.5f) - (size * 0.5f - radius), 0f);
            float dy = MathF.Max(MathF.Abs(y - size * 0.5f) - (size * 0.5f - radius), 0f);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float outer = Mathf.Clamp01(radius - d + 0.5f), inner = Mathf.Clamp01(d - (radius - thickness) + 0.5f);
            return Color.White with { a = MathF.Min(outer, inner) };
        });
        var sprite = Sprite.Whole(tex);
        sprite.Border = new Vector4(radius + 2, radius + 2, radius + 2, radius + 2);
        return sprite;
    }

    public static Sprite Empty() => Sprite.Whole(new Texture(4, 4) { Name = "layer-none" });

    /// <summary>A category icon: a soft disc of the category's colour.</summary>
    public static Sprite CategoryIcon(string name, Color colour) => Sprite.Whole(Paint("cat-" + name, 64, 64, (u, v) =>
    {
        float d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, 0.5f));
        return colour with { a = Mathf.Clamp01((0.45f - d) * 64f) };
    }));
}
