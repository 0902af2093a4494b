using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Raises the grayscale amount of its object's <see cref="GrayscaleEffectApplier"/> to
/// <see cref="max"/> on the beat and eases it back to <see cref="min"/> between beats; the applier hands the
/// amount to the image's material, so the picture may follow one frame late.</summary>
public class AudioSyncWithGivenTone : AudioSpecturmBase
{
    public float max = 1f;
    public float min = 0.1f;
    public Image? img;
    public Material? mat;
    public GrayscaleEffectApplier? grayscale;

    // Replaces the base's first-enabled step: it does not call OnStart.
    protected override void Start()
    {
        img = GetComponent<Image>();
        mat = img != null ? img.Material : null;
        grayscale = GetComponent<GrayscaleEffectApplier>();
        if (grayscale == null) ReportMissing(nameof(GrayscaleEffectApplier));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat || grayscale == null) return;
        grayscale.effect = Mathf.Lerp(grayscale.effect, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        var g = grayscale;
        RestartTask("UIEffectToneLevel", g == null ? NoTarget() : EaseFloat(() => g.effect, v => g.effect = v, max));
    }
}
