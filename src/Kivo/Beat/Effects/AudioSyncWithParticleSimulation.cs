using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Speeds the emitter's simulation up to <see cref="max"/> on the beat and eases it back to
/// <see cref="min"/> between beats. The user's speed slider rewrites <see cref="max"/>.</summary>
public class AudioSyncWithParticleSimulation : AudioSpecturmBase
{
    public float max;
    public float min;

    private ParticleSystem? system;

    private ParticleSystem? System
    {
        get
        {
            if (system == null) system = GetComponent<ParticleSystem>();
            if (system == null) ReportMissing(nameof(ParticleSystem));
            return system;
        }
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat || System is not { } ps) return;
        ps.Main.SimulationSpeed = Mathf.Lerp(ps.Main.SimulationSpeed, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        var ps = System;
        RestartTask("ParticleSimmulation", ps is null ? NoTarget()
            : EaseFloat(() => ps.Main.SimulationSpeed, v => ps.Main.SimulationSpeed = v, max));
    }
}
