using SkiaSharp;

namespace Kivo.Platform.Backends.Skia;

using Kivo.Platform.Core;
using Kivo.Platform.Text;

/// <summary>Finds a typeface for each run of text through the system's font manager. A typeface is only
/// accepted when it has glyphs for the whole run: the font manager's own per-character match can pick a
/// font that covers the first character and draws boxes for the rest. When nothing covers a script the
/// best partial match is used and one log line names the script (once per process, not per frame).</summary>
internal sealed class FontCatalog : IDisposable
{
    private static readonly HashSet<string> ReportedMissing = new(StringComparer.Ordinal);
    private static readonly object ReportGate = new();

    private readonly SKFontManager manager = SKFontManager.Default;
    private readonly HashSet<string> families;
    private readonly Dictionary<(string Family, bool Bold, bool Italic), SKTypeface?> byFamily = new();
    private readonly Dictionary<(string? Family, TextScript Script, bool Bold, bool Italic), List<SKTypeface>> candidates = new();
    private readonly List<SKTypeface> owned = new();

    public FontCatalog()
    {
        families = new HashSet<string>(manager.GetFontFamilies(), StringComparer.OrdinalIgnoreCase);
        DefaultFamily = families.Contains("Noto Sans") ? "Noto Sans" : families.Contains("DejaVu Sans") ? "DejaVu Sans" : manager.GetFontFamilies().FirstOrDefault() ?? "sans-serif";
    }

    /// <summary>The family used when a style names none: Noto Sans where installed, else DejaVu Sans.</summary>
    public string DefaultFamily { get; }

    public bool HasFamily(string family) => families.Contains(family);

    /// <summary>A typeface for a run of one script. <paramref name="text"/> is the run's text (the
    /// coverage check uses its letters, not its spaces or joiners). The first candidate in order of
    /// preference that covers the whole run wins; otherwise the one that misses fewest glyphs.</summary>
    public SKTypeface ForRun(string? family, TextScript script, bool bold, bool italic, string text)
    {
        string sample = CoverageSample(text);
        var candidates = Candidates(family, script, bold, italic);
        SKTypeface? best = null;
        int bestMissing = int.MaxValue;
        foreach (var face in candidates)
        {
            int missing = MissingCount(face, sample);
            if (missing == 0) return face;
            if (missing < bestMissing) (best, bestMissing) = (face, missing);
        }

        // Last resort: whatever the font manager offers for the first letter, still checked for the whole run.
        int first = sample.Length > 0 ? char.ConvertToUtf32(sample, 0) : ' ';
        var matched = manager.MatchCharacter(null, Style(bold, italic), null, first);
        if (matched is not null)
        {
            var known = owned.FirstOrDefault(f => f.FamilyName == matched.FamilyName && f.FontWeight == matched.FontWeight && f.FontSlant == matched.FontSlant);
            if (known is not null) { matched.Dispose(); matched = known; }
            else owned.Add(matched);
            int missing = MissingCount(matched, sample);
            if (missing == 0) return matched;
            if (missing < bestMissing) best = matched;
        }

        best ??= Family(DefaultFamily, bold, italic) ?? SKTypeface.Default;
        if (sample.Length > 0) ReportMissing(script, best.FamilyName);
        return best;
    }

    /// <summary>The installed faces to try for a script, best first: the style's family, the script's
    /// preferred families, the default family.</summary>
    private List<SKTypeface> Candidates(string? family, TextScript script, bool bold, bool italic)
    {
        var key = (family, script, bold, italic);
        if (candidates.TryGetValue(key, out var list)) return list;
        list = new List<SKTypeface>();
        var names = new List<string>();
        if (family is not null) names.Add(family);
        names.AddRange(TextScripts.PreferredFamilies(script));
        names.Add(DefaultFamily);
        foreach (string name in names)
            if (Family(name, bold, italic) is { } face && !list.Contains(face)) list.Add(face);
        candidates[key] = list;
        return list;
    }

    /// <summary>Forgets which scripts were reported, so that a test can see the line again.</summary>
    internal static void ResetMissingReports()
    {
        lock (ReportGate) ReportedMissing.Clear();
    }

    private static void ReportMissing(TextScript script, string used)
    {
        lock (ReportGate)
        {
            if (!ReportedMissing.Add(script.ToString())) return;
        }
        Debug.Log($"Text: no installed font covers the {script} script; drawing it with {used} (install fonts-noto-core).");
    }

    private SKTypeface? Family(string family, bool bold, bool italic)
    {
        var key = (family, bold, italic);
        if (byFamily.TryGetValue(key, out var face)) return face;
        face = null;
        if (families.Contains(family))
        {
            var match = manager.MatchFamily(family, Style(bold, italic));
            // fontconfig substitutes a different family for an unknown name; only an exact family counts.
            if (match is not null && string.Equals(match.FamilyName, family, StringComparison.OrdinalIgnoreCase))
            {
                face = match;
                owned.Add(match);
            }
            else match?.Dispose();
        }
        byFamily[key] = face;
        return face;
    }

    private static SKFontStyle Style(bool bold, bool italic) => new(
        bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal, SKFontStyleWidth.Normal,
        italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);

    private static int MissingCount(SKTypeface face, string sample)
    {
        if (sample.Length == 0) return 0;
        var glyphs = face.GetGlyphs(sample);
        int missing = 0;
        foreach (ushort g in glyphs) if (g == 0) missing++;
        return missing;
    }

    /// <summary>The characters that must have glyphs: letters, marks, digits and punctuation, without
    /// spaces, controls and format characters (joiners, direction marks) that shaping consumes.</summary>
    internal static string CoverageSample(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length)
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            var cat = char.GetUnicodeCategory(c);
            if (char.IsWhiteSpace(c) || cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format) continue;
            if (c is '\uFE0E' or '\uFE0F') continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        foreach (var f in owned) f.Dispose();
        owned.Clear();
        byFamily.Clear();
        candidates.Clear();
    }
}
