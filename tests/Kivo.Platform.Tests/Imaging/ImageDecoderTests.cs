/*
 * Puts ImageDecoder through encoded pictures from ImageFixtures and through files in a temporary
 * folder that each test gets for itself and Dispose deletes. Most tests encode a picture with four
 * coloured quadrants, decode it and sample each quadrant, so a flip, a turn or swapped channels
 * show up as wrong colours. Input that cannot be decoded must come back as a failed Result with a
 * reason, not as an exception.
 */
using Kivo.Platform;
using SkiaSharp;
using Xunit;
using static Kivo.Platform.Tests.Imaging.ImageFixtures;

namespace Kivo.Platform.Tests.Imaging;

public sealed class ImageDecoderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kivo-decode-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Samples at one and three quarters of each side, for 64 × 32 at x 16 and 48 and y 8 and 24.
    /// These points lie in the middle of the quadrants, away from edges blurred by JPEG or scaling,
    /// and Near allows for the remaining loss.
    /// </summary>
    private static void AssertQuadrants(PixelImage img, Color32 tl, Color32 tr, Color32 bl, Color32 br)
    {
        int qx = img.Width / 4, qy = img.Height / 4;
        var seen = new[] { img.GetPixel(qx, qy), img.GetPixel(3 * qx, qy), img.GetPixel(qx, 3 * qy), img.GetPixel(3 * qx, 3 * qy) };
        var want = new[] { tl, tr, bl, br };
        for (int i = 0; i < 4; i++)
            Assert.True(Near(seen[i], want[i]), $"quadrant {i}: expected {want[i]}, got {seen[i]}");
    }

    // Expected corners follow the EXIF definition of where the stored 0th row and 0th column belong.
    public static TheoryData<int, bool, string> Orientations => new()
    {
        { 1, false, "RGBY" }, { 2, false, "GRYB" }, { 3, false, "YBGR" }, { 4, false, "BYRG" },
        { 5, false, "RBGY" }, { 6, false, "BRYG" }, { 7, false, "YGBR" }, { 8, false, "GYRB" },
        { 6, true, "BRYG" }, { 3, true, "YBGR" },
    };

    /// <summary>
    /// Orientations 6 and 3 come twice, the second time with little-endian EXIF data, and must give
    /// the same corners.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orientations))]
    public void Exif_orientation_turns_the_photo_upright(int orientation, bool littleEndian, string corners)
    {
        var stored = Quadrants(64, 32);
        var img = ImageDecoder.Decode(JpegWithOrientation(stored, orientation, littleEndian)).Value;
        // Orientations 5 to 8 exchange rows and columns, so the stored 64 × 32 comes out as 32 ×
        // 64.
        bool swapped = orientation >= 5;
        Assert.Equal(swapped ? (32, 64) : (64, 32), (img.Width, img.Height));
        // The letters stand for top left, top right, bottom left and bottom right. Orientation 6
        // turns the stored RGBY clockwise, which brings the blue bottom-left corner to the top
        // left and gives BRYG.
        Color32 C(char c) => c switch { 'R' => Red, 'G' => Green, 'B' => Blue, _ => Yellow };
        AssertQuadrants(img, C(corners[0]), C(corners[1]), C(corners[2]), C(corners[3]));
    }

    [Fact]
    public void Every_supported_format_decodes_with_row_zero_at_the_top()
    {
        var src = Quadrants(16, 16);
        using var bmp = src.ToSKBitmap();
        var webp = bmp.Encode(SKEncodedImageFormat.Webp, 100).ToArray();
        // The BMP stores its bottom row first, so it would come out upside down if the decoder
        // kept the file's row order.
        foreach (var (name, bytes) in new[] { ("png", ImageEncoder.EncodePng(src)), ("jpeg", ImageEncoder.EncodeJpeg(src)), ("webp", webp), ("bmp", Bmp24(src)) })
        {
            var r = ImageDecoder.Decode(bytes);
            Assert.True(r.IsOk, $"{name}: {r.Error}");
            Assert.Equal((16, 16), (r.Value.Width, r.Value.Height));
            AssertQuadrants(r.Value, Red, Green, Blue, Yellow);
        }

        var gif = ImageDecoder.Decode(TwoFrameGif()).Value;
        // The first frame is red and the second blue, so red shows that the first one was taken.
        // Alpha is set to 255 to compare the colour only.
        Assert.Equal(Red, gif.GetPixel(0, 0) with { A = 255 });
    }

    [Fact]
    public void Size_is_bounded_keeping_the_aspect_ratio_also_after_a_quarter_turn()
    {
        var wide = ImageEncoder.EncodePng(Quadrants(600, 200));
        var bounded = ImageDecoder.Decode(wide, maxTextureSize: 150).Value;
        Assert.Equal((150, 50), (bounded.Width, bounded.Height));
        AssertQuadrants(bounded, Red, Green, Blue, Yellow);

        // JPEG takes the reduced-scale decode path; the rotated photo is bounded on its upright sides.
        var turned = ImageDecoder.Decode(JpegWithOrientation(Quadrants(800, 400), 6), maxTextureSize: 100).Value;
        // Upright, the photo is 400 × 800, so a bound of 100 gives 50 × 100. The corners are again
        // those of orientation 6.
        Assert.Equal((50, 100), (turned.Width, turned.Height));
        AssertQuadrants(turned, Blue, Red, Yellow, Green);

        Assert.Equal((600, 200), (ImageDecoder.Decode(wide).Value.Width, ImageDecoder.Decode(wide).Value.Height));
    }

    [Fact]
    public void Unreadable_files_are_errors_with_reasons_never_exceptions_or_half_images()
    {
        byte[] jpeg = ImageEncoder.EncodeJpeg(Quadrants(256, 256));
        byte[] png = ImageEncoder.EncodePng(Quadrants(256, 256));
        // Null bytes mean that the file is never written. The first 40 bytes of a PNG hold the
        // signature and the header chunk, 33 bytes together, so the size can be read but there is
        // no picture data.
        var cases = new (string File, byte[]? Bytes, string Reason)[]
        {
            ("missing.jpg", null, "does not exist"),
            ("empty.jpg", [], "empty"),
            ("truncated.jpg", jpeg[..(jpeg.Length / 2)], "truncated"),
            ("truncated.png", png[..(png.Length / 2)], "truncated"),
            ("header-only.png", png[..40], "truncated"),
            ("notes.jpg", "just some words, not a picture"u8.ToArray(), "not an image"),
            ("noise.png", Enumerable.Range(0, 500).Select(i => (byte)(i * 7919 % 251)).ToArray(), "not an image"),
        };
        foreach (var (file, bytes, reason) in cases)
        {
            string path = Path.Combine(dir, file);
            if (bytes is not null) File.WriteAllBytes(path, bytes);
            var r = ImageDecoder.DecodeFile(path);
            Assert.False(r.IsOk, $"{file} decoded");
            Assert.Contains(reason, r.Error, StringComparison.OrdinalIgnoreCase);
            // Reading Value of a failed result throws, so a caller has to check IsOk first.
            Assert.Throws<InvalidOperationException>(() => r.Value);
        }

        Assert.Contains("folder", ImageDecoder.DecodeFile(dir).Error, StringComparison.Ordinal);
        Assert.False(ImageDecoder.DecodeFile("").IsOk);
        // A Result that was never assigned counts as a failure, so it cannot pass for an image.
        Assert.False(default(Result<PixelImage>).IsOk);
    }

    [Fact]
    public void A_file_on_disk_decodes_like_its_bytes()
    {
        string path = Path.Combine(dir, "photo.jpg");
        File.WriteAllBytes(path, JpegWithOrientation(Quadrants(40, 20), 8));
        var img = ImageDecoder.DecodeFile(path).Value;
        // Orientation 8 is a quarter turn, so 40 × 20 becoming 20 × 40 shows that DecodeFile
        // applies the EXIF data too.
        Assert.Equal((20, 40), (img.Width, img.Height));
    }

    [Fact]
    public void A_small_png_claiming_a_huge_picture_is_refused_before_its_pixels_are_decoded()
    {
        // 16000 × 16000 would be a gigabyte of pixels; the file is well under a megabyte.
        byte[] bomb = Kivo.Testing.BigPng.TwoColours(16000, 16000, Red, Blue);
        Assert.True(bomb.Length < 1_000_000, $"the fixture is {bomb.Length} bytes");
        // Read after the fixture is built, so that only managed memory allocated by Decode on this
        // thread is counted. The limit of 16 MB is far below the 1,024,000,000 bytes that the
        // pixels would need at four bytes each.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = ImageDecoder.Decode(bomb, 2560);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(result.IsOk);
        Assert.Contains("16000 × 16000", result.Error);
        Assert.True(allocated < 16L * 1024 * 1024, $"refusing it allocated {allocated / (1024 * 1024)} MB");

        // Within the bound a big PNG still decodes, reduced to the size asked for.
        var big = ImageDecoder.Decode(Kivo.Testing.BigPng.TwoColours(6000, 4000, Red, Blue), 2560).Value;
        // The factor is 2560 ÷ 6000, so the height is 4000 × 0.4267 = 1706.7, rounded to 1707.
        Assert.Equal((2560, 1707), (big.Width, big.Height));
        Assert.True(Near(big.GetPixel(1280, 100), Red) && Near(big.GetPixel(1280, 1600), Blue));
    }

    [Fact]
    public async Task Only_regular_files_are_read()
    {
        string fifo = Path.Combine(dir, "pipe.png");
        // The pipe must exist before the links are made and the paths are tried, hence the wait
        // for mkfifo to finish.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        string link = Path.Combine(dir, "link.png");
        File.CreateSymbolicLink(link, fifo);
        string zero = Path.Combine(dir, "zero.png");
        File.CreateSymbolicLink(zero, "/dev/zero");
        // The links have harmless names but lead to a pipe and a device, so it is the target that
        // must decide.
        foreach (var path in new[] { fifo, link, zero, "/dev/zero", dir })
        {
            var task = Task.Run(() => ImageDecoder.DecodeFile(path));
            // Reading a pipe without a writer or an endless device would not return. Decoding on
            // another task and racing it against five seconds turns that into a failed assertion
            // instead of a hung test.
            Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(5))));
            Assert.False((await task).IsOk, path);
        }
    }
}
