namespace Kivo.Platform.Particles;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Core;

/// <summary>A colour key of a <see cref="Gradient"/> (alpha comes from the alpha keys).</summary>
[Data]
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

/// <summary>An alpha key of a <see cref="Gradient"/>.</summary>
[Data]
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>Colour over normalised time: colour keys and alpha keys interpolated linearly, each held
/// beyond its first and last key. No keys of a kind means white, or opaque.</summary>
[Data]
public sealed class Gradient
{
    public List<GradientColorKey> ColorKeys = new();
    public List<GradientAlphaKey> AlphaKeys = new();

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys) => SetKeys(colorKeys, alphaKeys);

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys.OrderBy(k => k.Time).ToList();
        AlphaKeys = alphaKeys.OrderBy(k => k.Time).ToList();
    }

    /// <summary>Two colours from time 0 to 1, alpha taken from the colours.</summary>
    public static Gradient Between(Color from, Color to) =>
        new([new(from, 0f), new(to, 1f)], [new(from.a, 0f), new(to.a, 1f)]);

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    private Color EvaluateColor(float time)
    {
        var keys = ColorKeys;
        if (keys.Count == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return Color.Lerp(a.Color, b.Color, span <= 0f ? 1f : (time - a.Time) / span);
        }
        return keys[^1].Color;
    }

    private float EvaluateAlpha(float time)
    {
        var keys = AlphaKeys;
        if (keys.Count == 0) return 1f;
        if (time <= keys[0].Time) return keys[0].Alpha;
        for (int i = 1; i < keys.Count; i++)
        {
            if (time > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return Mathf.Lerp(a.Alpha, b.Alpha, span <= 0f ? 1f : (time - a.Time) / span);
        }
        return keys[^1].Alpha;
    }
}
