using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Fills the object's image to <see cref="max"/> on the beat and eases the fill back to
/// <see cref="min"/> between beats. The image clamps what is written; the ramp runs on the unclamped values.</summary>
public class AudioSyncWithImageFillAmount : AudioSpecturmBase
{
    public float max = 1f;
    public float min = 0.1f;

    private Image? image;

    private Image? Target
    {
        get
        {
            if (image == null) image = GetComponent<Image>();
            if (image == null) ReportMissing(nameof(Image));
            return image;
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat || Target is not { } img) return;
        img.FillAmount = Mathf.Lerp(img.FillAmount, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        var img = Target;
        RestartTask("ImageFill", img is null ? NoTarget() : EaseFloat(() => img.FillAmount, v => img.FillAmount = v, max));
    }
}
