/*
 * Lays out one static screen of text samples from top to bottom: a heading, a card of language
 * names, a card with rich and wrapped text, and a row of sizes. Everything is placed once in Build
 * and nothing runs afterwards. The card's height follows from the number of languages, and the
 * blocks under it are placed from that height, so adding a language moves them down.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Demos;

/// <summary>The engine's text on one screen: the ten language names in their own scripts (Arabic right to
/// left, the Indic scripts shaped), rich-text tags, wrapping in a box and a range of sizes, in the Kivo look.</summary>
public static class TextDemo
{
    /// <summary>English name and own name of every language the editor offers.</summary>
    public static readonly (string English, string Native)[] Languages =
    {
        ("English", "English"), ("Telugu", "తెలుగు"), ("Tamil", "தமிழ்"), ("Malayalam", "മലയാളം"),
        ("Kannada", "ಕನ್ನಡ"), ("Hindi", "हिन्दी"), ("Gujarati", "ગુજરાતી"), ("Marathi", "मराठी"),
        ("Punjabi", "ਪੰਜਾਬੀ"), ("Arabic", "العربية"),
    };

    /// <summary>
    /// Anchor at the middle of the parent's top edge; offsets from it are negative going down.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    /// <summary>Builds the demo screen into the active scene.</summary>
    public static void Build()
    {
        var canvas = Ui.Canvas("TextCanvas");
        Ui.Image(Ui.Stretch(canvas, "Background"), Palette.Background);
        var title = Ui.At(canvas, "Title", Top, new Vector2(0, -86), new Vector2(660, 70));
        Ui.Label(title, "Text", "Text", 54, Palette.Text, TextAnchor.MiddleLeft, FontStyle.Bold);
        var subtitle = Ui.At(canvas, "Subtitle", Top, new Vector2(0, -138), new Vector2(660, 40));
        Ui.Label(subtitle, "Text", "Ten languages, each in its own script.", 26, Palette.TextMuted, TextAnchor.MiddleLeft);

        // The languages as a two-column card: own name large, English name small beside it.
        const float rowHeight = 64;
        // Ten rows of 64 plus 30 of padding make a height of 670. Half of that is taken off -190,
        // which puts the centre at -525 and keeps the top edge at -190 whatever the row count.
        var card = Ui.At(canvas, "Languages", Top, new Vector2(0, -190 - (Languages.Length * rowHeight + 30) / 2), new Vector2(660, Languages.Length * rowHeight + 30));
        Ui.Image(card, Palette.Surface, Shapes.RoundedRect(660, (int)(Languages.Length * rowHeight + 30), 28));
        for (int i = 0; i < Languages.Length; i++)
        {
            var (english, native) = Languages[i];
            // Centre of row i below 15 of top padding: -47 for the first row and -623 for the
            // tenth, which leaves 15 under it.
            float y = -15 - rowHeight * (i + 0.5f);
            if (i > 0)
            {
                // Half a row above the centre is the border with the previous row, for example -79
                // for row 1. Row 0 is skipped because it has no row above it.
                var rule = Ui.At(card, $"Rule{i}", Top, new Vector2(0, y + rowHeight / 2), new Vector2(600, 2));
                Ui.Image(rule, Palette.Outline);
            }
            var own = Ui.At(card, native, Top, new Vector2(-40, y), new Vector2(520, rowHeight));
            Ui.Label(own, "Text", native, 36, Palette.Text, TextAnchor.MiddleLeft);
            // This box overlaps the one for the own name between x = 0 and 220. The opposite
            // alignments keep the two texts apart, so a much longer name could run into the other.
            var name = Ui.At(card, english, Top, new Vector2(150, y), new Vector2(300, rowHeight));
            Ui.Label(name, "Text", english, 24, i % 2 == 0 ? Palette.Accent : Palette.Accent2, TextAnchor.MiddleRight);
        }

        // Bottom edge of the language card less a gap of 24, which is -884 with ten languages.
        float below = -190 - (Languages.Length * rowHeight + 30) - 24;
        var rich = Ui.At(canvas, "Rich", Top, new Vector2(0, below - 90), new Vector2(660, 180));
        Ui.Image(rich, Palette.Surface, Shapes.RoundedRect(660, 180, 28));
        var richText = Ui.At(rich, "Tags", Top, new Vector2(0, -50), new Vector2(600, 50)).AddComponent<RichTextLabel>();
        richText.Value = "<b>Bold</b>, <i>italic</i> and <color=#FF4F9A>colour</color> in one label";
        richText.FontSize = 28;
        richText.Color = Palette.Text;
        richText.Alignment = TextAnchor.MiddleLeft;
        var wrapped = Ui.At(rich, "Wrapped", Top, new Vector2(0, -122), new Vector2(600, 80));
        Ui.Label(wrapped, "Text", "A long line wraps inside its box and keeps its alignment, so captions fit the frame they are given.", 24, Palette.TextMuted, TextAnchor.UpperLeft);

        var sizes = Ui.At(canvas, "Sizes", Top, new Vector2(0, below - 250), new Vector2(660, 90));
        float x = -300;
        foreach (float size in new[] { 18f, 26f, 36f, 48f, 64f })
        {
            var at = Ui.At(sizes, $"Size{size}", new Vector2(0.5f, 0.5f), new Vector2(x + size * 0.6f, 0), new Vector2(size * 1.6f, 90));
            Ui.Label(at, "Text", "Aa", size, Palette.Text, TextAnchor.MiddleCenter, FontStyle.Bold);
            // Each step is the box width plus 24, so larger samples take more room: 18 px moves x
            // from -300 to -247.2.
            x += size * 1.6f + 24;
        }
        var sizeNote = Ui.At(sizes, "Note", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(160, 40));
        Ui.Label(sizeNote, "Text", "18 – 64 px", 22, Palette.TextMuted, TextAnchor.MiddleRight);
    }
}
