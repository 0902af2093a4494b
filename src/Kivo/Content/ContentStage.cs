using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.Content;

/// <summary>The smallest composition that shows built-in content the way the editor preview does: an
/// orthographic camera of half-height 6.4 looking at the origin (the plain objects of effect templates are
/// authored in those world units) and a camera canvas at 720 × 1280 reference units with a photo, a layer
/// for theme frames and transitions and the template container (template UI is laid out in it), and a song feeding the level source. The gallery and the content checks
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
        canvasGo.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        Photo = Stretch(canvasGo, "Photo").AddComponent<Image>();
        Photo.GameObject.AddComponent<CoverFit>();
        Photo.GameObject.SetActive(false);
        Layer = Stretch(canvasGo, "Themes");
        Templates = Stretch(canvasGo, "ParticleSystem");

        var audio = new GameObject("Stage Audio");
        roots.Add(audio);
        audio.AddComponent<AudioListener>();
        Level = audio.AddComponent<AudioSpectrum>();
        Level.specturmMultipler = AudioSpectrum.DefaultMultiplier;
        Song = audio.AddComponent<AudioSource>();
        Song.PlayOnAwake = false;
        Song.Loop = true;
        Song.Clip = song;
        Level.songSource = Song;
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
        var live = Fill(EngineObject.Instantiate(blueprint, Vector3.Zero, Vector3.Zero, Templates.Transform));
        if (live.GetComponent<ParticleData>() is { } data)
            foreach (var cam in data._Camera)
                if (cam) cam.TargetTexture = Camera.TargetTexture;
        return live;
    }

    /// <summary>A theme frame or a transition filling the frame layer (above the plain photo).</summary>
    public GameObject PlaceFrame(GameObject blueprint)
    {
        return Fill(EngineObject.Instantiate(blueprint, Vector3.Zero, Vector3.Zero, Layer.Transform));
    }

    // What the editor's loaders do: zero position, zero rectangle offsets (fill the container), unit scale.
    private static GameObject Fill(GameObject live)
    {
        live.Transform.LocalPosition = Vector3.Zero;
        if (live.RectTransform is { } rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        live.Transform.LocalScale = Vector3.One;
        return live;
    }

    private static GameObject Stretch(GameObject parent, string name)
    {
        var go = new GameObject(name, rect: true);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.RectTransform!.Stretch();
        return go;
    }
}
