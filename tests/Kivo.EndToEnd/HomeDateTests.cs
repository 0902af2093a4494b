/*
 * Formats one fixed moment with the culture HomePanel.DateCulture gives for a language name and
 * compares the whole text.
 */
using Kivo.Desktop.Host;
using Xunit;

namespace Kivo.EndToEnd;

/// <summary>The dates of home's video list, in the interface language.</summary>
public class HomeDateTests
{
    /// <summary>
    /// A null or unknown name must give the English form; the expected month includes its
    /// abbreviation mark, as in Tamil.
    /// </summary>
    [Theory]
    [InlineData("English", "25 Dec 2026, 18:05")]
    [InlineData(null, "25 Dec 2026, 18:05")]
    [InlineData("Klingon", "25 Dec 2026, 18:05")]
    [InlineData("Tamil", "25 டிச. 2026, 18:05")]
    [InlineData("Hindi", "25 दिस॰ 2026, 18:05")]
    [InlineData("Arabic", "25 ديسمبر 2026, 18:05")]
    public void Month_names_follow_the_language_and_digits_stay_western(string? language, string expected)
    {
        var when = new DateTime(2026, 12, 25, 18, 5, 0);
        Assert.Equal(expected, when.ToString("d MMM yyyy, HH:mm", HomePanel.DateCulture(language)));
    }
}
