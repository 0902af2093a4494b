namespace Kivo.Platform.Scene;

using Kivo.Platform.Assets;
using Kivo.Platform.Blueprints;

/// <summary>Base of every engine-owned thing (scene objects, components, assets). A destroyed object
/// compares equal to null, so holders of a stale reference can test it as they would a missing one.</summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public static bool operator ==(EngineObject? x, EngineObject? y)
    {
        bool xNull = x is null || !x.IsAlive;
        bool yNull = y is null || !y.IsAlive;
        if (xNull || yNull) return xNull && yNull;
        return ReferenceEquals(x, y);
    }

    public static bool operator !=(EngineObject? x, EngineObject? y) => !(x == y);

    public static implicit operator bool(EngineObject? o) => o is not null && o.IsAlive;

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && !IsAlive;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object (with its children) or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || !target.IsAlive) return;
        switch (target)
        {
            case GameObject go: go.World?.QueueDestroy(go); if (go.World is null) go.DestroyNow(); break;
            case Component c: c.GameObject.World?.QueueDestroy(c); if (c.GameObject.World is null) c.DestroyNow(); break;
            case Asset asset: asset.Release(); break;
        }
    }

    /// <summary>Destroys at once, inside the caller.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || !target.IsAlive) return;
        switch (target)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
            case Asset asset: asset.Release(); break;
        }
    }

    /// <summary>Makes a fresh copy of a scene object tree (a blueprint or a live object), remapping every
    /// reference that points inside the tree to the copy. The copy goes live under <paramref name="parent"/>
    /// (or at the root of the active scene) and its components are created there.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, null, worldPositionStays);

    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Vector3 eulerAngles, Transform? parent = null)
        => Cloner.Instantiate(original, parent, (position, eulerAngles), false);

    /// <summary>Marks a root object (and its tree) to survive every later scene load.</summary>
    public static void DontDestroyOnLoad(GameObject target)
    {
        var root = target.Transform.Root.GameObject;
        root.World?.Scenes.MoveToPersistent(root);
    }
}
