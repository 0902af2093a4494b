/*
 * Sorts characters into writing systems and names the fonts to try for each one, the two facts
 * needed to cut mixed text into runs and pick a font per run. A code point goes to Of, which
 * searches a fixed range table and, for code points the table leaves out, falls back on the
 * Unicode category. The resulting script goes to PreferredFamilies, which yields family names in
 * order of preference without checking that they are installed. Neither step keeps state between
 * calls; the read-only table is the only shared data.
 */
using System.Globalization;

namespace Kivo.Platform.Text;

/// <summary>The writing systems whose text is split into its own runs (each gets a font that covers it).
/// Common (spaces, punctuation, digits) and inherited (combining marks, joiners) characters join the
/// run around them.</summary>
public enum TextScript
{
    /// <summary>
    /// Member names from this list are also data: PreferredFamilies appends them to a font family
    /// prefix for scripts without their own case, so renaming Thai would change the family asked
    /// for.
    /// </summary>
    Common, Inherited, Latin, Greek, Cyrillic, Armenian, Hebrew, Arabic, Syriac, Thaana, Devanagari, Bengali,
    Gurmukhi, Gujarati, Oriya, Tamil, Telugu, Kannada, Malayalam, Sinhala, Thai, Lao, Tibetan, Myanmar, Georgian,
    Hangul, Ethiopic, Khmer, Han, Hiragana, Katakana, Emoji, Other,
}

internal static class TextScripts
{
    /// <summary>
    /// Ranges are inclusive at both ends and must stay in ascending order without overlaps, because
    /// Of finds them by binary search. A new entry put out of order can make itself or its
    /// neighbours unreachable, with no error.
    /// </summary>
    private static readonly (int From, int To, TextScript Script)[] Ranges =
    [
        (0x0041, 0x005A, TextScript.Latin), (0x0061, 0x007A, TextScript.Latin), (0x00AA, 0x00AA, TextScript.Latin),
        (0x00BA, 0x00BA, TextScript.Latin), (0x00C0, 0x00D6, TextScript.Latin), (0x00D8, 0x00F6, TextScript.Latin),
        (0x00F8, 0x024F, TextScript.Latin), (0x0250, 0x02AF, TextScript.Latin), (0x0300, 0x036F, TextScript.Inherited),
        (0x0370, 0x03FF, TextScript.Greek), (0x0400, 0x052F, TextScript.Cyrillic), (0x0530, 0x058F, TextScript.Armenian),
        (0x0591, 0x05C7, TextScript.Inherited), (0x05D0, 0x05FF, TextScript.Hebrew),
        (0x0600, 0x0604, TextScript.Arabic), (0x060C, 0x060C, TextScript.Common), (0x0610, 0x061A, TextScript.Inherited),
        (0x061B, 0x061B, TextScript.Common), (0x061C, 0x061C, TextScript.Inherited), (0x061D, 0x061E, TextScript.Arabic),
        (0x061F, 0x061F, TextScript.Common), (0x0620, 0x063F, TextScript.Arabic), (0x0640, 0x0640, TextScript.Common),
        (0x0641, 0x064A, TextScript.Arabic), (0x064B, 0x065F, TextScript.Inherited), (0x0660, 0x0669, TextScript.Arabic),
        (0x066A, 0x066F, TextScript.Arabic), (0x0670, 0x0670, TextScript.Inherited), (0x0671, 0x06FF, TextScript.Arabic),
        (0x0700, 0x074F, TextScript.Syriac), (0x0750, 0x077F, TextScript.Arabic), (0x0780, 0x07BF, TextScript.Thaana),
        (0x0860, 0x08FF, TextScript.Arabic),
        (0x0900, 0x0950, TextScript.Devanagari), (0x0951, 0x0954, TextScript.Inherited), (0x0955, 0x0963, TextScript.Devanagari),
        (0x0964, 0x0965, TextScript.Inherited), // danda: shared by the Indic scripts, stays with its neighbour
        (0x0966, 0x097F, TextScript.Devanagari), (0x0980, 0x09FF, TextScript.Bengali), (0x0A00, 0x0A7F, TextScript.Gurmukhi),
        (0x0A80, 0x0AFF, TextScript.Gujarati), (0x0B00, 0x0B7F, TextScript.Oriya), (0x0B80, 0x0BFF, TextScript.Tamil),
        (0x0C00, 0x0C7F, TextScript.Telugu), (0x0C80, 0x0CFF, TextScript.Kannada), (0x0D00, 0x0D7F, TextScript.Malayalam),
        (0x0D80, 0x0DFF, TextScript.Sinhala), (0x0E00, 0x0E7F, TextScript.Thai), (0x0E80, 0x0EFF, TextScript.Lao),
        (0x0F00, 0x0FFF, TextScript.Tibetan), (0x1000, 0x109F, TextScript.Myanmar), (0x10A0, 0x10FF, TextScript.Georgian),
        (0x1100, 0x11FF, TextScript.Hangul), (0x1200, 0x139F, TextScript.Ethiopic), (0x1780, 0x17FF, TextScript.Khmer),
        (0x1AB0, 0x1AFF, TextScript.Inherited), (0x1CD0, 0x1CFF, TextScript.Inherited), (0x1DC0, 0x1DFF, TextScript.Inherited),
        (0x1E00, 0x1EFF, TextScript.Latin), (0x1F00, 0x1FFF, TextScript.Greek),
        (0x200C, 0x200D, TextScript.Inherited), (0x20D0, 0x20FF, TextScript.Inherited),
        (0x2600, 0x27BF, TextScript.Emoji), (0x2C60, 0x2C7F, TextScript.Latin), (0x2D00, 0x2D2F, TextScript.Georgian),
        (0x3040, 0x309F, TextScript.Hiragana), (0x30A0, 0x30FF, TextScript.Katakana), (0x3130, 0x318F, TextScript.Hangul),
        (0x3400, 0x4DBF, TextScript.Han), (0x4E00, 0x9FFF, TextScript.Han), (0xA720, 0xA7FF, TextScript.Latin),
        (0xA8E0, 0xA8FF, TextScript.Devanagari), (0xAC00, 0xD7AF, TextScript.Hangul), (0xF900, 0xFAFF, TextScript.Han),
        (0xFB00, 0xFB06, TextScript.Latin), (0xFB1D, 0xFB4F, TextScript.Hebrew), (0xFB50, 0xFDFF, TextScript.Arabic),
        (0xFE00, 0xFE0F, TextScript.Inherited), (0xFE20, 0xFE2F, TextScript.Inherited), (0xFE70, 0xFEFE, TextScript.Arabic),
        (0xFF21, 0xFF3A, TextScript.Latin), (0xFF41, 0xFF5A, TextScript.Latin), (0x1F300, 0x1FAFF, TextScript.Emoji),
        (0x20000, 0x2FA1F, TextScript.Han), (0xE0100, 0xE01EF, TextScript.Inherited),
    ];

    /// <summary>
    /// Takes a whole code point, not a UTF-16 unit: a surrogate half matches no range and ends as
    /// Common. The table is asked first, so the vowel sign 0x093F is Devanagari even though its
    /// category is a combining mark.
    /// </summary>
    public static TextScript Of(int codepoint)
    {
        // Each pass drops the half that cannot hold the code point. When lo passes hi it lies in a
        // gap, as 0x00D7 does between the ranges ending at 0x00D6 and starting at 0x00D8.
        int lo = 0, hi = Ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = Ranges[mid];
            if (codepoint < r.From) hi = mid - 1;
            else if (codepoint > r.To) lo = mid + 1;
            else return r.Script;
        }
        // ASCII letters were matched above, so what is left here is digits, punctuation, spaces
        // and controls, which need no category lookup.
        if (codepoint < 0x80) return TextScript.Common;
        var cat = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        // Letters of scripts without a range become Other, so they don't merge with a neighbouring
        // run as punctuation would: 0x13A0, just past the Ethiopic range, is a letter and gives
        // Other, while 0x00D7 is a symbol and gives Common.
        return cat switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark => TextScript.Inherited,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter => TextScript.Other,
            _ => TextScript.Common,
        };
    }

    /// <summary>Families to try for a script, best first (fonts-noto-core names, then what a fresh machine has).</summary>
    public static IEnumerable<string> PreferredFamilies(TextScript script)
    {
        // As an iterator this runs only while the caller enumerates, so a caller that stops at the
        // first usable family never produces the later names.
        switch (script)
        {
            // Common, Inherited and Other name no writing system, so they are listed here to keep
            // them out of the default case, which would build names such as "Noto Sans Other".
            case TextScript.Common or TextScript.Inherited or TextScript.Latin or TextScript.Greek or TextScript.Cyrillic or TextScript.Other:
                yield return "Noto Sans";
                yield return "DejaVu Sans";
                break;
            case TextScript.Arabic:
                yield return "Noto Sans Arabic";
                yield return "Noto Naskh Arabic";
                yield return "Noto Kufi Arabic";
                yield return "DejaVu Sans";
                break;
            case TextScript.Hebrew:
                yield return "Noto Sans Hebrew";
                yield return "DejaVu Sans";
                break;
            // These four share one list, so Han text tries the SC family first whatever its
            // language.
            case TextScript.Han or TextScript.Hiragana or TextScript.Katakana or TextScript.Hangul:
                yield return "Noto Sans CJK SC";
                yield return "Noto Sans CJK JP";
                yield return "Noto Sans CJK KR";
                break;
            case TextScript.Emoji:
                yield return "Noto Color Emoji";
                yield return "Noto Sans Symbols";
                yield return "Noto Sans Symbols 2";
                yield return "DejaVu Sans";
                break;
            // Builds the names from the enum member: Thai gives "Noto Sans Thai", then "Noto Serif
            // Thai".
            default:
                yield return "Noto Sans " + script;
                yield return "Noto Serif " + script;
                if (script is TextScript.Devanagari) yield return "Lohit Devanagari";
                break;
        }
    }
}
