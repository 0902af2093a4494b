using Kivo.Catalogue;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>One built-in category of the template browser: its name, icon and templates in display order.</summary>
public sealed record ContentCategory(string Name, Sprite? Icon, ParticlePrefab[] Templates);

/// <summary>Where the editor screen takes its built-in content from: template categories, theme frames,
/// transitions, overlay layers and the two default songs. The program loads the application's built-in
/// content into <see cref="Current"/> before the editor screen opens.</summary>
public abstract class EditorContent
{
    /// <summary>The content, which a world (a test's) may set for itself; the program sets the process's.</summary>
    public static readonly WorldSetting<EditorContent?> CurrentSetting = new(null);

    /// <summary>The content the editor screen builds from, set by the program before the screen loads.</summary>
    public static EditorContent Current
    {
        get => CurrentSetting.Value ?? throw new InvalidOperationException("The editor has no built-in content: the program loads it from the content folder before the editor opens.");
        set => CurrentSetting.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once the program (or the current world) has set the content.</summary>
    public static bool IsSet => CurrentSetting.Value is not null;

    public abstract IReadOnlyList<ContentCategory> Categories { get; }

    /// <summary>At least five theme frames (the default draw uses positions 0, 1, 2 and 4).</summary>
    public abstract ThemePrefabList[] Themes { get; }

    /// <summary>At least one transition (the first is the default for several photos).</summary>
    public abstract List<Transactions> Transitions { get; }

    /// <summary>The overlay layers in cycling order; the last is the starting layer.</summary>
    public abstract Sprite[] Layers { get; }

    /// <summary>The scene's default song and the second built-in song of the host-driven defaults.</summary>
    public abstract AudioClip DefaultSong { get; }
    public abstract AudioClip SecondSong { get; }
}
