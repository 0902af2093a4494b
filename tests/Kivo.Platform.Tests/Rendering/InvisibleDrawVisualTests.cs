using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>Fully transparent pictures are left out of the window's drawing; one that gains visible pixels
/// must be drawn again from its next frame.</summary>
[Trait("Category", "Visual")]
public class InvisibleDrawVisualTests
{
    [Fact]
    public void A_transparent_overlay_is_skipped_until_its_pixels_become_visible()
    {
        using var v = new VisualScreen();
        v.Add("Bg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Color = Color.Red;
        var overlay = new Texture(8, 8);
        v.Add("Overlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<RawImage>().Texture = overlay;

        v.Render("invisible-overlay");
        Assert.True(VisualScreen.Near(v.At(360, 640), Color.Red), v.At(360, 640).ToString());

        var px = overlay.Pixels!;
        for (int i = 0; i < px.Length; i += 4) { px[i + 2] = 255; px[i + 3] = 255; }
        overlay.Apply();
        v.Render("visible-overlay");
        Assert.True(VisualScreen.Near(v.At(360, 640), Color.Blue), v.At(360, 640).ToString());
    }
}
