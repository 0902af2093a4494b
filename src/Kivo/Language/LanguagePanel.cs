/*
 * Builds one canvas from fixed coordinates, about 720 units wide and 1260 tall, grouped in boxes
 * from top to bottom. Place positions everything, Box and Plain draw on top of it, and Pill joins
 * a Box to a Label. Text given by key goes through Label, which attaches it to the screen's
 * switcher, so a later ChangeLanguage rewrites it and shrinks it to its rectangle. Coordinates
 * inside a box count from that box's own corner, so moving a box carries its contents along.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Languages;

/// <summary>A sheet of every translated label of the editor and export screens, laid out as they appear
/// there (tool chips, the quality sheet, notices, the export dialogs), for checking the translations and
/// their rendering in each language. Switch it with <see cref="SetLanguage.ChangeLanguage"/>.</summary>
public static class LanguagePanel
{
    /// <summary>
    /// The sheet comes back in English even when a language is already current, because attaching
    /// keeps a label's text until the next switch. Each call builds another canvas and registers
    /// its labels as well.
    /// </summary>
    public static GameObject Build()
    {
        // Attach makes the switcher only after it has found a key; making it here gives the sheet
        // one whatever the lookups return.
        LanguageLabels.EnsureSwitcher();
        var canvas = Ui.Canvas("LanguagePanel");
        Ui.Image(Ui.Stretch(canvas, "Background"), Palette.Background);

        Label(canvas, "common.languageName", 0, 20, 720, 70, 40, Palette.Text, FontStyle.Bold);

        // Each row needs four keys: the column loop is fixed at 4, so a shorter row throws and
        // extra keys are not drawn.
        string[][] chips =
        {
            new[] { "editor.photos", "editor.music", "editor.frames", "editor.slides" },
            new[] { "editor.text", "editor.effects", "editor.slideshow", "editor.more" },
            new[] { "editor.beat", "editor.speed", "editor.new", "editor.noLogo" },
            new[] { "editor.export", "editor.loading", "editor.preparing", "common.ok" },
        };
        for (int row = 0; row < chips.Length; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                // Chips of 160 by 56 leave gaps of 12 and 10; the last one starts at 540, 298 and
                // ends at 700, 354, above the quality box at 380.
                float x = 24 + col * 172, y = 100 + row * 66;
                var chip = Box(canvas, "Chip", x, y, 160, 56, Palette.SurfaceRaised, 28f);
                Label(chip, chips[row][col], 0, 0, 160, 56, 22, Palette.Text);
            }
        }

        var quality = Box(canvas, "Quality", 24, 380, 672, 320, Palette.Surface, 24f);
        Label(quality, "editor.exportTitle", 0, 16, 672, 48, 30, Palette.Text, FontStyle.Bold);
        Label(quality, "editor.chooseQuality", 0, 62, 672, 36, 22, Palette.TextMuted);
        string[] details = { "editor.smallestFile", "editor.balanced", "editor.bestQuality" };
        string[] sizes = { "360p", "480p", "720p" };
        for (int i = 0; i < 3; i++)
        {
            // Options start at 20, 234 and 448; the last ends at 652, leaving the same margin of
            // 20 inside the 672 wide box.
            var option = Box(quality, "Option", 20 + i * 214, 110, 204, 110, Palette.SurfaceRaised, 18f);
            // Sizes read alike in every language, so they have no key and stay out of the
            // switcher.
            Plain(option, sizes[i], 0, 12, 204, 44, 32, Palette.Text, FontStyle.Bold);
            Label(option, details[i], 6, 58, 192, 44, 20, Palette.TextMuted);
        }
        Pill(quality, "editor.exportHdNow", 20, 240, 360, 64, Palette.Accent);
        Pill(quality, "editor.keepEditing", 396, 240, 256, 64, Palette.SurfaceRaised);

        var notice = Box(canvas, "Notice", 24, 715, 672, 190, Palette.Surface, 24f);
        Label(notice, "editor.noTextTitle", 16, 14, 640, 44, 26, Palette.Text, FontStyle.Bold);
        Label(notice, "editor.noTextBody", 16, 60, 640, 64, 21, Palette.TextMuted);
        Pill(notice, "editor.gotIt", 236, 128, 200, 50, Palette.Accent);

        var help = Box(canvas, "Help", 24, 920, 672, 120, Palette.Surface, 24f);
        Label(help, "editor.tapText", 16, 8, 640, 40, 22, Palette.Text);
        Label(help, "editor.help", 16, 48, 640, 66, 20, Palette.TextMuted);

        // Two columns share this box: progress texts from 14 to 324, finished texts and buttons
        // from 344 to 658.
        var export = Box(canvas, "Export", 24, 1055, 672, 205, Palette.Surface, 24f);
        Label(export, "export.rendering", 14, 10, 310, 34, 23, Palette.Text, FontStyle.Bold);
        Label(export, "export.making", 14, 44, 310, 34, 20, Palette.Text);
        Label(export, "export.keepOpen", 14, 80, 310, 66, 18, Palette.TextMuted);
        Label(export, "export.finishing", 14, 150, 310, 40, 20, Palette.Accent);
        Label(export, "export.ready", 344, 10, 314, 40, 23, Palette.Text, FontStyle.Bold);
        Label(export, "export.rateBody", 344, 54, 314, 70, 19, Palette.TextMuted);
        Pill(export, "export.rateUs", 344, 136, 170, 52, Palette.Accent);
        Pill(export, "export.later", 524, 136, 134, 52, Palette.SurfaceRaised);
        return canvas;
    }

    /// <summary>A rectangle placed by its top-left corner in the parent's units (y down from the top).</summary>
    private static GameObject Place(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = Ui.Rect(parent, name);
        // The offset goes to the centre, with y negated because the parent's y grows upwards: 24,
        // 380, 672, 320 gives (360, -540).
        go.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(x + w * 0.5f, -(y + h * 0.5f)), new Vector2(w, h), new Vector2(0.5f, 0.5f));
        return go;
    }

    private static GameObject Box(GameObject parent, string name, float x, float y, float w, float h, Color fill, float radius)
    {
        var go = Place(parent, name, x, y, w, h);
        // The shape takes whole units, so a fractional width or height would be cut down.
        Ui.Image(go, fill, Shapes.RoundedRect((int)w, (int)h, radius)).RaycastTarget = false;
        return go;
    }

    private static void Pill(GameObject parent, string key, float x, float y, float w, float h, Color fill)
    {
        var go = Box(parent, key, x, y, w, h, fill, h * 0.5f);
        Label(go, key, 8, 0, w - 16, h, h * 0.4f, Palette.Text, FontStyle.Bold);
    }

    private static Text Plain(GameObject parent, string text, float x, float y, float w, float h, float size, Color colour, FontStyle style = FontStyle.Normal)
    {
        var go = Place(parent, text, x, y, w, h);
        return Ui.Label(go, "Text", text, size, colour, style: style);
    }

    /// <summary>
    /// An unknown key shows as itself and stays unregistered, so a missing row is visible on the
    /// sheet in every language.
    /// </summary>
    private static void Label(GameObject parent, string key, float x, float y, float w, float h, float size, Color colour, FontStyle style = FontStyle.Normal)
    {
        var text = Plain(parent, LanguageTable.Find(key)?.English ?? key, x, y, w, h, size, colour, style);
        // Attached once the font size is set: the first switch reads that size as the upper limit
        // for fitting.
        LanguageLabels.Attach(text, key);
    }
}
