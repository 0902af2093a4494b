using Kivo.Editor;
using Kivo.Platform;
using Kivo.Screens.Editor;

namespace Kivo.Content;

/// <summary>The editor's content source over the built-in content folder. The program installs it in
/// <c>EditorContent.Current</c> before the editor loads, and stops when <see cref="TryLoad"/> finds none.</summary>
public sealed class BuiltInContent : EditorContent
{
    private readonly IReadOnlyList<Kivo.Screens.Editor.ContentCategory> categories;
    private AudioClip? song;
    private AudioClip? song1;

    public BuiltInContent(ContentLibrary library)
    {
        Library = library ?? throw new ArgumentNullException(nameof(library));
        categories = library.Categories.Select(c => new Kivo.Screens.Editor.ContentCategory(c.Name, c.Icon, c.Templates.ToArray())).ToArray();
    }

    public ContentLibrary Library { get; }

    /// <summary>The built-in content of the content folder found above the program, or null (with one log line
    /// per problem) when there is none or it has no templates. <paramref name="songsFound"/>: see
    /// <see cref="ContentLibrary.Load"/>.</summary>
    public static BuiltInContent? TryLoad(string? root = null, Action<IEnumerable<string>>? songsFound = null)
    {
        var folder = ContentPaths.FindRoot(root);
        if (folder is null)
        {
            Debug.Log("Content: the content folder was not found.");
            return null;
        }
        var lib = ContentLibrary.Load(folder, songsFound);
        foreach (var e in lib.Errors) Debug.Log("Content: " + e);
        return lib.Templates.Count > 0 && lib.Themes.Count >= 5 && lib.Transitions.Count > 0 ? new BuiltInContent(lib) : null;
    }

    public override IReadOnlyList<Kivo.Screens.Editor.ContentCategory> Categories => categories;
    public override ThemePrefabList[] Themes => Library.Themes.ToArray();
    public override List<Transactions> Transitions => Library.Transitions.ToList();
    public override Sprite[] Layers => Library.Layers.ToArray();

    // A song that cannot be decoded leaves a second of silence rather than no clip: the editor needs one.
    public override AudioClip DefaultSong => song ??= Library.DefaultSong ?? Silence("audioClip");
    public override AudioClip SecondSong => song1 ??= Library.SecondSong ?? Silence("audioClip1");

    private static AudioClip Silence(string name) => AudioClip.Create(name, new float[AudioMixerRate * 2], 2, AudioMixerRate);

    private const int AudioMixerRate = 48_000;
}
