using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>Small textures are drawn from a shared atlas page: these check what a user would see go wrong
/// if the page were mismanaged (stale pictures, pictures of a neighbour, lost text placement).</summary>
[Trait("Category", "Visual")]
public class AtlasVisualTests
{
    private static Texture Numbered(int w, int h, int n) =>
        Texture.Solid(w, h, new Color((n * 37 % 256) / 255f, (n * 91 % 256) / 255f, (n * 53 % 256) / 255f));

    [Fact]
    public void More_textures_than_one_page_holds_all_show_their_own_colour_in_every_frame()
    {
        using var v = new VisualScreen();
        // 72 textures of 250 × 250 (4.5 M pixels) do not fit one 2048² page (4.2 M, 64 of them): the page
        // starts over during the first frame and what does not fit is drawn from the textures' own copies.
        var colours = new List<(int X, int Y, Color Colour)>();
        for (int i = 0; i < 72; i++)
        {
            var tex = Numbered(250, 250, i + 1);
            int x = i % 8 * 90, y = i / 8 * 140;
            v.AddAt($"T{i}", x, y, 90, 140).AddComponent<RawImage>().Texture = tex;
            colours.Add((x + 45, y + 70, Color.FromBytes(tex.Pixels![0], tex.Pixels[1], tex.Pixels[2], 255)));
        }
        for (int round = 0; round < 3; round++)
        {
            v.Render(round == 0 ? "atlas-overflow" : null, frames: 1);
            foreach (var (x, y, c) in colours)
                Assert.True(VisualScreen.Near(v.At(x, y), c), $"frame {round}: at ({x}, {y}) {v.At(x, y)} instead of {c}");
        }
        Assert.Equal(1, v.Session.Backend.AtlasResets); // not again in every frame
    }

    [Fact]
    public void Changed_pixels_replace_the_old_picture_and_neighbours_keep_theirs()
    {
        using var v = new VisualScreen();
        var a = Texture.Solid(32, 32, Color.Red);
        var b = Texture.Solid(32, 32, Color.Green);
        v.AddAt("A", 100, 100, 200, 200).AddComponent<Image>().Sprite = Sprite.Whole(a);
        v.AddAt("B", 400, 100, 200, 200).AddComponent<Image>().Sprite = Sprite.Whole(b);
        v.Render();
        Assert.True(VisualScreen.Near(v.At(200, 200), Color.Red) && VisualScreen.Near(v.At(500, 200), Color.Green));

        var blue = Texture.Solid(32, 32, Color.Blue).Pixels!;
        blue.CopyTo(a.Pixels!, 0);
        a.Apply();
        v.Render();
        Assert.True(VisualScreen.Near(v.At(200, 200), Color.Blue), $"changed texture shows {v.At(200, 200)}");
        Assert.True(VisualScreen.Near(v.At(500, 200), Color.Green), $"neighbour shows {v.At(500, 200)}");
        // Bilinear sampling at the edge of a slot must not pick up the neighbour in the page.
        foreach (var (x, y) in new[] { (101, 101), (298, 298), (101, 298), (298, 101) })
            Assert.True(VisualScreen.Near(v.At(x, y), Color.Blue, 0.1f), $"edge ({x}, {y}) {v.At(x, y)}");
    }

    [Fact]
    public void Translucent_pictures_drawn_after_opaque_ones_still_blend()
    {
        using var v = new VisualScreen();
        // Opaque pictures are drawn without blending; everything translucent after them must blend again.
        v.AddAt("Red", 0, 0, 720, 1280).AddComponent<Image>().Sprite = Sprite.Whole(Texture.Solid(8, 8, Color.Red));
        var halfWhite = v.AddAt("HalfWhite", 100, 100, 200, 200).AddComponent<Image>();
        halfWhite.Sprite = Sprite.Whole(Texture.Solid(8, 8, new Color(1, 1, 1, 0.5f)));
        var fadedBlue = v.AddAt("FadedBlue", 400, 100, 200, 200).AddComponent<Image>();
        fadedBlue.Sprite = Sprite.Whole(Texture.Solid(8, 8, Color.Blue)); // opaque picture, translucent colour
        fadedBlue.Color = new Color(1, 1, 1, 0.5f);
        v.AddAt("Green", 100, 500, 200, 200).AddComponent<Image>().Sprite = Sprite.Whole(Texture.Solid(8, 8, Color.Green));
        v.Render("opaque-and-blended");
        Assert.True(VisualScreen.Near(v.At(200, 200), new Color(1f, 0.5f, 0.5f), 0.08f), $"half white over red: {v.At(200, 200)}");
        Assert.True(VisualScreen.Near(v.At(500, 200), new Color(0.5f, 0f, 0.5f), 0.08f), $"faded blue over red: {v.At(500, 200)}");
        Assert.True(VisualScreen.Near(v.At(200, 600), Color.Green), $"opaque green: {v.At(200, 600)}");
        Assert.True(VisualScreen.Near(v.At(600, 900), Color.Red), $"opaque red: {v.At(600, 900)}");
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Text_drawn_from_its_inked_part_stays_where_the_alignment_puts_it(TextAnchor alignment)
    {
        using var v = new VisualScreen();
        var bg = v.Add("Bg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>();
        bg.Color = Color.Black;
        var label = v.AddAt("Label", 60, 200, 600, 300).AddComponent<Kivo.Platform.UI.Text>();
        label.Value = "Ag";
        label.FontSize = 80;
        label.Alignment = alignment;
        v.Render($"atlas-text-{alignment}");
        var ink = v.Ink(60, 200, 600, 300, Color.Black);
        Assert.NotNull(ink);
        var (x0, y0, x1, y1) = ink!.Value;
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        // The ink's centre sits in the third of the box that the alignment names.
        Assert.InRange(cx, 60 + col * 200, 60 + (col + 1) * 200);
        Assert.InRange(cy, 200 + row * 100, 200 + (row + 1) * 100);
        Assert.Null(v.Ink(0, 0, 720, 195, Color.Black)); // nothing escapes the box
        Assert.Null(v.Ink(0, 505, 720, 700, Color.Black));
    }
}
