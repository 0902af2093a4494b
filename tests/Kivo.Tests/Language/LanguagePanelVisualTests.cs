/*
 * Builds the language panel alone, switches it to each language and checks both the label text and
 * the rendered pixels. The switcher is static, so it is cleared before each build and again in
 * Dispose.
 */
using Kivo.Languages;
using Kivo.Platform;
using Kivo.Screens;
using Kivo.Tests.Beat;
using Xunit;

namespace Kivo.Tests.Language;

[Trait("Category", "Visual")]
public sealed class LanguagePanelVisualTests : IDisposable
{
    public void Dispose() => SetLanguage.instance = null;

    [Theory]
    [InlineData("English")]
    [InlineData("Hindi")]
    [InlineData("Tamil")]
    [InlineData("Arabic")]
    [InlineData("Telugu")]
    [InlineData("Malayalam")]
    [InlineData("Kannada")]
    [InlineData("Gujarati")]
    [InlineData("Marathi")]
    [InlineData("Punjabi")]
    public void EveryLabelOfThePanelDrawsInTheLanguage(string language)
    {
        using var log = new LogLines();
        Text[] labels = Array.Empty<Text>();
        var image = VisualWindow.Render(d =>
        {
            SetLanguage.instance = null;
            // Building the panel must also set SetLanguage.instance, which was just cleared and is
            // used two lines below.
            var panel = LanguagePanel.Build();
            labels = panel.GetComponentsInChildren<Text>();
            SetLanguage.instance!.ChangeLanguage(language);
        }, frames: 3);
        var path = VisualWindow.Save(image, $"language-{language.ToLowerInvariant()}.png");

        // The expected name comes from the language table, so a changed translation needs no edit
        // here.
        var expected = LanguageTable.Find("common.languageName")!.Get(language);
        Assert.Contains(labels, l => l.Value == expected);
        // A missing font or a label too small for its text shows up in the log.
        Assert.DoesNotContain(log.Lines, l => l.Contains("no installed font covers", StringComparison.Ordinal) || l.Contains("could not be drawn", StringComparison.Ordinal));
        // The title row carries ink: the header was rasterised, not left blank.
        int lit = 0;
        // Counts bright pixels in a 320 by 50 area, 16,000 in all; more than 150, about 1%, must
        // be lit. The corner pixel checked afterwards must still show the background.
        for (int x = 200; x < 520; x++)
            for (int y = 30; y < 80; y++)
                if (image.GetPixel(x, y).R > 150) lit++;
        Assert.True(lit > 150, $"{lit} lit pixels in the title, {path}");
        Assert.True(VisualWindow.Near(image.GetPixel(5, 5), Palette.Background), path);
    }
}
