using Kivo.Platform;

namespace Kivo.Languages;

/// <summary>A translatable label: its text label, its translations, and whether it registers with the
/// screen's <see cref="SetLanguage"/> when first enabled.</summary>
public sealed class LanguageManager : Behaviour
{
    public Text? txt;
    public Language lang = new();
    public bool shouldAdd = true;

    private bool registered;

    protected override void OnEnable()
    {
        if (registered || !shouldAdd) return;
        registered = true;
        if (txt is null) txt = GetComponent<Text>();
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
