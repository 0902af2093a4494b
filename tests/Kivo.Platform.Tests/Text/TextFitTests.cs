/*
 * Checks the three steps that make a text fit its box. Fitted lowers the font size of a style,
 * Ellipsised cuts a single line by width, and Shortened cuts wrapped text at a word once the size
 * can go no lower. Shortened is given the style that Fitted returned, so the two run in that
 * order. Results are measured again with the shared TextRasterizer, so the checks rest on the laid
 * out text and not on what the helpers report.
 */
using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Text;

public sealed class TextFitTests
{
    /// <summary>
    /// Wrapping happens at the box width, so a text that is too long grows in height. Only a single
    /// word wider than the box puts the width at risk.
    /// </summary>
    private static TextStyle Box(float size, int w, int h) =>
        new() { Size = size, WrapWidth = w, BoxWidth = w, BoxHeight = h, Align = TextAlign.Center, VerticalAlign = TextVerticalAlign.Middle };

    [Theory]
    [InlineData("Happy Birthday", 76f, false)]
    [InlineData("Happy birthday to the most wonderful sister in the whole world, with love from all of us", 76f, true)]
    [InlineData("Supercalifragilisticexpialidociousness", 76f, true)] // one word wider than the box
    public void A_text_shrinks_only_as_far_as_it_must_to_fit_its_box_whole(string text, float size, bool mustShrink)
    {
        var style = Box(size, 600, 150);
        var fitted = Platform.UI.Text.Fitted(text, style);
        var m = TextRasterizer.Shared.Measure(text, fitted);
        Assert.True(m.Height <= 150 && m.Width <= 600, $"{m} at size {fitted.Size}");
        if (!mustShrink) Assert.Equal(size, fitted.Size);
        else
        {
            Assert.True(fitted.Size < size);
            // Not shrunk further than needed: a tenth larger would no longer fit.
            var larger = TextRasterizer.Shared.Measure(text, fitted with { Size = fitted.Size * 1.1f });
            Assert.True(larger.Height > 150 || larger.Width > 600, $"size {fitted.Size} is smaller than it needs to be");
        }
    }

    [Fact]
    public void A_text_that_cannot_fit_stops_at_a_quarter_of_its_size()
    {
        // These 400 words make 2,399 characters, which overflow a 300 × 60 box even at size 20.
        // The search therefore has to end at its lower limit, 80 / 4 = 20, and the returned style
        // still does not fit.
        string text = string.Join(' ', Enumerable.Repeat("words", 400));
        var fitted = Platform.UI.Text.Fitted(text, Box(80f, 300, 60));
        Assert.Equal(20f, fitted.Size, 3);
    }

    [Theory]
    [InlineData("Happy Birthday", 400, "Happy Birthday")]   // fits: untouched
    [InlineData("Happy Birthday", 90, null)]               // cut after whole letters, with an ellipsis
    [InlineData("नमस्ते दुनिया", 70, null)]                    // a cut never splits a cluster
    [InlineData("Wonderful", 4, "…")]                        // not even one letter fits
    public void A_single_line_caption_is_cut_with_an_ellipsis_where_it_does_not_fit(string text, int width, string? expected)
    {
        // A wrap width of 0 keeps the caption on one line, while BoxWidth remains the limit it is
        // cut to.
        var style = Box(20f, width, 40) with { WrapWidth = 0 };
        string shown = Platform.UI.Text.Ellipsised(text, style);
        if (expected is not null) Assert.Equal(expected, shown);
        else
        {
            Assert.EndsWith("…", shown);
            string kept = shown[..^1];
            Assert.StartsWith(kept, text);
            Assert.True(kept.Length > 0 && kept.Length < text.Length, shown);
            // kept.Length is the index of the first dropped character. ParseCombiningCharacters
            // lists where each text element starts, so finding the index there means that no base
            // letter lost its marks.
            Assert.True(System.Globalization.StringInfo.ParseCombiningCharacters(text).Contains(kept.Length) || char.IsWhiteSpace(text[kept.Length]),
                $"'{shown}' cuts through a character");
            Assert.True(TextRasterizer.Shared.Measure(shown, style with { BoxWidth = 0, BoxHeight = 0 }).Width <= width, shown);
        }
    }

    [Theory]
    [InlineData("Happy birthday to you", 80f, 300, 60, 0f, false)]        // fits once shrunk: shown whole
    [InlineData(null, 80f, 300, 60, 0f, true)]                             // 400 words: too tall at a quarter of the size
    [InlineData("<b>Dear</b> friend, happy birthday to the best friend anyone could wish for, again and again and again", 160f, 300, 60, 0f, true)]
    [InlineData("720 × 1280", 20f, 300, 13, 20f, false)]                  // not even one line fits: kept whole, not "…"
    [InlineData("No logo", 20f, 40, 60, 20f, false)]                     // "No…" would put the ellipsis on a line of its own
    public void A_text_too_long_for_its_box_at_its_smallest_size_ends_with_an_ellipsis_inside_the_box(string? text, float size, int width, int height, float floor, bool cut)
    {
        // Attribute arguments must be constants, so null in the data stands for the long text
        // built here.
        text ??= string.Join(' ', Enumerable.Repeat("words", 400));
        var style = Box(size, width, height) with { RichText = true };
        var fitted = Platform.UI.Text.Fitted(text, style, floor);
        string shown = Platform.UI.Text.Shortened(text, fitted);
        if (!cut)
        {
            Assert.Equal(text, shown);
            return;
        }
        Assert.EndsWith("…", shown);
        string kept = shown[..^1];
        Assert.StartsWith(kept, text);
        Assert.True(kept.Length > 0, "nothing of the text is left");
        // The first dropped character must be a space, which proves that the last kept word is
        // complete.
        Assert.True(char.IsWhiteSpace(text[kept.Length]), $"'{shown}' cuts through a word");
        Assert.True(TextRasterizer.Shared.Measure(shown, fitted with { BoxWidth = 0, BoxHeight = 0 }).Height <= height, shown);
        // As much as fits: the next word would not.
        int next = text.IndexOf(' ', kept.Length + 1);
        // The search starts after the space at the cut and finds the end of the next word. With
        // "words words" kept, the cut is at 11 and next is 17, which gives three words. When the
        // next word is the last one, IndexOf returns -1 and this check is skipped.
        if (next > 0) Assert.True(TextRasterizer.Shared.Measure(text[..next] + "…", fitted with { BoxWidth = 0, BoxHeight = 0 }).Height > height, shown);
    }
}
