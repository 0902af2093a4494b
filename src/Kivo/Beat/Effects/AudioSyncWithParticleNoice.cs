using System.Collections;
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Raises the emitter's noise strength on the beat: the single strength to <see cref="max"/>, or,
/// for an emitter with separate axes, the three strengths to <see cref="_beatNoice"/>; between beats they
/// ease back to <see cref="min"/> or <see cref="_restNoice"/>. Strengths are read and written as constants,
/// so a curve or a range becomes a constant from the first write on.</summary>
public class AudioSyncWithParticleNoice : AudioSpecturmBase
{
    public float max;
    public float min;
    public Vector3 _beatNoice;
    public Vector3 _restNoice;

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

    private static Vector3 ReadAxes(NoiseModule n) => new(n.StrengthX.Constant, n.StrengthY.Constant, n.StrengthZ.Constant);

    private static void WriteAxes(NoiseModule n, Vector3 v)
    {
        n.StrengthX.Constant = v.X;
        n.StrengthY.Constant = v.Y;
        n.StrengthZ.Constant = v.Z;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_IsBeat || System is not { } ps) return;
        var noise = ps.Noise;
        // The flag is looked at every frame: switching it changes the rest easing at once.
        if (noise.SeparateAxes) WriteAxes(noise, Mathf.Lerp(ReadAxes(noise), _restNoice, RestFactor));
        else noise.Strength.Constant = Mathf.Lerp(noise.Strength.Constant, min, RestFactor);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartTask("ParticleNoice", ParticleNoice(max, _beatNoice));
    }

    private IEnumerator ParticleNoice(float target, Vector3 axesTarget)
    {
        var ps = System;
        if (ps is null) return NoTarget();
        var noise = ps.Noise;
        // The variant is fixed when the task starts; a later switch of the flag does not change it.
        return noise.SeparateAxes
            ? EaseVector3(() => ReadAxes(noise), v => WriteAxes(noise, v), axesTarget)
            : EaseFloat(() => noise.Strength.Constant, v => noise.Strength.Constant = v, target);
    }
}
