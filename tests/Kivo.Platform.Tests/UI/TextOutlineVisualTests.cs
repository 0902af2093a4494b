using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>A label's colour tints its glyphs only: the outline and shadow keep their own colours, so dark text
/// with a light outline reads on a dark background as well as on a light one.</summary>
[Trait("Category", "Visual")]
public class TextOutlineVisualTests
{
    private static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    public static TheoryData<string, float, float, float> Looks => new()
    {
        // name, text grey, outline grey, background grey
        { "dark-text-on-dark", 0.08f, 1f, 0.1f },
        { "dark-text-on-light", 0.08f, 1f, 0.92f },
        { "light-text-on-light", 1f, 0.05f, 0.92f },
        { "light-text-on-dark", 1f, 0.05f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Outlined_text_shows_both_its_colour_and_its_outlines_colour_on_any_background(string name, float text, float outline, float background)
    {
        using var v = new VisualScreen();
        v.Add("Background", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 1280)).AddComponent<Image>().Color =
            new Color(background, background, background, 1f);
        var label = v.AddAt("Title", 60, 500, 600, 200).AddComponent<Kivo.Platform.UI.Text>();
        label.Value = "Happy Birthday";
        label.FontSize = 72;
        label.FontStyle = FontStyle.Bold;
        label.Color = new Color(text, text * 0.9f, text * 1.1f > 1 ? 1 : text * 1.1f, 1f);
        label.OutlineColor = new Color(outline, outline, outline, 0.85f);
        label.OutlineWidth = 4;
        v.Render(name);

        // The glyphs' colour and the outline's colour both show in strength, each against the other.
        bool lightText = text > 0.5f;
        float light = v.Share(60, 500, 600, 200, c => Luma(c) > 0.7f);
        float dark = v.Share(60, 500, 600, 200, c => Luma(c) < 0.25f);
        float glyphs = lightText ? light : dark, ring = lightText ? dark : light;
        float backgroundShare = background > 0.5f ? light : dark;
        // Whichever the background matches, the other colour must still cover a real share of the title.
        float other = background > 0.5f ? dark : light;
        Assert.True(other > 0.04f, $"{name}: only {other:P1} of the title contrasts with the background (visual-out/{name}.png)");
        Assert.True(glyphs > 0.04f && ring > 0.02f && backgroundShare > 0.3f,
            $"{name}: glyphs {glyphs:P1}, outline {ring:P1}, background {backgroundShare:P1} (visual-out/{name}.png)");
    }
}
