using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Text;

public sealed class TextFitTests
{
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
        string text = string.Join(' ', Enumerable.Repeat("words", 400));
        var fitted = Platform.UI.Text.Fitted(text, Box(80f, 300, 60));
        Assert.Equal(20f, fitted.Size, 3);
    }
}
