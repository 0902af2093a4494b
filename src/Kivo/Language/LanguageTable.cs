namespace Kivo.Languages;

/// <summary>The translations of every fixed label of the editor and export screens, keyed by a stable
/// name. Order of each row: English, Telugu, Tamil, Malayalam, Kannada, Hindi, Gujarati, Marathi,
/// Punjabi, Arabic. Product names (Kivo, HD) stay in Latin letters in every language.</summary>
public static partial class LanguageTable
{
    // Each area keeps its rows in a file of its own (LanguageTable.<Area>.cs) so that they can grow apart.
    private static readonly (string Key, string[] Texts)[] Rows =
        [.. EditorRows, .. ExportRows, .. BeatRows, .. HostRows, .. FeatureRows];

    private static readonly Dictionary<string, Language> ByKey = Build();
    // Two areas may word a label alike: the first row with an English text is the one screens attach by text.
    private static readonly Dictionary<string, string> KeyByEnglish = Rows
        .GroupBy(r => r.Texts[0], StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.First().Key, StringComparer.Ordinal);

    /// <summary>Every key, in table order.</summary>
    public static IEnumerable<string> Keys => Rows.Select(r => r.Key);

    /// <summary>A fresh copy of a key's translations, or null for an unknown key.</summary>
    public static Language? Find(string key) => ByKey.TryGetValue(key, out var l) ? l.Copy() : null;

    /// <summary>The key whose English text is exactly <paramref name="english"/>, or null.</summary>
    public static string? KeyOf(string english) => KeyByEnglish.GetValueOrDefault(english);

    private static Dictionary<string, Language> Build()
    {
        var map = new Dictionary<string, Language>(StringComparer.Ordinal);
        foreach (var (key, t) in Rows)
        {
            if (t.Length != 10) throw new InvalidOperationException($"Translation row '{key}' has {t.Length} texts, not 10.");
            map.Add(key, new Language
            {
                English = t[0], Telugu = t[1], Tamil = t[2], Malayalam = t[3], Kannada = t[4],
                Hindi = t[5], Gujarati = t[6], Marathi = t[7], Punjabi = t[8], Arabic = t[9],
            });
        }
        return map;
    }
}
