using System.Collections;
using System.Numerics;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Media;

/// <summary>Reads the photos the host's gallery picker names, puts them into the preview (the editor's theme
/// frame or transition and the miniatures of both lists), records them for the export, and switches the
/// editor between single-photo mode (theme frames) and multi-photo mode (transitions).</summary>
public class ImageLoader : Behaviour
{
    /// <summary>A transition shows at most this many photos (five switches).</summary>
    public const int SlotCount = 6;

    public static ImageLoader? instance;

    public List<string> paths = new();
    /// <summary>The decoded photos of the current multi-photo set, in slot order.</summary>
    [NonSerializedState] public List<Sprite> pathSprites = new();
    /// <summary>Diagnostic label that receives error texts.</summary>
    public Text? txt;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static SettingController? Editor => SettingController.instance;
    private static AudioSource? Song => AudioHelperMain.instance?.audioSourceAndroid;

    /// <summary>Host message: one photo (an absolute path, no URL scheme) for a single-photo video.</summary>
    public void GetSelectedImgPath(string imgPath)
    {
        var record = ExportController.instance;
        if (record is not null) record.selectedMultipleImage = false;
        var editor = Editor;
        if (editor is not null)
        {
            if (editor.selectedTranscation) Destroy(editor.selectedTranscation);
            if (!editor.selectedPrefabTheme && ThemeManager.instance is { } themes && themes.lstOFThemePrefab.Length > 4)
            {
                int k = ThemeManager.DrawDefaultThemeIndex();
                themes.LoadPrefabTheme(themes.lstOFThemePrefab[k]._Prefab, themes.totalTheme.Count > k ? themes.totalTheme[k] : null);
            }
            editor.themes?.SetActive(true);
            editor.transactions?.SetActive(false);
            if (editor.isPlaying)
            {
                World.Clock.TimeScale = 1f;
                Song?.Play();
            }
        }
        StartTask(LoadImage(imgPath));
        editor?.returnAssetLoading?.SetActive(false);
    }

    /// <summary>The longest side a photo is decoded at: twice the tallest export (1280), so that neither the
    /// preview nor a video can show the difference, while a 48-megapixel photo stays a few megabytes.</summary>
    public const int MaxPhotoSide = 2 * 1280;

    /// <summary>How long reading and decoding one photo may take before it counts as unreadable.</summary>
    public static TimeSpan ReadTimeout { get; set; } = WebLoader.DefaultTimeout;

    /// <summary>One photo file, read and decoded off the main thread; <see cref="DecodeError"/> tells a file
    /// that was read but is not a picture (a failed read fails the request itself).</summary>
    public sealed record PhotoFile(Texture? Texture, string? DecodeError);

    /// <summary>Starts reading and decoding a photo file (bounded: a regular file, a size cap, a time-out),
    /// at most <see cref="MaxPhotoSide"/> pixels on its longest side.</summary>
    public static AsyncOperation<PhotoFile> RequestPhoto(string path) =>
        WebLoader.Load<PhotoFile>("file://" + Absolute(path), local => TakeAhead(local) ?? ReadPhoto(local), ReadTimeout);

    private static (PhotoFile? Result, string? Error) ReadPhoto(string local)
    {
        var bytes = LocalFile.ReadAllBytes(local, ImageDecoder.MaxFileBytes);
        if (!bytes.TryGetValue(out var data)) return (null, bytes.Error);
        var decoded = ImageDecoder.Decode(data, MaxPhotoSide);
        if (!decoded.TryGetValue(out var image)) return (new PhotoFile(null, decoded.Error), null);
        var texture = new Texture(image.Width, image.Height, image.Pixels) { Name = "Photo", Source = local };
        // Whatever the first draw would read every pixel for is learnt here, off the main thread.
        texture.Inspect();
        return (new PhotoFile(texture, null), null);
    }

    /// <summary>Photos being read ahead of the editor asking for them, by full path, with the file's size and
    /// modification time when the read began.</summary>
    private static readonly Dictionary<string, (FileStamp Stamp, Task<(PhotoFile? Result, string? Error)> Read)> Ahead = new(StringComparer.Ordinal);

    private readonly record struct FileStamp(long Length, long Modified);

    /// <summary>Starts reading and decoding a photo on a worker thread, for a caller that knows which photo the
    /// editor will be sent before the editor exists (a render decodes its photo while the window opens). The
    /// first <see cref="RequestPhoto"/> of the same unchanged file takes the result instead of decoding it
    /// again; a file that changed meanwhile is read afresh. Returns the read.</summary>
    public static Task Prefetch(string path)
    {
        string full = Absolute(path);
        if (!Path.IsPathRooted(full) || Stamp(full) is not { } stamp) return Task.CompletedTask; // the request says what is wrong
        lock (Ahead)
        {
            if (Ahead.TryGetValue(full, out var running)) return running.Read;
            var read = Task.Run(() => ReadPhoto(full));
            Ahead[full] = (stamp, read);
            return read;
        }
    }

    /// <summary>The prefetched read of <paramref name="local"/> (waited for: this runs on the request's worker),
    /// or null when there is none or the file changed since it began. Each prefetch is handed out once: the
    /// texture it made belongs to the request that takes it.</summary>
    private static (PhotoFile? Result, string? Error)? TakeAhead(string local)
    {
        (FileStamp Stamp, Task<(PhotoFile? Result, string? Error)> Read) ahead;
        lock (Ahead)
        {
            if (Ahead.Count == 0 || !Ahead.Remove(local, out ahead)) return null;
        }
        var outcome = ahead.Read.GetAwaiter().GetResult();
        return Stamp(local) == ahead.Stamp ? outcome : null;
    }

    private static FileStamp? Stamp(string full)
    {
        try
        {
            var info = new FileInfo(full);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc.Ticks) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static string Absolute(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return path ?? "";
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }

    /// <summary>Reads and decodes one photo, then shows it in the theme frame and the theme miniatures.</summary>
    public IEnumerator LoadImage(string path)
    {
        var request = RequestPhoto(path);
        yield return new WaitForSeconds(0.1f);
        while (!request.IsDone) yield return null;
        if (request.Error is { } readError) MediaLog.ToHost("Err 1 : " + readError);
        Sprite? sprite = null;
        try
        {
            sprite = MakePhotoSprite(request);
        }
        catch (Exception e)
        {
            MediaLog.ToHost("Err 2 : " + e.Message);
        }
        if (sprite is not null)
        {
            // The preview keeps showing the old photo while the new one goes to the GPU in slices.
            while (!TextureUploads.Ahead(World, sprite.Texture)) yield return null;
            try
            {
                LoadPhoto(null);
                LoadPhoto(sprite);
                if (PhotoTextures.Of(Engine.Current) is { } photos)
                {
                    photos.Adopt([sprite]);
                    photos.ReleaseUnused(PhotoTextures.InUse(this));
                }
            }
            catch (Exception e)
            {
                MediaLog.ToHost("Err 2 : " + e.Message);
            }
        }
        if (Song is { } song)
        {
            song.Play();
            song.Mute = false;
        }
    }

    /// <summary>Makes the photo sprite of a finished request: the whole texture, pivot at the centre, 100
    /// pixels per unit.</summary>
    internal static Sprite MakePhotoSprite(AsyncOperation<PhotoFile> request)
    {
        if (!request.Succeeded || request.Result is null) throw new InvalidOperationException("There is no photo to decode.");
        var texture = request.Result.Texture;
        if (texture is null || !texture.IsAlive) throw new InvalidDataException(request.Result.DecodeError ?? "The photo did not decode.");
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>Shows the photo in every user-photo image of the editor's theme frame (restarting what those
    /// images animate), then in the theme miniatures.</summary>
    public void LoadPhoto(Sprite? sprite)
    {
        if (ExportController.instance is { } record) record.selectedImageSprite = sprite;
        try
        {
            var theme = Editor?.selectedPrefabTheme;
            var details = (theme ? theme!.GetComponent<ThemeDetails>() : null)
                ?? throw new InvalidOperationException("There is no theme frame in the preview.");
            foreach (var slot in details.lstOfUserImage)
                foreach (var image in slot._Images)
                {
                    image.Sprite = sprite;
                    image.GameObject.SetActive(false);
                    image.GameObject.SetActive(true);
                }
        }
        catch (Exception e)
        {
            MediaLog.ToHost("Err 3 : " + e.Message);
        }
        LoadImagesInPreview(sprite);
    }

    public void LoadImagesInPreview(Sprite? sprite)
    {
        try
        {
            var themes = ThemeManager.instance ?? throw new InvalidOperationException("There is no theme list.");
            foreach (var details in themes.prefabEffectDetails)
                foreach (var slot in details.lstOfUserImage)
                    foreach (var image in slot._Images)
                        image.Sprite = sprite;
        }
        catch (Exception e)
        {
            MediaLog.ToHost("Err 4 : " + e.Message);
        }
        Editor?._PreviewLoadingPanel?.SetActive(false);
        if (Song is { } song)
        {
            song.Play();
            song.Mute = false;
        }
    }

    /// <summary>The six slot paths of a "?"-joined list: the entries in order, starting again from the first
    /// whenever the end is reached; empty entries count.</summary>
    public static List<string> SlotPaths(string imagesPath)
    {
        var entries = (imagesPath ?? "").Split('?');
        var slots = new List<string>(SlotCount);
        for (int i = 0; i < SlotCount; i++) slots.Add(entries[i % entries.Length]);
        return slots;
    }

    /// <summary>Host message: photo paths joined by "?" for a multi-photo video.</summary>
    public void GetSelectedMultipleImagePath(string imagesPath)
    {
        MediaLog.ToHost(imagesPath);
        World.Clock.TimeScale = 1f;
        var slots = SlotPaths(imagesPath);
        var record = ExportController.instance;
        if (record is not null) record.selectedMultipleImage = true;
        var editor = Editor;
        editor?.themes?.SetActive(false);
        editor?.transactions?.SetActive(true);
        try
        {
            if (editor is null) throw new InvalidOperationException("There is no editor controller.");
            if (editor.selectedPrefabTheme) Destroy(editor.selectedPrefabTheme);
            if (!editor.selectedTranscation)
            {
                var transitions = TransactionManager.instance ?? throw new InvalidOperationException("There is no transition list.");
                transitions.OnClickToTransaction(transitions.lstOfTranscation[0].Prefab, transitions.themeContainers[0]);
            }
        }
        catch (Exception e)
        {
            Debug.Log(e.ToString());
            if (txt is not null) txt.Value = e.ToString();
        }
        if (record is not null) record.id = new List<Sprite>();
        pathSprites = new List<Sprite>();
        // A path named twice is read once: its slots share the picture.
        var batch = new List<AsyncOperation<PhotoFile>>(SlotCount);
        var byPath = new Dictionary<string, AsyncOperation<PhotoFile>>(StringComparer.Ordinal);
        foreach (var path in slots)
        {
            if (!byPath.TryGetValue(path, out var request)) byPath[path] = request = RequestPhoto(path);
            batch.Add(request);
        }
        currentBatch = batch;
        for (int i = 0; i < slots.Count; i++) StartTask(LoadImageFromGivenPath(batch[i], batch));
        var timing = TransactionManager.ManageTransaction(SlotCount, AudioHelperMain.instance?.audioClip);
        StartTask(setImageIntpTranscationManager(timing));
        StartTask(SetImageInsideMainPreview(timing));
    }

    /// <summary>The requests of the last multi-photo message.</summary>
    private List<AsyncOperation<PhotoFile>> currentBatch = new();

    private static bool AllDone(List<AsyncOperation<PhotoFile>> batch) => batch.TrueForAll(r => r.IsDone);

    /// <summary>Decodes one slot's photo and appends it to the list current when it resumes; a failed photo
    /// appends nothing, so the following photos move down one slot.</summary>
    public IEnumerator LoadImageFromGivenPath(string path)
    {
        var request = RequestPhoto(path);
        return LoadImageFromGivenPath(request, [request]);
    }

    /// <summary>Waits at least the fixed time and until every photo of its message is decoded, so that the
    /// slot tasks of one message resume in one frame, in slot order.</summary>
    private IEnumerator LoadImageFromGivenPath(AsyncOperation<PhotoFile> request, List<AsyncOperation<PhotoFile>> batch)
    {
        yield return new WaitForSeconds(0.1f);
        while (!AllDone(batch)) yield return null;
        if (request.Error is { } readError) MediaLog.ToHost("Err 1 : " + readError);
        try
        {
            pathSprites.Add(MakePhotoSprite(request));
        }
        catch (Exception e)
        {
            MediaLog.ToHost("Err 2 : " + e.Message);
        }
    }

    /// <summary>Puts the decoded photos into the editor's transition and restarts its slideshow.</summary>
    public IEnumerator SetImageInsideMainPreview(List<float> lstOfFloat)
    {
        var batch = currentBatch;
        yield return new WaitForSeconds(0.2f);
        while (!AllDone(batch)) yield return null;
        // The slot tasks resume in the frame their photos are done, before this one.
        yield return null;
        var photos = pathSprites;
        while (!UploadedAhead(photos)) yield return null;
        var editor = Editor;
        try
        {
            if (editor is not null && editor.selectedTranscation && editor.selectedTranscation!.GetComponent<ImageSetupManager>() is { } setup)
            {
                FillSlots(setup, pathSprites);
                setup.SetUpAnimationData(lstOfFloat);
            }
        }
        catch (Exception e)
        {
            MediaLog.ToHost(e.ToString());
            if (txt is not null) txt.Value = e.ToString();
        }
        var record = ExportController.instance;
        if (record is not null) record.id = pathSprites;
        PhotoTextures.Of(Engine.Current)?.Adopt(pathSprites);
        editor?._PreviewLoadingPanel?.SetActive(false);
        if (Song is { } song)
        {
            song.Play();
            song.Mute = false;
        }
        if (record is { selectedMultipleImage: true } && TransactionManager.instance is { } transitions)
        {
            transitions.RestartTransactionInPreview();
            transitions.RestartTransactionInPrafab();
        }
    }

    /// <summary>Puts the decoded photos into every transition miniature of the list.</summary>
    public IEnumerator setImageIntpTranscationManager(List<float> lstOfFloat)
    {
        var batch = currentBatch;
        yield return new WaitForSeconds(0.3f);
        while (!AllDone(batch)) yield return null;
        yield return null;
        yield return null;
        var photos = pathSprites;
        while (!UploadedAhead(photos)) yield return null;
        if (TransactionManager.instance is { } transitions)
        {
            foreach (var miniature in transitions.prefabEffectDetails)
            {
                if (!miniature || miniature.GetComponent<ImageSetupManager>() is not { } setup) continue;
                FillSlots(setup, pathSprites);
                setup.SetUpAnimationData(lstOfFloat);
            }
        }
        // The miniatures were the last to show the previous set: it can go now.
        if (batch == currentBatch) PhotoTextures.Of(Engine.Current)?.ReleaseUnused(PhotoTextures.InUse(this));
    }

    /// <summary>One frame's step of putting a set of photos on the GPU (the frame's upload budget is shared);
    /// true once every one of them can be drawn without an upload.</summary>
    private bool UploadedAhead(List<Sprite> photos)
    {
        bool all = true;
        foreach (var p in photos)
            if (!TextureUploads.Ahead(World, p.Texture)) all = false;
        return all;
    }

    /// <summary>Slot i shows photo i; slots beyond the decoded photos keep their template picture.</summary>
    internal static void FillSlots(ImageSetupManager setup, List<Sprite> photos)
    {
        for (int i = 0; i < setup.lstOFImage.Count && i < photos.Count; i++)
            foreach (var image in setup.lstOFImage[i]._Image)
                if (image) image.Sprite = photos[i];
    }

    /// <summary>Host message: the picker was left without a change.</summary>
    public void NothingIsChanged()
    {
        if (ExportController.instance is { selectedMultipleImage: true } && TransactionManager.instance is { } transitions)
        {
            transitions.RestartTransactionInPreview();
            transitions.RestartTransactionInPrafab();
        }
        Editor?._PreviewLoadingPanel?.SetActive(false);
        if (Song is { } song)
        {
            if (!song.IsPlaying) song.Play();
            song.Mute = false;
        }
    }

    /// <summary>Host message: the photos did not change; the song becomes audible again.</summary>
    public void OnNotChangeInImage()
    {
        if (Song is { } song) song.Mute = false;
    }
}
