namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;

/// <summary>How a <see cref="MinMaxGradient"/> produces its colour.</summary>
public enum ParticleSystemGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
    TwoGradients = 3,
    RandomColor = 4,
}

/// <summary>A particle colour: one colour, a gradient over normalised time, or a random blend between two
/// colours or two gradients per particle; <see cref="ParticleSystemGradientMode.RandomColor"/> picks a
/// random point of <see cref="Gradient"/> per particle.</summary>
[Data]
public sealed class MinMaxGradient
{
    public ParticleSystemGradientMode Mode;
    public Color ColorMin = Color.White;
    public Color ColorMax = Color.White;
    public Gradient? GradientMin;
    public Gradient? GradientMax;

    public MinMaxGradient() { }

    public MinMaxGradient(Color color) => ColorMax = color;

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleSystemGradientMode.Gradient;
        GradientMax = gradient;
    }

    /// <summary>The single colour (the upper colour of a range); writing it makes the mode a single colour.</summary>
    public Color Color
    {
        get => ColorMax;
        set
        {
            Mode = ParticleSystemGradientMode.Color;
            ColorMax = value;
        }
    }

    /// <summary>The gradient of the gradient modes (the upper one of a range).</summary>
    public Gradient? Gradient
    {
        get => GradientMax;
        set => GradientMax = value;
    }

    public Color Evaluate(float time, float random = 1f) => Mode switch
    {
        ParticleSystemGradientMode.Color => ColorMax,
        ParticleSystemGradientMode.TwoColors => Color.Lerp(ColorMin, ColorMax, random),
        ParticleSystemGradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        ParticleSystemGradientMode.TwoGradients => Color.Lerp(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, random),
        ParticleSystemGradientMode.RandomColor => GradientMax?.Evaluate(random) ?? Color.White,
        _ => ColorMax,
    };

    public static implicit operator MinMaxGradient(Color color) => new(color);
}
