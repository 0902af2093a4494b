namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>Turbulence: each particle is pushed along a smooth, scrolling noise field. Strength is in units
/// per second. Without separate axes <see cref="Strength"/> drives all three axes; with them
/// <see cref="Strength"/> is the x axis (<see cref="StrengthX"/> is the same curve) and
/// <see cref="StrengthY"/>, <see cref="StrengthZ"/> the others. Strengths are evaluated over each particle's
/// normalised age.</summary>
[Data]
public sealed class NoiseModule
{
    public bool Enabled;
    public bool SeparateAxes;
    public MinMaxCurve Strength = new(1f);
    public MinMaxCurve StrengthY = new(1f);
    public MinMaxCurve StrengthZ = new(1f);
    /// <summary>Spatial frequency of the field: higher means smaller swirls.</summary>
    public float Frequency = 0.5f;
    /// <summary>How fast the field itself moves, per second of simulated time.</summary>
    public float ScrollSpeed;
    /// <summary>Layers of detail, 1 to 4; each adds half the strength at twice the frequency.</summary>
    public int Octaves = 1;
    /// <summary>Scales the noise's effect on each particle's size (0 leaves sizes alone).</summary>
    public float SizeAmount;

    /// <summary>The x-axis strength: the same curve as <see cref="Strength"/>.</summary>
    public MinMaxCurve StrengthX
    {
        get => Strength;
        set => Strength = value;
    }

    /// <summary>The strength's multiplier (its value "as a constant"); writing it keeps the strength's mode.</summary>
    public float StrengthMultiplier
    {
        get => Strength.CurveMultiplier;
        set => Strength.CurveMultiplier = value;
    }

    public float StrengthXMultiplier
    {
        get => Strength.CurveMultiplier;
        set => Strength.CurveMultiplier = value;
    }

    public float StrengthYMultiplier
    {
        get => StrengthY.CurveMultiplier;
        set => StrengthY.CurveMultiplier = value;
    }

    public float StrengthZMultiplier
    {
        get => StrengthZ.CurveMultiplier;
        set => StrengthZ.CurveMultiplier = value;
    }
}
