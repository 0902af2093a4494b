/*
 * Renders canvases through VisualScreen and reads single pixels back to check what was drawn. Each
 * test builds its scene first, calls Render with a name for the picture, and only then probes it
 * with At, whose coordinates run from the top left of a 720 × 1280 picture. Two tests also draw a
 * camera into a RenderTexture and show that texture through a RawImage, so the camera's picture
 * has to be ready when the canvas samples it. The last class checks that a shader failing to
 * compile still leaves the image visible.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

[Trait("Category", "Visual")]
public class RaylibVisualTests
{
    [Fact]
    public void Canvas_with_images_gradient_tone_and_a_camera_picture_renders_in_a_window()
    {
        using var v = new VisualScreen();
        var bg = v.Add("Bg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>();
        bg.Color = new Color(0.08f, 0.08f, 0.1f);
        // The offset runs from the anchor to the matching corner or edge of the box, so this one
        // spans 100 to 260 both ways and (180, 180) is its centre.
        v.Add("Red", new Vector2(0, 1), new Vector2(100, -100), new Vector2(160, 160)).AddComponent<Image>().Color = Color.Red;
        var gradGo = v.Add("Grad", new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(600, 120));
        gradGo.AddComponent<Image>();
        var grad = gradGo.AddComponent<UIGradient>();
        grad.Color1 = Color.Red; grad.Color2 = Color.Blue;
        var toneGo = v.Add("Tone", new Vector2(1, 1), new Vector2(-100, -100), new Vector2(160, 160));
        toneGo.AddComponent<Image>().Color = new Color(0, 1, 0);
        toneGo.AddComponent<UIEffect>().ToneLevel = 1f;
        var label = v.Add("Label", new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(600, 100)).AddComponent<Kivo.Platform.UI.Text>();
        label.Value = "Kivo";
        label.FontSize = 64;

        var rt = new RenderTexture(360, 360);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        // Half the view's height is 1.8 units, so 360 px show 3.6 units at 100 px a unit, and the
        // 1-unit sprite covers 310 to 410 across and 750 to 850 down on the screen.
        cam.OrthographicSize = 1.8f;
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.6f);
        var sprite = new GameObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Whole(Texture.Solid(100, 100, Color.Yellow));
        v.Add("Preview", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(360, 360)).AddComponent<RawImage>().Texture = rt;

        v.Render("canvas");
        static bool Near(Color a, Color b) => VisualScreen.Near(a, b);
        Assert.True(Near(v.At(180, 180), Color.Red), v.At(180, 180).ToString());
        // The gradient box spans x 60 to 660; both probes lie 5 px inside its ends, where the
        // colour has hardly begun to blend.
        Assert.True(Near(v.At(65, 360), Color.Red) && Near(v.At(655, 360), Color.Blue), $"{v.At(65, 360)} {v.At(655, 360)}");
        var toned = v.At(540, 180);
        Assert.True(MathF.Abs(toned.r - toned.g) < 0.05f && toned.g > 0.4f, toned.ToString()); // grey, not green
        // The preview (360 × 360, bottom 300 px above the screen's bottom) shows the camera's picture
        // whole: both triangles of the quad, the sprite at its centre, right side up.
        var camBlue = new Color(0.1f, 0.2f, 0.6f);
        Assert.True(Near(v.At(360, 800), Color.Yellow), v.At(360, 800).ToString());
        // Each probe lies 20 px inside a corner of the preview, so a missing triangle of the quad
        // would show the dark background at one of them.
        foreach (var (x, y) in new[] { (200, 640), (520, 960), (200, 960), (520, 640) })
            Assert.True(Near(v.At(x, y), camBlue), $"corner ({x}, {y}) of the raw image: {v.At(x, y)}");
        Assert.True(Near(v.At(330, 770), Color.Yellow), $"upper-left of the sprite: {v.At(330, 770)}");
    }

    [Fact]
    public void A_camera_picture_shown_enlarged_does_not_bleed_its_far_edge_into_its_near_one()
    {
        // A 36 × 36 camera picture, yellow in its top rows and blue below, shown ten times its size: smooth sampling
        // at its top edge must not reach round to the bottom row (nor the left edge to the right one).
        using var v = new VisualScreen();
        var rt = new RenderTexture(36, 36);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        cam.OrthographicSize = 1.8f;
        cam.BackgroundColor = Color.Blue;
        var band = new GameObject("Band").AddComponent<SpriteRenderer>();
        band.Sprite = Sprite.Whole(Texture.Solid(400, 100, Color.Yellow));
        // At 10 px a unit the band is 10 rows tall and reaches from 0.8 to 1.8 units, the top of
        // the view. Its 4 units of width exceed the 3.6 visible, so the top rows are yellow from
        // side to side.
        band.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        v.Add("Preview", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(360, 360)).AddComponent<RawImage>().Texture = rt;

        v.Render("camera-picture-edges");
        // A texel is 10 screen pixels here and the picture starts at y 620, so the centre of pixel
        // 621 lies 0.15 texel in. Smooth sampling there takes 35 % from beyond the edge, which
        // would be blue from the bottom row if the texture wrapped round.
        foreach (var x in new[] { 182, 360, 538 })
            Assert.True(VisualScreen.Near(v.At(x, 621), Color.Yellow), $"top row at x {x}: {v.At(x, 621)}");
        foreach (var y in new[] { 900, 978 })
            Assert.True(VisualScreen.Near(v.At(360, y), Color.Blue), $"bottom rows at y {y}: {v.At(360, y)}");
    }
}

[Trait("Category", "Visual")]
public class ShaderFailureVisualTests
{
    [Fact]
    public void A_shader_that_does_not_compile_is_logged_once_with_the_drivers_reason_and_the_image_still_draws()
    {
        // The fresh GUID keeps the name unique, so the log can be searched for this shader alone.
        // The undeclared identifier is what makes compilation fail.
        var broken = ShaderRegistry.Register("Tests/Broken " + Guid.NewGuid().ToString("N"), BlendMode.Alpha, """
            #version 330
            in vec2 fragTexCoord;
            out vec4 finalColor;
            void main() { finalColor = vec4(fragTexCoord, undeclaredName, 1.0); }
            """);
        // Capturing starts before the screen exists, so messages from its setup and from rendering
        // are both caught.
        using var log = new LogCapture();
        using var v = new VisualScreen();
        var image = v.Add("Broken", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200)).AddComponent<Image>();
        image.Color = Color.Red;
        image.Material = new Material(broken);
        // Several frames are drawn so that a failure reported again on each frame would break the
        // single-line check below.
        v.Render("broken-shader", frames: 3);

        var line = Assert.Single(log.Lines, l => l.Contains(broken.Name, StringComparison.Ordinal));
        Assert.Contains("did not compile (", line, StringComparison.Ordinal);
        Assert.Contains("undeclaredName", line, StringComparison.Ordinal);
        // The image must still show its own colour although its material's shader is unusable.
        Assert.True(VisualScreen.Near(v.At(360, 640), Color.Red), v.At(360, 640).ToString());
    }
}
