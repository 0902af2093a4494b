using Kivo.Desktop.Cli;
using Kivo.Platform;
using Kivo.Screens.Launch;

namespace Kivo.Desktop;

/// <summary>The scenes the program can show, registered by name, and the one it starts with.</summary>
public static class Screens
{
    public const string Editor = "_PreviewScreen";
    public const string Export = "_ExportScene";
    public const string Demo = "_Demo";

    /// <summary>Loads the built-in templates, frames, transitions and songs the screens are made of; false,
    /// with the sentence to print, when the content folder is missing or unusable.</summary>
    public static bool LoadContent(out string? error)
    {
        error = null;
        // The editor asks for both built-in songs, and measures the first's bass, in the frame that builds it:
        // decoded on worker threads from the moment their names are read, while the rest of the content is read
        // and the window opens, they cost that frame nothing.
        if (Kivo.Content.BuiltInContent.TryLoad(ContentFiles.Root, songs =>
            {
                foreach (string song in songs) PrefetchSong(song, AudioClipLoadType.DecompressOnLoad);
            }) is { } content)
        {
            Kivo.Screens.Editor.EditorContent.Current = content;
            // The editor's icons too, while the window opens (after the content's pictures, which come first).
            _ = Kivo.Screens.Editor.Icons.DrawAhead();
            return true;
        }
        error = ContentFiles.Root is null
            ? "Kivo's built-in content was not found: it needs its \"content\" folder next to the program (or above it), or KIVO_CONTENT naming that folder."
            : $"Kivo's built-in content in {ContentFiles.Root} is incomplete (it needs templates, five theme frames and a transition); the log says what is wrong.";
        return false;
    }

    /// <summary>Decodes a song and measures its bass on worker threads, for a load of it that comes later.</summary>
    public static void PrefetchSong(string path, AudioClipLoadType loadType) =>
        _ = AudioClipLoader.Prefetch(path, AudioMixer.DefaultSampleRate, loadType).ContinueWith(
            loaded => { if (loaded.Result.Clip is { } clip) _ = Kivo.Beat.BassCalibration.ForAsync(clip); },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public static void Register(Engine world, Options options)
    {
        world.Scenes.Register(LaunchScreen.SceneName, LaunchScreen.Build);
        world.Scenes.Register(Editor, Kivo.Screens.Editor.EditorScreen.Build);
        Kivo.Screens.Export.ExportContent.Current = Kivo.Screens.Export.ExportContent.FromFolder(ContentFiles.Root);
        world.Scenes.Register(Export, Kivo.Screens.Export.ExportScreen.Build);
        if (options.Demo is not null) world.Scenes.Register(Demo, _ => Demos.DemoScenes.Build(options.Demo, options.DemoArgs));
    }

    public static string First(Options options) => options.Demo is not null ? Demo : LaunchScreen.SceneName;
}
