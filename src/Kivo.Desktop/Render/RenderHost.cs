using Kivo.Platform;

namespace Kivo.Desktop.Render;

/// <summary>The host of a batch render: it answers the system's calls the way the phone host does and
/// plays the user's part by messages — after the launch hand-over it opens the editor, sends the start
/// data, the photos and the text, and when the video is reported it sends the completion message.
/// Everything else the system asks for is acknowledged and noted.</summary>
internal sealed class RenderHost(MessageBus bus, string videosDir) : IHostApplication
{
    public string? Video { get; private set; }
    public bool Failed { get; private set; }
    public bool HandedOver { get; private set; }
    public bool EditorOpened { get; private set; }

    public void LuanchApp()
    {
        Timeline.Mark("launch screen hands over");
        bus.Send("LaunchApp", "LoadPreviewAndroidScreen");
    }
    public void CallTokenApi() { }
    public void CallHome() => EditorOpened = true;
    public void CallGallery() { }
    public void CallSongs() { }
    public void editInput() { }
    public void CallParticleStore() { }
    public string getRfailed() => "false";
    public void setRfailedtrue() => Failed = true;
    public void setRfailedfalse() { }
    public string GetBannerType() => "none";
    public string GetRenderingInterAd() => "none";
    public string getDirectoryDCIM() => videosDir;

    public void videoComplete(string path)
    {
        Video = path;
        Timeline.Mark("video complete");
        bus.Send("DialogManager", "OnStopCapturing", path);
    }

    public void playerscreen(string path, string ads)
    {
        Video ??= path;
        HandedOver = true;
        Timeline.Mark("handed over");
    }

    public void getPrtclPth(string pathAndTag) => Debug.Log("A batch render uses built-in templates only; the package request was not answered.");
    public void removePrtclTag(string templateId) { }
    public void RefressGellary(string filePath) { }
}
