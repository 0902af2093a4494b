using Kivo.Platform;

namespace Kivo.Languages;

/// <summary>A translatable label: its text label, its translations, and whether it registers with the
/// screen's <see cref="SetLanguage"/> when first enabled.</summary>
public sealed class LanguageManager : Behaviour
{
    public Text? txt;
    public Language lang = new();
    public bool shouldAdd = true;

    /// <summary>Shrink the font when a translation does not fit the label's box (never above the authored size).</summary>
    public bool fitToBox = true;

    private bool registered;
    private float authoredSize;

    /// <summary>Shows a translation, fitted to the box at most at the label's authored size.</summary>
    internal void Show(string text)
    {
        var label = txt!;
        if (authoredSize <= 0f) authoredSize = label.FontSize;
        label.Value = text;
        if (fitToBox) LabelFit.Fit(label, authoredSize);
    }

    protected override void OnEnable()
    {
        if (registered || !shouldAdd) return;
        if (txt is null) txt = GetComponent<Text>();
        Register();
    }

    /// <summary>Joins the screen's switcher now (labels attached by a screen's code join at once, so that
    /// panels still hidden switch with the rest).</summary>
    internal void Register()
    {
        if (registered) return;
        registered = true;
        var switcher = SetLanguage.instance;
        if (switcher == null)
        {
            Debug.Log($"Label '{GameObject.Name}' has no language switcher to register with.");
            return;
        }
        switcher!.langManager.Add(this);
    }

    protected override void OnDestroy()
    {
        if (SetLanguage.instance is { } s && s) s.langManager.Remove(this);
    }
}
