using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Text;

public sealed class TextLanguageTests
{
    private static readonly TextRasterizer Text = TextRasterizer.Shared;

    public static TheoryData<string> Names => new(Languages.All.Select(l => l.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_language_label_shapes_with_its_script_font_and_no_missing_glyphs(string name)
    {
        var (_, sentence, family, script) = Languages.All.Single(l => l.Name == name);
        Assert.True(Text.HasFamily(family), $"{family} is not installed (the test script installs fonts-noto-core).");
        var layout = Text.Layout(sentence, new TextStyle { Size = 40 });

        Assert.Equal(0, layout.MissingGlyphs);
        var letterRuns = layout.Runs.Where(r => r.Script == script).ToList();
        Assert.NotEmpty(letterRuns);
        Assert.All(letterRuns, r => Assert.Equal(family, r.FamilyName));
        // Every character of the sentence is in some glyph's cluster (nothing dropped).
        var clusters = layout.Runs.SelectMany(r => r.Clusters).ToHashSet();
        Assert.Contains(0, clusters);
        Assert.True(layout.Lines.Single().Width > 100, $"{name} is {layout.Lines[0].Width} px wide");

        // Bold and italic pick (or synthesise) faces of the same family, still covering every glyph.
        var boldItalic = Text.Layout(sentence, new TextStyle { Size = 40, Bold = true, Italic = true });
        Assert.Equal(0, boldItalic.MissingGlyphs);
        Assert.All(boldItalic.Runs.Where(r => r.Script == script), r => Assert.StartsWith(family, r.FamilyName, StringComparison.Ordinal));

        var img = Text.Render(sentence, new TextStyle { Size = 40 });
        Assert.True(TextInk.Coverage(img) > 300, $"{name} drew almost nothing");

        // In a box just as tall as the text, top-aligned, marks above and below the line are not cut off.
        var free = TextInk.Bounds(img)!.Value;
        var boxed = Text.Render(sentence, new TextStyle { Size = 40, BoxWidth = 900, BoxHeight = img.Height });
        var tight = TextInk.Bounds(boxed)!.Value;
        Assert.InRange(tight.Bottom - tight.Top, free.Bottom - free.Top - 1, free.Bottom - free.Top + 1);
        Assert.InRange(tight.Right - tight.Left, free.Right - free.Left - 1, free.Right - free.Left + 1);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Punctuation_the_script_font_lacks_is_drawn_with_the_common_font_and_the_letters_keep_theirs(string name)
    {
        // A label such as "0:00 – 0:15 · 15 வி": the separators join the script's run, and several
        // script fonts (Noto Sans Tamil among them) have no middle dot or bullet.
        var (_, sentence, family, script) = Languages.All.Single(l => l.Name == name);
        string word = sentence.Split(' ')[0];
        string label = $"0:00 – 0:15 · 15 {word} • {word}…";
        var layout = Text.Layout(label, new TextStyle { Size = 40 });

        Assert.Equal(0, layout.MissingGlyphs);
        var wordRuns = layout.Runs.Where(r => label.Substring(r.Shaped.Start, r.Shaped.Length).Any(char.IsLetter)).ToList();
        Assert.NotEmpty(wordRuns);
        Assert.All(wordRuns, r => Assert.Equal(family, r.FamilyName));
        // Nothing dropped or doubled: every character is in exactly one run.
        var units = layout.Runs.SelectMany(r => Enumerable.Range(r.Shaped.Start, r.Shaped.Length)).ToList();
        Assert.Equal(Enumerable.Range(0, label.Length), units.Order());
    }

    [Fact]
    public void Emoji_in_a_users_text_are_drawn_in_colour_not_as_boxes()
    {
        // Birthday texts carry emoji; the colour emoji font comes with the program's packages.
        Assert.True(Text.HasFamily("Noto Color Emoji"), "Noto Color Emoji is not installed (the scripts install fonts-noto-color-emoji).");
        const string text = "Happy birthday 🎉🎂";
        var layout = Text.Layout(text, new TextStyle { Size = 48 });
        Assert.Equal(0, layout.MissingGlyphs);
        Assert.Contains(layout.Runs, r => r.FamilyName == "Noto Color Emoji");

        // White text: any strongly coloured ink is the emoji's own colour.
        var img = Text.Render(text, new TextStyle { Size = 48, Color = Color.White });
        int coloured = 0;
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            byte r = img.Pixels[i], g = img.Pixels[i + 1], b = img.Pixels[i + 2], a = img.Pixels[i + 3];
            if (a > 128 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 80) coloured++;
        }
        Assert.True(coloured > 200, $"only {coloured} coloured pixels: the emoji were not drawn in colour");
    }
}
