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
        var store = new TemplateStore(TemplateStore.OfferDir(), state.StorageDir);
        var app = new DesktopHostApp(bus, state, store, () => Overlay is { IsAlive: true } o ? o : null);
        Overlay = HostOverlay.Build(bus, state, ContentFiles.BuiltInSongs());
        Overlay.Store = store;
        Overlay.CatalogueChanged = app.SendCatalogue;
        Toast.Presenter = text => Overlay?.Toast(text);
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
        return Directory.GetFiles(songs).Where(f => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
            .GroupBy(Path.GetFileNameWithoutExtension).Select(g => g.OrderBy(f => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? 0 : 1).First())
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
    }
}
