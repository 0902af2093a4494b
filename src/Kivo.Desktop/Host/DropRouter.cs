using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>Files dropped on the window outside a picker. On home, photos start a video (one photo framed,
/// several as a slideshow; a song dropped with them is its song). On the editor, a photo replaces the photo
/// or joins the slideshow, and a song becomes the song, after the user has chosen the part of it to use.
/// Every file is tried first; one that cannot be read gets a toast and is left out.</summary>
public sealed class DropRouter
{
    public const int MaxPhotos = 6;

    private readonly HostOverlay overlay;
    private readonly Func<bool> editorShowing;
    private List<string> photos = new();
    private bool slideshow;

    public DropRouter(HostOverlay overlay, MessageBus bus, Func<bool> editorShowing)
    {
        this.overlay = overlay;
        this.editorShowing = editorShowing;
        bus.Delivered += Remember;
    }

    /// <summary>The photos the editor was last given, as the host knows them.</summary>
    public IReadOnlyList<string> EditorPhotos => photos;

    private void Remember(string target, string method, string? arg)
    {
        switch ($"{target}.{method}")
        {
            case "ImageLoader.GetSelectedImgPath":
            case "CategoryManagement.LoadDefaultData":
                photos = arg is null ? new() : new() { arg };
                slideshow = false;
                break;
            case "ImageLoader.GetSelectedMultipleImagePath":
                photos = (arg ?? "").Split('?', StringSplitOptions.RemoveEmptyEntries).ToList();
                slideshow = true;
                break;
            case "CategoryManagement.OnLoadUserData":
                try
                {
                    if (System.Text.Json.Nodes.JsonNode.Parse(arg ?? "")?["image"]?.GetValue<string>() is { Length: > 0 } image)
                    {
                        photos = new() { image };
                        slideshow = false;
                    }
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException) { }
                break;
        }
    }

    public void Drop(IReadOnlyList<string> paths)
    {
        bool onHome = overlay.Home is { } home && home.GameObject.ActiveSelf && !overlay.Home.LanguagesOpen;
        bool onEditor = !overlay.AnyPanelOpen && editorShowing();
        if (!onHome && !onEditor) return;
        overlay.StartTask(Route(paths.ToArray(), onHome));
    }

    private System.Collections.IEnumerator Route(string[] paths, bool onHome)
    {
        var goodPhotos = new List<string>();
        string? song = null;
        double? songSeconds = null;
        foreach (var path in paths)
        {
            string ext = Path.GetExtension(path).ToLowerInvariant();
            bool isPhoto = FilePicker.ImageExtensions.Contains(ext), isSong = FilePicker.AudioExtensions.Contains(ext);
            FileCheck? result = null;
            if (isPhoto)
            {
                var check = overlay.Picker!.Checks.CheckPhoto(path, (c, _) => result = c);
                while (check.MoveNext()) yield return check.Current;
            }
            else if (isSong)
            {
                var check = overlay.Picker!.Checks.CheckSong(path, c => result = c);
                while (check.MoveNext()) yield return check.Current;
            }
            if (result?.Readable != true)
            {
                overlay.Toast(HostText.Get(isSong ? "host.toastNotASong" : isPhoto ? "host.toastPhotoBroken" : "host.toastNotUsable", Path.GetFileName(path)));
                continue;
            }
            if (isPhoto && goodPhotos.Count < MaxPhotos) goodPhotos.Add(path);
            else if (isSong) (song, songSeconds) = (path, result.Seconds);
        }
        // A dropped song, like one picked from the list, first goes to the choice of its part; cancelling
        // that leaves everything as it was.
        bool wanted = !onHome || goodPhotos.Count > 0;
        if (song is not null && wanted && songSeconds is double seconds && overlay.Picker is { } picker && picker.CanChooseParts)
        {
            picker.ChooseSongPart(song, seconds, part => Deliver(goodPhotos, part, onHome));
            yield break;
        }
        Deliver(goodPhotos, song, onHome);
    }

    private void Deliver(List<string> goodPhotos, string? song, bool onHome)
    {
        var bus = overlay.Bus!;
        if (onHome)
        {
            if (goodPhotos.Count > 0) overlay.Home!.Begin(goodPhotos, song);
            else if (song is not null) overlay.Toast(HostText.Get("host.toastDropPhotoFirst"));
            return;
        }
        if (goodPhotos.Count == 1 && !slideshow) bus.Send("ImageLoader", "GetSelectedImgPath", goodPhotos[0]);
        else if (goodPhotos.Count > 0)
        {
            var all = (slideshow ? photos.Concat(goodPhotos) : goodPhotos).Distinct().Take(MaxPhotos).ToArray();
            bus.Send("ImageLoader", "GetSelectedMultipleImagePath", string.Join('?', all));
        }
        if (song is not null) bus.Send("AudioHelperMain", "GetSelectedMusicPath", song);
    }
}
