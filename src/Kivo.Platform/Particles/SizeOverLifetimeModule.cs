namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;

/// <summary>A factor on each particle's start size over its lifetime. Without separate axes <see cref="Size"/>
/// scales both sides; with them <see cref="Size"/> is the x axis and <see cref="Y"/>, <see cref="Z"/> the
/// others. The first axis and the single size are one curve, so <see cref="XMultiplier"/> and
/// <see cref="SizeMultiplier"/> are the same number.</summary>
[Data]
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;
    public bool SeparateAxes;
    public MinMaxCurve Size = new(1f, AnimationCurve.Linear(0f, 1f, 1f, 1f));
    public MinMaxCurve Y = new(1f, AnimationCurve.Linear(0f, 1f, 1f, 1f));
    public MinMaxCurve Z = new(1f, AnimationCurve.Linear(0f, 1f, 1f, 1f));

    /// <summary>The x-axis curve: the same curve as <see cref="Size"/>.</summary>
    public MinMaxCurve X
    {
        get => Size;
        set => Size = value;
    }

    public float SizeMultiplier
    {
        get => Size.CurveMultiplier;
        set => Size.CurveMultiplier = value;
    }

    public float XMultiplier
    {
        get => Size.CurveMultiplier;
        set => Size.CurveMultiplier = value;
    }

    public float YMultiplier
    {
        get => Y.CurveMultiplier;
        set => Y.CurveMultiplier = value;
    }

    public float ZMultiplier
    {
        get => Z.CurveMultiplier;
        set => Z.CurveMultiplier = value;
    }
}
