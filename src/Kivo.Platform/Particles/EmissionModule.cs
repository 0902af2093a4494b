namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>A number of particles emitted at once at a time of the cycle, optionally repeated.</summary>
[Data]
public sealed class Burst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;
    public MinMaxCurve Count = new(30f);
    /// <summary>How many times the burst fires per cycle; 0 means every <see cref="RepeatInterval"/> until the cycle ends.</summary>
    public int CycleCount = 1;
    public float RepeatInterval = 0.01f;
    /// <summary>Chance in [0, 1] that each firing happens.</summary>
    public float Probability = 1f;

    public Burst() { }

    public Burst(float time, float count)
    {
        Time = time;
        Count = new MinMaxCurve(count);
    }
}

/// <summary>How many particles the system emits: a rate per second over the cycle and timed bursts.</summary>
[Data]
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second, evaluated at the system's normalised time in the cycle.</summary>
    public MinMaxCurve RateOverTime = new(10f);
    public List<Burst> Bursts = new();

    public float RateOverTimeMultiplier
    {
        get => RateOverTime.CurveMultiplier;
        set => RateOverTime.CurveMultiplier = value;
    }

    public int BurstCount => Bursts.Count;
}
