/*
 * Generates the particle sprites as transparent PNG files, one for each entry in All. WriteAll
 * runs the entries in parallel, and each factory creates its own picture, paths, paints and noise,
 * so no mutable state is shared; a new factory has to keep to that. Soft shapes are formulas
 * passed to Picture.Shade, mostly constant white with the shape held in alpha. Outlined shapes are
 * painted through Picture.Draw with paths and paints from Shapes, with any halo drawn before the
 * solid body. The formulas mostly work in units of half the sprite size, so 0 is the centre and 1
 * the edge, and many fade out before 1 to avoid a visible cut at the border.
 */
using SkiaSharp;
using static Kivo.ContentTools.Art.Shapes;

namespace Kivo.ContentTools.Art;

/// <summary>One generated sprite: file stem, pixel size, what it is for and how to make it.</summary>
internal sealed record SpriteRecipe(string Name, int Width, int Height, string Purpose, Func<Picture> Make);

/// <summary>Particle sprites: mostly white so that particle colour tints them, a few pre-coloured.</summary>
internal static class SpriteSet
{
    /// <summary>
    /// The size given to the factory decides the image, and the width and height in the recipe
    /// repeat it, so change both together. Names must be unique, because they become file names
    /// written in parallel. Where Smooth gets its larger edge first it falls instead of rising:
    /// Smooth(1, 0.6, r) is 1 up to 0.6, 0.5 at 0.8 and 0 from 1 on.
    /// </summary>
    public static readonly SpriteRecipe[] All =
    [
        new("glow-soft", 256, 256, "soft Gaussian glow for light particles", () => Radial(256, r => Math.Exp(-r * r * 9))),
        new("glow-core", 128, 128, "bright core with a long halo (light sources)", () => Radial(128, r => Math.Min(1, 0.06 / (r * r + 0.06)) * Smooth(1, 0.6, r))),
        new("glow-wide", 256, 256, "wide, faint atmospheric glow", () => Radial(256, r => 0.55 * Math.Pow(Smooth(1, 0, r), 2.2))),
        new("glow-dot", 64, 64, "small round dot with a tight glow", () => Radial(64, r => Math.Max(Smooth(0.3, 0.22, r), 0.5 * Math.Exp(-r * r * 14)))),
        new("spark", 128, 128, "elongated spark; stretch along its x axis", Spark),
        new("flare-cross", 128, 128, "four thin rays around a hot core", () => Rays(128, 4, 0.018, 0)),
        new("star-4", 128, 128, "four-point star with curved sides", () => Star(128, 4, 0.3, 0.12)),
        new("star-6", 128, 128, "six-point star", () => Star(128, 6, 0.42, 0)),
        new("star-gold", 128, 128, "pre-coloured gold five-point star", GoldStar),
        new("sparkle", 128, 128, "twinkle: long cross rays, short diagonals and a glow", () => Rays(128, 8, 0.012, 0.45)),
        new("twinkle", 64, 64, "small crisp twinkle", () => Star(64, 4, 0.08, 0.7, glow: 0.35)),
        new("heart", 128, 128, "filled heart", () => Heart(128, HeartStyle.Filled)),
        new("heart-outline", 128, 128, "heart outline", () => Heart(128, HeartStyle.Outline)),
        new("heart-glow", 256, 256, "heart with a soft glow around it", () => Heart(256, HeartStyle.Glow)),
        new("heart-pink", 128, 128, "pre-coloured pink heart with shading", () => Heart(128, HeartStyle.Pink)),
        new("ring", 128, 128, "thin clean ring", () => Ring(128, 0.86, 0.05, 0)),
        new("ring-glow", 256, 256, "ring with a glow on both sides (shock waves)", () => Ring(256, 0.7, 0.035, 0.12)),
        new("bokeh", 128, 128, "soft bokeh disc with a brighter rim", () => Bokeh(128, 0, 0.42)),
        new("bokeh-hex", 128, 128, "hexagonal aperture bokeh", () => Bokeh(128, 6, 0.42)),
        new("flare-ghost", 128, 128, "faint hexagonal lens-flare ghost (additive)", () => Bokeh(128, 6, 0.12)),
        new("flare-burst", 256, 256, "twelve-ray starburst for lens flares (additive)", () => Rays(256, 12, 0.007, 0.55)),
        new("flare-rainbow", 256, 256, "pre-coloured spectral halo ring for lens flares (additive)", RainbowHalo),
        new("confetti-rect", 64, 64, "confetti rectangle with a fold highlight", ConfettiRect),
        new("confetti-circle", 64, 64, "confetti disc", ConfettiCircle),
        new("confetti-ribbon", 64, 64, "curled confetti ribbon", ConfettiRibbon),
        new("snowflake", 128, 128, "branched six-arm snowflake", () => Snowflake(128, true)),
        new("snowflake-simple", 64, 64, "simple snowflake for small, many particles", () => Snowflake(64, false)),
        new("petal", 128, 128, "flower petal (white, tint it)", () => Petal(128, false)),
        new("petal-blossom", 128, 128, "pre-coloured blossom petal", () => Petal(128, true)),
        new("note-eighth", 128, 128, "music note: eighth note", () => Note(128, false)),
        new("note-beamed", 128, 128, "music note: two beamed eighths", () => Note(128, true)),
        new("bubble", 128, 128, "soap bubble: clear body, rim and highlights", Bubble),
        new("light-streak", 256, 64, "horizontal light streak with soft ends", Streak),
        new("dust", 64, 64, "faint irregular dust mote", Dust),
        new("smoke", 256, 256, "soft wispy smoke puff", Smoke),
    ];

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        // ForEach returns after all entries are done, so the message follows the last file. If a
        // factory or a save throws, the error arrives as an AggregateException and the message is
        // not printed.
        Parallel.ForEach(All, s => s.Make().Save(Path.Combine(dir, s.Name + ".png")));
        Console.WriteLine($"sprites: {All.Length} written to {dir}");
    }

    /// <summary>A white radial sprite whose alpha is a function of the distance from the centre (1 at the edge).</summary>
    private static Picture Radial(int size, Func<double, double> alpha) =>
        new Picture(size, size).Shade((x, y) =>
        {
            // Coordinates are pixel centres, so no sample falls exactly on the middle of an
            // even-sized sprite. Corners reach about 1.41, which the next line cuts to zero
            // without calling the function.
            double r = Math.Sqrt((x - size / 2.0) * (x - size / 2.0) + (y - size / 2.0) * (y - size / 2.0)) / (size / 2.0);
            return (1, 1, 1, r >= 1 ? 0 : alpha(r));
        });

    private static Picture Spark() => new Picture(128, 128).Shade((x, y) =>
    {
        double u = (x - 64) / 64, v = (y - 64) / 64;
        double along = Smooth(1, 0.0, Math.Abs(u));
        // The core keeps one thickness along its length, falling to 1/e about 2.2 pixels from the
        // axis; the factor from along dims it to nothing at both ends.
        double core = Math.Exp(-v * v / 0.0012) * Math.Pow(along, 1.5);
        double halo = Math.Exp(-(u * u / 0.2 + v * v / 0.012)) * 0.45;
        return (1, 1, 1, Math.Min(1, core + halo));
    });

    /// <summary>Rays of a given thinness from the centre; every second ray is shortened by <paramref name="shortRays"/>.</summary>
    private static Picture Rays(int size, int count, double thin, double shortRays) => new Picture(size, size).Shade((x, y) =>
    {
        double u = (x - size / 2.0) / (size / 2.0), v = (y - size / 2.0) / (size / 2.0);
        double r = Math.Sqrt(u * u + v * v);
        double a = 0;
        for (int i = 0; i < count; i++)
        {
            double angle = i * Math.PI * 2 / count;
            // The pixel is turned into the ray's own axes: along is the distance down the ray and
            // across the distance from its centre line. A negative along lies behind the centre,
            // where this ray must not draw.
            double along = u * Math.Cos(angle) + v * Math.Sin(angle);
            if (along <= 0) continue;
            double across = -u * Math.Sin(angle) + v * Math.Cos(angle);
            // Odd rays are shortened, so with eight rays the diagonals shrink and the upright
            // cross stays long. Zero for shortRays means equal rays, not missing ones.
            double length = i % 2 == 1 && shortRays > 0 ? shortRays : 1;
            double fade = Smooth(length, 0, along);
            // The fade narrows the ray as well as dimming it: the width term falls from 2.3 at the
            // centre to 0.3 at the tip. Taking the maximum instead of a sum keeps the centre,
            // where all rays meet, from building up into a blob.
            a = Math.Max(a, Math.Exp(-across * across / (thin * thin * (0.3 + 2 * fade))) * fade * fade);
        }
        double core = Math.Exp(-r * r * 60) + 0.35 * Math.Exp(-r * r * 10);
        return (1, 1, 1, Math.Min(1, a + core) * Smooth(1, 0.92, r));
    });

    private static Picture Star(int size, int points, double innerRatio, double pinch, double glow = 0.25)
    {
        float c = size / 2f, outer = size * 0.46f;
        // The class name is needed here: a plain Star call would find this class's own method
        // before the one imported from Shapes. The same holds for Heart and Petal.
        var path = Shapes.Star(c, c, points, outer, outer * (float)innerRatio, (float)pinch);
        return new Picture(size, size).Draw(canvas =>
        {
            using (var halo = Fill(White(glow), size * 0.06f)) canvas.DrawPath(path, halo);
            using var fill = Fill(SKColors.White);
            canvas.DrawPath(path, fill);
        });
    }

    private static Picture GoldStar()
    {
        // The top tip is 56 above the centre but the lowest tips just 45 below it, so the centre
        // sits at 66 rather than 64 to even out the margins a little.
        var path = Shapes.Star(64, 66, 5, 56, 24, 0);
        return new Picture(128, 128).Draw(canvas =>
        {
            using (var halo = Fill(new SKColor(255, 210, 90, 110), 6)) canvas.DrawPath(path, halo);
            using var fill = Fill(SKColors.White);
            // The shader replaces the paint's colour, but the paint's alpha still scales the
            // result, so the base colour must stay opaque.
            fill.Shader = SKShader.CreateRadialGradient(new SKPoint(56, 50), 70,
                [new SKColor(255, 250, 215), new SKColor(255, 205, 70), new SKColor(220, 140, 20)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            canvas.DrawPath(path, fill);
            using var edge = Stroke(new SKColor(255, 240, 180, 200), 1.5f);
            canvas.DrawPath(path, edge);
        });
    }

    private enum HeartStyle { Filled, Outline, Glow, Pink }

    private static Picture Heart(int size, HeartStyle style)
    {
        float c = size / 2f;
        return new Picture(size, size).Draw(canvas =>
        {
            switch (style)
            {
                case HeartStyle.Filled:
                {
                    using var path = Shapes.Heart(c, c, size * 0.9f);
                    using var fill = Fill(SKColors.White);
                    canvas.DrawPath(path, fill);
                    break;
                }
                case HeartStyle.Outline:
                {
                    // Half of the stroke falls outside the path, about 4.5 pixels at size 128, so
                    // the path is smaller than that of the filled heart.
                    using var path = Shapes.Heart(c, c, size * 0.82f);
                    using var line = Stroke(SKColors.White, size * 0.07f);
                    canvas.DrawPath(path, line);
                    break;
                }
                case HeartStyle.Glow:
                {
                    // The smaller heart leaves room for the blur: at 256 it is about 145 pixels
                    // wide, with some 55 free on each side for a blur sigma of about 20.
                    using var path = Shapes.Heart(c, c, size * 0.6f);
                    using (var halo = Fill(White(0.7), size * 0.08f)) canvas.DrawPath(path, halo);
                    using var fill = Fill(SKColors.White);
                    canvas.DrawPath(path, fill);
                    break;
                }
                case HeartStyle.Pink:
                {
                    using var path = Shapes.Heart(c, c, size * 0.9f);
                    using var fill = Fill(SKColors.White);
                    // The gradient centre lies up and to the left, on the same side as the
                    // highlight below, so both suggest one light source.
                    fill.Shader = SKShader.CreateRadialGradient(new SKPoint(c * 0.7f, c * 0.6f), size * 0.75f,
                        [new SKColor(255, 170, 200), new SKColor(245, 70, 130), new SKColor(190, 20, 85)], [0, 0.5f, 1], SKShaderTileMode.Clamp);
                    canvas.DrawPath(path, fill);
                    // A soft highlight on the upper left lobe gives the heart volume.
                    using var shine = Fill(White(0.55), size * 0.03f);
                    canvas.DrawOval(new SKRect(c * 0.42f, c * 0.42f, c * 0.78f, c * 0.62f), shine);
                    break;
                }
            }
        });
    }

    private static Picture Ring(int size, double radius, double width, double glow) => new Picture(size, size).Shade((x, y) =>
    {
        double r = Math.Sqrt((x - size / 2.0) * (x - size / 2.0) + (y - size / 2.0) * (y - size / 2.0)) / (size / 2.0);
        double d = Math.Abs(r - radius);
        double px = 1.0 / (size / 2.0);
        // The edge is smoothed over two pixels, centred on the nominal width. For the plain ring
        // at 128, alpha is full up to 0.009 from the centre line, half at 0.025 and zero at 0.041.
        double line = Smooth(width / 2 + px, width / 2 - px, d);
        // A glow of zero has to skip the formula, since it would divide by zero.
        double halo = glow > 0 ? Math.Exp(-d * d / (glow * glow * 0.35)) * 0.55 : 0;
        return (1, 1, 1, Math.Min(1, line + halo) * Smooth(1, 0.97, r));
    });

    private static Picture Bokeh(int size, int sides, double body) => new Picture(size, size).Shade((x, y) =>
    {
        double u = (x - size / 2.0) / (size / 2.0), v = (y - size / 2.0) / (size / 2.0);
        double r = Math.Sqrt(u * u + v * v);
        if (sides > 0)
        {
            // Distance to a regular polygon, so the disc reads as a lens aperture.
            double a = Math.Atan2(v, u) + Math.PI / 2;
            double sector = Math.PI * 2 / sides;
            // The % operator keeps the sign of a negative angle, so the sector is added and the
            // remainder taken again. With six sides, -70° becomes -10°, then 50°, and ends as 20°
            // from the middle of its side.
            double local = (a % sector + sector) % sector - sector / 2;
            // Corners keep their radius while the middle of each side is scaled up by 1/cos(30°)
            // for a hexagon. The 0.9 limit is thus reached at a true distance of 0.78 on the flat
            // sides.
            r = r * Math.Cos(local) / Math.Cos(sector / 2);
        }
        double px = 1.5 / (size / 2.0);
        double edge = Smooth(0.9, 0.9 - px * 2, r);
        double rim = Math.Exp(-Math.Pow((r - 0.84) / 0.06, 2)) * 0.35;
        // The sum needs no cap with the values in use: a body of 0.42 peaks at about 0.87 on the
        // rim.
        return (1, 1, 1, (body + 0.12 * r + rim) * edge);
    });

    private static Picture RainbowHalo() => new Picture(256, 256).Shade((x, y) =>
    {
        double r = Math.Sqrt((x - 128) * (x - 128) + (y - 128) * (y - 128)) / 128;
        // Red outside, violet inside, as a real lens halo disperses.
        double t = Math.Clamp((r - 0.62) / 0.3, 0, 1);
        // The hue runs from 0.78 at radius 0.62 to 0 at 0.92. It stops at 0.78 because a full turn
        // would come back to red on the inside.
        double hue = (1 - t) * 0.78;
        var (cr, cg, cb) = Hue(hue);
        // The band is centred on 0.77, the middle of the colour ramp, so both ends of the spectrum
        // fade equally.
        double a = Math.Exp(-Math.Pow((r - 0.77) / 0.1, 2)) * 0.55 * Smooth(1, 0.95, r);
        return (cr, cg, cb, a);
    });

    /// <summary>
    /// Turns a hue from 0 to 1 into RGB at full saturation, using one clamped ramp per channel. A
    /// hue of 0.5 gives (0, 1, 1), which the lift below turns into (0.35, 1, 1).
    /// </summary>
    private static (double R, double G, double B) Hue(double h)
    {
        double r = Math.Clamp(Math.Abs(h * 6 - 3) - 1, 0, 1);
        double g = Math.Clamp(2 - Math.Abs(h * 6 - 2), 0, 1);
        double b = Math.Clamp(2 - Math.Abs(h * 6 - 4), 0, 1);
        // Lift towards white so the halo reads as light, not paint.
        return (0.35 + 0.65 * r, 0.35 + 0.65 * g, 0.35 + 0.65 * b);
    }

    private static Picture ConfettiRect() => new Picture(64, 64).Draw(canvas =>
    {
        var rect = new SKRect(14, 22, 50, 42);
        using var fill = Fill(SKColors.White);
        // The close stops at 0.45 and 0.55 jump from grey back to white, which reads as a crease.
        // Neutral greys let a particle tint colour the whole piece.
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(14, 22), new SKPoint(50, 42),
            [new SKColor(255, 255, 255), new SKColor(225, 225, 225), new SKColor(255, 255, 255), new SKColor(200, 200, 200)], [0, 0.45f, 0.55f, 1], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(rect, 2, 2, fill);
    });

    private static Picture ConfettiCircle() => new Picture(64, 64).Draw(canvas =>
    {
        using var fill = Fill(SKColors.White);
        // The far side of the disc is about 24 from the gradient centre, beyond its radius of 22,
        // so a thin edge there stays plain grey.
        fill.Shader = SKShader.CreateRadialGradient(new SKPoint(27, 27), 22, [SKColors.White, new SKColor(215, 215, 215)], SKShaderTileMode.Clamp);
        canvas.DrawCircle(32, 32, 17, fill);
    });

    private static Picture ConfettiRibbon() => new Picture(64, 64).Draw(canvas =>
    {
        using var path = new SKPath();
        path.MoveTo(10, 40);
        path.CubicTo(20, 8, 30, 58, 40, 26);
        path.CubicTo(45, 12, 52, 20, 55, 24);
        using var line = Stroke(SKColors.White, 7);
        // Stroke sets round caps; this overrides them so that the ribbon ends look cut.
        line.StrokeCap = SKStrokeCap.Butt;
        line.Shader = SKShader.CreateLinearGradient(new SKPoint(10, 0), new SKPoint(55, 0),
            [SKColors.White, new SKColor(210, 210, 210), SKColors.White, new SKColor(220, 220, 220)], SKShaderTileMode.Clamp);
        canvas.DrawPath(path, line);
    });

    private static Picture Snowflake(int size, bool branched)
    {
        float c = size / 2f, arm = size * 0.44f, w = size * (branched ? 0.035f : 0.07f);
        return new Picture(size, size).Draw(canvas =>
        {
            using var line = Stroke(SKColors.White, w);
            using var glow = Stroke(White(branched ? 0.5 : 0.3), w * (branched ? 2.5f : 1.6f), size * (branched ? 0.03f : 0.02f));
            // All six arms are drawn with the glow before any solid line, otherwise the glow of a
            // later arm would veil the lines already drawn near the centre.
            foreach (var paint in new[] { glow, line })
                for (int i = 0; i < 6; i++)
                {
                    // RotateDegrees adds to the current matrix, so without the save and restore
                    // each arm would start from the previous arm's angle.
                    canvas.Save();
                    canvas.RotateDegrees(i * 60, c, c);
                    canvas.DrawLine(c, c, c, c - arm, paint);
                    if (branched)
                        foreach (var (at, len) in new[] { (0.42f, 0.22f), (0.68f, 0.16f) })
                        {
                            // The first number places a pair of side branches along the arm and
                            // the second sets their reach, both as fractions of the arm length.
                            // The branches slant outwards and end before the arm's tip.
                            float y = c - arm * at;
                            canvas.DrawLine(c, y, c - arm * len, y - arm * len * 0.9f, paint);
                            canvas.DrawLine(c, y, c + arm * len, y - arm * len * 0.9f, paint);
                        }
                    else
                    {
                        float y = c - arm * 0.6f;
                        canvas.DrawLine(c, y, c - arm * 0.22f, y - arm * 0.2f, paint);
                        canvas.DrawLine(c, y, c + arm * 0.22f, y - arm * 0.2f, paint);
                    }
                    canvas.Restore();
                }
            if (branched)
            {
                // An inner radius this close to the outer one makes the six-point star nearly a
                // hexagon, which covers the joint of the arms.
                using var hex = Shapes.Star(c, c, 6, size * 0.09f, size * 0.08f, 0);
                using var fill = Fill(SKColors.White);
                canvas.DrawPath(hex, fill);
            }
        });
    }

    private static Picture Petal(int size, bool blossom)
    {
        float c = size / 2f;
        return new Picture(size, size).Draw(canvas =>
        {
            // The rotation comes first so that it also turns the gradient and the vein, keeping
            // both in line with the petal.
            canvas.RotateDegrees(-20, c, c);
            using var path = Shapes.Petal(c, size * 0.9f, size * 0.76f, size * 0.5f);
            using var fill = Fill(SKColors.White);
            SKColor[] colours = blossom
                ? [new SKColor(235, 120, 160), new SKColor(255, 196, 214), new SKColor(255, 236, 242)]
                : [new SKColor(205, 205, 205), new SKColor(245, 245, 245), SKColors.White];
            // The gradient runs from just below the base to just above the tip, so the darkest
            // colour sits at the base.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(c, size * 0.92f), new SKPoint(c, size * 0.1f), colours, [0, 0.35f, 1], SKShaderTileMode.Clamp);
            canvas.DrawPath(path, fill);
            // A faint centre vein catches the light as the petal tumbles.
            using var vein = Stroke(blossom ? new SKColor(230, 130, 165, 110) : new SKColor(190, 190, 190, 110), size * 0.012f);
            canvas.DrawLine(c, size * 0.88f, c, size * 0.35f, vein);
        });
    }

    private static Picture Note(int size, bool beamed)
    {
        float s = size / 128f;
        return new Picture(size, size).Draw(canvas =>
        {
            // All coordinates below are written for a 128-pixel square and scaled to the requested
            // size.
            canvas.Scale(s);
            using var fill = Fill(SKColors.White);
            void Head(float x, float y)
            {
                canvas.Save();
                canvas.RotateDegrees(-22, x, y);
                canvas.DrawOval(new SKRect(x - 17, y - 12, x + 17, y + 12), fill);
                canvas.Restore();
            }
            if (beamed)
            {
                // Each stem ends level with the right side of its head: the first head reaches
                // about x = 51, the right edge of its stem. Move a head and its stem together.
                Head(34, 98);
                Head(90, 88);
                canvas.DrawRect(new SKRect(45, 24, 51, 96), fill);
                canvas.DrawRect(new SKRect(101, 14, 107, 86), fill);
                using var beam = new SKPath();
                // The beam starts slightly above both stems, so its slanted top hides their square
                // ends.
                beam.MoveTo(45, 22); beam.LineTo(107, 10); beam.LineTo(107, 26); beam.LineTo(45, 38); beam.Close();
                canvas.DrawPath(beam, fill);
            }
            else
            {
                Head(50, 98);
                canvas.DrawRect(new SKRect(61, 14, 68, 96), fill);
                using var flag = new SKPath();
                flag.MoveTo(61, 14);
                flag.CubicTo(66, 34, 98, 40, 90, 76);
                flag.CubicTo(96, 50, 78, 44, 68, 40);
                flag.Close();
                canvas.DrawPath(flag, fill);
            }
        });
    }

    private static Picture Bubble() => new Picture(128, 128).Shade((x, y) =>
    {
        // Dividing by 58 instead of 64 leaves a clear margin of 6 pixels, so here 1 is the
        // bubble's rim and not the sprite's edge.
        double u = (x - 64) / 58.0, v = (y - 64) / 58.0;
        double r = Math.Sqrt(u * u + v * v);
        double edge = Smooth(1.0, 1.0 - 2.0 / 58, r);
        double rim = Math.Pow(Smooth(0.55, 1.0, r), 3) * 0.75;
        double body = 0.06;
        double hx = u + 0.42, hy = v + 0.45;
        double highlight = Math.Exp(-(hx * hx / 0.02 + hy * hy / 0.008)) * 0.95;
        // The weaker second highlight sits at the lower right, opposite the main one at the upper
        // left.
        double sx = u - 0.45, sy = v - 0.5;
        double second = Math.Exp(-(sx * sx + sy * sy) / 0.006) * 0.5;
        return (1, 1, 1, Math.Min(1, body + rim + highlight + second) * edge);
    });

    private static Picture Streak() => new Picture(256, 64).Shade((x, y) =>
    {
        // Each axis is scaled by its own half size, so equal values of u and v are different
        // distances: the core's 1/e point, v = 0.077, is just 2.5 pixels.
        double u = (x - 128) / 128, v = (y - 32) / 32;
        double along = Math.Pow(Smooth(1, 0, Math.Abs(u)), 1.6);
        double core = Math.Exp(-v * v / 0.006) * along;
        double halo = Math.Exp(-v * v / 0.12) * along * 0.35;
        return (1, 1, 1, Math.Min(1, core + halo));
    });

    private static Picture Dust()
    {
        var noise = new Audio.Noise(0xD057);
        // ToArray makes the random draws once, here. A lazy query would draw again for each pixel,
        // from several threads, and the blobs would dissolve into noise.
        var blobs = Enumerable.Range(0, 5).Select(_ => (X: 32 + noise.Bipolar() * 6, Y: 32 + noise.Bipolar() * 6, R: 5 + noise.Next() * 5)).ToArray();
        return new Picture(64, 64).Shade((x, y) =>
        {
            double a = 0;
            foreach (var b in blobs)
            {
                double d = ((x - b.X) * (x - b.X) + (y - b.Y) * (y - b.Y)) / (b.R * b.R);
                a += Math.Exp(-d * 1.5) * 0.35;
            }
            double r = Math.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32)) / 32;
            // Five overlapping blobs can add up to 1.75, so the sum is capped at 0.85 before the
            // border fade is applied.
            return (1, 1, 1, Math.Min(0.85, a) * Smooth(1, 0.8, r));
        });
    }

    private static Picture Smoke()
    {
        var field = new ValueNoise(0x5340);
        return new Picture(256, 256).Shade((x, y) =>
        {
            double u = (x - 128) / 128, v = (y - 128) / 128;
            double r = Math.Sqrt(u * u + v * v);
            double n = field.Fractal(x / 48, y / 48, 4);
            // The noise shifts the radius before the falloff, which makes the outline ragged: 0.5
            // changes nothing, while 0.9 acts as if the pixel were 0.2 further out. The same value
            // then varies the density inside, so thin places also erode first.
            double shape = Smooth(1, 0.2, r + (n - 0.5) * 0.5);
            return (1, 1, 1, shape * (0.25 + 0.5 * n) * 0.8);
        });
    }
}
