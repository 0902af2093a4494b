/*
 * Builds the full-screen overlay images as transparent PNG files and writes layers.json, which
 * lists them in order with the index of the starting one. WriteAll goes through All, calls each
 * recipe's factory and saves the picture it returns, then takes the JSON from the same array, so
 * images and list agree. The light leak and the vignette are calculated pixel by pixel through
 * Picture.Shade, while the bokeh and the sparkles are painted with Skia through Picture.Draw.
 * Shade runs its function on several threads, so the sequential random draws for the grain are
 * finished before it starts.
 */
using SkiaSharp;
using static Kivo.ContentTools.Art.Shapes;

namespace Kivo.ContentTools.Art;

internal sealed record LayerRecipe(string Name, string Purpose, Func<Picture> Make);

/// <summary>
/// Overlay layers the user cycles through, in cycling order. The last one is the starting layer and is
/// empty, so a new composition starts clean.
/// </summary>
internal static class LayerSet
{
    public const int Width = 720, Height = 1280;

    /// <summary>
    /// Array position is the cycling order, and WriteAll takes the last index as the start. A new
    /// layer therefore belongs before the empty one.
    /// </summary>
    public static readonly LayerRecipe[] All =
    [
        new("layer-0-light-leak", "warm film light leaks from two edges", LightLeak),
        new("layer-1-vignette-grain", "dark vignette with fine film grain", VignetteGrain),
        new("layer-2-bokeh", "out-of-focus bokeh lights at the top and bottom", Bokeh),
        new("layer-3-sparkle-dust", "a diagonal sweep of sparkles and dust", SparkleDust),
        new("layer-4-none", "empty (no overlay); the starting layer", () => new Picture(Width, Height)),
    ];

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var layer in All) layer.Make().Save(Path.Combine(dir, layer.Name + ".png"));
        // The cycling order, for loaders that should not rely on file name sorting.
        var order = new { Layers = All.Select(l => l.Name + ".png").ToArray(), StartIndex = All.Length - 1 };
        // Camel case makes the keys "layers" and "startIndex"; with five layers the index is 4.
        // Renaming the anonymous properties changes the file format.
        var options = new System.Text.Json.JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase };
        File.WriteAllText(Path.Combine(dir, "layers.json"), System.Text.Json.JsonSerializer.Serialize(order, options) + "\n");
        Console.WriteLine($"layers: {All.Length} written to {dir}");
    }

    private static Picture LightLeak()
    {
        var field = new ValueNoise(0x1EA4);
        (double X, double Y, double Radius, double R, double G, double B, double A)[] leaks =
        [
            (-60, 180, 520, 1.0, 0.45, 0.15, 0.55),
            (80, -40, 380, 1.0, 0.75, 0.35, 0.4),
            (790, 1120, 560, 0.95, 0.25, 0.45, 0.45),
            (640, 1320, 360, 1.0, 0.6, 0.25, 0.35),
        ];
        // All four centres lie outside the canvas, so just the outer part of each falloff shows.
        return new Picture(Width, Height).Shade((x, y) =>
        {
            double r = 0, g = 0, b = 0, a = 0;
            double wobble = 0.75 + 0.5 * field.Fractal(x / 160, y / 160, 3);
            foreach (var l in leaks)
            {
                double d = Math.Sqrt((x - l.X) * (x - l.X) + (y - l.Y) * (y - l.Y)) / l.Radius;
                // At one radius from the centre the weight is down to exp(-2.2), about 11% of its
                // peak. The wobble scales all leaks alike, so it changes opacity but cancels out
                // of the colour.
                double w = Math.Exp(-d * d * 2.2) * l.A * wobble;
                r += l.R * w; g += l.G * w; b += l.B * w; a += w;
            }
            if (a <= 1e-6) return (1, 1, 1, 0);
            // Dividing by the uncapped sum gives the weighted mean colour; the 0.6 cap then limits
            // opacity without shifting the hue.
            return (r / a, g / a, b / a, Math.Min(0.6, a));
        });
    }

    private static Picture VignetteGrain()
    {
        var noise = new Audio.Noise(0x6A1A);
        // Grain in 2 × 2 cells and a few levels: it survives video compression as well as per-pixel
        // noise does, and the PNG stays a fraction of the size.
        var grain = new double[Width / 2 * (Height / 2)];
        // For draws from 0 to 1 the sum is centred on zero and rounded to thirds: a sum of 2.1
        // gives 0.4, which becomes 1/3.
        for (int i = 0; i < grain.Length; i++) grain[i] = Math.Round(((noise.Next() + noise.Next() + noise.Next()) / 1.5 - 1) * 3) / 3;
        return new Picture(Width, Height).Shade((x, y) =>
        {
            double u = (x - Width / 2.0) / (Width / 2.0), v = (y - Height / 2.0) / (Height / 2.0);
            double vignette = 0.55 * Math.Pow(Smooth(0.45, 1.45, Math.Sqrt(u * u * 1.1 + v * v)), 1.4);
            // Integer division maps four pixels to one cell: pixel (5, 3) reads row 1, column 2,
            // index 362.
            double g = grain[(int)y / 2 * (Width / 2) + (int)x / 2];
            double grainAlpha = Math.Abs(g) * 0.07;
            double shade = g > 0 ? 1 : 0;
            // Grain over vignette (source-over with straight colours).
            double a = grainAlpha + vignette * (1 - grainAlpha);
            // The vignette is black, so grain alone adds colour. Full light grain over a 0.55
            // vignette gives a = 0.58 and c = 0.12.
            double c = a > 0 ? shade * grainAlpha / a : 0;
            return (c, c, c, a);
        });
    }

    private static Picture Bokeh()
    {
        var noise = new Audio.Noise(0xB0CE);
        var discs = new List<(float X, float Y, float R, SKColor C)>();
        SKColor[] tints = [new(255, 214, 160), new(255, 170, 200), new(170, 210, 255), new(255, 245, 220)];
        for (int i = 0; i < 38; i++)
        {
            bool top = i % 2 == 0;
            float y = (float)(top ? noise.Next() * 330 - 40 : Height - noise.Next() * 360 + 30);
            discs.Add(((float)(noise.Next() * Width), y, (float)(18 + Math.Pow(noise.Next(), 2) * 70), tints[i % tints.Length]));
        }
        return new Picture(Width, Height).Draw(canvas =>
        {
            foreach (var (x, y, r, c) in discs.OrderByDescending(d => d.R))
            {
                // Larger discs are further out of focus: fainter and softer.
                float alpha = 0.34f - r / 300f;
                // The largest radius, 88, still leaves an alpha near 0.05. It would reach zero at
                // 102, so the radius range must stay below that.
                using var body = Fill(c.WithAlpha((byte)(alpha * 255)), r * 0.08f + 1);
                canvas.DrawCircle(x, y, r, body);
                using var rim = Stroke(c.WithAlpha((byte)(alpha * 200)), Math.Max(1.5f, r * 0.06f), r * 0.04f + 0.5f);
                canvas.DrawCircle(x, y, r * 0.94f, rim);
            }
        });
    }

    private static Picture SparkleDust()
    {
        var noise = new Audio.Noise(0x59A2);
        return new Picture(Width, Height).Draw(canvas =>
        {
            for (int i = 0; i < 260; i++)
            {
                // Points cluster around a diagonal from the upper right to the lower left.
                double t = noise.Next();
                double spread = (noise.Next() + noise.Next() + noise.Next() - 1.5) * 210;
                float x = (float)(Width * (1.05 - t * 1.1) + spread * 0.8);
                float y = (float)(Height * t + spread * 0.45);
                // Cubing favours small values: a draw must exceed about 0.77 to pass the 0.45
                // limit and become a star.
                double size = Math.Pow(noise.Next(), 3);
                var colour = i % 4 == 0 ? new SKColor(255, 226, 160) : SKColors.White;
                if (size > 0.45)
                {
                    float s = (float)(6 + size * 16);
                    using var glow = Fill(colour.WithAlpha(90), s * 0.6f);
                    canvas.DrawCircle(x, y, s * 0.5f, glow);
                    using var star = Shapes.Star(x, y, 4, s, s * 0.12f, 0.6f, (float)(noise.Next() * 0.3));
                    using var fill = Fill(colour.WithAlpha(230));
                    canvas.DrawPath(star, fill);
                }
                else
                {
                    float r = (float)(0.8 + size * 3.5);
                    using var dot = Fill(colour.WithAlpha((byte)(80 + noise.Next() * 140)), r * 0.6f);
                    canvas.DrawCircle(x, y, r, dot);
                }
            }
        });
    }
}
