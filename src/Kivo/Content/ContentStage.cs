using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Content;

/// <summary>The smallest composition that shows built-in content the way the editor preview does: an
/// orthographic camera of half-height 6.4 looking at the origin (effect templates are authored in those
/// world units), a camera canvas at 720 × 1280 reference units behind the particles holding a photo, a
/// theme frame or a transition, and a song feeding the level source. The gallery and the content checks
/// use it; it builds into the current world.</summary>
public sealed class ContentStage
{
    public ContentStage(AudioClip? song, RenderTexture? target = null)
    {
        var camGo = new GameObject("Stage Camera");
        camGo.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        Camera = camGo.AddComponent<Camera>();
        Camera.OrthographicSize = 6.4f;
        Camera.BackgroundColor = new Color(0.04f, 0.04f, 0.06f, 1f);
        // The template's own cameras draw their layer on top; the stage camera leaves it to them.
        Camera.CullingMask = ~(1 << OwnCameraLayer);
        Camera.TargetTexture = target;

        var canvasGo = new GameObject("Stage Canvas", rect: true);
        roots.Add(camGo);
        roots.Add(canvasGo);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = Camera;
        canvas.PlaneDistance = 100f;
        canvas.SortingOrder = -10;
        canvasGo.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        Layer = new GameObject("Frame Layer", rect: true);
        Layer.Transform.SetParent(canvasGo.Transform, worldPositionStays: false);
        Layer.RectTransform!.Stretch();
        Photo = new GameObject("Photo", rect: true).AddComponent<Image>();
        Photo.Transform.SetParent(Layer.Transform, worldPositionStays: false);
        Photo.RectTransform!.Stretch();
        Photo.GameObject.AddComponent<CoverFit>();
        Photo.GameObject.SetActive(false);

        Templates = new GameObject("Template Container");
        roots.Add(Templates);

        var audio = new GameObject("Stage Audio");
        roots.Add(audio);
        audio.AddComponent<AudioListener>();
        Level = audio.AddComponent<AudioSpectrum>();
        Level.specturmMultipler = AudioSpectrum.DefaultMultiplier;
        Song = audio.AddComponent<AudioSource>();
        Song.PlayOnAwake = false;
        Song.Loop = true;
        Song.Clip = song;
        if (song is not null) Song.Play();
    }

    private readonly List<GameObject> roots = new();

    /// <summary>Destroys everything the stage made (at the end of the frame, as every destruction).</summary>
    public void Destroy()
    {
        Song.Stop();
        foreach (var r in roots) EngineObject.Destroy(r);
    }

    /// <summary>The layer objects only a template's own camera draws.</summary>
    public const int OwnCameraLayer = 9;

    public Camera Camera { get; }
    public GameObject Layer { get; }
    public Image Photo { get; }
    public GameObject Templates { get; }
    public AudioSpectrum Level { get; }
    public AudioSource Song { get; }

    /// <summary>Shows a photo behind the template (no theme frame or transition).</summary>
    public void ShowPhoto(Sprite? photo)
    {
        Photo.Sprite = photo;
        Photo.GameObject.SetActive(photo is not null);
    }

    /// <summary>An effect template over the frame layer; its own cameras draw into the stage's target.</summary>
    public GameObject PlaceTemplate(GameObject blueprint)
    {
        var live = EngineObject.Instantiate(blueprint, Vector3.Zero, Vector3.Zero, Templates.Transform);
        live.Transform.LocalPosition = Vector3.Zero;
        live.Transform.LocalScale = Vector3.One;
        if (live.GetComponent<ParticleData>() is { } data)
            foreach (var cam in data._Camera)
                if (cam) cam.TargetTexture = Camera.TargetTexture;
        return live;
    }

    /// <summary>A theme frame or a transition filling the frame layer (above the plain photo).</summary>
    public GameObject PlaceFrame(GameObject blueprint)
    {
        var live = EngineObject.Instantiate(blueprint, Vector3.Zero, Vector3.Zero, Layer.Transform);
        live.Transform.LocalPosition = Vector3.Zero;
        live.Transform.LocalScale = Vector3.One;
        if (live.RectTransform is { } rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        return live;
    }
}
