using System.Globalization;

namespace Kivo.Platform.Text;

/// <summary>Bidirectional ordering for one paragraph, after the Unicode algorithm without explicit
/// embeddings or isolates (labels do not carry them): resolves weak and neutral types, assigns
/// implicit levels, and orders runs of a line for display.</summary>
internal static class Bidi
{
    private enum Kind : byte { L, R, AL, EN, AN, ES, ET, CS, NSM, WS, ON }

    /// <summary>Paragraph level: 1 when the first strong character is right to left, else 0.</summary>
    public static byte ParagraphLevel(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            var k = KindOf(text, i);
            if (k == Kind.L) return 0;
            if (k is Kind.R or Kind.AL) return 1;
        }
        return 0;
    }

    /// <summary>Embedding level of every UTF-16 unit (even = left to right).</summary>
    public static byte[] Levels(string text, byte paragraphLevel)
    {
        int n = text.Length;
        var kinds = new Kind[n];
        for (int i = 0; i < n; i++) kinds[i] = KindOf(text, i);
        var sos = paragraphLevel == 1 ? Kind.R : Kind.L;

        // W1: marks take the type of what they sit on (a low surrogate continues its high one).
        for (int i = 0; i < n; i++)
            if (kinds[i] == Kind.NSM || char.IsLowSurrogate(text[i]))
                kinds[i] = i == 0 ? sos : kinds[i - 1];

        // W2, W3: European digits after Arabic letters are Arabic numbers; AL becomes R.
        var lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R or Kind.AL) lastStrong = kinds[i];
            if (kinds[i] == Kind.EN && lastStrong == Kind.AL) kinds[i] = Kind.AN;
        }
        for (int i = 0; i < n; i++) if (kinds[i] == Kind.AL) kinds[i] = Kind.R;

        // W4: a single separator between two numbers of one kind joins them ("1,000", "3.5").
        for (int i = 1; i + 1 < n; i++)
        {
            if (kinds[i] == Kind.ES && kinds[i - 1] == Kind.EN && kinds[i + 1] == Kind.EN) kinds[i] = Kind.EN;
            else if (kinds[i] == Kind.CS && kinds[i - 1] == kinds[i + 1] && kinds[i - 1] is Kind.EN or Kind.AN) kinds[i] = kinds[i - 1];
        }
        // W5: terminators ("%", "$") next to European digits are digits.
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] != Kind.ET) continue;
            int j = i;
            while (j < n && kinds[j] == Kind.ET) j++;
            bool touches = (i > 0 && kinds[i - 1] == Kind.EN) || (j < n && kinds[j] == Kind.EN);
            for (int k = i; k < j; k++) kinds[k] = touches ? Kind.EN : Kind.ON;
            i = j - 1;
        }
        // W6: remaining separators are neutral. W7: European digits after L are L.
        for (int i = 0; i < n; i++) if (kinds[i] is Kind.ES or Kind.CS or Kind.ET) kinds[i] = Kind.ON;
        lastStrong = sos;
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is Kind.L or Kind.R) lastStrong = kinds[i];
            else if (kinds[i] == Kind.EN && lastStrong == Kind.L) kinds[i] = Kind.L;
        }

        // N1, N2: neutrals between two equal directions take it (numbers count as R), else the paragraph's.
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] is not (Kind.WS or Kind.ON)) continue;
            int j = i;
            while (j < n && kinds[j] is Kind.WS or Kind.ON) j++;
            var before = i == 0 ? sos : Direction(kinds[i - 1]);
            var after = j == n ? sos : Direction(kinds[j]);
            var resolved = before == after ? before : sos;
            for (int k = i; k < j; k++) kinds[k] = resolved;
            i = j - 1;
        }

        // I1, I2: implicit levels.
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            levels[i] = (paragraphLevel, kinds[i]) switch
            {
                (0, Kind.R) => 1,
                (0, Kind.AN or Kind.EN) => 2,
                (0, _) => 0,
                (_, Kind.L or Kind.EN or Kind.AN) => 2,
                _ => 1,
            };
        }
        // L1: whitespace at the end of the paragraph goes back to the paragraph level.
        for (int i = n - 1; i >= 0 && char.IsWhiteSpace(text[i]); i--) levels[i] = paragraphLevel;
        return levels;
    }

    /// <summary>Display order of items with the given levels (L2: reverse every maximal sequence at
    /// level ≥ k, for k from the highest level down to the lowest odd level).</summary>
    public static int[] VisualOrder(IReadOnlyList<byte> levels)
    {
        int n = levels.Count;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        if (n == 0) return order;
        byte max = 0, minOdd = byte.MaxValue;
        foreach (byte l in levels)
        {
            if (l > max) max = l;
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        }
        if (minOdd == byte.MaxValue) return order;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int j = i;
                while (j < n && levels[order[j]] >= level) j++;
                Array.Reverse(order, i, j - i);
                i = j;
            }
        }
        return order;
    }

    private static Kind Direction(Kind k) => k is Kind.L ? Kind.L : Kind.R;

    private static Kind KindOf(string text, int i)
    {
        char c = text[i];
        if (char.IsLowSurrogate(c)) return Kind.NSM;
        int cp = char.IsHighSurrogate(c) && i + 1 < text.Length ? char.ConvertToUtf32(c, text[i + 1]) : c;
        if (cp is >= '0' and <= '9') return Kind.EN;
        if (cp is >= 0x0660 and <= 0x0669 or >= 0x066B and <= 0x066C or 0x06DD) return Kind.AN;
        if (cp is >= 0x06F0 and <= 0x06F9) return Kind.EN;
        if (cp is '+' or '-') return Kind.ES;
        if (cp is '#' or '$' or '%' or 0x00A2 or 0x00A3 or 0x00A5 or 0x00B0 or 0x20AC or 0x20B9 or 0x066A) return Kind.ET;
        if (cp is ',' or '.' or ':' or '/' or 0x00A0 or 0x060C) return Kind.CS;
        if (cp is 0x200F) return Kind.R;
        if (cp is 0x200E) return Kind.L;
        if (cp is 0x061C) return Kind.AL;
        var script = TextScripts.Of(cp);
        if (script is TextScript.Hebrew) return IsLetterLike(cp) ? Kind.R : Kind.NSM;
        if (script is TextScript.Arabic or TextScript.Syriac or TextScript.Thaana) return IsLetterLike(cp) ? Kind.AL : Kind.NSM;
        if (cp is >= 0x07C0 and <= 0x085F or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF) return Kind.R;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark => Kind.NSM,
            UnicodeCategory.Format => Kind.NSM,
            UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => Kind.WS,
            _ when cp is '\t' => Kind.WS,
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber => Kind.L,
            UnicodeCategory.DecimalDigitNumber => Kind.L, // other scripts' digits run with their letters
            _ => Kind.ON,
        };
    }

    private static bool IsLetterLike(int cp)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format);
    }
}
