using System.Reflection;
using Kivo.Beat;
using Kivo.Platform;

namespace Kivo.ContentBuilder;

/// <summary>Adds an authoring component with the three settings every one of them has.</summary>
internal static class Authoring
{
    public static T Add<T>(GameObject go, ParticleData data, float beats, bool affected, Action<T>? set = null) where T : Behaviour, new()
    {
        var c = go.AddComponent<T>();
        var type = typeof(T);
        (type.GetField("Beats") ?? type.GetField("Beat"))!.SetValue(c, beats);
        type.GetField("_IsAffectedToUserSetting")!.SetValue(c, affected);
        type.GetField("_ParticleData")!.SetValue(c, data);
        set?.Invoke(c);
        return c;
    }

    /// <summary>A sync effect placed directly on an object, optionally listed in the registry.</summary>
    public static T Direct<T>(GameObject go, float bias, bool affected, Action<T>? set = null, Action<T>? register = null) where T : AudioSpecturmBase, new()
    {
        var fx = go.AddComponent<T>();
        fx.bias = bias;
        fx._IsAffectedToUserSetting = affected;
        set?.Invoke(fx);
        register?.Invoke(fx);
        return fx;
    }

    /// <summary>A stepped palette: a random colour picks one of the colours, not a blend.</summary>
    public static MinMaxGradient Palette(params Color[] colors)
    {
        var keys = new List<GradientColorKey>();
        for (int i = 0; i < colors.Length; i++)
        {
            keys.Add(new GradientColorKey(colors[i], i / (float)colors.Length));
            keys.Add(new GradientColorKey(colors[i], (i + 1) / (float)colors.Length - 0.001f));
        }
        return new MinMaxGradient { Mode = ParticleSystemGradientMode.RandomColor, GradientMax = new Gradient(keys.ToArray(), [new(1f, 0f), new(1f, 1f)]) };
    }

    internal static FieldInfo? Field(Type t, string name) => t.GetField(name);
}
