using Kivo.Desktop.Cli;
using Kivo.Desktop.Host;
using Kivo.Platform;

namespace Kivo.Desktop;

/// <summary>Makes the desktop host application: its state, its screens over the system's, and the typed
/// text and toasts it owns.</summary>
public static class DesktopHost
{
    public static HostOverlay? Overlay { get; private set; }

    public static IHostApplication? Create(Engine world, MessageBus bus, UserPaths paths, Options options)
    {
        var state = new HostState(paths, options.VideosDir);
        // Unfinished videos of a program that was killed mid-export would otherwise stay hidden in the
        // folder until the next export; those a running export (another Kivo) is writing stay.
        VideoEncoders.RemoveAbandonedParts(state.VideosDir);
        var store = new TemplateStore(TemplateStore.OfferDir(), state.StorageDir);
        var app = new DesktopHostApp(bus, state, store, () => Overlay is { IsAlive: true } o ? o : null);
        Overlay = HostOverlay.Build(bus, state, ContentFiles.BuiltInSongs(), store);
        Overlay.Store!.CatalogueChanged = app.SendCatalogue;
        var drops = new DropRouter(Overlay, bus, () => world.Scenes.ActiveScene.Name == Screens.Editor);
        Overlay.DroppedOutsidePicker = drops.Drop;
        // A toast of the system's in English that the table knows shows in the user's language.
        Toast.Presenter = text => Overlay?.Toast(Kivo.Languages.LanguageTable.KeyOf(text) is { } key ? HostText.Get(key) : text);
        // The launch screen is the first to load: it shows the language the user chose last time.
        Kivo.Languages.LanguageLabels.Current = state.Language;
        // After the window's input and the script's keys: a host screen on top takes the back key, so the
        // editor under it does not also leave for home.
        var input = Input.Of(world);
        world.AddHook(FramePhase.Input, () =>
        {
            if (input.BackDown && Overlay is { IsAlive: true } overlay && overlay.HandleBack()) input.TakeBack();
        }, order: 20);
        return app;
    }
}

/// <summary>Where the program's own content lives: KIVO_CONTENT, or the "content" folder found next to the
/// program or above it (a source checkout).</summary>
public static class ContentFiles
{
    public static string? Root
    {
        get
        {
            if (Environment.GetEnvironmentVariable("KIVO_CONTENT") is { Length: > 0 } env && Directory.Exists(env)) return env;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate)) return candidate;
            }
            return null;
        }
    }

    public static IReadOnlyList<string> BuiltInSongs()
    {
        if (Root is not { } root) return Array.Empty<string>();
        string songs = Path.Combine(root, "songs");
        if (!Directory.Exists(songs)) return Array.Empty<string>();
        // songs.json names the default song, the second one and the stored one, in that order of preference.
        var ordered = new List<string>();
        try
        {
            var roles = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(songs, "songs.json")));
            foreach (var role in new[] { "audioClip", "audioClip1", "stored" })
                if ((string?)roles?[role] is { } name && File.Exists(Path.Combine(songs, name))) ordered.Add(Path.Combine(songs, name));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException) { }
        foreach (var f in Directory.GetFiles(songs).Where(f => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal))
            if (!ordered.Any(o => Path.GetFileNameWithoutExtension(o) == Path.GetFileNameWithoutExtension(f))) ordered.Add(f);
        return ordered;
    }
}
