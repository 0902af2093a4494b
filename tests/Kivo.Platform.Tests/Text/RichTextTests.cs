/*
 * Checks rich text first as parsed spans and then as laid out and drawn text. The parsing cases go
 * through Describe, which turns the spans into one compact string, so a failure shows text and
 * style together. The drawing tests use the shared rasterizer and compare runs, sizes, glyphs and
 * ink colours.
 */
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Text;

public sealed class RichTextTests
{
    /// <summary>
    /// Describe prints only what differs from white and 20, so a change to this style changes the
    /// expected strings.
    /// </summary>
    private static readonly SpanStyle Base = new(false, false, Color.White, 20);
    private static readonly TextRasterizer Text = TextRasterizer.Shared;

    /// <summary>Each span written as its text with flags: b = bold, i = italic, #RRGGBB colour, @N size.</summary>
    private static string Describe(string markup) => string.Join(" | ", RichText.Parse(markup, Base).Select(s =>
    {
        // Alpha is discarded, so #00FF0080 is reported as #00FF00 and these cases do not check its
        // transparency.
        var (r, g, b, _) = s.Style.Color.ToBytes();
        string flags = (s.Style.Bold ? "b" : "") + (s.Style.Italic ? "i" : "");
        string color = s.Style.Color == Color.White ? "" : $"#{r:X2}{g:X2}{b:X2}";
        string size = s.Style.Size == 20 ? "" : $"@{s.Style.Size:0.#}";
        return $"{s.Text}[{flags}{color}{size}]";
    }));

    /// <summary>
    /// A percentage applies to the enclosing size, not to the base: 50% alone gives 10, but inside
    /// a size of 40 it gives 20, which equals the base and prints no flag.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain[]")]
    [InlineData("a<b>bold</b>c", "a[] | bold[b] | c[]")]
    [InlineData("<b>bo<i>th</i></b>", "bo[b] | th[bi]")]
    [InlineData("<B>caps</B>", "caps[b]")]
    [InlineData("<color=#FF8000>x</color>", "x[#FF8000]")]
    [InlineData("<color=#00FF0080>x</color>y", "x[#00FF00] | y[]")]
    [InlineData("<color=red>r<color=blue>b</color>r</color>", "r[#FF0000] | b[#0000FF] | r[#FF0000]")]
    [InlineData("<size=40>big</size><size=50%>half</size>", "big[@40] | half[@10]")]
    [InlineData("<size=40><size=50%>x</size></size>", "x[]")]
    [InlineData("<b><i>x</b>y</i>z", "x[bi] | y[i] | z[]")]  // closing out of order undoes just that tag
    [InlineData("<b>never closed", "never closed[b]")]
    // Broken or unknown tags are text.
    [InlineData("<u>under</u>", "<u>under</u>[]")]
    [InlineData("</b>x", "</b>x[]")]
    [InlineData("<color=nocolour>x</color>", "<color=nocolour>x</color>[]")]
    [InlineData("<color=#12345>x", "<color=#12345>x[]")]
    [InlineData("<size=-3>x<size=abc>", "<size=-3>x<size=abc>[]")]
    [InlineData("<b=1>x", "<b=1>x[]")]
    [InlineData("1 < 2 and <b>3</b>", "1 < 2 and [] | 3[b]")]
    [InlineData("a <b", "a <b[]")]
    [InlineData("<>", "<>[]")]
    public void Tags_are_parsed_into_styled_spans_and_broken_ones_stay_literal(string markup, string expected)
    {
        Assert.Equal(expected, Describe(markup));
    }

    [Fact]
    public void Tags_change_weight_colour_and_size_of_the_drawn_text()
    {
        var style = new TextStyle { Size = 40, Color = Color.White, RichText = true };
        var plain = Text.Layout("word word", style);
        var bold = Text.Layout("word <b>word</b>", style);
        Assert.False(bold.Runs.First().Bold);
        Assert.True(bold.Runs.Last().Bold);
        Assert.True(bold.Width > plain.Width, "bold glyphs are wider");

        // Only the second word doubles from 40 to 80, yet the line must grow to hold it. The
        // factor 1.5 leaves room for font metrics that do not scale the layout exactly by two.
        var big = Text.Layout("word <size=80>word</size>", style);
        Assert.Equal(80f, big.Runs.Last().FontSize);
        Assert.True(big.Height > plain.Height * 1.5f);

        // Colour: the left half stays white, the red span is drawn red, also with a mark-heavy script.
        var img = Text.Render("MMMM <color=#FF0000>MMMM</color>", style);
        var (l, _, r, _) = TextInk.Bounds(img)!.Value;
        // Both halves hold the same four letters, so the middle of the ink lies close to the
        // colour change. The 20 pixels left out on each side keep the space and glyph edges from
        // deciding the result.
        int mid = (l + r) / 2;
        Assert.Equal(new Color32(255, 255, 255), TextInk.InkColor(img, l, mid - 20));
        Assert.Equal(new Color32(255, 0, 0), TextInk.InkColor(img, mid + 20, r + 1));
        var hindi = Text.Render("<color=#0000FF>वीडियो</color>", style);
        // The whole width is sampled, so vowel signs count as well as base letters.
        Assert.Equal(new Color32(0, 0, 255), TextInk.InkColor(hindi, 0, hindi.Width));

        // Without RichText the tags are ordinary characters.
        Assert.Equal("<b>x</b>", Text.Layout("<b>x</b>", style with { RichText = false }).Text);
    }

    [Fact]
    public void A_colour_change_inside_a_word_keeps_the_word_shaped_as_one()
    {
        // Arabic letters join across the colour change: same glyphs as the uncoloured word.
        var style = new TextStyle { Size = 40, RichText = true };
        // Single throws if the layout has more than one run, so the test also demands that a
        // colour change, unlike the bold tag above, does not split the run. Splitting would shape
        // the letters on each side separately and lose the joined forms.
        var whole = Text.Layout("مرحبا", style).Runs.Single().Glyphs;
        var split = Text.Layout("مر<color=red>حبا</color>", style).Runs.Single().Glyphs;
        Assert.Equal(whole, split);
    }
}
