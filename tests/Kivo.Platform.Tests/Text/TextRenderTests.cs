/*
 * Checks the images that TextRasterizer.Render returns: when a cached one is reused, how much the
 * cache holds, how outline, shadow and glyphs combine, and whether unusual strings still give an
 * image. Pixels are read as four bytes each, red, green, blue and alpha, with colour not
 * multiplied by alpha. TextInk reduces an image to bounds, a pixel count or a mean colour, so the
 * assertions tolerate small differences in glyph shapes. The tests in the first class create their
 * own rasterizer, which keeps the cache counts free of labels rendered elsewhere, while the odd
 * inputs go through the shared one.
 */
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Text;

public sealed class TextRenderTests
{
    [Fact]
    public void Unchanged_labels_come_from_the_cache_and_changes_render_again()
    {
        using var text = new TextRasterizer();
        var style = new TextStyle { Size = 30, Color = Color.White };
        var first = text.Render("Make your video", style);
        Assert.Same(first, text.Render("Make your video", style));
        Assert.Same(first, text.Render("Make your video", new TextStyle { Size = 30, Color = Color.White })); // equal style, new object
        Assert.NotSame(first, text.Render("Make your video!", style));
        var red = text.Render("Make your video", style with { Color = Color.Red });
        Assert.NotSame(first, red);
        Assert.Equal(new Color32(255, 0, 0), TextInk.InkColor(red, 0, red.Width));
        // Three entries: the white label, the one with "!" and the red one. The two repeated calls
        // were hits and added nothing.
        Assert.Equal(3, text.CachedCount);
    }

    [Fact]
    public void The_cache_stays_inside_its_memory_bound()
    {
        using var text = new TextRasterizer(cacheBytes: 200_000);
        var style = new TextStyle { Size = 30 };
        for (int i = 0; i < 100; i++) text.Render("label number " + i, style);
        // The last ten labels serve as a sample of the image size, and bytes / 10 is their
        // average.
        long bytes = Enumerable.Range(90, 10).Sum(i => (long)text.Render("label number " + i, style).Pixels.Length);
        Assert.True(text.CachedCount < 100);
        // The count times the average size estimates the memory held. The sample's own size is
        // allowed on top because labels differ in width. At 30,000 bytes a label the limit would
        // be 500,000, so 16 entries pass and 17 fail.
        Assert.True(text.CachedCount * (bytes / 10) <= 200_000 + bytes);
    }

    [Fact]
    public void Outline_and_shadow_add_ink_of_their_colours_around_the_glyphs()
    {
        using var text = new TextRasterizer();
        var plain = text.Render("Hi", new TextStyle { Size = 60, Color = Color.White });
        var outlined = text.Render("Hi", new TextStyle { Size = 60, Color = Color.White, OutlineWidth = 4, OutlineColor = Color.Blue });
        var shadowed = text.Render("Hi", new TextStyle { Size = 60, Color = Color.White, ShadowOffsetX = 6, ShadowOffsetY = 6, ShadowColor = Color.Black });

        Assert.True(TextInk.Coverage(outlined) > TextInk.Coverage(plain) * 1.3);
        var ob = TextInk.Bounds(outlined)!.Value;
        // The outermost ink is the outline's blue; the middle of the stems stays white.
        var edge = outlined.GetPixel(ob.Left + 1, (ob.Top + ob.Bottom) / 2);
        // Half way up, the leftmost ink belongs to the stem of the "H". Reading one pixel further
        // in avoids the faintest antialiased column.
        Assert.True(edge.B > 200 && edge.R < 80, $"edge pixel {edge}");
        int white = 0;
        for (int i = 0; i < outlined.Pixels.Length; i += 4)
            if (outlined.Pixels[i] == 255 && outlined.Pixels[i + 1] == 255 && outlined.Pixels[i + 3] == 255) white++;
        // Blue outline pixels have no green and are not counted, so this fails if the outline is
        // painted over the glyphs.
        Assert.True(white > TextInk.Coverage(plain) / 3, $"only {white} white pixels inside the outline");

        var pb = TextInk.Bounds(plain)!.Value;
        var sb = TextInk.Bounds(shadowed)!.Value;
        // A shadow moved 6 pixels to the right should widen the ink by about 6. The 2 pixels
        // either way leave room for antialiased edges crossing the alpha threshold.
        Assert.InRange(sb.Right - sb.Left - (pb.Right - pb.Left), 4, 8);
        var shadowCorner = shadowed.GetPixel(sb.Right - 1, sb.Bottom - 1);
        Assert.True(shadowCorner.R < 40 && shadowCorner.A > 100, $"shadow pixel {shadowCorner}");
    }

    [Theory]
    [InlineData(0, 0)] // a box, as labels use
    [InlineData(0, 1)]
    [InlineData(1, 0)] // sized to the text
    public void The_glyphs_drawn_over_their_outline_and_shadow_drawn_apart_give_the_whole_text(int sizedToText, int bottom)
    {
        // Labels draw the effects and the glyphs as two pictures; they must line up to the pixel.
        using var text = new TextRasterizer();
        // The outline is partly transparent and the shadow blurred, so many pixels mix both layers
        // and a wrong blend would show. A box of 0 × 0 makes the image take its size from the
        // text.
        var style = new TextStyle
        {
            Size = 48, Color = Color.White, OutlineWidth = 3, OutlineColor = new Color(1f, 1f, 1f, 0.85f),
            ShadowOffsetX = 3, ShadowOffsetY = 4, ShadowBlur = 5, WrapWidth = 260,
            BoxWidth = sizedToText == 1 ? 0 : 300, BoxHeight = sizedToText == 1 ? 0 : 200,
            Align = TextAlign.Center, VerticalAlign = bottom == 1 ? TextVerticalAlign.Bottom : TextVerticalAlign.Middle,
        };
        const string words = "Happy Birthday my dear";
        var whole = text.Render(words, style);
        var effects = text.Render(words, style with { Layers = TextLayers.Effects });
        var fill = text.Render(words, style with { Layers = TextLayers.Fill });
        // Equal sizes come first because the loop below uses one index for all three pixel arrays.
        Assert.Equal((whole.Width, whole.Height), (effects.Width, effects.Height));
        Assert.Equal((whole.Width, whole.Height), (fill.Width, fill.Height));
        Assert.True(TextInk.Coverage(effects) > TextInk.Coverage(fill), "the outline and shadow reach past the glyphs");
        int worst = 0;
        for (int i = 0; i < whole.Pixels.Length; i += 4)
        {
            // Straight alpha: the fill over the effects, channel by channel.
            float fa = fill.Pixels[i + 3] / 255f, ea = effects.Pixels[i + 3] / 255f, a = fa + ea * (1 - fa);
            // The alpha of one layer over another: with both at 0.5 the result is 0.5 + 0.5 × 0.5
            // = 0.75, stored as 191.
            worst = Math.Max(worst, Math.Abs((int)MathF.Round(a * 255) - whole.Pixels[i + 3]));
            // At very low alpha the stored colour is coarse, and dividing by a would enlarge its
            // rounding error, or divide by zero on empty pixels. Only alpha is compared there.
            if (a < 0.1f) continue;
            for (int c = 0; c < 3; c++)
            {
                // Each layer's colour is weighted by its visible share, then divided by the total
                // alpha. A fill of 255 over effects of 0, both at alpha 0.5, gives 127.5 / 0.75 =
                // 170.
                float v = (fill.Pixels[i + c] * fa + effects.Pixels[i + c] * ea * (1 - fa)) / a;
                worst = Math.Max(worst, Math.Abs((int)MathF.Round(v) - whole.Pixels[i + c]));
            }
        }
        Assert.True(worst <= 6, $"a pixel differs by {worst} of 255");
    }

    [Fact]
    public void Rendering_is_straight_alpha_with_antialiased_edges()
    {
        using var text = new TextRasterizer();
        var img = text.Render("o", new TextStyle { Size = 50, Color = new Color(1f, 0.5f, 0f) });
        var partial = Enumerable.Range(0, img.Width * img.Height).Select(i => img.GetPixel(i % img.Width, i / img.Width))
            .Where(p => p.A is > 20 and < 230).ToList();
        // Assert.All passes on an empty list, so the edge pixels must be shown to exist first.
        Assert.NotEmpty(partial);
        // Straight alpha: the colour of edge pixels is the text colour, not darkened by coverage
        // (premultiplied storage rounds faint pixels by a few levels).
        Assert.All(partial, p => Assert.True(p.R > 245 && Math.Abs(p.G - 128) <= 6 && p.B < 5, $"{p}"));
    }
}

public sealed class TextOddInputTests
{
    [Theory]
    [InlineData("\uD800 lone high surrogate")]
    [InlineData("tab\there")]
    [InlineData("windows\r\nline\rend")]
    [InlineData("\u0301 mark with nothing under it")]
    [InlineData("    ")]
    [InlineData("\u200F\u200E\u200D")]
    [InlineData("😀 emoji 🎵")]
    [InlineData("\n\n\n")]
    [InlineData("١٢٣ ٤٥ 67 %50")]
    public void Odd_text_renders_without_throwing(string text)
    {
        // The narrow wrap width, outline and shadow send each string through line breaking and the
        // effects as well as plain drawing.
        var style = new TextStyle { Size = 24, WrapWidth = 80, OutlineWidth = 1, ShadowOffsetX = 1, ShadowOffsetY = 1 };
        var img = TextRasterizer.Shared.Render(text, style);
        // Strings of only spaces, newlines or direction marks must still give an image of at least
        // one pixel each way.
        Assert.True(img.Width >= 1 && img.Height >= 1);
        var boxed = TextRasterizer.Shared.Render(text, style with { BoxWidth = 100, BoxHeight = 40, Align = TextAlign.Right });
        // With a box set, the image has the size of the box whatever the text measures.
        Assert.Equal((100, 40), (boxed.Width, boxed.Height));
    }
}
