using Kivo.Platform;
using Xunit;

namespace Kivo.Platform.Tests.Text;

public sealed class TextLayoutTests
{
    private static readonly TextRasterizer Text = TextRasterizer.Shared;
    private const string Arabic = "اصنع الفيديو الخاص بك";

    public static TheoryData<string, TextAlign, TextVerticalAlign, string> Placements => new()
    {
        { "Make your video", TextAlign.Left, TextVerticalAlign.Top, "left top" },
        { "Make your video", TextAlign.Center, TextVerticalAlign.Middle, "centre middle" },
        { "Make your video", TextAlign.Right, TextVerticalAlign.Bottom, "right bottom" },
        { Arabic, TextAlign.Right, TextVerticalAlign.Top, "right top" },
        { Arabic, TextAlign.Left, TextVerticalAlign.Bottom, "left bottom" },
        { "ਆਪਣੀ ਵੀਡੀਓ ਬਣਾਓ", TextAlign.Center, TextVerticalAlign.Top, "centre top" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Ink_sits_where_the_alignment_puts_it_inside_the_box(string text, TextAlign align, TextVerticalAlign valign, string where)
    {
        const int W = 800, H = 300;
        var img = Text.Render(text, new TextStyle { Size = 40, BoxWidth = W, BoxHeight = H, Align = align, VerticalAlign = valign });
        Assert.Equal((W, H), (img.Width, img.Height));
        var (l, t, r, b) = TextInk.Bounds(img) ?? throw new Xunit.Sdk.XunitException("no ink");
        int inkW = r - l;
        Assert.InRange(inkW, 150, W / 2); // the label is shorter than half the box, so each side is distinguishable
        switch (where.Split(' ')[0])
        {
            case "left": Assert.InRange(l, 0, 12); break;
            case "right": Assert.InRange(W - 1 - r, 0, 12); break;
            default: Assert.InRange(Math.Abs((l + r) / 2 - W / 2), 0, 12); break;
        }
        switch (where.Split(' ')[1])
        {
            case "top": Assert.InRange(t, 0, 30); break;
            case "bottom": Assert.InRange(H - 1 - b, 0, 30); break;
            default: Assert.InRange(Math.Abs((t + b) / 2 - H / 2), 0, 20); break;
        }
    }

    [Fact]
    public void Arabic_runs_right_to_left_with_joined_letter_forms()
    {
        // Beh alone, then three behs in a row: the joined forms are other glyphs than the isolated one.
        var single = Text.Layout("ب", new TextStyle()).Runs.Single();
        var joined = Text.Layout("ببب", new TextStyle()).Runs.Single();
        Assert.True(joined.RightToLeft);
        Assert.Equal(3, joined.Glyphs.Count);
        Assert.Equal(3, joined.Glyphs.Distinct().Count()); // final, medial, initial
        Assert.DoesNotContain(single.Glyphs[0], joined.Glyphs);

        // The first letter in reading order is drawn rightmost.
        var run = Text.Layout(Arabic, new TextStyle()).Runs.Single();
        int rightmost = Enumerable.Range(0, run.Glyphs.Count).MaxBy(run.GlyphX);
        Assert.Equal(0, run.Clusters[rightmost]);
    }

    [Fact]
    public void Mixed_direction_lines_are_ordered_for_reading()
    {
        // Left-to-right line with an Arabic phrase: "Hello", then the Arabic, then "world" left to right,
        // the Arabic itself right to left.
        var ltr = Text.Layout("Hello مرحبا بك world", new TextStyle());
        var runs = ltr.Lines.Single().Runs;
        Assert.Equal(["Latin", "Arabic", "Latin"], runs.Select(r => r.Script.ToString()).ToArray());
        Assert.True(runs[0].X < runs[1].X && runs[1].X < runs[2].X);
        Assert.True(runs[1].RightToLeft);
        Assert.Equal("Noto Sans Arabic", runs[1].FamilyName);

        // Right-to-left line with an English word and a number: the English word sits to the left of
        // the Arabic that precedes it, the number to the left of the word before it, each read left to right.
        var rtl = Text.Layout("شاهد video الآن 2024", new TextStyle());
        var line = rtl.Lines.Single();
        float XOf(int cluster) => line.Runs.SelectMany(r => Enumerable.Range(0, r.Glyphs.Count).Where(g => r.Clusters[g] == cluster).Select(r.GlyphX)).First();
        int v = rtl.Text.IndexOf('v'), o = rtl.Text.IndexOf('o'), two = rtl.Text.IndexOf('2');
        Assert.True(XOf(0) > XOf(v), "first Arabic word right of the English word");
        Assert.True(XOf(v) < XOf(o), "English reads left to right");
        Assert.True(XOf(two) < XOf(v), "the number after the second Arabic word is leftmost");
        Assert.True(XOf(two) < XOf(two + 1), "digits read left to right");
    }

    [Fact]
    public void A_script_font_is_found_for_runs_the_chosen_family_lacks()
    {
        // DejaVu Sans has Latin but no Tamil: the Tamil word must not fall to a font that draws boxes.
        var layout = Text.Layout("Hi உங்கள் there", new TextStyle { FontFamily = "DejaVu Sans" });
        Assert.Equal(0, layout.MissingGlyphs);
        Assert.Equal(["DejaVu Sans", "Noto Sans Tamil", "DejaVu Sans"], layout.Runs.Select(r => r.FamilyName).ToArray());
    }

    [Fact]
    public void Characters_no_installed_font_covers_are_drawn_anyway_and_logged_once()
    {
        // Machines differ in the fonts they have (a Han font comes along with some tools), but no font
        // draws the supplementary private use area: its letters stand for any uncovered script.
        string uncovered = char.ConvertFromUtf32(0xF0000) + char.ConvertFromUtf32(0xF0001);
        var style = new TextStyle { Size = 30 };
        var missing = Text.Layout(uncovered + " video", style).Runs.First(r => r.Glyphs.Contains((ushort)0));
        string expected = $"the {missing.Script} script";

        FontCatalog.ResetMissingReports();
        using var log = new LogCapture();
        for (int i = 0; i < 3; i++)
        {
            using var fresh = new TextRasterizer();
            var img = fresh.Render(uncovered + " video " + i, style);
            Assert.True(TextInk.Coverage(img) > 50);
        }
        Assert.Single(log.Lines, l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_line_spacing_spreads_baselines()
    {
        const string Sentence = "Dance with your photos to the beat of your favourite song tonight";
        var one = Text.Layout(Sentence, new TextStyle { Size = 30 });
        var wrapped = Text.Layout(Sentence, new TextStyle { Size = 30, WrapWidth = 300 });
        Assert.Single(one.Lines);
        Assert.True(wrapped.Lines.Count >= 3);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= 300, $"line of {l.Width} px"));
        // Lines start at word starts: no glyph of a space opens a line, and no word is split.
        var words = Sentence.Split(' ');
        Assert.All(wrapped.Lines, l =>
        {
            int first = l.Runs.SelectMany(r => r.Clusters).Min();
            Assert.True(first == 0 || Sentence[first - 1] == ' ', $"line starts inside a word at {first}");
        });

        var spaced = Text.Layout(Sentence, new TextStyle { Size = 30, WrapWidth = 300, LineSpacing = 2 });
        float gap = wrapped.Lines[1].Baseline - wrapped.Lines[0].Baseline;
        float gap2 = spaced.Lines[1].Baseline - spaced.Lines[0].Baseline;
        Assert.Equal(2 * gap, gap2, 0.5f);

        // A word longer than the width is broken between characters rather than overflowing.
        var longWord = Text.Layout("Supercalifragilisticexpialidocious", new TextStyle { Size = 30, WrapWidth = 120 });
        Assert.True(longWord.Lines.Count > 2);
        Assert.All(longWord.Lines, l => Assert.True(l.Width <= 120));

        // Explicit newlines make paragraphs, an empty one included.
        var paragraphs = Text.Layout("one\n\nthree", new TextStyle { Size = 30 });
        Assert.Equal(3, paragraphs.Lines.Count);
        Assert.Empty(paragraphs.Lines[1].Runs);
        Assert.True(paragraphs.Lines[2].Baseline > paragraphs.Lines[1].Baseline);

        // Wrapped Malayalam keeps its shaping and fonts on every line.
        var ml = Text.Layout("നിങ്ങളുടെ വീഡിയോ നിർമ്മിക്കുക നിങ്ങളുടെ വീഡിയോ", new TextStyle { Size = 30, WrapWidth = 250 });
        Assert.True(ml.Lines.Count >= 2);
        Assert.Equal(0, ml.MissingGlyphs);
    }

    [Fact]
    public void Measure_matches_the_rendering_and_empty_text_is_harmless()
    {
        var style = new TextStyle { Size = 32 };
        var m = Text.Measure("Make your video", style);
        var img = Text.Render("Make your video", style);
        var (l, _, r, _) = TextInk.Bounds(img)!.Value;
        Assert.InRange(r - l, m.Width - 8, m.Width + 2);
        Assert.Equal(1, m.LineCount);
        Assert.InRange(m.Height, 32, 50);

        var empty = Text.Render("", style);
        Assert.Equal(0, TextInk.Coverage(empty, 0));
        Assert.Equal(0f, Text.Measure("", style).Width);
        Assert.Throws<ArgumentOutOfRangeException>(() => Text.Render("x", style with { Size = 0 }));
    }

    [Fact]
    public void Ink_above_the_line_is_kept_inside_a_top_aligned_box()
    {
        // Stacked marks rise above the font's ascent; a box that is tall enough must show them whole.
        const string Stacked = "Ǻ̈̈ Ỗ̂";
        var free = Text.Render(Stacked, new TextStyle { Size = 40 });
        var boxed = Text.Render(Stacked, new TextStyle { Size = 40, BoxWidth = 300, BoxHeight = free.Height });
        var f = TextInk.Bounds(free)!.Value;
        var b = TextInk.Bounds(boxed)!.Value;
        Assert.InRange(b.Bottom - b.Top, f.Bottom - f.Top - 1, f.Bottom - f.Top + 1);
    }
}
