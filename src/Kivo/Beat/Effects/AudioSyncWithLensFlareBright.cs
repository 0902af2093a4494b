using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Raises the brightness of the object's lens flare to <see cref="max"/> on the beat and eases it
/// back to <see cref="min"/> between beats.</summary>
public class AudioSyncWithLensFlareBright : AudioSpecturmBase
{
    public float max = 10f;
    public float min;

    private LensFlare? flare;

    private LensFlare? Target
    {
        get
        {
            if (flare == null) flare = GetComponent<LensFlare>();
            if (flare == null) ReportMissing(nameof(LensFlare));
            return flare;
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat || Target is not { } f) return;
        f.Brightness = Mathf.Lerp(f.Brightness, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        var f = Target;
        RestartTask("FlareBrightness", f is null ? NoTarget() : EaseFloat(() => f.Brightness, v => f.Brightness = v, max));
    }
}
