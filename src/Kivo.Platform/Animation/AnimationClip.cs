namespace Kivo.Platform.Animation;

using Kivo.Platform.Assets;
using Kivo.Platform.Blueprints;
using Kivo.Platform.Particles;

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

/// <summary>One animated property of one object, found by a path of child names from the animator's
/// object ("" = itself), with the curve of its value over the clip's time.</summary>
[Data]
public sealed class AnimationBinding
{
    public string Path = "";
    public AnimatedProperty Property;
    public AnimationCurve Curve = new();

    public AnimationBinding() { }

    public AnimationBinding(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }

    public float EndTime => Curve.Keys.Count == 0 ? 0f : Curve.Keys[^1].Time;
}

/// <summary>A set of curves played together, once or looping.</summary>
public sealed class AnimationClip : Asset
{
    public List<AnimationBinding> Curves = new();
    public bool Loop;

    /// <summary>A length of its own; 0 means the time of the last key.</summary>
    public float LengthOverride;

    public AnimationClip() : this("Clip") { }

    public AnimationClip(string name)
    {
        Name = name;
    }

    public float Length => LengthOverride > 0 ? LengthOverride : (Curves.Count == 0 ? 0f : Curves.Max(c => c.EndTime));

    public AnimationClip Add(string path, AnimatedProperty property, AnimationCurve curve)
    {
        Curves.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    /// <summary>Adds a straight ramp of a property from one value to another over [t0, t1].</summary>
    public AnimationClip Ramp(string path, AnimatedProperty property, float t0, float v0, float t1, float v1) =>
        Add(path, property, AnimationCurve.Linear(t0, v0, t1, v1));

    /// <summary>Adds an eased (slow in, slow out) move of a property over [t0, t1].</summary>
    public AnimationClip Ease(string path, AnimatedProperty property, float t0, float v0, float t1, float v1) =>
        Add(path, property, AnimationCurve.EaseInOut(t0, v0, t1, v1));

    /// <summary>Sets a property to one value for the whole clip.</summary>
    public AnimationClip Set(string path, AnimatedProperty property, float value) =>
        Add(path, property, AnimationCurve.Constant(0f, 0f, value));
}
