using System.Globalization;
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The window keeps what did not change between frames: a target drawn as before is not drawn
/// again, a small change is drawn again only where it is, and a stable lower part is copied from a cache.
/// Whichever way a frame goes, its picture must be the one a full drawing gives.</summary>
[Trait("Category", "Visual")]
public class RetainedDrawingVisualTests
{
    [Fact]
    public void Every_frame_shows_what_drawing_it_in_full_shows_while_parts_are_kept_cached_or_redrawn()
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;

        // A preview: a camera into a render texture with two full-size layers and a big moving band.
        var rt = new RenderTexture(360, 640);
        var previewCanvas = CanvasInto(rt, new Color(0.1f, 0.1f, 0.3f, 1f));
        GameObject InPreview(string name, Vector2 size, Color colour, Texture? texture = null) => Layer(previewCanvas, name, size, colour, texture);
        var photo = InPreview("Photo", new Vector2(360, 640), Color.White, VisualScreen.Gradient(64, 64));
        var tone = new Material(Resources.Load<Material>("Materials/GrayscaleEffect")!);
        tone.SetFloat("_EffectAmount", 0.3f);
        photo.GetComponent<Image>()!.Material = tone;
        InPreview("Frame", new Vector2(360, 640), new Color(1f, 0.8f, 0.2f, 0.35f), VisualScreen.Disc(64));
        var band = InPreview("Band", new Vector2(360, 420), new Color(0.2f, 1f, 0.4f, 0.6f));
        // A small sprite that keeps moving while everything else holds (a shake in a frozen preview).
        var sparkle = InPreview("Sparkle", new Vector2(30, 30), new Color(1f, 1f, 0.6f, 0.9f), VisualScreen.Disc(32));
        sparkle.RectTransform!.AnchoredPosition = new Vector2(120, 250);

        // The screen: a background, the preview in the middle, a card over part of it, a small moving dot.
        v.Add("Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Sprite = Sprite.Whole(VisualScreen.Gradient(32, 128));
        v.Add("Preview", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(450, 800)).AddComponent<RawImage>().Texture = rt;
        VisualScreen.RoundedImage(v.Add("Card", new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(600, 300)), new Color(1f, 1f, 1f, 0.7f), 30);
        var dot = v.Add("Dot", new Vector2(0f, 0f), new Vector2(60, 60), new Vector2(40, 40));
        dot.AddComponent<Image>().Sprite = Sprite.Whole(VisualScreen.Disc(40));

        var steps = new (string What, Action Change)[]
        {
            ("nothing", () => { }), ("nothing", () => { }), ("nothing", () => { }),
            // Effects write their material's value every frame: the same value again changes nothing.
            ("nothing", () => tone.SetFloat("_EffectAmount", 0.3f)),
            ("dot", () => dot.RectTransform!.AnchoredPosition += new Vector2(30, 5)),
            ("dot", () => dot.RectTransform!.AnchoredPosition += new Vector2(30, 5)),
            ("band", () => band.RectTransform!.AnchoredPosition += new Vector2(0, 12)),
            ("band", () => band.RectTransform!.AnchoredPosition += new Vector2(0, 12)),
            ("band", () => band.RectTransform!.AnchoredPosition += new Vector2(0, 12)),
            ("band", () => band.RectTransform!.AnchoredPosition += new Vector2(0, 12)),
            ("band", () => band.RectTransform!.AnchoredPosition += new Vector2(0, 12)),
            ("band", () => band.RectTransform!.AnchoredPosition += new Vector2(0, 12)),
            ("sparkle", () => sparkle.RectTransform!.AnchoredPosition += new Vector2(3, -2)),
            ("sparkle", () => sparkle.RectTransform!.AnchoredPosition += new Vector2(-2, 3)),
            ("sparkle", () => sparkle.RectTransform!.AnchoredPosition += new Vector2(1, 1)),
            ("photo tint", () => photo.GetComponent<Image>()!.Color = new Color(0.6f, 0.9f, 1f, 1f)),
            ("band and dot", () => { band.RectTransform!.AnchoredPosition -= new Vector2(0, 40); dot.RectTransform!.AnchoredPosition += new Vector2(0, 30); }),
            ("nothing", () => { }),
        };
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].Change();
            backend.RetainUnchanged = true;
            double before = backend.FilledPixels;
            int keptBefore = backend.KeptTargets;
            var kept = v.Render(frames: 1);
            double keptFill = backend.FilledPixels - before;
            if (i > 0 && steps[i].What == "nothing") Assert.True(backend.KeptTargets - keptBefore == 2, $"step {i}: nothing changed but a target was drawn again");
            backend.RetainUnchanged = false;
            before = backend.FilledPixels;
            var full = v.Render(frames: 1);
            double fullFill = backend.FilledPixels - before;
            backend.RetainUnchanged = true;
            // A moving dot redraws the dot's corner, not the screen; the band redraws the preview and, on the
            // screen, only the preview itself (the background under it is hidden by it).
            double share = steps[i].What switch { "dot" or "sparkle" => 0.1, "band" => 0.75, _ => 1 };
            Assert.True(keptFill <= share * fullFill, $"step {i} ({steps[i].What}) filled {keptFill:0} pixels against {fullFill:0} for a full drawing");
            int differing = Differing(kept, full);
            if (differing > 0)
            {
                VisualScreen.Save($"retained-step{i}-kept", kept, VisualScreen.Width, VisualScreen.Height);
                VisualScreen.Save($"retained-step{i}-full", full, VisualScreen.Width, VisualScreen.Height);
            }
            Assert.True(differing == 0, $"step {i} ({steps[i].What}): {differing} pixels differ from the full drawing (visual-out/retained-step{i}-*.png)");
            if (steps[i].What == "sparkle")
            {
                // The screen shows the preview's change where it is, not the whole preview again.
                var region = backend.LastRegionOf(null);
                Assert.True(region is { } r && r.width * r.height < 60 * 60, $"step {i}: the screen was drawn again in {region?.ToString() ?? "full"}");
            }
        }
        // Each way of drawing less was taken.
        Assert.True(backend.KeptTargets > 0, "no target was kept");
        Assert.True(backend.PartialDraws > 0, "no target was drawn only where it changed");
        Assert.True(backend.CachedDraws > 0, "no target was drawn from its cache");
    }

    [Fact]
    public void A_shaking_emitter_over_a_still_preview_is_drawn_again_and_shown_only_round_its_particles()
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;
        // A paused preview: a photo and a frame over it (kept in a cache), and an emitter of frozen particles that
        // shakes as a theme frame's emitter does while the song is paused.
        var rt = new RenderTexture(360, 640);
        var previewCanvas = CanvasInto(rt, new Color(0.1f, 0.1f, 0.3f, 1f));
        Layer(previewCanvas, "Photo", new Vector2(360, 640), Color.White, VisualScreen.Gradient(64, 64));
        Layer(previewCanvas, "Frame", new Vector2(360, 640), new Color(1f, 0.8f, 0.2f, 0.5f), VisualScreen.Disc(64));
        var emitter = new GameObject("Balloons");
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = 0.25f;
        ps.Main.StartLifetime = 100f;
        ps.Main.SimulationSpeed = 0f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        ps.Shape.BoxSize = new Vector3(6f, 11f, 0f);
        emitter.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(ShaderRegistry.ParticlesAlphaBlended) { MainTexture = VisualScreen.Disc(32) };
        ps.Emit(12);
        v.Add("Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Sprite = Sprite.Whole(VisualScreen.Gradient(32, 128));
        v.Add("Preview", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(450, 800)).AddComponent<RawImage>().Texture = rt;
        v.Render(frames: 8);

        var random = new Random(3);
        long shownInParts = v.Session.PartPresents;
        for (int i = 0; i < 12; i++)
        {
            emitter.Transform.LocalPosition = new Vector3((random.NextSingle() - 0.5f) * 0.04f, (random.NextSingle() - 0.5f) * 0.04f, 0f);
            backend.RetainUnchanged = true;
            int full = backend.FullDraws;
            var kept = v.Render(frames: 1);
            Assert.True(backend.FullDraws == full, $"frame {i}: a target was drawn whole");
            // Twelve particles of 25 px: a few per cent of the preview, and less still of the screen.
            foreach (var (target, area) in new[] { (rt, 360f * 640), ((RenderTexture?)null, 720f * 1280) })
                if (backend.LastRegionsOf(target) is not { } parts || parts.Sum(r => r.width * r.height) > 0.15f * area)
                    Assert.Fail($"frame {i}: {(target is null ? "the screen" : "the preview")} was drawn again in {(backend.LastRegionsOf(target) is { } p ? string.Join(", ", p) : "whole")}");
            backend.RetainUnchanged = false;
            var whole = v.Render(frames: 1);
            backend.RetainUnchanged = true;
            int differing = Differing(kept, whole);
            if (differing > 0)
            {
                VisualScreen.Save($"shaking-step{i}-kept", kept, VisualScreen.Width, VisualScreen.Height);
                VisualScreen.Save($"shaking-step{i}-full", whole, VisualScreen.Width, VisualScreen.Height);
            }
            Assert.True(differing == 0, $"frame {i}: {differing} pixels differ from the full drawing (visual-out/shaking-step{i}-*.png)");
        }
        // Where the window can be shown in parts, the shaking frames were.
        if (v.Session.CopiesToWindow) Assert.True(v.Session.PartPresents - shownInParts >= 12, $"the window was shown in parts in {v.Session.PartPresents - shownInParts} of 12 frames");
    }

    [Fact]
    public void A_playing_preview_over_a_cached_screen_is_not_restored_from_the_cache_where_it_covers_it()
    {
        using var v = new VisualScreen();
        var backend = v.Session.Backend;
        // A playing preview: a photo and a band that moves every frame.
        var rt = new RenderTexture(360, 640);
        var previewCanvas = CanvasInto(rt, new Color(0.1f, 0.1f, 0.3f, 1f));
        Layer(previewCanvas, "Photo", new Vector2(360, 640), Color.White, VisualScreen.Gradient(64, 64));
        var band = Layer(previewCanvas, "Band", new Vector2(360, 200), new Color(0.2f, 1f, 0.4f, 0.6f), null);
        // The screen: two full layers and a glow under the preview card (worth a cache), an outline round the card
        // and a translucent button over its corner, drawn over it.
        v.Add("Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Sprite = Sprite.Whole(VisualScreen.Gradient(32, 128));
        v.Add("Shade", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Color = new Color(0f, 0f, 0.2f, 0.3f);
        var glow = v.Add("Glow", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 900)).AddComponent<Image>();
        glow.Sprite = Sprite.Whole(VisualScreen.Disc(64));
        glow.Color = new Color(1f, 0.5f, 0.8f, 0.5f);
        VisualScreen.RoundedImage(v.Add("Outline", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(458, 808)), new Color(1f, 1f, 1f, 0.6f), 20);
        v.Add("Preview", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(450, 800)).AddComponent<RawImage>().Texture = rt;
        VisualScreen.RoundedImage(v.Add("Button", new Vector2(0.5f, 0.5f), new Vector2(215, 430), new Vector2(90, 90)), new Color(0.2f, 0.2f, 0.2f, 0.6f), 45);
        v.Render(frames: 2);

        var copied = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            band.RectTransform!.AnchoredPosition += new Vector2(0, 15);
            backend.RetainUnchanged = true;
            copied.Clear();
            backend.DrawLog = line => { if (line.StartsWith("cache copy", StringComparison.Ordinal)) copied.Add(line); };
            int cached = backend.CachedDraws + backend.PartialDraws;
            var kept = v.Render(frames: 1);
            backend.DrawLog = null;
            bool fromCache = backend.CachedDraws + backend.PartialDraws > cached;
            backend.RetainUnchanged = false;
            var full = v.Render(frames: 1);
            backend.RetainUnchanged = true;
            int differing = Differing(kept, full);
            if (differing > 0)
            {
                VisualScreen.Save($"card-step{i}-kept", kept, VisualScreen.Width, VisualScreen.Height);
                VisualScreen.Save($"card-step{i}-full", full, VisualScreen.Width, VisualScreen.Height);
            }
            Assert.True(differing == 0, $"frame {i}: {differing} pixels differ from the full drawing (visual-out/card-step{i}-*.png)");
            // Once the screen's lower layers are cached, only what shows round the card is copied back.
            if (i >= 5)
            {
                Assert.True(fromCache, $"frame {i}: the screen was not drawn from its cache");
                float area = copied.Select(l => l.Split(' ')[2].Split('x')).Sum(d => float.Parse(d[0], CultureInfo.InvariantCulture) * float.Parse(d[1], CultureInfo.InvariantCulture));
                Assert.True(area < 0.05f * 450 * 800, $"frame {i}: {area:0} pixels copied back from the cache under the card ({string.Join("; ", copied)})");
            }
        }
    }

    [Fact]
    public void Translucent_additive_and_premultiplied_draws_leave_an_opaque_target_opaque()
    {
        using var v = new VisualScreen();
        var rt = new RenderTexture(180, 320);
        var canvas = CanvasInto(rt, new Color(0.2f, 0.1f, 0.1f, 1f));
        // Many layers, so that a rounding of the alpha channel that added up would show.
        var layers = Enumerable.Range(0, 10).SelectMany(_ => new[] { (BlendMode.Alpha, 0.5f), (BlendMode.Alpha, 0.02f), (BlendMode.Additive, 0.4f), (BlendMode.Premultiplied, 0.3f) });
        foreach (var (blend, alpha) in layers)
        {
            var go = new GameObject($"Layer {blend} {alpha}", rect: true);
            go.Transform.SetParent(canvas.Transform, false);
            go.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 280));
            var image = go.AddComponent<Image>();
            image.Sprite = Sprite.Whole(VisualScreen.Disc(64));
            image.Color = new Color(0.4f, 0.9f, 0.6f, alpha);
            if (blend == BlendMode.Additive) image.Material = new Material(ShaderRegistry.ParticlesAdditive);
            if (blend == BlendMode.Premultiplied)
                image.Material = new Material(ShaderRegistry.Register("Test/Premultiplied", BlendMode.Premultiplied,
                    "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
                    "void main() { vec4 t = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(t.rgb * t.a, t.a); }\n"));
        }
        // Translucent things on the screen too: the window and screenshots show it as drawn, not see-through.
        VisualScreen.RoundedImage(v.Add("Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 500)), new Color(1f, 1f, 1f, 0.4f), 40);
        var screen = v.Render(frames: 2);
        var target = rt.ReadPixels();
        foreach (var (name, px) in new[] { ("render texture", target), ("screen", screen) })
        {
            int seeThrough = 0;
            for (int i = 3; i < px.Length; i += 4)
                if (px[i] != 255) seeThrough++;
            Assert.True(seeThrough == 0, $"{seeThrough} pixels of the {name} let what is behind show through");
        }
    }

    [Theory]
    // Far apart: kept apart. Overlapping, or so close that their box costs almost nothing more: joined.
    [InlineData("0,0,40,40 600,1000,40,40", "0,0,40,40 600,1000,40,40")]
    [InlineData("0,0,40,40 20,20,40,40", "0,0,60,60")]
    [InlineData("0,0,100,40 0,42,100,40", "0,0,100,82")]
    [InlineData("136,104,448,798 0,226,134,150 144,921,220,26", "136,104,448,798 0,226,134,150 144,921,220,26")]
    // Too many: those whose box grows least joined until six are left (which of equals is not said).
    [InlineData("0,0,20,20 600,0,20,20 0,300,20,20 600,300,20,20 0,600,20,20 600,600,20,20 0,900,20,20 600,900,20,20", null)]
    public void Changed_regions_are_joined_only_when_their_box_costs_little_more(string given, string? expected)
    {
        static List<Rect> Parse(string s) => s.Split(' ').Select(r => r.Split(',').Select(n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Select(n => new Rect(n[0], n[1], n[2], n[3])).ToList();
        var rects = Parse(given);
        RaylibBackend.MergeRegions(rects);
        // Whatever is joined, every changed pixel is still redrawn.
        foreach (var g in Parse(given))
            Assert.Contains(rects, r => r.x <= g.x && r.y <= g.y && r.xMax >= g.xMax && r.yMax >= g.yMax);
        if (expected is null)
        {
            Assert.Equal(6, rects.Count);
            return;
        }
        Assert.Equal(Parse(expected).OrderBy(r => r.x).ThenBy(r => r.y), rects.OrderBy(r => r.x).ThenBy(r => r.y));
    }

    [Theory]
    // A part inside the letterboxed picture: nothing cleared (the picture is drawn over it unblended).
    [InlineData("100,200,300,400", "0,0,562.5,1000", "")]
    // The whole window, the picture a half pixel short of it: the last column's centre is inside, no bar.
    [InlineData("0,0,562,1000", "0,0,562.5,1000", "")]
    // A wider window: a bar each side, up to the first and from past the last column the picture fills.
    [InlineData("0,0,600,1000", "18.75,0,562.5,1000", "0,0,19,1000 581,0,19,1000")]
    // A part reaching over the top of the picture: only the band above it.
    [InlineData("100,40,200,100", "0,60,720,1280", "100,40,200,20")]
    // A part wholly in a bar: all of it.
    [InlineData("0,0,10,30", "0,60,720,1280", "0,0,10,30")]
    public void Only_the_letterbox_bars_of_a_window_part_are_cleared(string part, string picture, string bars)
    {
        static Rect[] Parse(string s) => s.Length == 0 ? Array.Empty<Rect>() : s.Split(' ')
            .Select(r => r.Split(',').Select(n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Select(n => new Rect(n[0], n[1], n[2], n[3])).ToArray();
        var filled = RaylibWindowSession.PictureIn(Parse(picture)[0]);
        var found = new List<Rect>();
        RaylibWindowSession.Bars(Parse(part)[0], filled, found);
        Assert.Equal(Parse(bars).OrderBy(r => r.x).ThenBy(r => r.y), found.OrderBy(r => r.x).ThenBy(r => r.y));
    }

    /// <summary>A centred image of a size on a canvas, in a colour, with a picture or white.</summary>
    private static GameObject Layer(Canvas canvas, string name, Vector2 size, Color colour, Texture? texture)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = go.AddComponent<Image>();
        image.Color = colour;
        if (texture is not null) image.Sprite = Sprite.Whole(texture);
        return go;
    }

    /// <summary>A camera clearing a render texture to a colour, and a canvas it draws there.</summary>
    private static Canvas CanvasInto(RenderTexture rt, Color background)
    {
        var camera = new GameObject("Camera into " + rt.Width).AddComponent<Camera>();
        camera.TargetTexture = rt;
        camera.BackgroundColor = background;
        var canvas = new GameObject("Canvas into " + rt.Width, rect: true).AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        return canvas;
    }

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 1 || Math.Abs(a[i + 1] - b[i + 1]) > 1 || Math.Abs(a[i + 2] - b[i + 2]) > 1) n++;
        return n;
    }
}
