using System.Collections;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Pulses the emitter's size-over-lifetime multipliers chosen by <see cref="axis"/> to
/// <see cref="max"/> on the beat. Its rest easing uses <see cref="AudioSpecturmBase.timeStep"/> as its
/// rate, so between beats the size stays near its last beat value.</summary>
public class AudioSyncwithParticleSize : AudioSpecturmBase
{
    public Axis axis = Axis.x;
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
        var size = ps.SizeOverLifetime;
        float k = timeStep * FrameTime;
        if (axis is Axis.x or Axis.XYZ) size.XMultiplier = Mathf.Lerp(size.XMultiplier, min, k);
        if (axis is Axis.y or Axis.XYZ) size.YMultiplier = Mathf.Lerp(size.YMultiplier, min, k);
        if (axis is Axis.z or Axis.XYZ) size.ZMultiplier = Mathf.Lerp(size.ZMultiplier, min, k);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        RestartTask("ParticleSimmulation", ParticleSize(max));
    }

    private IEnumerator ParticleSize(float target)
    {
        var ps = System;
        if (ps is null) return NoTarget();
        var size = ps.SizeOverLifetime;
        return axis switch
        {
            Axis.x => EaseFloat(() => size.XMultiplier, v => size.XMultiplier = v, target),
            Axis.y => EaseFloat(() => size.YMultiplier, v => size.YMultiplier = v, target),
            Axis.z => EaseFloat(() => size.ZMultiplier, v => size.ZMultiplier = v, target),
            Axis.XYZ => Phases(size, target),
            _ => NoTarget(),
        };
    }

    // x, then y, then z, all sharing one elapsed time that is not reset between phases: y and z reach the
    // target in the first step of their phase.
    private IEnumerator Phases(SizeOverLifetimeModule size, float target)
    {
        float x = size.XMultiplier, y = size.YMultiplier, z = size.ZMultiplier;
        float elapsed = 0f;
        float value = x;
        while (value != target)
        {
            value = Mathf.Lerp(x, target, RampT(elapsed));
            elapsed += FrameTime;
            size.XMultiplier = value;
            yield return null;
        }
        value = y;
        while (value != target)
        {
            value = Mathf.Lerp(y, target, RampT(elapsed));
            elapsed += FrameTime;
            size.YMultiplier = value;
            yield return null;
        }
        value = z;
        while (value != target)
        {
            value = Mathf.Lerp(z, target, RampT(elapsed));
            elapsed += FrameTime;
            size.ZMultiplier = value;
            yield return null;
        }
        m_IsBeat = false;
    }
}
