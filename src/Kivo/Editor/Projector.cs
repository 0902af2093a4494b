using Kivo.Catalogue;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Owns the editor's preview camera and the preview texture every template camera draws into.</summary>
public class Projector : Behaviour
{
    public static Projector? instance;

    public Camera? cam;
    public RawImage? previewRaw;
    [NonSerializedState] public RenderTexture? rednTexture;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        int reference = PlayerPrefsHelper.Current.IsStoredResolution() != 0 ? PlayerPrefsHelper.Current.GetWidth() : Screen.Width;
        var (w, h) = PreviewTextureSize(reference, Screen.Width, Screen.Height);
        rednTexture = new RenderTexture(w, h, 100) { Name = "PreviewTexture" };
        if (cam is not null) cam.TargetTexture = rednTexture;
        if (previewRaw is not null) previewRaw.Texture = rednTexture;
    }

    /// <summary>The preview texture size for a reference width: fixed portrait bands, the screen's own size
    /// at the very small and very large ends.</summary>
    public static (int Width, int Height) PreviewTextureSize(int referenceWidth, int screenWidth, int screenHeight) => referenceWidth switch
    {
        <= 240 => (screenWidth, screenHeight),
        <= 400 => (320, 570),
        <= 600 => (480, 854),
        <= 960 => (720, 1280),
        <= 1260 => (1080, 1920),
        <= 1620 => (1440, 2560),
        _ => (screenWidth, screenHeight),
    };

    protected override void OnDestroy()
    {
        Destroy(rednTexture);
        rednTexture = null;
        if (instance == this) instance = null;
    }
}
