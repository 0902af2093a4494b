/*
 * Pins two layout calculations to fixed numbers: the preview texture's size for a width, and the x
 * positions of the two slider columns for a screen's proportions. Both are called directly without
 * an editor rig, so a failure points at the arithmetic or its table of bands.
 */
using Kivo.Editor;
using Xunit;

namespace Kivo.Tests.Editor;

public class LayoutRulesTests
{
    [Theory]
    // Band edges: each width lands in the row that contains it; the outer bands take the screen's own size.
    [InlineData(200, 200, 355)]
    [InlineData(240, 240, 426)]
    [InlineData(241, 320, 570)]
    [InlineData(400, 320, 570)]
    [InlineData(401, 480, 854)]
    [InlineData(600, 480, 854)]
    [InlineData(601, 720, 1280)]
    [InlineData(960, 720, 1280)]
    [InlineData(961, 1080, 1920)]
    [InlineData(1260, 1080, 1920)]
    [InlineData(1261, 1440, 2560)]
    [InlineData(1620, 1440, 2560)]
    [InlineData(1621, 1621, 2881)]
    public void Preview_texture_size_follows_the_width_bands(int width, int expectedWidth, int expectedHeight)
    {
        // The cast drops the fraction, which the outer bands make visible: 200 gives 355.56 and so
        // 355, 1621 gives 2881.78 and so 2881.
        int screenHeight = (int)(width * 16f / 9f);
        Assert.Equal((expectedWidth, expectedHeight), Projector.PreviewTextureSize(width, width, screenHeight));
    }

    [Fact]
    public void A_stored_width_picks_the_band_but_the_outer_bands_use_the_current_screen()
    {
        Assert.Equal((720, 1280), Projector.PreviewTextureSize(720, 1080, 1920));
        // 200 lies below the first fixed band, so the 1080 × 1920 screen decides.
        Assert.Equal((1080, 1920), Projector.PreviewTextureSize(200, 1080, 1920));
        Assert.Equal((360, 640), Projector.PreviewTextureSize(2000, 360, 640));
    }

    [Theory]
    [InlineData(720, 1280, 301.25f)]
    [InlineData(1080, 1920, 301.25f)]
    [InlineData(1080, 2340, 277.348f)]
    public void Slider_columns_sit_symmetrically_for_the_screen_proportions(int w, int h, float expected)
    {
        // Left column first, then right, mirrored about zero.
        var p = SetResolution.CalculatePosition(w, h);
        Assert.Equal(-expected, p[0], 0.001f);
        Assert.Equal(expected, p[1], 0.001f);
    }
}
