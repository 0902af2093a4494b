/*
 * Paints the theme frames and writes each as a PNG with a JSON description of its photo windows.
 * WriteAll takes every recipe in All through a fixed order: the recipe's Paint method draws the
 * base, the windows are erased to transparency, and Overlay adds what may lie over the photo. Load
 * reads the windows back with the same JSON settings. The paint methods share small helpers for
 * sprays, hearts, gold and flourishes, and keep no state between calls, which lets the frames be
 * drawn in parallel.
 */
using System.Text.Json;
using SkiaSharp;
using static Kivo.ContentTools.Art.Shapes;

namespace Kivo.ContentTools.Art;

/// <summary>A photo window of a theme frame, in pixels of the 720 × 1280 composition.</summary>
internal sealed record WindowRect(int X, int Y, int Width, int Height, int CornerRadius = 0)
{
    /// <summary>
    /// Leaves out the corner radius, which callers must pass on themselves. As a method, it also
    /// stays out of the JSON, where a property would be written.
    /// </summary>
    public SKRect ToRect() => SKRect.Create(X, Y, Width, Height);
}

/// <summary>A frame's art, its photo windows and, where the layout leaves room, the area its title sits in
/// (clear of every window, so that no photo lies under the text).</summary>
internal sealed record FrameRecipe(string Name, string Purpose, WindowRect[] Windows, Action<SKCanvas> Paint, WindowRect? Title = null);

/// <summary>Theme frame art: a 720 × 1280 PNG with transparent photo windows and a JSON naming them.</summary>
internal static class FrameSet
{
    /// <summary>
    /// Window and title positions and the drawing coordinates below are all absolute pixels of this
    /// size, so changing it alone would not rescale the art.
    /// </summary>
    public const int Width = 720, Height = 1280;

    /// <summary>
    /// A name serves as the file name of both outputs and as the key in Overlay, so it must be
    /// unique and be renamed in both places. Windows must also agree with the numbers in the paint
    /// method: the golden radius of 264, for instance, is half the width of 528, which rounds the
    /// top and bottom into half circles.
    /// </summary>
    public static readonly FrameRecipe[] All =
    [
        new("polaroid", "instant-photo card with a tape strip and a wide caption margin", [new(84, 244, 552, 640)], Polaroid, new(84, 40, 552, 150)),
        new("neon", "neon tube border in pink and cyan with a glow", [new(70, 150, 580, 980, 44)], Neon, new(60, 10, 600, 130)),
        new("floral", "cream matte with blossom sprays in two corners", [new(48, 48, 624, 1184, 10)], Floral),
        new("golden", "dark velvet with an arched, ornate gold frame", [new(96, 170, 528, 930, 264)], Golden, new(60, 1110, 600, 150)),
        // A title band at the top of the strip, above the exposures.
        new("film-strip", "vertical film strip with three exposures and a title band", [new(130, 200, 460, 316, 8), new(130, 556, 460, 316, 8), new(130, 912, 460, 316, 8)], FilmStrip, new(130, 56, 460, 136)),
        // The title band keeps clear of the heart badge (top left) and the sparkle (top right).
        new("hearts", "blush border with scattered hearts", [new(70, 170, 580, 940, 48)], Hearts, new(130, 14, 460, 150)),
        new("minimal-card", "clean white rounded card with room for a title", [new(72, 144, 576, 768, 20)], MinimalCard, new(60, 8, 600, 128)),
    ];

    /// <summary>
    /// Used for writing and reading alike, so that the camel-case keys, such as cornerRadius, match
    /// on the way back.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        // Each pass works on its own picture and its own two files, and the call returns only when
        // all are finished. A paint method that kept shared mutable state would break this.
        Parallel.ForEach(All, frame =>
        {
            var picture = new Picture(Width, Height).Draw(canvas =>
            {
                frame.Paint(canvas);
                // Punch the windows last so that no decoration covers the photo by accident.
                using var clear = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
                // Clear ignores the paint's colour and sets the covered pixels to full
                // transparency, with softened edges. A radius of 0 gives square corners.
                foreach (var w in frame.Windows) canvas.DrawRoundRect(w.ToRect(), w.CornerRadius, w.CornerRadius, clear);
                // Has to follow the clearing, or the parts lying over a window would be erased
                // with it.
                Overlay(frame.Name, canvas);
            });
            picture.Save(Path.Combine(dir, frame.Name + ".png"));
            // A frame without a title area is written with a null title, as for floral.
            var document = new FrameDocument(frame.Name, frame.Name + ".png", Width, Height, frame.Windows, frame.Title);
            File.WriteAllText(Path.Combine(dir, frame.Name + ".json"), JsonSerializer.Serialize(document, Json) + "\n");
        });
        Console.WriteLine($"frames: {All.Length} written to {dir}");
    }

    /// <summary>
    /// A document that is null or lacks windows gives an empty array; a missing file or malformed
    /// JSON throws.
    /// </summary>
    public static WindowRect[] Load(string path) =>
        JsonSerializer.Deserialize<FrameDocument>(File.ReadAllText(path), Json)?.Windows ?? [];

    /// <summary>
    /// The shape of the JSON file: renaming a parameter changes its key, and files written earlier
    /// would no longer be read in full.
    /// </summary>
    private sealed record FrameDocument(string Name, string Art, int Width, int Height, WindowRect[] Windows, WindowRect? Title);

    /// <summary>Decoration that deliberately overlaps the photo (drawn after the windows are cleared).</summary>
    private static void Overlay(string name, SKCanvas canvas)
    {
        // Names without a case get no overlay.
        switch (name)
        {
            case "floral":
                Spray(canvas, 40, 40, 1, 1);
                // Mirrored on both axes and placed 40 pixels from the bottom right corner, as the
                // first is from the top left.
                Spray(canvas, 680, 1240, -1, -1);
                break;
            case "polaroid":
                // Tape strip across the top edge of the card.
                canvas.Save();
                // Turns shadow and tape together around a point near the tape's middle. The tape
                // spans y = 194 to 246 before the turn, so it crosses the card's edge at 220 and
                // just reaches the window at 244.
                canvas.RotateDegrees(-4, 360, 222);
                using (var shadow = Fill(new SKColor(0, 0, 0, 40), 3)) canvas.DrawRect(SKRect.Create(272, 198, 176, 52), shadow);
                using (var tape = Fill(new SKColor(244, 236, 214, 200))) canvas.DrawRect(SKRect.Create(270, 194, 180, 52), tape);
                canvas.Restore();
                break;
            case "hearts":
                // Each entry is x, y, size and angle. The centres lie close to the window's edges,
                // so these hearts reach over the photo.
                foreach (var (x, y, s, a) in new (float, float, float, float)[] { (90, 190, 64, -18), (640, 1100, 80, 14), (622, 176, 36, 10) })
                    HeartBadge(canvas, x, y, s, a, new SKColor(255, 90, 140));
                break;
        }
    }

    /// <summary>
    /// The card leaves 24 pixels beside and above the window, but 176 below it (1060 - 884), which
    /// forms the caption margin.
    /// </summary>
    private static void Polaroid(SKCanvas c)
    {
        var card = SKRect.Create(60, 220, 600, 840);
        using (var shadow = Fill(new SKColor(0, 0, 0, 90), 18)) c.DrawRect(SKRect.Create(66, 236, 600, 840), shadow);
        using var paper = Fill(SKColors.White);
        // With a shader set, Skia takes the colour from the shader and only the opacity from the
        // paint, so the white fill does not show. The other gradient fills here rely on the same
        // rule.
        paper.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 220), new SKPoint(0, 1060), [new SKColor(253, 252, 248), new SKColor(243, 240, 232)], SKShaderTileMode.Clamp);
        c.DrawRect(card, paper);
        // A faint inner shadow around the photo makes it sit in the paper.
        using var inset = Stroke(new SKColor(0, 0, 0, 40), 3, 2);
        // The line is centred on the window's edge, so its inner half disappears when the window
        // is cleared and only the outer half remains on the paper.
        c.DrawRect(SKRect.Create(84, 244, 552, 640), inset);
    }

    /// <summary>
    /// The tube runs 18 pixels outside the window. Half of the widest stroke is 17, so the strokes
    /// themselves stay clear of the photo and only their blur is cut off there.
    /// </summary>
    private static void Neon(SKCanvas c)
    {
        var outer = SKRect.Create(52, 132, 616, 1016);
        // The first colour returns at the end so that the sweep closes without a visible seam.
        var colours = new[] { new SKColor(255, 60, 190), new SKColor(120, 90, 255), new SKColor(40, 220, 255), new SKColor(255, 60, 190) };
        // Makes a new shader for each paint, centred on the canvas, which is also the centre of
        // both rectangles.
        SKShader Gradient() => SKShader.CreateSweepGradient(new SKPoint(360, 640), colours, null);
        // Goes from wide, blurred and faint to narrow, sharp and opaque; the reverse order would
        // lay the haze over the bright tube.
        foreach (var (width, blur, alpha) in new[] { (34f, 30f, 0.55), (16f, 10f, 0.8), (7f, 0f, 1.0) })
        {
            using var tube = Stroke(White(alpha), width, blur);
            tube.Shader = Gradient();
            c.DrawRoundRect(outer, 60, 60, tube);
        }
        using var core = Stroke(White(0.85), 2.5f);
        c.DrawRoundRect(outer, 60, 60, core);
        // A second, thinner tube inside echoes the first, like a double neon sign.
        var inner = SKRect.Create(36, 116, 648, 1048);
        // This ring lies 16 pixels further out than the first on every side, and its radius is
        // larger by the same 16 (76 against 60), which keeps the two parallel around the corners.
        using (var thin = Stroke(White(0.5), 3, 4)) { thin.Shader = Gradient(); c.DrawRoundRect(inner, 76, 76, thin); }
        using (var thinCore = Stroke(White(0.6), 1.2f)) c.DrawRoundRect(inner, 76, 76, thinCore);
    }

    /// <summary>
    /// Fills the whole canvas; clearing the window leaves a border 48 pixels wide, with the line
    /// inside it. The blossoms are added by Overlay.
    /// </summary>
    private static void Floral(SKCanvas c)
    {
        using var matte = Fill(SKColors.White);
        matte.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(720, 1280), [new SKColor(255, 249, 240), new SKColor(250, 236, 232)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, matte);
        using var line = Stroke(new SKColor(214, 170, 160, 200), 2);
        c.DrawRoundRect(SKRect.Create(30, 30, 660, 1220), 16, 16, line);
    }

    /// <summary>A spray of blossoms and leaves growing out of a corner; (sx, sy) mirror it into the other corners.</summary>
    private static void Spray(SKCanvas c, float x, float y, float sx, float sy)
    {
        c.Save();
        c.Translate(x, y);
        // Negative factors mirror everything drawn below, gradients and shadows included. The
        // stem's end at (250, 40) is drawn at (252.5, 74) from the top left corner and at (467.5,
        // 1206) from the bottom right.
        c.Scale(sx * 0.85f, sy * 0.85f);
        using var stem = Stroke(new SKColor(110, 140, 90), 4);
        using var path = new SKPath();
        path.MoveTo(-10, 40);
        path.CubicTo(80, 30, 170, 80, 250, 40);
        // Starts a second stem in the same path, with no line joining it to the first.
        path.MoveTo(40, -10);
        path.CubicTo(30, 90, 70, 170, 40, 260);
        c.DrawPath(path, stem);
        // Leaves go over the stems and blossoms over both, so the flowers hide the places where
        // they meet.
        foreach (var (lx, ly, angle, size) in new (float, float, float, float)[] { (120, 50, 70, 60), (200, 62, 110, 50), (46, 130, -20, 58), (56, 210, 20, 48), (160, 30, 40, 40) })
            Leaf(c, lx, ly, angle, size);
        foreach (var (fx, fy, r) in new (float, float, float)[] { (54, 56, 58), (150, 96, 38), (92, 160, 34), (240, 40, 26), (40, 258, 24) })
            Blossom(c, fx, fy, r);
        c.Restore();
    }

    /// <summary>
    /// The leaf is laid out around the origin and then moved and turned, so (x, y) is its middle
    /// and the angle turns it in place.
    /// </summary>
    private static void Leaf(SKCanvas c, float x, float y, float angle, float size)
    {
        c.Save();
        c.Translate(x, y);
        c.RotateDegrees(angle);
        using var leaf = Shapes.Petal(0, size / 2, size, size * 0.5f);
        using var fill = Fill(SKColors.White);
        fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, size / 2), new SKPoint(0, -size / 2), [new SKColor(90, 130, 80), new SKColor(160, 200, 130)], SKShaderTileMode.Clamp);
        c.DrawPath(leaf, fill);
        using var vein = Stroke(new SKColor(220, 240, 200, 150), 1.2f);
        c.DrawLine(0, size / 2, 0, -size / 2 + 6, vein);
        c.Restore();
    }

    /// <summary>
    /// Layers a shadow, five petals and the centre, all scaled from r.
    /// </summary>
    private static void Blossom(SKCanvas c, float x, float y, float r)
    {
        using (var shadow = Fill(new SKColor(120, 40, 60, 50), r * 0.2f)) c.DrawCircle(x + 3, y + 4, r, shadow);
        for (int i = 0; i < 5; i++)
        {
            c.Save();
            c.Translate(x, y);
            // Steps of 72 degrees close the circle after five petals. Adding r as degrees turns
            // flowers of different sizes differently: one of radius 58 starts at 58 degrees, one
            // of 38 at 38.
            c.RotateDegrees(i * 72 + r);
            using var petal = Shapes.Petal(0, 0, r, r * 0.95f);
            using var fill = Fill(SKColors.White);
            // The gradient is set in the turned coordinates, so each petal runs from dark at the
            // flower's centre to pale at its tip.
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, -r), [new SKColor(236, 110, 150), new SKColor(255, 200, 215), new SKColor(255, 240, 244)], [0, 0.45f, 1], SKShaderTileMode.Clamp);
            c.DrawPath(petal, fill);
            c.Restore();
        }
        using var centre = Fill(new SKColor(250, 210, 90));
        c.DrawCircle(x, y, r * 0.16f, centre);
        using var dots = Fill(new SKColor(200, 120, 40));
        for (int i = 0; i < 7; i++)
        {
            double a = i * Math.PI * 2 / 7;
            // The dots form a ring at 0.28 of the radius; the added pixel keeps them visible on
            // small flowers, about 2 pixels in radius for r = 24.
            c.DrawCircle(x + (float)Math.Cos(a) * r * 0.28f, y + (float)Math.Sin(a) * r * 0.28f, r * 0.04f + 1, dots);
        }
    }

    /// <summary>
    /// Alternating dark and light stops give the metallic look. Mirror repeats the bands back and
    /// forth beyond the two points, so a short span can cover a large shape.
    /// </summary>
    private static SKShader Gold(SKPoint from, SKPoint to) => SKShader.CreateLinearGradient(from, to,
        [new SKColor(140, 100, 30), new SKColor(246, 215, 120), new SKColor(186, 137, 43), new SKColor(255, 240, 180), new SKColor(156, 116, 36)],
        [0, 0.3f, 0.5f, 0.7f, 1], SKShaderTileMode.Mirror);

    private static void Golden(SKCanvas c)
    {
        using var velvet = Fill(SKColors.White);
        // The radius of 800 exceeds the distance from the centre to a corner, about 734, so the
        // darkest colour is approached but not reached.
        velvet.Shader = SKShader.CreateRadialGradient(new SKPoint(360, 640), 800, [new SKColor(48, 20, 40), new SKColor(14, 6, 16)], SKShaderTileMode.Clamp);
        c.DrawRect(0, 0, Width, Height, velvet);
        var window = SKRect.Create(96, 170, 528, 930);
        using var arch = new SKPath();
        arch.AddRoundRect(window, 264, 264);
        // Three rings around the window. The corner radius grows with the distance, which keeps
        // them parallel, and even the nearest, 4 pixels out and 3 wide, ends 2.5 pixels short of
        // the area to be cleared.
        foreach (var (inflate, width) in new[] { (30f, 10f), (14f, 5f), (4f, 3f) })
        {
            using var path = new SKPath();
            var r = SKRect.Inflate(window, inflate, inflate);
            path.AddRoundRect(r, 264 + inflate, 264 + inflate);
            // The shift applies to the shadow only; Restore brings the gold back to its true
            // position.
            using (var shadow = Stroke(new SKColor(0, 0, 0, 140), width + 4, 4)) { c.Save(); c.Translate(2, 4); c.DrawPath(path, shadow); c.Restore(); }
            using var gold = Stroke(SKColors.White, width);
            gold.Shader = Gold(new SKPoint(0, 0), new SKPoint(180, 240));
            c.DrawPath(path, gold);
        }
        // Scroll flourishes in the lower corners and a crest on the arch.
        foreach (float sx in new[] { 1f, -1f })
        {
            c.Save();
            // Together, the two translations and the scale mirror around x = 360: with a factor of
            // -1, x = 72 becomes 648. With 1 they cancel out.
            c.Translate(360, 0);
            c.Scale(sx, 1);
            c.Translate(-360, 0);
            Flourish(c, 72, 1132);
            c.Restore();
        }
        using var crest = Shapes.Star(360, 128, 4, 26, 8, 0.2f);
        using var crestFill = Fill(SKColors.White);
        crestFill.Shader = Gold(new SKPoint(330, 100), new SKPoint(390, 160));
        c.DrawPath(crest, crestFill);
        using var bead = Fill(SKColors.White);
        bead.Shader = Gold(new SKPoint(0, 1130), new SKPoint(40, 1180));
        // Five beads in a row below the outer ring, the middle one larger.
        foreach (float x in new[] { 300f, 330, 360, 390, 420 }) c.DrawCircle(x, 1150, x == 360 ? 8 : 5, bead);
    }

    /// <summary>
    /// Draws two curves that both start at (x, y), one sweeping along the bottom into a curl and
    /// one rising along the side. Only the left version is described; the caller mirrors it for the
    /// right.
    /// </summary>
    private static void Flourish(SKCanvas c, float x, float y)
    {
        using var path = new SKPath();
        path.MoveTo(x, y);
        path.CubicTo(x + 10, y + 60, x + 90, y + 70, x + 120, y + 40);
        path.CubicTo(x + 140, y + 20, x + 120, y - 6, x + 100, y + 6);
        path.CubicTo(x + 88, y + 14, x + 96, y + 30, x + 108, y + 26);
        path.MoveTo(x, y);
        path.CubicTo(x - 8, y - 50, x + 20, y - 90, x + 10, y - 140);
        using var shadow = Stroke(new SKColor(0, 0, 0, 150), 8, 3);
        c.Save(); c.Translate(2, 3); c.DrawPath(path, shadow); c.Restore();
        using var gold = Stroke(SKColors.White, 5);
        gold.Shader = Gold(new SKPoint(x, y - 60), new SKPoint(x + 120, y + 60));
        c.DrawPath(path, gold);
        using var dot = Fill(SKColors.White);
        // Shares the stroke's gradient, so the dot at the rising curve's tip matches the gold
        // there.
        dot.Shader = gold.Shader;
        c.DrawCircle(x + 10, y - 140, 6, dot);
    }

    private static void FilmStrip(SKCanvas c)
    {
        var strip = SKRect.Create(80, 40, 560, 1200);
        using (var shadow = Fill(new SKColor(0, 0, 0, 120), 16)) c.DrawRect(SKRect.Create(86, 50, 560, 1200), shadow);
        using var film = Fill(SKColors.White);
        film.Shader = SKShader.CreateLinearGradient(new SKPoint(80, 0), new SKPoint(640, 0), [new SKColor(22, 20, 18), new SKColor(36, 33, 30), new SKColor(22, 20, 18)], SKShaderTileMode.Clamp);
        c.DrawRect(strip, film);
        // The holes are not photo windows and so are absent from the JSON; they are cleared here,
        // through both film and shadow.
        using var hole = new SKPaint { IsAntialias = true, BlendMode = SKBlendMode.Clear };
        // Gives 30 holes a side, the last from y = 1216 to 1232, within the strip's end at 1240.
        for (float y = 56; y < 1228; y += 40)
        {
            c.DrawRoundRect(SKRect.Create(92, y, 22, 16), 4, 4, hole);
            c.DrawRoundRect(SKRect.Create(606, y, 22, 16), 4, 4, hole);
        }
        using var markFont = Fonts.Bold(11);
        using var mark = Fonts.Paint(11, new SKColor(240, 160, 60, 210));
        string[] labels = ["KIVO 400", "24", "KIVO 400", "25", "KIVO 400", "26"];
        for (int i = 0; i < 3; i++)
        {
            c.Save();
            // Edge markings run in the gap between the exposures and the sprocket holes.
            c.RotateDegrees(90, 593, 218 + i * 356);
            c.DrawText(labels[i * 2], 593, 218 + i * 356, markFont, mark);
            c.DrawText(labels[i * 2 + 1], 593 + 250, 218 + i * 356, markFont, mark);
            c.Restore();
        }
    }

    private static void Hearts(SKCanvas c)
    {
        using var blush = Fill(SKColors.White);
        blush.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(720, 1280), [new SKColor(255, 214, 226), new SKColor(255, 180, 204), new SKColor(250, 200, 220)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(SKRect.Create(30, 110, 660, 1060), 72, 72, blush);
        using var edge = Stroke(White(0.9), 6);
        c.DrawRoundRect(SKRect.Create(58, 158, 604, 964), 56, 56, edge);
        // A generator of its own with a fixed seed, so no state is shared with frames drawn at the
        // same time. Each heart draws three values, for place, size and angle; adding or
        // reordering a draw changes the hearts after it.
        var noise = new Audio.Noise(0x4EA27);
        const int count = 30;
        for (int i = 0; i < count; i++)
        {
            // Hearts sit on the border band only: pick a spot along the rounded rectangle's perimeter.
            double t = i / (double)count + noise.Next() * 0.008;
            // The path is 3272 pixels long, so 30 hearts sit about 109 apart, and 0.008 shifts a
            // heart by 26 pixels per unit of noise.
            var (x, y) = Perimeter(SKRect.Create(50, 132, 620, 1016), t);
            float size = i % 2 == 0 ? 34 + (float)noise.Next() * 10 : 20 + (float)noise.Next() * 8;
            float angle = (float)(noise.Bipolar() * 25);
            var colour = (i % 3) switch { 0 => new SKColor(255, 255, 255, 235), 1 => new SKColor(255, 110, 150), _ => new SKColor(235, 60, 110) };
            // Indices 4, 9, 14 and so on become upright outlines; their angle and colour are not
            // used.
            if (i % 5 == 4)
            {
                using var outline = Shapes.Heart(x, y, size);
                using var stroke = Stroke(White(0.9), 2.5f);
                c.DrawPath(outline, stroke);
            }
            else HeartBadge(c, x, y, size, angle, colour);
        }
    }

    /// <summary>
    /// Walks clockwise from the top left corner, subtracting each side already passed. For the 620
    /// × 1016 rectangle at (50, 132), t = 0.25 is 818 pixels: 620 along the top, then 198 down the
    /// right side, at (670, 330). Values of 1 or more wrap around, but t must not be negative.
    /// </summary>
    private static (float X, float Y) Perimeter(SKRect r, double t)
    {
        double total = 2 * (r.Width + r.Height), d = t % 1 * total;
        if (d < r.Width) return (r.Left + (float)d, r.Top);
        d -= r.Width;
        if (d < r.Height) return (r.Right, r.Top + (float)d);
        d -= r.Height;
        if (d < r.Width) return (r.Right - (float)d, r.Bottom);
        d -= r.Width;
        return (r.Left, r.Bottom - (float)d);
    }

    /// <summary>
    /// Used for the border hearts and for those over the photo. All offsets scale with the size,
    /// and the shadow and shine turn with the heart.
    /// </summary>
    private static void HeartBadge(SKCanvas c, float x, float y, float size, float angle, SKColor colour)
    {
        c.Save();
        c.RotateDegrees(angle, x, y);
        using var heart = Shapes.Heart(x, y, size);
        using (var shadow = Fill(new SKColor(150, 30, 70, 60), size * 0.08f)) { c.Save(); c.Translate(1, size * 0.06f); c.DrawPath(heart, shadow); c.Restore(); }
        using var fill = Fill(colour);
        c.DrawPath(heart, fill);
        using var shine = Fill(White(0.45), size * 0.04f);
        c.DrawOval(new SKRect(x - size * 0.3f, y - size * 0.3f, x - size * 0.08f, y - size * 0.16f), shine);
        c.Restore();
    }

    /// <summary>
    /// The card leaves 24 pixels beside and above the window and 248 below it, where the rule and
    /// the three dots go.
    /// </summary>
    private static void MinimalCard(SKCanvas c)
    {
        var card = SKRect.Create(48, 120, 624, 1040);
        using (var shadow = Fill(new SKColor(0, 0, 0, 70), 24)) c.DrawRoundRect(SKRect.Create(48, 136, 624, 1040), 36, 36, shadow);
        using var paper = Fill(new SKColor(252, 252, 253));
        c.DrawRoundRect(card, 36, 36, paper);
        using var rule = Stroke(new SKColor(220, 222, 228), 2);
        c.DrawLine(96, 1010, 624, 1010, rule);
        using var dot = Fill(new SKColor(255, 96, 120));
        c.DrawCircle(360, 1100, 6, dot);
        using var dotGrey = Fill(new SKColor(205, 208, 216));
        // The grey dots stand 24 pixels either side of the coloured one, which is on the card's
        // centre line.
        c.DrawCircle(336, 1100, 6, dotGrey);
        c.DrawCircle(384, 1100, 6, dotGrey);
    }
}
