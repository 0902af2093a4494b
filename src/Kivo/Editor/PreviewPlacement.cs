using System.Numerics;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>How every loader puts a template into a container of the preview or of a list button.</summary>
internal static class PreviewPlacement
{
    /// <summary>Instantiates <paramref name="blueprint"/> at the origin under <paramref name="parent"/>, with zero
    /// local position, zero rectangle offsets (it fills the parent) and unit scale.</summary>
    public static GameObject InstantiateFilling(GameObject blueprint, GameObject? parent)
    {
        var instance = EngineObject.Instantiate(blueprint, Vector3.Zero, Vector3.Zero, parent?.Transform);
        Fill(instance);
        return instance;
    }

    public static void Fill(GameObject instance)
    {
        instance.Transform.LocalPosition = Vector3.Zero;
        if (instance.RectTransform is { } rt)
        {
            rt.OffsetMax = Vector2.Zero;
            rt.OffsetMin = Vector2.Zero;
        }
        instance.Transform.LocalScale = Vector3.One;
    }

    /// <summary>The component of a child by a path of child indices (the list buttons' fixed layout).</summary>
    public static T? ChildComponent<T>(GameObject root, params int[] indices) where T : class
    {
        var t = root.Transform;
        foreach (int i in indices)
        {
            if (i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t.GameObject.GetComponent<T>();
    }

    public static GameObject? Child(GameObject root, params int[] indices)
    {
        var t = root.Transform;
        foreach (int i in indices)
        {
            if (i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t.GameObject;
    }
}
