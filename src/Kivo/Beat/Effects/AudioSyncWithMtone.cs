using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Raises the tone factor of the object's UI effect to <see cref="max"/> on the beat and eases it
/// back to <see cref="min"/> between beats.</summary>
public class AudioSyncWithMtone : AudioSpecturmBase
{
    public float max = 1f;
    public float min = 0.1f;

    private UIEffect? effect;

    private UIEffect? Target
    {
        get
        {
            if (effect == null) effect = GetComponent<UIEffect>();
            if (effect == null) ReportMissing(nameof(UIEffect));
            return effect;
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat || Target is not { } fx) return;
        fx.ToneLevel = Mathf.Lerp(fx.ToneLevel, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        var fx = Target;
        RestartTask("UIEffectToneLevel", fx is null ? NoTarget() : EaseFloat(() => fx.ToneLevel, v => fx.ToneLevel = v, max));
    }
}
