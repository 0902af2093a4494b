using SkiaSharp;

namespace Kivo.ContentTools.Art;

/// <summary>Overview images of the generated art, for reviewing it at a glance.</summary>
internal static class ContactSheets
{
    /// <summary>
    /// Takes the folder that holds content and docs; existing sheets are overwritten.
    /// </summary>
    public static void Write(string root)
    {
        string docs = Path.Combine(root, "docs");
        // Must come before the sheets, because Save creates files but no folders.
        Directory.CreateDirectory(docs);
        SpriteSheet(Path.Combine(root, "content", "sprites"), Path.Combine(docs, "assets-sprites.png"));
        FrameSheet(Path.Combine(root, "content"), Path.Combine(docs, "assets-frames.png"));
        Console.WriteLine("contact sheets written to docs/");
    }

    /// <summary>
    /// Draws a grid with every sprite in its own colours, then one strip of chosen sprites in
    /// tints.
    /// </summary>
    private static void SpriteSheet(string dir, string output)
    {
        const int cell = 200, columns = 8, tintRow = 150;
        var sprites = SpriteSet.All;
        // Rounds up so that a part-filled last row still gets its space: 17 sprites give (17 + 7)
        // / 8 = 3 rows.
        int rows = (sprites.Length + columns - 1) / columns;
        using var surface = SKSurface.Create(new SKImageInfo(columns * cell, rows * cell + 60 + tintRow, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // The squares run a little past the bottom of this area, since its height is no multiple
        // of 16. The light strip, drawn later, covers the excess.
        Checker(canvas, new SKRect(0, 0, columns * cell, rows * cell + 60), 16, new SKColor(28, 30, 38), new SKColor(38, 40, 50));
        using var title = Fonts.Paint(22, SKColors.White);
        using var titleFont = Fonts.Bold(22);
        canvas.DrawText("Sprites (white ones are tinted by particle colour)", 16, 38, titleFont, title);
        using var label = Fonts.Paint(13, new SKColor(210, 214, 230));
        using var labelFont = Fonts.Regular(13);
        for (int i = 0; i < sprites.Length; i++)
        {
            var s = sprites[i];
            // Integer division picks the row and the remainder the column, below a 60-pixel title:
            // sprite 10 lands at x = 400, y = 260.
            float x = i % columns * cell, y = i / columns * cell + 60;
            using var image = SKImage.FromEncodedData(Path.Combine(dir, s.Name + ".png"));
            // Shrinks the longer side to 150 pixels but doesn't enlarge: 300 gives a scale of 0.5,
            // while 100 keeps 1.
            float scale = Math.Min(1, 150f / Math.Max(image.Width, image.Height));
            // Small sprites are doubled instead; at the limit of 64 they become 128 pixels, still
            // within the 150 allowed above.
            if (Math.Max(image.Width, image.Height) <= 64) scale = 2;
            // Centres the sprite in the upper 170 pixels of the cell, which leaves the last 30 for
            // the label.
            var dest = SKRect.Create(x + (cell - image.Width * scale) / 2, y + (cell - 30 - image.Height * scale) / 2, image.Width * scale, image.Height * scale);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            canvas.DrawText($"{s.Name}  {image.Width}×{image.Height}", x + cell / 2f, y + cell - 14, SKTextAlign.Center, labelFont, label);
        }
        // Tinted and magnified over a light background: the way particles use them, and where a dark
        // fringe would show at once.
        float top = rows * cell + 60;
        using (var light = new SKPaint { Color = new SKColor(150, 156, 170) }) canvas.DrawRect(0, top, columns * cell, tintRow, light);
        // These names must match sprite files in the folder, as they are not taken from SpriteSet.
        string[] tinted = ["glow-soft", "star-4", "sparkle", "heart", "ring-glow", "bokeh", "snowflake", "confetti-ribbon", "petal", "note-beamed", "bubble", "twinkle"];
        SKColor[] tints = [new(255, 120, 60), new(255, 220, 90), new(120, 220, 255), new(255, 80, 140), new(160, 110, 255), new(90, 240, 170)];
        // Twelve names share 1600 pixels, about 133 each, so a sprite 120 wide keeps nearly 7
        // pixels free on both sides. More names would narrow the step, and beyond 13 they would
        // overlap.
        float step = columns * cell / (float)tinted.Length;
        for (int i = 0; i < tinted.Length; i++)
        {
            using var image = SKImage.FromEncodedData(Path.Combine(dir, tinted[i] + ".png"));
            // Modulate multiplies the channels, so white takes on the full tint, grey a darker
            // shade of it, and black stays black. The six tints repeat from the seventh sprite on.
            using var paint = new SKPaint { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(tints[i % tints.Length], SKBlendMode.Modulate) };
            float size = 120;
            // The width is fixed and the height follows the image's proportions.
            var dest = SKRect.Create(i * step + (step - size) / 2, top + (tintRow - size) / 2, size, size * image.Height / image.Width);
            canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
        }
        Save(surface, output);
    }

    /// <summary>
    /// Draws two rows at quarter size: frames with the photo in their windows, then layers over the
    /// whole photo, followed by two cells of watermarks.
    /// </summary>
    private static void FrameSheet(string content, string output)
    {
        const float scale = 0.25f;
        // Gives thumbnails of 180 × 320 pixels.
        int w = (int)(720 * scale), h = (int)(1280 * scale), gap = 24;
        var frames = FrameSet.All;
        var layers = LayerSet.All;
        // The layer row needs two more cells than there are layers, for the watermarks; the longer
        // row sets the width.
        int columns = Math.Max(frames.Length, layers.Length + 2);
        // A row takes 320 pixels plus 70 for its label and spacing, and the title 60, so the
        // height is 840.
        int width = columns * (w + gap) + gap, height = 2 * (h + 70) + 60;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(22, 24, 30));
        using var titleFont = Fonts.Bold(22);
        using var title = Fonts.Paint(22, SKColors.White);
        canvas.DrawText("Theme frames (top) and overlay layers (bottom) over a sample photo", gap, 38, titleFont, title);
        using var labelFont = Fonts.Regular(14);
        using var label = Fonts.Paint(14, new SKColor(210, 214, 230));
        using var sample = SamplePhoto(w, h);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        for (int i = 0; i < frames.Length; i++)
        {
            float x = gap + i * (w + gap), y = 60;
            // Shows through wherever the frame is transparent outside its windows, so that glows
            // and shadows can be seen against something dark.
            using var backdrop = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(x, y), new SKPoint(x, y + h), [new SKColor(40, 30, 70), new SKColor(15, 15, 35)], SKShaderTileMode.Clamp) };
            canvas.DrawRect(x, y, w, h, backdrop);
            // Reads the windows back from the written JSON, not from FrameSet.All, so the sheet
            // shows the positions that a reader of the file would get.
            var window = FrameSet.Load(Path.Combine(content, "frames", frames[i].Name + ".json"));
            foreach (var r in window)
            {
                // Composition pixels become sheet pixels: the polaroid window at (84, 244), 552 ×
                // 640, lands 21 right and 61 down in its cell, 138 × 160 in size.
                var dest = SKRect.Create(x + r.X * scale, y + r.Y * scale, r.Width * scale, r.Height * scale);
                canvas.DrawImage(sample, Cover(sample, dest), dest, sampling);
            }
            using var art = SKImage.FromEncodedData(Path.Combine(content, "frames", frames[i].Name + ".png"));
            // Drawn after the photo, so that decoration overlapping a window stays on top of it.
            canvas.DrawImage(art, SKRect.Create(x, y, w, h), sampling);
            canvas.DrawText(frames[i].Name, x + w / 2f, y + h + 24, SKTextAlign.Center, labelFont, label);
        }
        for (int i = 0; i < layers.Length; i++)
        {
            float x = gap + i * (w + gap), y = 60 + h + 70;
            canvas.DrawImage(sample, SKRect.Create(x, y, w, h), sampling);
            using var art = SKImage.FromEncodedData(Path.Combine(content, "layers", layers[i].Name + ".png"));
            canvas.DrawImage(art, SKRect.Create(x, y, w, h), sampling);
            canvas.DrawText(layers[i].Name, x + w / 2f, y + h + 24, SKTextAlign.Center, labelFont, label);
        }
        // The spare cells of the layer row show every watermark placement over the sample.
        for (int half = 0; half < 2; half++)
        {
            // Continues the column count after the last layer, in the same row.
            float x = gap + (layers.Length + half) * (w + gap), y = 60 + h + 70;
            canvas.DrawImage(sample, SKRect.Create(x, y, w, h), sampling);
            // Even list positions go to the first cell and odd ones to the second, so neighbours
            // in the list don't cover each other.
            foreach (var p in WatermarkSet.Placements.Where((_, i) => i % 2 == half))
            {
                // Image has to carry its file extension, since none is added here.
                using var logo = SKImage.FromEncodedData(Path.Combine(content, "watermark", p.Image));
                canvas.DrawImage(logo, SKRect.Create(x + p.X * scale, y + p.Y * scale, p.Width * scale, p.Height * scale), sampling);
            }
            canvas.DrawText(half == 0 ? "watermarks (1)" : "watermarks (2)", x + w / 2f, y + h + 24, SKTextAlign.Center, labelFont, label);
        }
        Save(surface, output);
    }

    /// <summary>The source rectangle that fills <paramref name="dest"/> with the image, cropping the overflow.</summary>
    private static SKRect Cover(SKImage image, SKRect dest)
    {
        // The larger ratio makes both sides reach the target. For a 180 × 320 photo in a 138 × 160
        // window the ratios are 0.77 and 0.5, so 0.77 is used.
        float s = Math.Max(dest.Width / image.Width, dest.Height / image.Height);
        // The target size in source pixels; in that example the full width of 180 and about 209 of
        // the 320 rows, taken from the middle.
        float sw = dest.Width / s, sh = dest.Height / s;
        return SKRect.Create((image.Width - sw) / 2, (image.Height - sh) / 2, sw, sh);
    }

    /// <summary>A photo-like picture: a warm sky, a sun, hills and a figure-sized blob, so frames can be judged in context.</summary>
    public static SKImage SamplePhoto(int w, int h)
    {
        // Everything below is a fraction of w and h, so the scene keeps its layout at any size.
        // The caller owns the returned image and disposes it.
        using var surface = SKSurface.Create(new SKImageInfo(w, h));
        var c = surface.Canvas;
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(80, 120, 200), new SKColor(250, 170, 120), new SKColor(255, 210, 150)], [0, 0.55f, 0.7f], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 0, w, h, sky);
        // The gradient reaches zero opacity exactly at the circle's radius, so the sun fades out
        // with no visible rim.
        using (var sun = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(w * 0.65f, h * 0.5f), w * 0.35f, [new SKColor(255, 250, 220), new SKColor(255, 220, 160, 0)], SKShaderTileMode.Clamp) })
            c.DrawCircle(w * 0.65f, h * 0.5f, w * 0.35f, sun);
        using (var hill = new SKPaint { IsAntialias = true, Color = new SKColor(60, 90, 80) })
        {
            using var path = new SKPath();
            path.MoveTo(0, h * 0.68f);
            path.CubicTo(w * 0.3f, h * 0.6f, w * 0.6f, h * 0.72f, w, h * 0.64f);
            path.LineTo(w, h); path.LineTo(0, h); path.Close();
            c.DrawPath(path, hill);
        }
        using (var person = new SKPaint { IsAntialias = true, Color = new SKColor(40, 40, 55) })
        {
            c.DrawCircle(w * 0.4f, h * 0.56f, w * 0.07f, person);
            c.DrawRoundRect(new SKRect(w * 0.3f, h * 0.6f, w * 0.5f, h * 0.85f), w * 0.08f, w * 0.08f, person);
        }
        return surface.Snapshot();
    }

    /// <summary>
    /// Squares start at the area's top left corner and are not clipped, so they can run over its
    /// right and bottom edges by less than one square. The size must be above zero, or the loops
    /// would not advance.
    /// </summary>
    public static void Checker(SKCanvas canvas, SKRect area, int size, SKColor a, SKColor b)
    {
        using var pa = new SKPaint { Color = a };
        using var pb = new SKPaint { Color = b };
        for (float y = area.Top; y < area.Bottom; y += size)
            for (float x = area.Left; x < area.Right; x += size)
                canvas.DrawRect(x, y, size, size, ((int)(x / size) + (int)(y / size)) % 2 == 0 ? pa : pb);
    }

    /// <summary>
    /// Replaces an existing file; the surface stays with the caller, who disposes it.
    /// </summary>
    private static void Save(SKSurface surface, string path)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
