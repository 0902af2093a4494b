using System.Collections;
using System.Numerics;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

/// <summary>The component on every template button. Downloaded buttons load their thumbnail lazily: every
/// 0.5 s they check whether their category is open and they are near the visible area.</summary>
public class ParticleDataCollector : Behaviour
{
    /// <summary>Distance from the reference object within which a thumbnail loads, in canvas units (the editor's
    /// canvas is 720 wide): the visible strip and about half a screen on either side.</summary>
    public const float ThumbnailDistance = 810f;

    public string _MyCategoryName = "";
    public Button? SelectParticleButton;
    public Text? ParticleName;
    public Image? Border;
    public Image? Thumbnail;
    public bool _IsBundle;
    public Image? _NewTag;
    public bool _IsThumbnailLoaded;
    public string _ThumbnailPath = "";
    public GameObject? _MySelf;
    public bool IsThumbnailLoaded;

    protected override void Awake()
    {
        _MySelf = GameObject;
        StartTask("StartToLoadThumb", RepeatThumbCheck());
    }

    private IEnumerator RepeatThumbCheck()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            StartToLoadThumb();
        }
    }

    /// <summary>Starts the thumbnail task when the button is downloaded, its category is open, it has no
    /// thumbnail yet and it is near the editor's reference object.</summary>
    public void StartToLoadThumb()
    {
        var editor = SettingController.instance;
        if (!_IsBundle || editor is null || editor.catName != _MyCategoryName || IsThumbnailLoaded) return;
        if (editor.pointCheck is not { } point) return;
        if (CanvasDistance.Between(point.Transform, Transform) > ThumbnailDistance) return;
        StartTask(LoadThumgRoutine(_ThumbnailPath, Thumbnail));
    }

    /// <summary>Starts the thumbnail task at once.</summary>
    public void LoadThumbnail() => StartTask(LoadThumgRoutine(_ThumbnailPath, Thumbnail));

    public IEnumerator LoadThumgRoutine(string path, Image? img)
    {
        if (string.IsNullOrEmpty(path)) yield break;
        var request = WebLoader.LoadImage("file:///" + path);
        while (!request.IsDone) yield return null;
        Texture? texture = null;
        try
        {
            if (!request.Succeeded || request.Result is null) throw new InvalidDataException(request.Error);
            texture = new Texture(request.Result.Width, request.Result.Height, request.Result.Pixels) { Name = "Thumbnail" };
        }
        catch (Exception e)
        {
            Debug.Log("Texture Loading Exception : " + e.Message);
        }
        if (texture is not null)
        {
            try
            {
                if (img is not null) img.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
            }
            catch (Exception e)
            {
                Debug.Log("Failed to convert sprite : " + e.Message);
            }
        }
        IsThumbnailLoaded = true;
        StopTask("StartToLoadThumb");
    }
}
