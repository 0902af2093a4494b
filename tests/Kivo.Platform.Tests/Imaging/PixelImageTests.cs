/*
 * Checks PixelImage's own operations (crop, scale, flip and size fitting) and that pixels survive
 * a trip through PNG. Its test picture has a different colour in each quadrant, so a wrong offset
 * or direction shows as a wrong colour.
 */
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Imaging;

public class PixelImageTests
{
    /// <summary>
    /// Unlike the ImageFixtures picture of the same name, one quadrant has alpha 128, so mistakes
    /// in handling transparency show as well.
    /// </summary>
    private static PixelImage Quadrants(int w, int h)
    {
        // Top-left red, top-right green, bottom-left blue, bottom-right half-transparent white.
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, (x < w / 2, y < h / 2) switch
                {
                    (true, true) => new Color32(255, 0, 0),
                    (false, true) => new Color32(0, 255, 0),
                    (true, false) => new Color32(0, 0, 255),
                    _ => new Color32(255, 255, 255, 128),
                });
        return img;
    }

    [Fact]
    public void Png_round_trip_keeps_every_byte_including_straight_alpha()
    {
        var img = Quadrants(6, 4);
        img.SetPixel(0, 0, new Color32(200, 100, 50, 10)); // low alpha would lose colour if premultiplied
        var back = ImageDecoder.Decode(ImageEncoder.EncodePng(img)).Value;
        Assert.Equal(img.Width, back.Width);
        Assert.Equal(img.Height, back.Height);
        Assert.Equal(img.Pixels, back.Pixels);
    }

    [Fact]
    public void Crop_takes_the_rectangle_with_row_zero_at_the_top()
    {
        // The quadrants meet at 4, so columns and rows 3 and 4 take exactly one pixel from each.
        var crop = Quadrants(8, 8).Crop(3, 3, 2, 2);
        Assert.Equal(new Color32(255, 0, 0), crop.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0), crop.GetPixel(1, 0));
        Assert.Equal(new Color32(0, 0, 255), crop.GetPixel(0, 1));
        Assert.Equal(new Color32(255, 255, 255, 128), crop.GetPixel(1, 1));
        // Columns 7 and 8 are asked for but the last one is 7: a rectangle that sticks out is
        // refused, not trimmed.
        Assert.Throws<ArgumentOutOfRangeException>(() => Quadrants(8, 8).Crop(7, 0, 2, 1));
    }

    [Fact]
    public void Scale_and_flip_keep_the_quadrants_in_place()
    {
        var small = Quadrants(64, 32).Scale(16, 8);
        Assert.Equal((16, 8), (small.Width, small.Height));
        // Each quadrant is now 8 × 4, so the sampled points lie inside it, clear of blended edges.
        Assert.Equal(new Color32(255, 0, 0), small.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 255), small.GetPixel(2, 6));
        var corner = small.GetPixel(14, 6);
        Assert.InRange(corner.A, 120, 136);
        // If colour were left multiplied by alpha, white at alpha 128 would read about 128 here.
        Assert.True(corner.R > 245, "straight alpha: a half-transparent white stays white");

        var flipped = Quadrants(4, 4).FlipVertical();
        // The bottom-left blue must now be at the top left.
        Assert.Equal(new Color32(0, 0, 255), flipped.GetPixel(0, 0));
    }

    /// <summary>
    /// 8000 × 6000 shrinks by 4096 ÷ 8000 = 0.512 to 4096 × 3072. A picture already within the
    /// bound is not enlarged, and a side that would shrink to 0.41 pixels stays at 1.
    /// </summary>
    [Theory]
    [InlineData(8000, 6000, 4096, 4096, 4096, 3072)]
    [InlineData(6000, 8000, 4096, 4096, 3072, 4096)]
    [InlineData(100, 50, 4096, 4096, 100, 50)]
    [InlineData(10000, 1, 4096, 4096, 4096, 1)]
    public void FitSize_keeps_the_aspect_ratio_inside_the_bound(int w, int h, int mw, int mh, int ew, int eh)
    {
        Assert.Equal((ew, eh), PixelImage.FitSize(w, h, mw, mh));
    }
}
