using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The desktop host application behind the host calls: it opens its own screens in the window
/// and answers with messages, as the phone host would.</summary>
public sealed class DesktopHostApp : IHostApplication
{
    private readonly MessageBus bus;
    private readonly HostState state;
    private readonly Func<HostOverlay?> overlay;
    private readonly TemplateStore store;
    private string lastText = "";

    public DesktopHostApp(MessageBus bus, HostState state, TemplateStore store, Func<HostOverlay?> overlay)
    {
        this.bus = bus;
        this.state = state;
        this.store = store;
        this.overlay = overlay;
        bus.Delivered += NoteSong;
    }

    /// <summary>The song the user chose (null: Kivo's own). The editor starts every time with its built-in
    /// song, so the host hands this one back whenever the editor opens again after an export.</summary>
    public string? UserSong { get; private set; }

    private void NoteSong(string target, string method, string? arg)
    {
        switch ((target, method))
        {
            case ("AudioHelperMain", "GetSelectedMusicPath"):
                UserSong = string.IsNullOrEmpty(arg) ? null : arg;
                break;
            case ("CategoryManagement", "LoadDefaultData"):
                UserSong = null;
                break;
            case ("CategoryManagement", "OnLoadUserData"):
                try
                {
                    UserSong = System.Text.Json.Nodes.JsonNode.Parse(arg ?? "")?["sound"]?.GetValue<string>() is { Length: > 0 } sound ? sound : null;
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException)
                {
                    // The system reports a start data it cannot read; the song stays as it was.
                }
                break;
        }
    }

    /// <summary>Waits for the editor that replaces the export screen to start (its song controller resets
    /// the record to the built-in song when it starts), then gives it the user's song again.</summary>
    private System.Collections.IEnumerator HandBackSongWhenEditorIsUp(string song)
    {
        double until = Engine.Current is { } w ? w.Clock.UnscaledTime + 30 : 0;
        yield return new WaitUntil(() => Engine.Current is not { } world || world.Clock.UnscaledTime > until
            || world.Scenes.ActiveScene.Name == Kivo.Screens.Editor.EditorScreen.SceneName && world.FindObject("AudioHelperMain") is not null);
        yield return null;
        if (Engine.Current?.FindObject("AudioHelperMain") is not null && UserSong == song) bus.Send("AudioHelperMain", "GetSelectedMusicPath", song);
    }

    /// <summary>Sends the catalogue text of the downloaded templates to the system.</summary>
    public void SendCatalogue()
    {
        if (store.Downloaded.Any()) bus.Send("LoadJsonData", "LoadJson", store.CatalogueText);
    }

    public string? LastVideo { get; private set; }

    public void LuanchApp() => bus.Send("LaunchApp", "LoadPreviewAndroidScreen");

    public void CallTokenApi() { }

    public void CallHome()
    {
        var o = overlay();
        if (o is null) SendCatalogue();
        else o.StartTask(SendCatalogueWhenEditorIsUp());
        o?.ShowHome();
    }

    /// <summary>The editor that calls home at its start is still being activated: messages sent now would
    /// find no reader. The catalogue goes as soon as the reader is there (or after a few seconds regardless).</summary>
    private System.Collections.IEnumerator SendCatalogueWhenEditorIsUp()
    {
        double until = Engine.Current is { } w ? w.Clock.UnscaledTime + 5 : 0;
        yield return new WaitUntil(() => Engine.Current is not { } world || world.FindObject("LoadJsonData") is not null || world.Clock.UnscaledTime > until);
        SendCatalogue();
    }

    public void CallGallery()
    {
        var o = overlay();
        if (o?.Picker is null) return;
        o.Picker.Open(PickKind.Photos, 6, photos =>
        {
            if (photos.Count == 1) bus.Send("ImageLoader", "GetSelectedImgPath", photos[0]);
            else bus.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join('?', photos));
        }, () => bus.Send("ImageLoader", "NothingIsChanged"));
    }

    public void CallSongs()
    {
        var o = overlay();
        if (o?.Picker is null) return;
        o.Picker.Open(PickKind.Song, 1, songs => bus.Send("AudioHelperMain", "GetSelectedMusicPath", songs[0]),
            () => bus.Send("ImageLoader", "NothingIsChanged"));
    }

    public void editInput()
    {
        // The box starts with the text the video shows now, so a small change is a small edit.
        overlay()?.TextInput?.Open(Kivo.Editor.EditTextHelper.CurrentText ?? lastText, text =>
        {
            lastText = text;
            bus.Send("EditTextHelper", "EditText", text);
        });
    }

    public void CallParticleStore() => overlay()?.ShowStore();

    public string getRfailed() => state.RecordingFailed ? "true" : "false";
    public void setRfailedtrue() => state.RecordingFailed = true;
    public void setRfailedfalse() => state.RecordingFailed = false;
    public string GetBannerType() => WithDemo(state.BannerType);
    public string GetRenderingInterAd() => WithDemo(state.InterstitialType);

    /// <summary>With the demonstration network switched on, a placement the host set to no ads is served
    /// by the first network (which the demonstration network stands in for), so that ads show.</summary>
    private static string WithDemo(string type) =>
        type is "g" or "f" || !Kivo.Ads.AdSettings.DemoEnabled ? type : "g";

    public string getDirectoryDCIM()
    {
        try
        {
            Directory.CreateDirectory(state.VideosDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"The videos folder {state.VideosDir} cannot be made: {e.Message}");
        }
        return state.VideosDir;
    }

    public void videoComplete(string path)
    {
        LastVideo = path;
        // No toast here: the export screen's own dialog says the video is ready, and the player follows.
        bus.Send("DialogManager", "OnStopCapturing", path);
    }

    public void playerscreen(string path, string ads)
    {
        if (UserSong is { } song) overlay()?.StartTask(HandBackSongWhenEditorIsUp(song));
        overlay()?.ShowPlayer(path);
        overlay()?.SendLanguage();
    }

    /// <summary>Prepares the ready copy of a downloaded package and answers on the entry point of the tag:
    /// "0" for a tap in a category panel, "1" for a tap in the favourites panel.</summary>
    public void getPrtclPth(string pathAndTag)
    {
        int q = pathAndTag.LastIndexOf('?');
        string path = q < 0 ? pathAndTag : pathAndTag[..q];
        string tag = q < 0 ? "" : pathAndTag[(q + 1)..];
        string? target = tag switch { "0" => "LoadJsonData", "1" => "CategoryManagement", _ => null };
        if (target is null)
        {
            Debug.Log($"A template package was asked for with the unknown tag '{tag}'.");
            return;
        }
        var ready = store.PrepareReadyCopy(path, out var error);
        if (ready is null)
        {
            Debug.Log(error ?? "The template package could not be prepared.");
            overlay()?.Toast(HostText.Get("host.toastTemplateFailed"));
            return;
        }
        bus.Send(target, "LoadAssetBundle", ready);
    }

    public void removePrtclTag(string templateId) => store.ClearNewFlag(templateId);

    public void RefressGellary(string filePath) { }
}
