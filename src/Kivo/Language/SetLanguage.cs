using Kivo.Platform;

namespace Kivo.Languages;

/// <summary>The language switcher of a screen: the host's "ChangeLanguage" message switches every
/// registered label, in registration order, to its text in the named language.</summary>
public sealed class SetLanguage : Behaviour
{
    public static SetLanguage? instance;

    [NonSerializedState] public List<LanguageManager> langManager = new();

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Incoming host message: one of the ten language names, exactly. Any other string leaves
    /// every label as it is.</summary>
    public void ChangeLanguage(string str)
    {
        if (Array.IndexOf(Language.Names, str) >= 0) LanguageLabels.Current = str;
        try
        {
            // Labels destroyed with their screen part are dropped rather than stopping the walk.
            langManager.RemoveAll(m => !m);
            foreach (var manager in langManager)
            {
                var text = manager.lang?.Get(str);
                if (text is null) continue;
                manager.Show(text);
            }
        }
        catch (Exception e)
        {
            Debug.Log("Got an error on ChangeLanguage " + e.Message);
        }
    }
}
