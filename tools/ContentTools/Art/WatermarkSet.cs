/*
 * Draws the logo images and writes them with a JSON description of where each belongs in the
 * composition. WriteAll is the entry point: it runs Logo for each entry of Images, saves the PNGs,
 * then serialises a Layout built from Placements. Images and Placements are tied together only by
 * file name, while the shared size constants keep a drawn picture and its rectangle equal. Logo
 * paints the same shapes in several passes, dark ones first and white last.
 */
using System.Text.Json;
using SkiaSharp;
using static Kivo.ContentTools.Art.Shapes;

namespace Kivo.ContentTools.Art;

/// <summary>A watermark variant: its picture and where it sits in the 720 × 1280 composition.</summary>
internal sealed record WatermarkPlacement(string Name, string Image, int X, int Y, int Width, int Height);

/// <summary>The "Kivo" logo (mark + wordmark, white with a soft shadow) in row and corner variants.</summary>
internal static class WatermarkSet
{
    // Small and in the outer band of the picture: templates put their title just below the top edge.
    private const int Margin = 10;
    private const int RowWidth = 186, RowHeight = 58, CornerWidth = 162, CornerHeight = 52;

    /// <summary>
    /// Names carry no extension here; WriteAll appends ".png", and the result must equal the Image
    /// of an entry in Placements.
    /// </summary>
    public static readonly (string Image, string Purpose, int Width, int Height, Align Align)[] Images =
    [
        ("watermark-top", "top-row logo, centred", RowWidth, RowHeight, Align.Centre),
        ("watermark-bottom", "bottom-row logo, centred, with the mark's glow a little stronger over busy footage", RowWidth, RowHeight, Align.Centre),
        ("watermark-top-left", "top-left corner logo, left aligned", CornerWidth, CornerHeight, Align.Left),
        ("watermark-top-right", "top-right corner logo, right aligned", CornerWidth, CornerHeight, Align.Right),
        ("watermark-bottom-left", "bottom-left corner logo, left aligned", CornerWidth, CornerHeight, Align.Left),
        ("watermark-bottom-right", "bottom-right corner logo, right aligned", CornerWidth, CornerHeight, Align.Right),
    ];

    internal enum Align { Left, Centre, Right }

    /// <summary>
    /// Rectangles are measured from the top left, so right and bottom spots subtract their own
    /// size: topRight starts at 720 - 10 - 162 = 548 and bottomLeft at 1280 - 10 - 52 = 1218. The
    /// centred row starts at (720 - 186) / 2 = 267 and sits 2 pixels nearer the edge than the
    /// corners.
    /// </summary>
    public static readonly WatermarkPlacement[] Placements =
    [
        new("topLeft", "watermark-top-left.png", Margin, Margin, CornerWidth, CornerHeight),
        new("topCentre", "watermark-top.png", (720 - RowWidth) / 2, Margin - 2, RowWidth, RowHeight),
        new("topRight", "watermark-top-right.png", 720 - Margin - CornerWidth, Margin, CornerWidth, CornerHeight),
        new("bottomLeft", "watermark-bottom-left.png", Margin, 1280 - Margin - CornerHeight, CornerWidth, CornerHeight),
        new("bottomCentre", "watermark-bottom.png", (720 - RowWidth) / 2, 1280 - Margin + 2 - RowHeight, RowWidth, RowHeight),
        new("bottomRight", "watermark-bottom-right.png", 720 - Margin - CornerWidth, 1280 - Margin - CornerHeight, CornerWidth, CornerHeight),
    ];

    /// <summary>
    /// The property names become the JSON keys in camel case, so renaming one changes the file that
    /// readers parse.
    /// </summary>
    private sealed record Layout(int Width, int Height, WatermarkPlacement[] Variants, string[] TopSide, string[] BottomSide, string[] AllWatermark,
        string TopLeft, string TopRight, string BottomLeft, string BottomRight);

    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        // The stronger glow is chosen by comparing the name, so renaming "watermark-bottom" in
        // Images alone would silently drop it.
        foreach (var (image, _, w, h, align) in Images)
            Logo(w, h, align, image == "watermark-bottom").Save(Path.Combine(dir, image + ".png"));
        // These group names are typed by hand and must match the names in Placements; only the
        // full list is derived from it.
        var layout = new Layout(720, 1280, Placements,
            ["topLeft", "topCentre", "topRight"], ["bottomLeft", "bottomCentre", "bottomRight"],
            Placements.Select(p => p.Name).ToArray(), "topLeft", "topRight", "bottomLeft", "bottomRight");
        var options = new JsonSerializerOptions { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        File.WriteAllText(Path.Combine(dir, "placements.json"), JsonSerializer.Serialize(layout, options) + "\n");
        Console.WriteLine($"watermark: {Images.Length} variants written to {dir}");
    }

    private static Picture Logo(int width, int height, Align align, bool strongGlow)
    {
        using var font = Fonts.Bold(height * 0.46f);
        float textWidth = font.MeasureText("Kivo");
        // All proportions follow the height, so both sizes look alike: at height 58 the mark is
        // 32.5, the gap 9.3 and the padding 8.1 pixels.
        float mark = height * 0.56f, gap = height * 0.16f, pad = height * 0.14f;
        float total = mark + gap + textWidth;
        // Padding counts only for the side-aligned variants; the centred one splits the leftover
        // width evenly, without checking that the logo fits.
        float left = align switch { Align.Left => pad, Align.Right => width - pad - total, _ => (width - total) / 2 };
        float cy = height / 2f;
        return new Picture(width, height).Draw(canvas =>
        {
            // Shared by every pass so that shadow, glow and logo have identical geometry; only the
            // paints and the canvas offset differ.
            void Paint(SKCanvas c, SKPaint fill, SKPaint line)
            {
                var box = SKRect.Create(left, cy - mark / 2, mark, mark);
                c.DrawRoundRect(box, mark * 0.28f, mark * 0.28f, line);
                // Play triangle with a beat bar: the mark reads as "music video".
                using var play = new SKPath();
                float px = box.Left + mark * 0.36f, py = cy;
                play.MoveTo(px, py - mark * 0.2f);
                play.LineTo(px + mark * 0.34f, py);
                play.LineTo(px, py + mark * 0.2f);
                play.Close();
                c.DrawPath(play, fill);
                using var spark = Shapes.Star(box.Right - mark * 0.02f, box.Top + mark * 0.02f, 4, mark * 0.2f, mark * 0.04f, 0.4f);
                c.DrawPath(spark, fill);
                // Text is positioned by its baseline, so this drops it 0.36 of the font size below
                // the middle to centre the capitals by eye: about 9.6 pixels at height 58.
                float baseline = cy + font.Size * 0.36f;
                c.DrawText("Kivo", left + mark + gap, baseline, font, fill);
            }
            using (var shadowFill = Fill(new SKColor(0, 0, 0, 120), 3.5f))
            using (var shadowLine = Stroke(new SKColor(0, 0, 0, 120), mark * 0.09f, 3.5f))
            {
                // Save and Restore confine the 1.5 pixel downward shift to the shadow; without
                // them the later passes would move too.
                canvas.Save();
                canvas.Translate(0, 1.5f);
                Paint(canvas, shadowFill, shadowLine);
                canvas.Restore();
            }
            if (strongGlow)
            {
                using var glowFill = Fill(new SKColor(0, 0, 0, 70), 8);
                using var glowLine = Stroke(new SKColor(0, 0, 0, 70), mark * 0.09f, 8);
                Paint(canvas, glowFill, glowLine);
            }
            // Painted last so the white shapes lie on top of the dark passes.
            using var fill = Fill(new SKColor(255, 255, 255, 235));
            using var line = Stroke(new SKColor(255, 255, 255, 235), mark * 0.09f);
            Paint(canvas, fill, line);
        });
    }
}
