using Kivo.Platform;

namespace Kivo.Languages;

/// <summary>Gives screen labels their translations. Screens call <see cref="Attach"/> for a label with a
/// key of <see cref="LanguageTable"/>, or <see cref="AttachAll"/> once on a built screen to translate every
/// label whose text is an English entry of the table. Both make the screen's <see cref="SetLanguage"/>
/// first when there is none, so the labels can register with it.</summary>
public static class LanguageLabels
{
    /// <summary>Makes <paramref name="label"/> translatable with the row <paramref name="key"/> and registers it
    /// with the screen's switcher at once, hidden or not; the label keeps its text until the next language
    /// switch. Null (with a log line) for an unknown key.</summary>
    public static LanguageManager? Attach(Text label, string key)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(key);
        var lang = LanguageTable.Find(key);
        if (lang is null)
        {
            Debug.Log($"No translations for the label key '{key}'.");
            return null;
        }
        EnsureSwitcher();
        var existing = label.GameObject.GetComponent<LanguageManager>();
        if (existing is not null)
        {
            existing.lang = lang;
            existing.txt = label;
            return existing;
        }
        var manager = label.GameObject.AddComponent<LanguageManager>();
        manager.txt = label;
        manager.lang = lang;
        manager.shouldAdd = true;
        manager.Register(); // also while its panel is hidden: it switches with the rest of the screen
        return manager;
    }

    /// <summary>Attaches every label under <paramref name="root"/> (inactive ones too) whose text is an
    /// English entry of the table; returns how many were attached.</summary>
    public static int AttachAll(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        int n = 0;
        foreach (var label in root.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (LanguageTable.KeyOf(label.Value) is { } key && Attach(label, key) is not null) n++;
        }
        return n;
    }

    /// <summary>The language the host named last (null before its first message). A host that knows the
    /// user's language before the first screen loads sets it, so the launch screen shows it too.</summary>
    public static string? Current { get; set; }

    /// <summary>Shrinks <paramref name="label"/>'s font from <paramref name="authoredSize"/> until its text fits
    /// its box without breaking a word (labels outside a screen's switcher use the same rule).</summary>
    public static void Fit(Text label, float authoredSize)
    {
        ArgumentNullException.ThrowIfNull(label);
        LabelFit.Fit(label, authoredSize);
    }

    /// <summary>Translates every screen as it loads: after each scene load, the labels of its screen-overlay
    /// canvases whose text is an English entry of the table are attached (the composition's own canvases,
    /// which show the user's texts, are left alone) and switched to <see cref="Current"/>, so a screen that
    /// opens after the host's message shows the chosen language too. Dispose the result to stop.</summary>
    public static IDisposable Install(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        void OnLoaded(Scene scene)
        {
            var previous = Engine.Current;
            world.MakeCurrent();
            try
            {
                if (AttachScreen(scene) > 0 && Current is { } language && SetLanguage.instance is { } switcher && switcher)
                    switcher.ChangeLanguage(language);
            }
            finally { previous?.MakeCurrent(); }
        }
        world.Scenes.SceneLoaded += OnLoaded;
        return new Unsubscribe(() => world.Scenes.SceneLoaded -= OnLoaded);
    }

    /// <summary>Attaches the table labels of a loaded scene's screen-overlay canvases; returns how many.</summary>
    public static int AttachScreen(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        int n = 0;
        foreach (var root in scene.Roots.ToArray())
        {
            if (!root.IsAlive || root.GetComponent<Canvas>() is not { RenderMode: RenderMode.ScreenSpaceOverlay }) continue;
            n += AttachAll(root);
        }
        return n;
    }

    private sealed class Unsubscribe(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>The screen's switcher, made on an object named "SetLanguage" (the host's message target) when missing.</summary>
    public static SetLanguage EnsureSwitcher()
    {
        if (SetLanguage.instance is { } s && s) return s;
        return new GameObject("SetLanguage").AddComponent<SetLanguage>();
    }
}
