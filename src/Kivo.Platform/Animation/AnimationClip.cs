namespace Kivo.Platform;

/// <summary>What a curve of a clip drives on the object it is bound to.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    AnchoredPositionX, AnchoredPositionY,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Degrees about z.</summary>
    RotationZ,
    ColorR, ColorG, ColorB,
    /// <summary>Alpha of the object's graphic or sprite, or of its canvas group when it has one.</summary>
    Alpha,
    FillAmount,
    /// <summary>The active flag: a value above 0.5 is active.</summary>
    Active,
}

public enum KeyInterpolation { Linear, Constant, Smooth }

/// <summary>One key of a curve.</summary>
[Data]
public struct Keyframe
{
    public float Time;
    public float Value;
    public KeyInterpolation Interpolation;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        Time = time;
        Value = value;
        Interpolation = interpolation;
    }
}

/// <summary>One animated property of one object, found by a path of child names from the animator's object ("" = itself).</summary>
[Data]
public sealed class AnimationCurve
{
    public string Path = "";
    public AnimatedProperty Property;
    public List<Keyframe> Keys = new();

    public AnimationCurve() { }

    public AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToList();
    }

    /// <summary>The value at a time: held before the first and after the last key; between keys by the
    /// earlier key's interpolation (smooth = ease in and out).</summary>
    public float Evaluate(float time)
    {
        if (Keys.Count == 0) return 0f;
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            float span = b.Time - a.Time;
            float t = span <= 0 ? 1f : (time - a.Time) / span;
            return a.Interpolation switch
            {
                KeyInterpolation.Constant => t >= 1f ? b.Value : a.Value,
                KeyInterpolation.Smooth => a.Value + (b.Value - a.Value) * (t * t * (3f - 2f * t)),
                _ => a.Value + (b.Value - a.Value) * t,
            };
        }
        return Keys[^1].Value;
    }

    public float EndTime => Keys.Count == 0 ? 0f : Keys[^1].Time;
}

/// <summary>A set of curves played together, once or looping.</summary>
public sealed class AnimationClip : Asset
{
    public List<AnimationCurve> Curves = new();
    public bool Loop;

    /// <summary>A length of its own; 0 means the time of the last key.</summary>
    public float LengthOverride;

    public AnimationClip() : this("Clip") { }

    public AnimationClip(string name)
    {
        Name = name;
    }

    public float Length => LengthOverride > 0 ? LengthOverride : (Curves.Count == 0 ? 0f : Curves.Max(c => c.EndTime));

    public AnimationClip Add(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Curves.Add(new AnimationCurve(path, property, keys));
        return this;
    }
}
