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
        var camera = new GameObject("PreviewCamera").AddComponent<Camera>();
        camera.TargetTexture = rt;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.3f, 1f);
        var previewCanvas = new GameObject("PreviewCanvas", rect: true).AddComponent<Canvas>();
        previewCanvas.RenderMode = RenderMode.ScreenSpaceCamera;
        previewCanvas.WorldCamera = camera;
        GameObject InPreview(string name, Vector2 size, Color colour, Texture? texture = null)
        {
            var go = new GameObject(name, rect: true);
            go.Transform.SetParent(previewCanvas.Transform, false);
            go.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            var image = go.AddComponent<Image>();
            image.Color = colour;
            if (texture is not null) image.Sprite = Sprite.Whole(texture);
            return go;
        }
        var photo = InPreview("Photo", new Vector2(360, 640), Color.White, Gradient(64, 64));
        var tone = new Material(Resources.Load<Material>("Materials/GrayscaleEffect")!);
        tone.SetFloat("_EffectAmount", 0.3f);
        photo.GetComponent<Image>()!.Material = tone;
        InPreview("Frame", new Vector2(360, 640), new Color(1f, 0.8f, 0.2f, 0.35f), VisualScreen.Disc(64));
        var band = InPreview("Band", new Vector2(360, 420), new Color(0.2f, 1f, 0.4f, 0.6f));
        // A small sprite that keeps moving while everything else holds (a shake in a frozen preview).
        var sparkle = InPreview("Sparkle", new Vector2(30, 30), new Color(1f, 1f, 0.6f, 0.9f), VisualScreen.Disc(32));
        sparkle.RectTransform!.AnchoredPosition = new Vector2(120, 250);

        // The screen: a background, the preview in the middle, a card over part of it, a small moving dot.
        v.Add("Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Sprite = Sprite.Whole(Gradient(32, 128));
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
            int keptBefore = backend.KeptTargets;
            var kept = v.Render(frames: 1);
            if (i > 0 && steps[i].What == "nothing") Assert.True(backend.KeptTargets - keptBefore == 2, $"step {i}: nothing changed but a target was drawn again");
            backend.RetainUnchanged = false;
            var full = v.Render(frames: 1);
            backend.RetainUnchanged = true;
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

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) > 1 || Math.Abs(a[i + 1] - b[i + 1]) > 1 || Math.Abs(a[i + 2] - b[i + 2]) > 1) n++;
        return n;
    }

    private static Texture Gradient(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / (w - 1));
                px[i + 1] = (byte)(y * 255 / (h - 1));
                px[i + 2] = 140;
                px[i + 3] = 255;
            }
        return new Texture(w, h, px);
    }
}
