using System.Globalization;
using System.Text;
using Kivo.Languages;
using Xunit;

namespace Kivo.Tests.Language;

public sealed class TranslationTableTests
{
    // The letters each language is written in (Hindi and Marathi share Devanagari).
    private static readonly (string Name, int From, int To)[] Scripts =
    {
        ("Telugu", 0x0C00, 0x0C7F), ("Tamil", 0x0B80, 0x0BFF), ("Malayalam", 0x0D00, 0x0D7F),
        ("Kannada", 0x0C80, 0x0CFF), ("Hindi", 0x0900, 0x097F), ("Gujarati", 0x0A80, 0x0AFF),
        ("Marathi", 0x0900, 0x097F), ("Punjabi", 0x0A00, 0x0A7F), ("Arabic", 0x0600, 0x06FF),
    };

    [Fact]
    public void EveryRowIsCompleteAndEachTextIsInItsLanguagesScript()
    {
        var problems = new List<string>();
        foreach (var key in LanguageTable.Keys)
        {
            var row = LanguageTable.Find(key)!;
            if (row.English.Length == 0) problems.Add($"{key}: no English");
            int lines = row.English.Split('\n').Length;
            foreach (var (name, from, to) in Scripts)
            {
                var text = row.Get(name)!;
                if (text.Split('\n').Length != lines) problems.Add($"{key}/{name}: {text.Split('\n').Length} lines, English has {lines}");
                bool any = false;
                foreach (var rune in text.EnumerateRunes())
                {
                    if (!Rune.IsLetter(rune) && Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark)) continue;
                    if (rune.Value >= from && rune.Value <= to) any = true;
                    // Latin letters only for the product names kept as they are.
                    else if (!(rune.IsAscii && char.IsAsciiLetter((char)rune.Value))) problems.Add($"{key}/{name}: '{rune}' U+{rune.Value:X4} is not {name} script");
                }
                if (!any) problems.Add($"{key}/{name}: \"{text}\" has no {name} letters");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void ArabicTextsStartWithAnArabicLetterSoTheyReadRightToLeft()
    {
        // A paragraph takes its direction from its first strong letter: an Arabic text that opens with a
        // Latin key name ("Enter …") is laid out left to right, its phrases in the wrong order.
        var leftToRight = new List<string>();
        foreach (var key in LanguageTable.Keys)
        {
            string text = LanguageTable.Find(key)!.Arabic;
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsLetter(rune)) continue;
                if (rune.Value is < 0x0600 or > 0x06FF) leftToRight.Add($"{key}: \"{text}\"");
                break;
            }
        }
        Assert.True(leftToRight.Count == 0, string.Join("\n", leftToRight));
    }

    [Fact]
    public void EnglishTextsAreUniqueSoScreensCanBeMatchedByText()
    {
        foreach (var key in LanguageTable.Keys)
            Assert.Equal(key, LanguageTable.KeyOf(LanguageTable.Find(key)!.English));
        // Each lookup gives a copy: changing one label's record leaves the table alone.
        LanguageTable.Find("editor.export")!.Hindi = "";
        Assert.Equal("एक्सपोर्ट", LanguageTable.Find("editor.export")!.Hindi);
    }
}
