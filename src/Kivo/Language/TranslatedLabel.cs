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
        var manager = LanguageLabels.Attach(label, key);
        if (manager is not null && LanguageLabels.Current is { } language && manager.lang.Get(language) is { } text) manager.Show(text);
    }
}
