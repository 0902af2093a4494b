/*
 * Paints placeholder pictures from formulas, so they need no image files. The thumbnail, photo and
 * overlay methods give Paint a function that returns the colour at u, v, with v growing downwards,
 * and wrap the texture in a sprite; the remaining ones hand over to EditorArt. Scatter comes from
 * a hash of the coordinates or indices instead of a random generator, so the same arguments give
 * the same colours.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens.Editor;

namespace Kivo.Tests;

/// <summary>Pictures drawn in code for the placeholder content: thumbnails, sample photos and layer overlays.</summary>
internal static class PlaceholderArt
{
    private static Texture Paint(string name, int width, int height, Func<float, float, Color> colour) => EditorArt.Paint(name, width, height, colour);

    /// <summary>
    /// Multiplying the sine by a large factor and keeping only the fraction sends neighbouring
    /// inputs to unrelated values between 0 and 1.
    /// </summary>
    private static float Hash(float x, float y) => Fract(MathF.Sin(x * 127.1f + y * 311.7f) * 43758.5453f);
    /// <summary>
    /// Floor keeps negative input in range too: -0.25 gives 0.75.
    /// </summary>
    private static float Fract(float v) => v - MathF.Floor(v);

    /// <summary>A template thumbnail: a night gradient with glowing dots in the template's colours.</summary>
    public static Sprite Thumbnail(string name, Color a, Color b, int seed)
    {
        var dots = new List<(Vector2 P, float R, Color C)>();
        for (int i = 0; i < 26; i++)
        {
            float h1 = Hash(i + seed * 7.3f, 1.7f), h2 = Hash(i * 3.1f, seed + 0.3f), h3 = Hash(seed, i * 1.9f);
            // Squaring h3 favours small dots: 0.5 gives a radius of 0.0225, against a largest of
            // 0.06. The offsets keep centres away from the edges.
            dots.Add((new Vector2(0.1f + 0.8f * h1, 0.15f + 0.75f * h2), 0.01f + 0.05f * h3 * h3, i % 2 == 0 ? a : b));
        }
        var tex = Paint("thumb-" + name, 160, 160, (u, v) =>
        {
            var c = Color.Lerp(Color.FromBytes(0x1B, 0x12, 0x33), Color.FromBytes(0x06, 0x05, 0x0C), v);
            float cx = u - 0.5f, cy = v - 0.55f;
            c = Color.Lerp(c, a, MathF.Exp(-(cx * cx + cy * cy) * 9f) * 0.45f);
            foreach (var (p, r, dc) in dots)
            {
                float d = Vector2.Distance(new Vector2(u, v), p);
                // The glow is 0.9 at the dot's centre and about 0.33 one radius out, so it fades
                // without a hard rim.
                float g = MathF.Exp(-d * d / (r * r)) * 0.9f;
                c = Color.Lerp(c, dc, Mathf.Clamp01(g));
            }
            // Blending can carry over the alpha of a or b, so the result is forced opaque.
            return c with { a = 1f };
        });
        return Sprite.Whole(tex);
    }

    /// <summary>A sample photo: sky gradient, sun and hills, so frames and slides show something photographic.</summary>
    public static Sprite SamplePhoto(string name, Color sky, Color ground, float sunX)
    {
        var tex = Paint("photo-" + name, 180, 240, (u, v) =>
        {
            var c = Color.Lerp(sky, Color.Lerp(sky, Color.White, 0.35f), v);
            float sd = Vector2.Distance(new Vector2(u, v), new Vector2(sunX, 0.38f));
            // The sun is solid to a distance of 0.022 and gone at 0.133. Distances are in u, v, so
            // on this 180 × 240 picture it is slightly taller than wide.
            c = Color.Lerp(c, Color.FromBytes(0xFF, 0xE6, 0xA8), Mathf.Clamp01(1.2f - sd * 9f));
            // The ridge stays between 0.53 and 0.71, below the sun's lowest edge at about 0.51.
            // Using sunX in the phase gives photos with different suns different skylines.
            float hill = 0.62f + 0.06f * MathF.Sin(u * 7f + sunX * 3f) + 0.03f * MathF.Sin(u * 19f);
            // The shade runs from 0 at the ridge to 1 at the bottom; the divisor is at least 0.29,
            // so it can't reach zero.
            if (v > hill) c = Color.Lerp(ground, Color.Lerp(ground, Color.Black, 0.45f), (v - hill) / (1f - hill));
            return c with { a = 1f };
        });
        return Sprite.Whole(tex);
    }

    public static Sprite Vignette() => Sprite.Whole(Paint("layer-vignette", 90, 160, (u, v) =>
    {
        float dx = (u - 0.5f) * 1.6f, dy = (v - 0.5f) * 1.1f;
        // Subtracting 0.15 keeps the middle fully clear; in the corners the sum passes 1 and is
        // clamped, giving the full 0.85.
        return Color.Black with { a = Mathf.Clamp01((dx * dx + dy * dy) * 1.4f - 0.15f) * 0.85f };
    }));

    public static Sprite LightLeak() => Sprite.Whole(Paint("layer-leak", 90, 160, (u, v) =>
    {
        float d1 = Vector2.Distance(new Vector2(u, v), new Vector2(0f, 0.05f));
        float d2 = Vector2.Distance(new Vector2(u, v), new Vector2(1f, 0.9f));
        var warm = Color.FromBytes(0xFF, 0x8A, 0x3D);
        var pink = Color.FromBytes(0xFF, 0x4F, 0x9A);
        // The glows end at distances of about 0.58 and 0.39, too short to meet, so choosing the
        // stronger colour leaves no visible seam.
        float a1 = Mathf.Clamp01(0.75f - d1 * 1.3f), a2 = Mathf.Clamp01(0.55f - d2 * 1.4f);
        var c = a1 >= a2 ? warm : pink;
        return c with { a = MathF.Max(a1, a2) };
    }));

    public static Sprite Dust() => Sprite.Whole(Paint("layer-dust", 270, 480, (u, v) =>
    {
        // The grid matches the texture size, giving each pixel its own hash. About 0.35 % pass the
        // threshold below, some 450 specks.
        float h = Hash(MathF.Floor(u * 270), MathF.Floor(v * 480));
        float speck = h > 0.9965f ? 0.8f : 0f;
        // A faint vertical scratch, 1.35 pixels wide so that it can't fall between two columns.
        float line = MathF.Abs(u - 0.31f) < 0.0025f && v > 0.2f && v < 0.7f ? 0.25f : 0f;
        return Color.FromBytes(0xF4, 0xEE, 0xE0) with { a = MathF.Max(speck, line) };
    }));

    public static Sprite Empty() => EditorArt.Empty();

    public static Sprite FrameOutline(int thickness, int radius) => EditorArt.FrameOutline(thickness, radius);

    public static Sprite CategoryIcon(string name, Color colour) => EditorArt.CategoryIcon(name, colour);
}
