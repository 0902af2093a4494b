/*
 * Draws the template sprites and sample photos pixel by pixel and saves them as PNG files under
 * the content root. WriteAll is the entry point: it creates both folders, then calls one drawing
 * method per picture and passes the result to Save. Each drawing method computes colour and
 * coverage for a pixel, mostly with Smooth for soft edges, and writes them through Put, which
 * converts 0 to 1 floats to bytes. Rows count downwards, so small y is the top of a picture. The
 * only randomness is the photo grain, seeded from the photo's index, so repeated runs draw the
 * same pictures.
 */
using Kivo.Platform;

namespace Kivo.ContentBuilder;

/// <summary>The few pictures the templates need that the shared sprite set does not have, and the sample
/// photos the gallery and the slot placeholders show. Drawn in code, deterministic.</summary>
internal static class Pictures
{
    public static void WriteAll(string contentRoot)
    {
        string dir = Path.Combine(contentRoot, "templates", "sprites");
        Directory.CreateDirectory(dir);
        Save(Balloon(), Path.Combine(dir, "balloon.png"));
        Save(Bar(), Path.Combine(dir, "bar.png"));
        Save(RetroSun(), Path.Combine(dir, "retro-sun.png"));
        Save(Vignette(), Path.Combine(dir, "vignette.png"));
        Save(Sprockets(), Path.Combine(dir, "sprockets.png"));
        Save(PixelHeart(), Path.Combine(dir, "pixel-heart.png"));
        // Kit.Line asks for this sprite by its path, templates/sprites/beam.png, so the two names
        // must stay in step.
        Save(Beam(), Path.Combine(dir, "beam.png"));
        Save(Candle(), Path.Combine(dir, "candle.png"));
        Save(Flame(), Path.Combine(dir, "flame.png"));
        string photos = Path.Combine(contentRoot, "templates", "samples");
        Directory.CreateDirectory(photos);
        // The palette table sets how many photos there are; index 0 becomes photo-1.png.
        for (int i = 0; i < SamplePalettes.Length; i++) Save(SamplePhoto(i), Path.Combine(photos, $"photo-{i + 1}.png"));
    }

    private static void Save(PixelImage img, string path) => img.SavePng(path);

    /// <summary>
    /// Clamps after rounding, so values pushed outside 0 to 1 by grain or highlights saturate
    /// instead of wrapping: 1.01 gives 255 and -0.01 gives 0.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Put(PixelImage img, int x, int y, float r, float g, float b, float a) =>
        img.SetPixel(x, y, new Color32(B(r), B(g), B(b), B(a)));

    /// <summary>
    /// An S-curve from 0 at e0 to 1 at e1, flat at both ends; a quarter of the way gives 0.156. The
    /// edges must differ, as their distance is the divisor. Callers use 1 - Smooth(...) to fade a
    /// shape out across its border.
    /// </summary>
    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A white balloon with shading and a highlight (tinted by the particle colour), with its string.</summary>
    private static PixelImage Balloon()
    {
        const int w = 128, h = 192;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // The body is an ellipse centred at (64, 72) with radii 50 and 62. The 0.92 factor
            // below stretches its lower half to about y = 137, so it overlaps the knot that starts
            // at y = 130.
            float nx = (x - 64f) / 50f, ny = (y - 72f) / 62f;
            float d = nx * nx + ny * ny * (ny < 0 ? 1f : 0.92f);
            float a = 1f - Smooth(0.94f, 1.02f, d);
            float shade = 0.78f + 0.22f * (1f - Math.Clamp((nx + 0.2f) * 0.6f + (ny + 0.2f) * 0.5f, 0f, 1f));
            float hl = MathF.Exp(-(((x - 46f) * (x - 46f)) / 60f + ((y - 44f) * (y - 44f)) / 140f));
            float v = Math.Clamp(shade + hl * 0.6f, 0f, 1f);
            // The knot and the string below it.
            if (y >= 130 && y < 140 && MathF.Abs(x - 64f) < (140 - y) * 0.6f + 1f) { a = 1f; v = 0.8f; }
            // The knot narrows downwards, from a half-width of 7 pixels at y = 130 to 1.6 at y =
            // 139, where the string takes over.
            if (y >= 140)
            {
                float sx = 64f + MathF.Sin((y - 140f) / 9f) * 3f;
                float sa = 1f - Smooth(0.6f, 1.4f, MathF.Abs(x - sx));
                // Takes the string only where it covers more than the body does, so the two shapes
                // never darken or thin each other.
                if (sa > a) { a = sa * 0.85f; v = 0.9f; }
            }
            Put(img, x, y, v, v, v, a);
        }
        return img;
    }

    /// <summary>A birthday candle: a rounded stick with diagonal stripes and a dark wick at the top (white
    /// stripes over a tintable body).</summary>
    private static PixelImage Candle()
    {
        const int w = 32, h = 160;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float dx = MathF.Abs(x - 15.5f) / 11f;
            // The top 14 rows hold only the wick. Rows 0 to 2 are not written at all, and the
            // continue keeps the body from being drawn behind it.
            if (y < 14)
            {
                float wick = 1f - Smooth(1f, 2.2f, MathF.Abs(x - 15.5f));
                if (y > 2) Put(img, x, y, 0.15f, 0.12f, 0.1f, wick);
                continue;
            }
            float a = 1f - Smooth(0.85f, 1f, dx);
            // Integer division groups x + y into runs of 9, and odd and even runs alternate, which
            // makes the diagonal: sums 0 to 8 are stripe, 9 to 17 body. Before shading, a stripe
            // is (1, 0.62, 0.72) and the body (0.82, 0.86, 0.95).
            bool stripe = ((x + y) / 9) % 2 == 0;
            float shade = 0.75f + 0.25f * (1f - dx * dx);
            float v = stripe ? 1f : 0.82f;
            Put(img, x, y, v * shade, (stripe ? 0.62f : 0.86f) * shade, (stripe ? 0.72f : 0.95f) * shade, a);
        }
        return img;
    }

    /// <summary>A candle flame: a teardrop from a white-yellow core to an orange edge.</summary>
    private static PixelImage Flame()
    {
        const int w = 64, h = 96;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float ny = (y - 60f) / 34f, nx = (x - 31.5f) / 16f;
            // Half-width of the flame at this height, relative to 16 pixels. Both formulas give 1
            // at ny = 0, so the halves join without a step. The upper one tapers to a tip at y =
            // 26; the lower closes sooner, near y = 87. The Max calls keep the square roots from
            // going negative.
            float width = ny < 0 ? MathF.Sqrt(MathF.Max(0f, 1f - ny * ny)) * (0.55f + 0.45f * (1f + ny)) : MathF.Sqrt(MathF.Max(0f, 1f - ny * ny * 1.6f));
            // Where the flame has no width, 2 stands for far outside and avoids dividing by zero;
            // alpha is then 0.
            float d = width <= 0.01f ? 2f : MathF.Abs(nx) / width;
            float a = 1f - Smooth(0.7f, 1f, d);
            // Height above the centre counts as extra distance, so the bright core fades towards
            // the tip even on the middle axis.
            float core = 1f - Smooth(0f, 0.8f, d + MathF.Max(0f, -ny) * 0.6f);
            Put(img, x, y, 1f, 0.6f + 0.38f * core, 0.15f + 0.75f * core, a);
        }
        return img;
    }

    /// <summary>A band for line renderers: even along its length (u), a soft bright core across it (v).</summary>
    private static PixelImage Beam()
    {
        const int w = 16, h = 64;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        {
            float d = MathF.Abs(y - 31.5f) / 32f;
            // A wide glow plus a narrow core that ends 8 pixels from the middle. Alpha is about
            // 0.98 at the centre and rounds to 0 in the outermost rows, so a line shows no hard
            // border.
            float a = MathF.Exp(-d * d * 9f) * 0.75f + MathF.Max(0f, 1f - d * 4f) * 0.25f;
            for (int x = 0; x < w; x++) Put(img, x, y, 1f, 1f, 1f, Math.Clamp(a, 0f, 1f));
        }
        return img;
    }

    /// <summary>A rounded bar for the equaliser, white with a soft top highlight.</summary>
    private static PixelImage Bar()
    {
        const int w = 32, h = 128;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Shape and shading depend on x alone, so all rows are equal and stretching the bar in
            // height does not distort it.
            float dx = MathF.Abs(x - 15.5f) / 15.5f;
            float a = 1f - Smooth(0.8f, 1f, dx);
            float v = 0.85f + 0.15f * (1f - dx);
            Put(img, x, y, v, v, v, a);
        }
        return img;
    }

    /// <summary>A sunset disc from yellow to magenta, cut by horizontal gaps that widen towards the bottom.</summary>
    private static PixelImage RetroSun()
    {
        const int s = 256;
        var img = new PixelImage(s, s);
        for (int y = 0; y < s; y++)
        for (int x = 0; x < s; x++)
        {
            float nx = (x - 127.5f) / 120f, ny = (y - 127.5f) / 120f;
            float d = MathF.Sqrt(nx * nx + ny * ny);
            float a = 1f - Smooth(0.97f, 1.01f, d);
            float t = (ny + 1f) * 0.5f;
            float r = 1f, g = 0.9f - 0.75f * t, b = 0.35f + 0.45f * t;
            if (ny > 0.05f)
            {
                // Each band is a ninth of the radius, about 13 pixels, and its upper part is cut
                // out. The cut share grows from 0.12 just below the middle to about 0.6 at the
                // bottom, or from under 2 to about 8 pixels.
                float band = (ny - 0.05f) * 9f;
                float gap = 0.12f + (ny - 0.05f) * 0.5f;
                if (band - MathF.Floor(band) < gap) a = 0f;
            }
            Put(img, x, y, r, g, b, a);
        }
        return img;
    }

    /// <summary>Clear in the middle, darkening towards the corners.</summary>
    private static PixelImage Vignette()
    {
        const int w = 180, h = 320;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float nx = (x - 89.5f) / 90f, ny = (y - 159.5f) / 160f;
            // Distance is scaled to the picture's own half sizes, so the shade follows its shape.
            // Alpha is 0 near the centre, about 0.5 at the middle of the top edge and the full
            // 0.85 in the corners.
            float d = MathF.Sqrt(nx * nx * 1.1f + ny * ny);
            float a = Smooth(0.55f, 1.35f, d) * 0.85f;
            Put(img, x, y, 0.18f, 0.12f, 0.06f, a);
        }
        return img;
    }

    /// <summary>A strip of film edge: dark band with rounded sprocket holes.</summary>
    private static PixelImage Sprockets()
    {
        const int w = 720, h = 80;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Holes repeat every 60 pixels with centres at x = 30, 90 and so on. The width of 720
            // holds exactly 12, so copies laid side by side continue the pattern.
            float hx = ((x % 60) - 30f) / 16f, hy = (y - 40f) / 18f;
            // Mixing a square distance with a round one rounds the corners. On an axis at hx = 1
            // the sum is 0.85, still mostly hole, while the corner (1, 1) gives 1.1 and is solid
            // film.
            float hole = 1f - Smooth(0.8f, 1.05f, MathF.Max(MathF.Abs(hx), MathF.Abs(hy)) * 0.6f + (hx * hx + hy * hy) * 0.25f);
            float edge = 1f - Smooth(0f, 6f, MathF.Min(y, h - 1 - y));
            float v = 0.16f + 0.05f * edge;
            // Blends film into a pale hole colour while alpha drops to 0.05, so holes keep a faint
            // warm tone.
            Put(img, x, y, v * (1f - hole) + 0.9f * hole, v * (1f - hole) + 0.86f * hole, v * (1f - hole) + 0.78f * hole, 1f - hole * 0.95f);
        }
        return img;
    }

    /// <summary>An eight-bit heart: white body, a light pixel highlight and a dark outline.</summary>
    private static PixelImage PixelHeart()
    {
        string[] rows =
        {
            "..XXX...XXX..",
            ".XWWWX.XWWWX.",
            "XWHHWWXWWWWWX",
            "XWHWWWWWWWWWX",
            "XWWWWWWWWWWWX",
            ".XWWWWWWWWWX.",
            "..XWWWWWWWX..",
            "...XWWWWWX...",
            "....XWWWX....",
            ".....XWX.....",
            "......X......",
        };
        const int cell = 8;
        // The width comes from the first row, so all rows must be equally long for the heart to be
        // centred. Here 13 × 11 cells make 104 × 88 pixels, with margins of 12 and 20 in the
        // 128-pixel square.
        int w = rows[0].Length * cell, h = rows.Length * cell;
        var img = new PixelImage(64 * 2, 64 * 2);
        int ox = (128 - w) / 2, oy = (128 - h) / 2;
        for (int r = 0; r < rows.Length; r++)
        for (int c = 0; c < rows[r].Length; c++)
        {
            char ch = rows[r][c];
            if (ch == '.') continue;
            float v = ch switch { 'X' => 0.25f, 'H' => 1f, _ => 0.85f };
            for (int y = 0; y < cell; y++)
            for (int x = 0; x < cell; x++)
                Put(img, ox + c * cell + x, oy + r * cell + y, v, v, v, 1f);
        }
        return img;
    }

    /// <summary>
    /// The row index also sets a photo's sun position, hill shapes and grain. Add new palettes at
    /// the end, since inserting or reordering changes the existing photos and their numbers.
    /// </summary>
    private static readonly (int Sky, int Horizon, int Sun, int Land)[] SamplePalettes =
    {
        (0x2E4A7D, 0xF6A56B, 0xFFE3A0, 0x2B2D42),
        (0x87BFEA, 0xE9F5FF, 0xFFFFFF, 0x3F7D4E),
        (0x3A1C5E, 0xE0567D, 0xFFC36B, 0x1E1433),
        (0x0F3D57, 0x7DD3C0, 0xF3FFD6, 0x0B2A3A),
        (0xB8D8F2, 0xFFD6E7, 0xFFF6C9, 0x8C5E74),
        (0x142850, 0xFF8E53, 0xFFF0B3, 0x27223A),
    };

    /// <summary>A landscape "photo": a sky gradient, a sun with a halo, two ranges of hills and a little grain.</summary>
    private static PixelImage SamplePhoto(int index)
    {
        const int w = 720, h = 960;
        var (skyHex, horizonHex, sunHex, landHex) = SamplePalettes[index];
        Color sky = Hex(skyHex), horizon = Hex(horizonHex), sun = Hex(sunHex), land = Hex(landHex);
        var img = new PixelImage(w, h);
        var rng = new Random(1000 + index);
        // The remainder applies to index * 70 before 200 is added, so the sun stays between x =
        // 200 and 560; index 5 puts it at 550. Its height cycles through 430, 470 and 510.
        float sunX = 200f + index * 70f % 360f, sunY = 430f + (index % 3) * 40f;
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)h;
            float ridge1 = 600f + MathF.Sin(y * 0f + index) * 0f;
            for (int x = 0; x < w; x++)
            {
                // Layers are painted back to front: sky, halo, sun disc, far hills, near hills.
                // Each later step covers the earlier ones, so their order decides what hides what.
                var c = Color.Lerp(sky, horizon, Smooth(0.05f, 0.62f, t));
                float ds = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                c = Color.Lerp(c, sun, MathF.Exp(-ds / 120f) * 0.55f);
                if (ds < 52f) c = Color.Lerp(c, sun, 1f - Smooth(48f, 52f, ds));
                float far = ridge1 + MathF.Sin(x / 90f + index * 1.7f) * 38f + MathF.Sin(x / 31f + index) * 12f;
                float near = 720f + MathF.Sin(x / 140f + index * 0.9f) * 60f + MathF.Sin(x / 47f) * 16f;
                // Far hills mix 45% horizon colour into the land for haze, and cover the sky by
                // only 85%.
                if (y > far) c = Color.Lerp(c, Color.Lerp(land, horizon, 0.45f), 0.85f);
                // Near hills replace the colour outright and darken to half black at the bottom.
                // The ridge stays above y = 800, well short of h, so Smooth has a valid range.
                if (y > near) c = Color.Lerp(land, Color.Black, Smooth(near, h, y) * 0.5f);
                // One draw per pixel, added equally to all three channels, so grain changes
                // brightness rather than hue, by at most about 4.5 of 255 levels. The draws follow
                // pixel order, so changing the loops changes the pattern.
                float n = (float)(rng.NextDouble() - 0.5) * 0.035f;
                Put(img, x, y, c.r + n, c.g + n, c.b + n, 1f);
            }
        }
        return img;
    }

    private static Color Hex(int v) => new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
}
