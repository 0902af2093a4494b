using Kivo.Platform;

namespace Kivo.Languages;

/// <summary>A label of a widget template that is copied into a screen long after the screen loaded (list
/// buttons, badges): when a copy is enabled it shows its table row in the language the host named last
/// and joins the screen's switcher, so it switches with the rest from then on.</summary>
public sealed class TranslatedLabel : Behaviour
{
    /// <summary>The row of <see cref="LanguageTable"/> the label shows.</summary>
    public string key = "";

    private bool attached;

    protected override void OnEnable()
    {
        if (attached || GetComponent<Text>() is not { } label) return;
        attached = true;
        Show(label, key);
    }

    /// <summary>Shows row <paramref name="key"/> in the language the host named last on a label that is
    /// already live, and joins it to the screen's switcher (a component added to a live object is enabled
    /// before its key could be set).</summary>
    public static void Show(Text label, string key)
    {
        var manager = LanguageLabels.Attach(label, key);
        if (manager is not null && LanguageLabels.Current is { } language && manager.lang.Get(language) is { } text) manager.Show(text);
    }
}
