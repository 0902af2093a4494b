namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>How a <see cref="MinMaxCurve"/> produces its value.</summary>
public enum ParticleSystemCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoCurves = 2,
    TwoConstants = 3,
}

/// <summary>A particle parameter: a constant, a curve over the particle's (or the system's) normalised
/// time, or a random value between two constants or two curves, chosen per particle.
/// <para>Storage is shared the way sync effects rely on it: <see cref="Constant"/>,
/// <see cref="CurveMultiplier"/> and <see cref="ConstantMax"/> are one number, and <see cref="Curve"/> is
/// <see cref="CurveMax"/>. So reading any mode "as a constant" gives that number: the constant, the upper
/// end of a two-constant range, or a curve's multiplier. Writing <see cref="Constant"/> (or assigning a
/// float) replaces the parameter by that constant: the mode becomes <see cref="ParticleSystemCurveMode.Constant"/>
/// and the curves stop mattering. Writing <see cref="CurveMultiplier"/> keeps the mode and scales the curve.</para></summary>
[Data]
public sealed class MinMaxCurve
{
    public ParticleSystemCurveMode Mode;
    public float ConstantMin;
    public float ConstantMax;
    public AnimationCurve? CurveMin;
    public AnimationCurve? CurveMax;

    public MinMaxCurve() { }

    public MinMaxCurve(float constant) => ConstantMax = constant;

    /// <summary>A random value between two constants per particle.</summary>
    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    /// <summary>A curve scaled by <paramref name="multiplier"/>.</summary>
    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        ConstantMax = multiplier;
        CurveMax = curve;
    }

    /// <summary>A random value between two curves per particle, scaled by <paramref name="multiplier"/>.</summary>
    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        ConstantMax = multiplier;
        CurveMin = min;
        CurveMax = max;
    }

    /// <summary>Read: the parameter as one number (see the type's summary). Write: replaces the parameter
    /// with this constant, whatever its mode was.</summary>
    public float Constant
    {
        get => ConstantMax;
        set
        {
            Mode = ParticleSystemCurveMode.Constant;
            ConstantMax = value;
        }
    }

    /// <summary>The scale of the curve modes; the same number as <see cref="Constant"/>. Writing it keeps the mode.</summary>
    public float CurveMultiplier
    {
        get => ConstantMax;
        set => ConstantMax = value;
    }

    /// <summary>The curve of <see cref="ParticleSystemCurveMode.Curve"/> mode (the upper curve of a range).</summary>
    public AnimationCurve? Curve
    {
        get => CurveMax;
        set => CurveMax = value;
    }

    /// <summary>The value at normalised time <paramref name="time"/> for a particle whose random draw is
    /// <paramref name="random"/> in [0, 1] (used only by the two range modes).</summary>
    public float Evaluate(float time, float random = 1f) => Mode switch
    {
        ParticleSystemCurveMode.Constant => ConstantMax,
        ParticleSystemCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        ParticleSystemCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 1f) * ConstantMax,
        ParticleSystemCurveMode.TwoCurves => Lerp(CurveMin?.Evaluate(time) ?? 0f, CurveMax?.Evaluate(time) ?? 1f, random) * ConstantMax,
        _ => ConstantMax,
    };

    /// <summary>The largest value the parameter can take over a normalised lifetime (for bounds and prewarm).</summary>
    public float MaxValue()
    {
        switch (Mode)
        {
            case ParticleSystemCurveMode.TwoConstants:
                return MathF.Max(ConstantMin, ConstantMax);
            case ParticleSystemCurveMode.Curve:
            case ParticleSystemCurveMode.TwoCurves:
                float m = float.MinValue;
                for (int i = 0; i <= 16; i++)
                    m = MathF.Max(m, MathF.Max(Evaluate(i / 16f, 0f), Evaluate(i / 16f, 1f)));
                return m;
            default:
                return ConstantMax;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    public override string ToString() => Mode switch
    {
        ParticleSystemCurveMode.Constant => $"Constant {ConstantMax}",
        ParticleSystemCurveMode.TwoConstants => $"Between {ConstantMin} and {ConstantMax}",
        _ => $"{Mode} × {ConstantMax}",
    };
}
