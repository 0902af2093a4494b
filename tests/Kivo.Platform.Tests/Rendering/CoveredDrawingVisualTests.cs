using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A frame fills only what can show: a layer under a photo and a frame's opaque band is not drawn, one
/// partly under them is drawn round them, pictures leave out their clear parts, and the picture is the one
/// drawing everything gives.</summary>
[Trait("Category", "Visual")]
public class CoveredDrawingVisualTests
{
    [Theory]
    // The photo reaches under the frame's opaque band: between them they hide the background, and the photo is
    // drawn only inside the band.
    [InlineData("photo in an opaque frame", true)]
    // A photo alone in the middle: the background shows round it and is drawn only there.
    [InlineData("photo alone", false)]
    public void Covered_layers_are_left_out_and_the_picture_is_unchanged(string scene, bool backgroundHidden)
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;
        var full = new Vector2(VisualScreen.Width, VisualScreen.Height);
        v.Add("Background", new Vector2(0.5f, 0.5f), Vector2.Zero, full).AddComponent<Image>().Sprite = Sprite.Whole(VisualScreen.Gradient(16, 64));
        // A photo at a fractional place, so that the covers' pixel edges are tested where they round.
        var photo = v.Add("Photo", new Vector2(0.5f, 0.5f), new Vector2(0.3f, -0.7f), scene == "photo alone" ? new Vector2(500, 900) : new Vector2(680, 1240));
        photo.AddComponent<Image>().Sprite = Sprite.Whole(VisualScreen.Gradient(40, 30));
        if (scene != "photo alone")
            v.Add("Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, full).AddComponent<Image>().Sprite = Sprite.Whole(Frame(72, 128, 8));
        // A fade over everything at its start (wholly transparent), a glow with clear corners, added over
        // everything, and a turned streak with clear ends.
        v.Add("Fade", new Vector2(0.5f, 0.5f), Vector2.Zero, full).AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        var glow = v.Add("Glow", new Vector2(0.3f, 0.7f), Vector2.Zero, new Vector2(400, 400)).AddComponent<Image>();
        glow.Sprite = Sprite.Whole(VisualScreen.Disc(64));
        glow.Material = new Material(ShaderRegistry.ParticlesAdditive);
        glow.Color = new Color(1f, 0.6f, 0.3f, 0.8f);
        var streak = v.Add("Streak", new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(900, 160));
        streak.Transform.LocalEulerAngles = new Vector3(0, 0, 25);
        var streakImage = streak.AddComponent<Image>();
        streakImage.Sprite = Sprite.Whole(Streak(64, 16));
        streakImage.Color = new Color(0.8f, 0.9f, 1f, 0.7f);
        // A vignette through the tone effect: its clear middle is left out too.
        var vignette = v.Add("Vignette", new Vector2(0.5f, 0.5f), Vector2.Zero, full);
        vignette.AddComponent<Image>().Sprite = Sprite.Whole(Vignette(90, 160));
        vignette.AddComponent<UIEffect>().ToneMode = ToneMode.Sepia;

        // The first frame is drawn in full, leaving out what cannot show; then the same frame drawing everything.
        int hidden = backend.HiddenDraws, cut = backend.PartlyHiddenDraws;
        double before = backend.FilledPixels;
        var culled = v.Render(frames: 1);
        double culledFill = backend.FilledPixels - before;
        Assert.Equal(backgroundHidden, backend.HiddenDraws > hidden);
        Assert.True(backend.PartlyHiddenDraws > cut, "nothing was drawn only where it shows");

        backend.CullCovered = false;
        backend.RetainUnchanged = false;
        before = backend.FilledPixels;
        var everything = v.Render(frames: 1);
        double everythingFill = backend.FilledPixels - before;
        Assert.True(culledFill < 0.75 * everythingFill, $"{culledFill / (720 * 1280.0):0.00} screens filled against {everythingFill / (720 * 1280.0):0.00} drawing everything");
        // A turned picture trimmed to its cells that are not clear is interpolated from other corners: a sample on
        // a texel's edge may round the other way in a pixel or two.
        int differing = Differing(culled, everything);
        if (differing > 4)
        {
            VisualScreen.Save($"covered-{scene.Replace(' ', '-')}-culled", culled, VisualScreen.Width, VisualScreen.Height);
            VisualScreen.Save($"covered-{scene.Replace(' ', '-')}-everything", everything, VisualScreen.Width, VisualScreen.Height);
        }
        Assert.True(differing <= 4, $"{differing} pixels differ from drawing everything (visual-out/covered-*.png)");
    }

    [Theory]
    // Each picture alone over a photo, at a fractional place, cut into its parts: a vignette stretched four times
    // through the sepia tone (its ring is mixed all round), frame art at twice its size (opaque bands, a clear
    // window) and a glow added over it, 700 pixels wide (clear corners).
    [InlineData("vignette")]
    [InlineData("frame art")]
    [InlineData("glow")]
    // A streak with no clear texel at all, only faint ones (alpha 2 to 3) round its middle, drawn at alpha 0.15 as a
    // frame's shine is: blended at that alpha the faint texels move no pixel by a step, so they are left out.
    [InlineData("faint streak")]
    [InlineData("faint additive streak")]
    public void A_picture_cut_into_parts_draws_what_the_whole_picture_draws(string picture)
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;
        var full = new Vector2(VisualScreen.Width, VisualScreen.Height);
        // The faint streaks over black, where a step more or less shows in every pixel.
        v.Add("Photo", new Vector2(0.5f, 0.5f), Vector2.Zero, full).AddComponent<Image>().Sprite =
            Sprite.Whole(picture.StartsWith("faint", StringComparison.Ordinal) ? Texture.Solid(48, 80, Color.Black) : VisualScreen.Gradient(48, 80));
        var shift = new Vector2(0.4f, -0.3f);
        var image = picture switch
        {
            "vignette" => v.Add("Vignette", new Vector2(0.5f, 0.5f), shift, full).AddComponent<Image>(),
            "frame art" => v.Add("Frame", new Vector2(0.5f, 0.5f), shift, full).AddComponent<Image>(),
            "faint streak" or "faint additive streak" => v.Add("Streak", new Vector2(0.5f, 0.5f), shift, new Vector2(600, 1100)).AddComponent<Image>(),
            _ => v.Add("Glow", new Vector2(0.45f, 0.55f), shift, new Vector2(700, 700)).AddComponent<Image>(),
        };
        switch (picture)
        {
            case "vignette":
                image.Sprite = Sprite.Whole(Vignette(180, 320));
                image.GameObject.AddComponent<UIEffect>().ToneMode = ToneMode.Sepia;
                break;
            case "frame art":
                image.Sprite = Sprite.Whole(Frame(360, 640, 30));
                break;
            case "faint streak" or "faint additive streak":
                image.Sprite = Sprite.Whole(FaintStreak(128, 256));
                image.Color = new Color(1f, 1f, 1f, 0.15f);
                // The particle shader's default tint (mid grey, alpha 0.5) doubles back to the picture's own colour.
                if (picture == "faint additive streak") image.Material = new Material(ShaderRegistry.ParticlesAdditive);
                break;
            default:
                image.Sprite = Sprite.Whole(VisualScreen.Disc(64));
                image.Material = new Material(ShaderRegistry.ParticlesAdditive);
                image.Color = new Color(1f, 0.7f, 0.4f, 0.9f);
                break;
        }
        double before = backend.FilledPixels;
        var cut = v.Render(frames: 1);
        double cutFill = backend.FilledPixels - before;
        backend.CullCovered = false;
        backend.RetainUnchanged = false;
        before = backend.FilledPixels;
        var whole = v.Render(frames: 1);
        Assert.True(cutFill < backend.FilledPixels - before, $"the picture was drawn whole: {cutFill} against {backend.FilledPixels - before}");
        // Faint texels are left out only where they cannot move a pixel by a step: there nothing may differ at all.
        bool faint = picture.StartsWith("faint", StringComparison.Ordinal);
        int differing = Differing(cut, whole, faint ? 0 : 1);
        if (differing > (faint ? 0 : 4))
        {
            VisualScreen.Save($"parts-{picture.Replace(' ', '-')}-cut", cut, VisualScreen.Width, VisualScreen.Height);
            VisualScreen.Save($"parts-{picture.Replace(' ', '-')}-whole", whole, VisualScreen.Width, VisualScreen.Height);
        }
        Assert.True(differing <= (faint ? 0 : 4), $"{differing} pixels differ from the whole picture (visual-out/parts-*.png)");
    }

    [Fact]
    public void Big_turned_particles_in_one_batch_are_drawn_as_their_outline_and_look_the_same()
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;
        backend.RetainUnchanged = false;
        v.Render(frames: 1);
        // Sixty puffs of smoke, turned every way, from 30 to 420 pixels: one additive draw of 360 vertices.
        var puff = Puff(64);
        var additive = new Material(ShaderRegistry.ParticlesAdditive);
        var rng = new Random(5);
        var mesh = new List<Vertex>();
        for (int i = 0; i < 60; i++)
        {
            var centre = new Vector2(rng.Next(-100, 820), rng.Next(-100, 1380));
            float half = rng.Next(15, 210), turn = (float)(rng.NextDouble() * Math.PI * 2);
            var colour = new Color(0.5f + 0.5f * (float)rng.NextDouble(), 0.8f, 1f, 0.35f);
            var ex = new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * half;
            var ey = new Vector2(-ex.Y, ex.X);
            Vertex Corner(float s, float t) => new(centre + ex * (2 * s - 1) + ey * (2 * t - 1), new Vector2(s, t), colour);
            mesh.AddRange([Corner(0, 0), Corner(1, 0), Corner(1, 1), Corner(0, 0), Corner(1, 1), Corner(0, 1)]);
        }
        var photo = VisualScreen.Gradient(36, 64);
        byte[] Draw()
        {
            backend.BeginTarget(null, VisualScreen.Width, VisualScreen.Height);
            backend.Clear(Color.Black);
            Span<Vertex> under = [new(Vector2.Zero, Vector2.Zero, Color.White), new(new Vector2(720, 0), new Vector2(1, 0), Color.White),
                new(new Vector2(720, 1280), Vector2.One, Color.White), new(new Vector2(0, 1280), new Vector2(0, 1), Color.White)];
            backend.DrawQuad(under, photo, null);
            backend.DrawTriangles(mesh.ToArray(), puff, additive);
            backend.EndTarget();
            return backend.ReadScreen();
        }
        int outlined = backend.OutlinedBatches;
        var cut = Draw();
        Assert.True(backend.OutlinedBatches > outlined, "the batch was drawn whole");
        backend.CullCovered = false;
        var whole = Draw();
        int differing = Differing(cut, whole);
        if (differing > 4)
        {
            VisualScreen.Save("outlined-particles-cut", cut, VisualScreen.Width, VisualScreen.Height);
            VisualScreen.Save("outlined-particles-whole", whole, VisualScreen.Width, VisualScreen.Height);
        }
        Assert.True(differing <= 4, $"{differing} pixels differ from drawing each particle whole (visual-out/outlined-particles-*.png)");
    }

    private static int Differing(byte[] a, byte[] b, int tolerance = 1)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int most = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (most > 8) return int.MaxValue; // a layer missing or drawn twice, not a rounding
            if (most > tolerance) n++;
        }
        return n;
    }

    /// <summary>Frame art: opaque bands round a clear window, with translucent dots along the bands' inner edge.</summary>
    private static Texture Frame(int w, int h, int band)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool inBand = x < band || y < band || x >= w - band || y >= h - band;
                px[i] = 240; px[i + 1] = (byte)(120 + y % 100); px[i + 2] = 180;
                px[i + 3] = inBand ? (byte)255 : (x == band || y == band) && (x + y) % 6 == 0 ? (byte)120 : (byte)0;
            }
        return new Texture(w, h, px);
    }

    /// <summary>A vignette: dark towards the edges, clear in the middle.</summary>
    private static Texture Vignette(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w - 0.5f, dy = (y + 0.5f) / h - 0.5f;
                int i = (y * w + x) * 4;
                px[i] = 30; px[i + 1] = 20; px[i + 2] = 10;
                px[i + 3] = (byte)Math.Clamp((int)((MathF.Sqrt(dx * dx + dy * dy) - 0.3f) * 900), 0, 230);
            }
        return new Texture(w, h, px);
    }

    /// <summary>A white diagonal band fading to faint texels, never clear: alpha 2–3 in the left half, which a draw at
    /// alpha 0.15 leaves unchanged, and 6–7 in the right half, which such a draw over black lifts by a step.</summary>
    private static Texture FaintStreak(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Abs((x + 0.5f) / w - (y + 0.5f) / h);
                int i = (y * w + x) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)((0.25f - d) * 1000), (x < w / 2 ? 2 : 6) + (x + y) % 2, 255);
            }
        return new Texture(w, h, px);
    }

    /// <summary>A puff of smoke: a soft blob, off centre, clear towards its corners.</summary>
    private static Texture Puff(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n - 0.45f, dy = (y + 0.5f) / n - 0.55f;
                float a = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) / 0.42f);
                int i = (y * n + x) * 4;
                px[i] = 200; px[i + 1] = 220; px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255);
            }
        return new Texture(n, n, px);
    }

    /// <summary>A light streak: bright along its middle, fading to clear towards its ends and sides.</summary>
    private static Texture Streak(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float along = 1 - MathF.Abs(x + 0.5f - w / 2f) / (w / 3f), across = 1 - MathF.Abs(y + 0.5f - h / 2f) / (h / 2f);
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)Math.Clamp((int)(MathF.Min(along, across) * 255), 0, 255);
            }
        return new Texture(w, h, px);
    }
}

/// <summary>A big photo drawn far below its size is drawn from a smaller copy: the right way up, its fine
/// detail averaged instead of sampled here and there (which shimmers), and at full size where it is big.</summary>
[Trait("Category", "Visual")]
public class ReducedPhotoVisualTests
{
    [Theory]
    [InlineData(1.0f / 3, true)]   // 1600 × 1200 texels in 533 × 400 pixels: from the copy halved
    [InlineData(0.6f, false)]      // less than half: from the photo itself
    public void A_photo_drawn_small_is_drawn_from_an_averaged_copy_the_right_way_up(float scale, bool reduced)
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;
        // A checkerboard of single texels (averages to grey) with a red top band and a blue bottom one.
        const int w = 1600, h = 1200;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                byte c = (byte)((x + y) % 2 == 0 ? 255 : 0);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = y < 200 ? ((byte)230, (byte)20, (byte)20, (byte)255) : y >= h - 200 ? ((byte)20, (byte)20, (byte)230, (byte)255) : (c, c, c, (byte)255);
            }
        var photo = new Texture(w, h, px);
        var size = new Vector2(w, h) * scale;
        v.Add("Photo", new Vector2(0.5f, 0.5f), Vector2.Zero, size).AddComponent<Image>().Sprite = Sprite.Whole(photo);
        int made = backend.ReducedCopiesMade;
        // The first frames upload the photo; the copy is made once it is there.
        v.Render(frames: 3);
        var shot = v.Render(frames: 1);
        Assert.Equal(reduced, backend.ReducedCopiesMade > made);

        int left = (int)(360 - size.X / 2), top = (int)(640 - size.Y / 2);
        Color At(float fx, float fy)
        {
            int x = left + (int)(fx * size.X), y = top + (int)(fy * size.Y), i = (y * VisualScreen.Width + x) * 4;
            return new Color(shot[i] / 255f, shot[i + 1] / 255f, shot[i + 2] / 255f, 1);
        }
        Assert.True(At(0.5f, 0.05f).r > 0.7f && At(0.5f, 0.95f).b > 0.7f, $"top {At(0.5f, 0.05f)}, bottom {At(0.5f, 0.95f)}: upside down");
        if (!reduced) return;
        // The checkerboard's middle comes out as an even grey, not as a pattern of black and white.
        float least = 1, most = 0;
        for (float fy = 0.3f; fy < 0.7f; fy += 0.013f)
            for (float fx = 0.2f; fx < 0.8f; fx += 0.017f)
            {
                float g = At(fx, fy).g;
                least = MathF.Min(least, g);
                most = MathF.Max(most, g);
            }
        Assert.True(least > 0.3f && most < 0.7f, $"the fine pattern shows through: grey from {least:0.00} to {most:0.00}");
    }
}
