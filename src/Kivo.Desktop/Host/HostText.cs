using System.Globalization;
using Kivo.Languages;
using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The host's own labels in the user's language. The host's screens outlive every scene, so they
/// cannot register with a screen's language switcher: each bound label is kept here with its table key
/// and arguments, and switches at once when <see cref="SetLanguage"/> is called. Labels are shrunk to fit
/// as the editor's are (never cut), and left-aligned labels align right in Arabic (where the host's screens
/// are mirrored, see <see cref="MirroredLayout"/>).</summary>
public static class HostText
{
    private sealed record Entry(string Key, object[] Args, float AuthoredSize, TextAnchor AuthoredAlignment);

    private static readonly Dictionary<Text, Entry> Bound = new(ReferenceEqualityComparer.Instance);

    /// <summary>The language of the host's labels: one of the ten names.</summary>
    public static string Language { get; private set; } = "English";

    public static bool RightToLeft => Language == "Arabic";

    /// <summary>The text of <paramref name="key"/> in the current language, with {0}-style arguments filled
    /// in; the English text when the language's is empty, the key itself when the table has no such row.</summary>
    public static string Get(string key, params object[] args)
    {
        var row = LanguageTable.Find(key);
        if (row is null)
        {
            Debug.Log($"No translations for the host text '{key}'.");
            return key;
        }
        string text = row.Get(Language) is { Length: > 0 } t ? t : row.English;
        return args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
    }

    /// <summary>Shows <paramref name="key"/> on <paramref name="label"/> now and after every language switch
    /// (binding the label again replaces its key and arguments).</summary>
    public static Text Bind(Text label, string key, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(label);
        // Browsing folders makes and destroys rows all the time: forget dead labels now and then.
        if (++binds % 512 == 0) Prune();
        var entry = Bound.TryGetValue(label, out var old)
            ? old with { Key = key, Args = args }
            : new Entry(key, args, label.FontSize, MirroredLayout.Authored(label));
        Bound[label] = entry;
        Apply(label, entry);
        return label;
    }

    public static bool IsBound(Text label) => Bound.ContainsKey(label);

    /// <summary>Raised after a switch that changed the writing direction (to or from Arabic).</summary>
    public static event Action? DirectionChanged;

    /// <summary>Stops switching a label (it shows plain text from now on, such as a file name).</summary>
    public static void Unbind(Text label) => Bound.Remove(label);

    /// <summary>Switches every bound label to <paramref name="language"/>; other names than the ten are ignored.</summary>
    public static void SetLanguage(string language)
    {
        if (Array.IndexOf(Kivo.Languages.Language.Names, language) < 0) return;
        bool wasRightToLeft = RightToLeft;
        Language = language;
        Prune();
        foreach (var (label, entry) in Bound) Apply(label, entry);
        if (RightToLeft != wasRightToLeft) DirectionChanged?.Invoke();
    }

    private static int binds;

    private static void Prune()
    {
        foreach (var dead in Bound.Keys.Where(l => !l.IsAlive).ToArray()) Bound.Remove(dead);
        MirroredLayout.Forget();
    }

    /// <summary>The label's authored alignment, mirrored for a right-to-left language.</summary>
    public static TextAnchor Aligned(TextAnchor authored) => !RightToLeft ? authored : authored switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        _ => authored,
    };

    private static void Apply(Text label, Entry entry)
    {
        label.Value = Get(entry.Key, entry.Args);
        label.Alignment = Aligned(entry.AuthoredAlignment);
        LanguageLabels.Fit(label, entry.AuthoredSize);
    }
}
