using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Drives the renderer's minimum particle size from <see cref="current"/>, which a beat raises to
/// <see cref="max"/> and which eases to <see cref="min"/> between beats. The renderer is overwritten every
/// frame, so a size set on it by anything else lasts at most one frame.</summary>
public class AudioSyncWithParticleScale : AudioSpecturmBase
{
    public float max;
    public float min;
    public float current;

    private ParticleSystemRenderer? particleRenderer;

    public override void OnUpdate()
    {
        if (particleRenderer == null) particleRenderer = GetComponent<ParticleSystemRenderer>();
        if (particleRenderer == null) ReportMissing(nameof(ParticleSystemRenderer));
        else particleRenderer.MinParticleSize = current;
        base.OnUpdate();
        if (m_IsBeat) return;
        current = Mathf.Lerp(current, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartTask("SpwamSize", EaseFloat(() => current, v => current = v, max));
    }
}
