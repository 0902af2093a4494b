using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The desktop host application behind the host calls: it opens its own screens in the window
/// and answers with messages, as the phone host would.</summary>
public sealed class DesktopHostApp : IHostApplication
{
    private readonly MessageBus bus;
    private readonly HostState state;
    private readonly Func<HostOverlay?> overlay;
    private string lastText = "";

    public DesktopHostApp(MessageBus bus, HostState state, Func<HostOverlay?> overlay)
    {
        this.bus = bus;
        this.state = state;
        this.overlay = overlay;
    }

    public string? LastVideo { get; private set; }

    public void LuanchApp() => bus.Send("LaunchApp", "LoadPreviewAndroidScreen");

    public void CallTokenApi() { }

    public void CallHome() => overlay()?.ShowHome();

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
        overlay()?.TextInput?.Open(lastText, text =>
        {
            lastText = text;
            bus.Send("EditTextHelper", "EditText", text);
        });
    }

    public void CallParticleStore() => overlay()?.Toast("The template store is not available yet.");

    public string getRfailed() => state.RecordingFailed ? "true" : "false";
    public void setRfailedtrue() => state.RecordingFailed = true;
    public void setRfailedfalse() => state.RecordingFailed = false;
    public string GetBannerType() => state.BannerType;
    public string GetRenderingInterAd() => state.InterstitialType;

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
        overlay()?.Toast("Your video is ready");
        bus.Send("DialogManager", "OnStopCapturing", path);
    }

    public void playerscreen(string path, string ads)
    {
        overlay()?.ShowPlayer(path);
        overlay()?.SendLanguage();
    }

    public void getPrtclPth(string pathAndTag) => Debug.Log($"Template packages are not available yet ({pathAndTag}).");

    public void removePrtclTag(string templateId) { }

    public void RefressGellary(string filePath) { }
}
