using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Raises the intensity of the object's light to <see cref="max"/> on the beat and eases it back
/// to <see cref="min"/> between beats.</summary>
public class AudioSyncWithLight : AudioSpecturmBase
{
    public float max;
    public float min;

    private Light? targetLight;

    private Light? Target
    {
        get
        {
            if (targetLight == null) targetLight = GetComponent<Light>();
            if (targetLight == null) ReportMissing(nameof(Light));
            return targetLight;
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat || Target is not { } l) return;
        l.Intensity = Mathf.Lerp(l.Intensity, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        var l = Target;
        RestartTask("LightIntensity", l is null ? NoTarget() : EaseFloat(() => l.Intensity, v => l.Intensity = v, max));
    }
}
