/*
 * Tests over asset files in the repository's content folder, found by walking up from the test
 * output folder. Each test opens real files: images are decoded to raw pixels and the JSON beside
 * them is read into small private records, then the two are compared by counting alpha and colour
 * per pixel. Helpers assert while they load, so a folder without matches or an image that won't
 * decode fails at once instead of leaving a loop with nothing to check. Thresholds are tolerances
 * on the art; new artwork must meet them or they must be changed on purpose.
 */
using System.Text.Json;
using Xunit;

namespace Kivo.Platform.Tests.Content;

/// <summary>
/// Checks the committed generated assets against what the code that uses them relies on: sprite sizes and
/// clean edges, photo windows that match the frame art, subtle layers with an empty starting layer, and
/// watermark variants where their names say.
/// </summary>
public sealed class ContentAssetTests
{
    /// <summary>
    /// Set by the static initializer, so if the root is not found the tests here fail with a type
    /// initialization error that wraps the message from FindRoot.
    /// </summary>
    private static readonly string ContentDir = Path.Combine(FindRoot(), "content");

    private static string FindRoot()
    {
        // Starting at the test binaries makes the result independent of the current directory.
        // Parent is null at the drive root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kivo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (the folder with Kivo.slnx) was not found.");
    }

    private static PixelImage Load(string path)
    {
        var result = ImageDecoder.DecodeFile(path);
        // Passing the decoder's error as the message shows why a file failed, and Value is read
        // only after success is certain.
        Assert.True(result.IsOk, result.Error);
        return result.Value;
    }

    private static string[] Files(string folder, string pattern)
    {
        // The file system promises no order, so sorting makes the first failure the same on each
        // machine.
        var files = Directory.GetFiles(Path.Combine(ContentDir, folder), pattern).Order(StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(files);
        return files;
    }

    [Fact]
    public void Sprites_have_power_of_two_sizes_and_no_dark_fringes()
    {
        foreach (string file in Files("sprites", "*.png"))
        {
            string name = Path.GetFileName(file);
            var image = Load(file);
            Assert.True(IsPowerOfTwo(image.Width) && IsPowerOfTwo(image.Height), $"{name} is {image.Width} × {image.Height}");
            // Only the longer side is limited, so 32 × 128 passes while 32 × 32 and 512 × 64 fail.
            Assert.InRange(Math.Max(image.Width, image.Height), 64, 256);

            // A sprite is a white (tintable) one when its most opaque pixels are white; edges, where a
            // fringe would be, do not decide it.
            int maxAlpha = 0, visible = 0;
            // Pixels hold four bytes each with alpha last, so alpha sits at offsets 3, 7, 11 and
            // so on.
            for (int p = 3; p < image.Pixels.Length; p += 4)
            {
                maxAlpha = Math.Max(maxAlpha, image.Pixels[p]);
                if (image.Pixels[p] > 0) visible++;
            }
            bool white = true;
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var p = image.GetPixel(x, y);
                    // The limit is relative to the sprite's own peak, so faint glows are judged
                    // too: with a peak of 200, pixels of alpha 160 and up decide. One channel
                    // below 190 in any of them makes the sprite a coloured one.
                    if (p.A >= maxAlpha * 0.8 && Math.Min(p.R, Math.Min(p.G, p.B)) < 190) white = false;
                }
            // Integer division: a 64 × 64 sprite gives 4096 / 100 = 40, so it needs at least 41
            // visible pixels.
            Assert.True(visible > image.Width * image.Height / 100, $"{name} is (nearly) empty");

            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var p = image.GetPixel(x, y);
                    if (white)
                    {
                        // A tinted white sprite must stay white into its faintest and invisible pixels,
                        // or filtering darkens its edge.
                        Assert.True(Math.Min(p.R, Math.Min(p.G, p.B)) >= 180, $"{name} has a dark pixel ({p}) at {x},{y}");
                    }
                    else if (p.A == 0 && VisibleNeighbour(image, x, y) is { } n)
                    {
                        // The largest difference in a single channel counts, not the sum. Texture
                        // filtering blends in the colour of fully transparent pixels, so a far-off
                        // colour here would show as a fringe.
                        int diff = Math.Max(Math.Abs(p.R - n.R), Math.Max(Math.Abs(p.G - n.G), Math.Abs(p.B - n.B)));
                        Assert.True(diff <= 90, $"{name}: transparent pixel {x},{y} ({p}) does not carry its neighbour's colour ({n})");
                    }
                }
        }
    }

    /// <summary>
    /// Clearing the lowest set bit leaves zero only for a power of two: 64 &amp; 63 is 0, but 96
    /// &amp; 95 is 64. The test for n &gt; 0 is needed because 0 would pass the bit test.
    /// </summary>
    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>
    /// Scans the 3 × 3 block row by row and returns the first pixel with alpha of 32 or more, or
    /// null when there is none. The centre is scanned too, but the caller asks only about pixels
    /// with alpha 0, which can't match.
    /// </summary>
    private static Color32? VisibleNeighbour(PixelImage image, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx < 0 || ny < 0 || nx >= image.Width || ny >= image.Height) continue;
                var q = image.GetPixel(nx, ny);
                if (q.A >= 32) return q;
            }
        return null;
    }

    /// <summary>
    /// X and Y are the top left corner, in pixels of the frame art.
    /// </summary>
    private sealed record Window(int X, int Y, int Width, int Height, int CornerRadius);
    private sealed record FrameDocument(string Name, int Width, int Height, Window[] Windows);

    /// <summary>
    /// Lets a JSON property such as cornerRadius fill the record's CornerRadius; without it, names
    /// in another case would leave default values.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    [Fact]
    public void Frame_windows_are_transparent_in_the_art_and_the_art_frames_them()
    {
        var frames = Files("frames", "*.json");
        Assert.True(frames.Length >= 6, $"only {frames.Length} theme frames");
        foreach (string json in frames)
        {
            var doc = JsonSerializer.Deserialize<FrameDocument>(File.ReadAllText(json), Json)!;
            // The art is paired with its JSON by base name, so renaming one without the other
            // fails here.
            var art = Load(Path.ChangeExtension(json, ".png"));
            string name = Path.GetFileName(json);
            // Image and document must share one size because window coordinates are used below as
            // pixel positions without scaling.
            Assert.Equal((720, 1280), (art.Width, art.Height));
            Assert.Equal((720, 1280), (doc.Width, doc.Height));
            Assert.NotEmpty(doc.Windows);

            // One flag per pixel, row by row, shared by the windows of this frame. It reveals
            // overlaps and later separates frame art from window area.
            var inWindow = new bool[art.Width * art.Height];
            foreach (var w in doc.Windows)
            {
                Assert.True(w.X >= 0 && w.Y >= 0 && w.X + w.Width <= 720 && w.Y + w.Height <= 1280 && w.Width > 100 && w.Height > 100, $"{name}: window {w} is outside the frame");
                // A radius above half the shorter side would make the straight edge lengths
                // computed below negative.
                Assert.InRange(w.CornerRadius, 0, Math.Min(w.Width, w.Height) / 2);
                // Points this far in from a corner lie inside the rounded rectangle.
                int inset = (int)Math.Ceiling(w.CornerRadius * 0.3) + 2;
                // For a radius of 40 the inset is 12 + 2 = 14. On the diagonal, a corner arc lies
                // about 0.29 of the radius in from each side, so 0.3 just clears it.
                int clear = 0, total = 0;
                for (int y = w.Y + inset; y < w.Y + w.Height - inset; y++)
                    for (int x = w.X + inset; x < w.X + w.Width - inset; x++)
                    {
                        Assert.False(inWindow[y * art.Width + x], $"{name}: windows overlap at {x},{y}");
                        inWindow[y * art.Width + x] = true;
                        total++;
                        if (art.GetPixel(x, y).A == 0) clear++;
                    }
                // Ornaments may reach into a window's corners, but the photo must show.
                Assert.True(clear >= total * 0.9, $"{name}: only {clear} of {total} window pixels are transparent");
                // The art's opening must line up with the rectangle: a strip along each inner edge is clear
                // (a window that is off by a few pixels puts one of these strips on the frame).
                // Strips cover only the straight part of each edge, between the rounded corners.
                int r = w.CornerRadius;
                // Each strip is 3 pixels thick and leaves out the outermost pixel, where the art's
                // edge may be blended. A window at Y 100 with height 200 is sampled on rows 101 to
                // 103 and 296 to 298.
                var strips = new (int X, int Y, int W, int H)[]
                {
                    (w.X + r, w.Y + 1, w.Width - 2 * r, 3), (w.X + r, w.Y + w.Height - 4, w.Width - 2 * r, 3),
                    (w.X + 1, w.Y + r, 3, w.Height - 2 * r), (w.X + w.Width - 4, w.Y + r, 3, w.Height - 2 * r),
                };
                // A nearly round window has hardly any straight edge; when twice the radius equals
                // the width, the top strip has length 0. Such short strips are skipped.
                foreach (var (sx, sy, sw, sh) in strips.Where(s => Math.Max(s.W, s.H) >= 8))
                {
                    int stripClear = 0;
                    for (int y = sy; y < sy + sh; y++)
                        for (int x = sx; x < sx + sw; x++)
                            if (art.GetPixel(x, y).A == 0) stripClear++;
                    // Half is enough, so an ornament may cross an edge, while a strip lying on the
                    // frame itself fails.
                    Assert.True(stripClear >= sw * sh / 2, $"{name}: the edge strip at {sx},{sy} ({sw}×{sh}) of window {w} is mostly covered");
                }
            }
            int decorated = 0;
            // Only the inset area of a window is flagged, so opaque pixels in the band along its
            // edges count as frame art here.
            for (int i = 0; i < inWindow.Length; i++)
                if (!inWindow[i] && art.Pixels[i * 4 + 3] >= 128) decorated++;
            // For 720 × 1280 the limit is 921600 / 50 = 18432 pixels that are at least half
            // opaque.
            Assert.True(decorated > art.Width * art.Height / 50, $"{name}: almost no frame art outside the windows");
        }
    }

    private sealed record LayerOrder(string[] Layers, int StartIndex);

    [Fact]
    public void Layers_are_full_screen_and_subtle_and_the_starting_layer_is_empty()
    {
        var order = JsonSerializer.Deserialize<LayerOrder>(File.ReadAllText(Path.Combine(ContentDir, "layers", "layers.json")), Json)!;
        // Paths keep the order of the JSON, not the sorted order, because StartIndex refers to
        // positions in that list.
        var layers = order.Layers.Select(l => Path.Combine(ContentDir, "layers", l)).ToArray();
        Assert.True(layers.Length >= 4, $"only {layers.Length} layers");
        Assert.Equal(layers.Length - 1, order.StartIndex);
        // Catches an image that was added to the folder but not to the list; a listed file that is
        // missing fails when it is loaded below.
        Assert.Equal(Files("layers", "*.png").Length, layers.Length);
        for (int i = 0; i < layers.Length; i++)
        {
            var image = Load(layers[i]);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            double coverage = 0;
            int max = 0;
            for (int p = 3; p < image.Pixels.Length; p += 4)
            {
                coverage += image.Pixels[p];
                max = Math.Max(max, image.Pixels[p]);
            }
            // Turns the alpha sum into the average opacity from 0 to 1. A layer with a tenth of
            // its pixels at full alpha and the rest empty gives 0.1.
            coverage /= 255.0 * image.Width * image.Height;
            if (i == layers.Length - 1)
                Assert.True(max == 0, "the last layer (the starting one) must be empty");
            else
            {
                // Visible, yet light enough that the video stays readable under it.
                Assert.True(coverage is > 0.005 and < 0.3, $"{Path.GetFileName(layers[i])} covers {coverage:P1}");
            }
        }
    }

    private sealed record Placement(string Name, string Image, int X, int Y, int Width, int Height);
    /// <summary>
    /// The group arrays and the four corner fields hold variant names, not images or indexes.
    /// </summary>
    private sealed record WatermarkLayout(int Width, int Height, Placement[] Variants, string[] TopSide, string[] BottomSide, string[] AllWatermark,
        string TopLeft, string TopRight, string BottomLeft, string BottomRight);

    [Fact]
    public void Watermark_variants_sit_where_their_group_says()
    {
        string dir = Path.Combine(ContentDir, "watermark");
        var layout = JsonSerializer.Deserialize<WatermarkLayout>(File.ReadAllText(Path.Combine(dir, "placements.json")), Json)!;
        // Throws on a repeated name, so each name below leads to one placement.
        var byName = layout.Variants.ToDictionary(v => v.Name);
        foreach (var v in layout.Variants)
        {
            var image = Load(Path.Combine(dir, v.Image));
            Assert.Equal((v.Width, v.Height), (image.Width, image.Height));
            Assert.True(v.X >= 0 && v.Y >= 0 && v.X + v.Width <= layout.Width && v.Y + v.Height <= layout.Height, $"{v.Name} leaves the screen");
        }
        // Both sides are sorted, so AllWatermark may use any order but must list each variant
        // exactly once.
        Assert.Equal(layout.Variants.Select(v => v.Name).Order(), layout.AllWatermark.Order());
        // An empty group would add no expectations below and so pass unnoticed.
        Assert.NotEmpty(layout.TopSide);
        Assert.NotEmpty(layout.BottomSide);

        (string Name, bool Top, bool? Left)[] expectations =
        [
            .. layout.TopSide.Select(n => (n, true, (bool?)null)),
            .. layout.BottomSide.Select(n => (n, false, (bool?)null)),
            (layout.TopLeft, true, true), (layout.TopRight, true, false),
            (layout.BottomLeft, false, true), (layout.BottomRight, false, false),
        ];
        foreach (var (name, top, left) in expectations)
        {
            // A group or corner that names no variant fails here with a missing key.
            var v = byName[name];
            float cx = v.X + v.Width / 2f, cy = v.Y + v.Height / 2f;
            // The centre is tested, not the edges. On a screen 1280 high it must lie above 192 or
            // below 1088.
            Assert.True(top ? cy < layout.Height * 0.15f : cy > layout.Height * 0.85f, $"{name} is not along the {(top ? "top" : "bottom")}");
            // Left is null for the side groups, which may sit anywhere across the width; only the
            // four corners are tested horizontally.
            if (left is bool l) Assert.True(l ? cx < layout.Width / 2f : cx > layout.Width / 2f, $"{name} is on the wrong side");
        }
    }

    [Theory]
    [InlineData("sunrise-drive.ogg")]
    [InlineData("sunrise-drive.mp3")]
    [InlineData("late-night.ogg")]
    [InlineData("late-night.mp3")]
    [InlineData("Buzz.mp3")]
    public void Songs_are_committed_compressed_and_small(string file)
    {
        var info = new FileInfo(Path.Combine(ContentDir, "songs", file));
        // Must come before the size check, since Length throws for a missing file.
        Assert.True(info.Exists, $"{file} is missing");
        // Limits in bytes, both inclusive: the lower one catches stubs and cut-off files, the
        // upper one keeps large audio out of the repository.
        Assert.InRange(info.Length, 100_000, 1_100_000);
        Span<byte> head = stackalloc byte[4];
        using (var stream = info.OpenRead()) stream.ReadExactly(head);
        // OGG pages start with "OggS"; our MP3s start with an ID3v2 tag.
        string magic = System.Text.Encoding.ASCII.GetString(file.EndsWith(".ogg", StringComparison.Ordinal) ? head : head[..3]);
        // Only three bytes are compared for MP3 because the fourth byte of an ID3v2 header is a
        // version number, not part of the marker.
        Assert.Equal(file.EndsWith(".ogg", StringComparison.Ordinal) ? "OggS" : "ID3", magic);
    }
}
