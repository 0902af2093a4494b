using System.Collections;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Flashes a random beat colour from <see cref="colors"/> on the beat and eases back to
/// <see cref="defaultColor"/> between beats. Single-target mode colours its own object's image, text label,
/// particle material ("_TintColor") or light, the first it has in that order; list mode
/// (<see cref="shouldChangeParticleMatColor"/>) colours the images, text labels, emitters and lights of its
/// lists.</summary>
public class AudioSyncWithColor : AudioSpecturmBase
{
    public const string TintColor = "_TintColor";

    public bool shouldChangeParticleMatColor;
    public Color[]? colors;
    public Color defaultColor = new(0f, 0f, 0f, 0f);
    public Image? img;
    public Text? txt;
    public Material? mat;
    public Light? light;
    public List<Material?> _MaterialList = new();
    public Image[]? _ImageList;
    public Text[]? _TextList;
    public ParticleSystem[]? _ParticleSystem;
    public Light[]? _Lights;

    private static Material? RendererMaterial(Component c) =>
        c.GetComponent<ParticleSystemRenderer>() is { } r && r ? r.Material : null;

    // Replaces the base's first-enabled step: it does not call OnStart.
    protected override void Start()
    {
        if (GetComponent<Image>() is { } i) img = i;
        else if (GetComponent<Text>() is { } t) txt = t;
        else if (GetComponent<ParticleSystem>() is { } ps) mat = RendererMaterial(ps);
        else if (GetComponent<Light>() is { } l) light = l;
        if (!shouldChangeParticleMatColor || _ParticleSystem is null) return;
        // One entry per emitter, in order, so that entry k always belongs to emitter k (null for an emitter
        // that has no renderer material).
        foreach (var ps in _ParticleSystem)
            _MaterialList.Add(ps ? RendererMaterial(ps) : null);
    }

    /// <summary>A random colour of <see cref="colors"/>, or white when there are none.</summary>
    public Color GetColor() =>
        colors is { Length: > 0 } ? colors[Rng.Range(0, colors.Length)] : Color.White;

    public override void OnBeat()
    {
        base.OnBeat();
        var c = GetColor();
        RestartTask("MoveToColor", MoveToColor(c));
    }

    private int MaterialCount => _ParticleSystem is null ? 0 : Math.Min(_ParticleSystem.Length, _MaterialList.Count);

    private IEnumerator MoveToColor(Color c)
    {
        if (shouldChangeParticleMatColor)
        {
            if (_ImageList is not null) foreach (var i in _ImageList) if (i) i.Color = c;
            if (_TextList is not null) foreach (var t in _TextList) if (t) t.Color = c;
            for (int k = 0; k < MaterialCount; k++)
            {
                var m = _MaterialList[k];
                if (!m) continue;
                yield return EaseColor(() => m!.GetColor(TintColor), v => m!.SetColor(TintColor, v), c, clearsBeat: false);
            }
            if (_Lights is not null) foreach (var l in _Lights) if (l) l.Color = c;
        }
        else if (img)
        {
            yield return EaseColor(() => img!.Color, v => img!.Color = v, c, clearsBeat: false);
        }
        else if (txt)
        {
            yield return EaseColor(() => txt!.Color, v => txt!.Color = v, c, clearsBeat: false);
        }
        else if (mat)
        {
            yield return EaseColor(() => mat!.GetColor(TintColor), v => mat!.SetColor(TintColor, v), c, clearsBeat: false);
        }
        else if (light)
        {
            light!.Color = c;
        }
        m_IsBeat = false;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat) return;
        float k = RestFactor;
        if (shouldChangeParticleMatColor)
        {
            if (_ImageList is not null) foreach (var i in _ImageList) if (i) i.Color = Color.Lerp(i.Color, defaultColor, k);
            if (_TextList is not null) foreach (var t in _TextList) if (t) t.Color = Color.Lerp(t.Color, defaultColor, k);
            for (int n = 0; n < MaterialCount; n++)
                if (_MaterialList[n] is { } m && m) m.SetColor(TintColor, Color.Lerp(m.GetColor(TintColor), defaultColor, k));
            if (_Lights is not null) foreach (var l in _Lights) if (l) l.Color = Color.Lerp(l.Color, defaultColor, k);
        }
        else if (img) img!.Color = Color.Lerp(img.Color, defaultColor, k);
        else if (txt) txt!.Color = Color.Lerp(txt.Color, defaultColor, k);
        else if (mat) mat!.SetColor(TintColor, Color.Lerp(mat.GetColor(TintColor), defaultColor, k));
        else if (light) light!.Color = Color.Lerp(light.Color, defaultColor, k);
    }
}
