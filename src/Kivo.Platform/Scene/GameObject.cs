namespace Kivo.Platform.Scene;

using Kivo.Platform.Blueprints;
using Kivo.Platform.Scenes;

/// <summary>A scene object: a name, an active flag, a layer, a transform and components.
/// A scene object is either live (in a world, its components get their lifecycle calls) or detached
/// (a blueprint: built, never run; <see cref="EngineObject.Instantiate(GameObject, Transform?, bool)"/>
/// makes live copies).</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates a live object at the root of the active scene (or a detached one while a
    /// blueprint is being built by code).</summary>
    public GameObject(string name = "GameObject") : this(name, BlueprintBuild.IsBuilding ? null : Engine.Current, false) { }

    /// <summary>Creates an object whose transform is a <see cref="RectTransform"/> (for UI).</summary>
    public GameObject(string name, bool rect) : this(name, BlueprintBuild.IsBuilding ? null : Engine.Current, rect) { }

    internal GameObject(string name, Engine? world, bool rect)
    {
        Name = name;
        World = world;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        if (world is not null)
        {
            Scene = world.Scenes.ActiveScene;
            Scene.AddRoot(this);
            world.Register(Transform);
        }
    }

    /// <summary>The world this object lives in; null for a blueprint.</summary>
    public Engine? World { get; internal set; }

    /// <summary>The scene that owns this object's root; null for blueprints.</summary>
    public Scene? Scene { get; internal set; }

    public Transform Transform { get; private set; }
    public RectTransform? RectTransform => Transform as RectTransform;

    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";

    public bool IsBlueprint => World is null;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active (blueprints count as active by their flags).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Sets the active flag. Objects whose active-in-hierarchy changes get their components
    /// enabled (created first if they never were) or disabled; deactivation stops their frame tasks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (World is null || wasActive == isActive) return;
        if (isActive) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    internal void SetActiveRaw(bool value) => activeSelf = value;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component. On a live active object it is created (Awake) and enabled at once, inside the caller.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one transform; it is made with the object.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AddExisting(component, runLifecycle: true);
        return component;
    }

    internal void AddExisting(Component component, bool runLifecycle)
    {
        component.Attach(this);
        components.Add(component);
        if (World is null) return;
        World.Register(component);
        if (runLifecycle && ActiveInHierarchy) Lifecycle.Wake(component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && c.IsAlive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => components.Where(c => c.IsAlive).OfType<T>().ToArray();

    /// <summary>Components of this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private static void Collect<T>(GameObject go, List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.activeSelf) return;
        foreach (var c in go.components)
            if (c is T t && c.IsAlive) into.Add(t);
        foreach (var child in go.Transform.Children)
            Collect(child.GameObject, into, includeInactive);
    }

    /// <summary>Finds an active live object by name, or by a path "a/b/c" from a root object.</summary>
    public static GameObject? Find(string nameOrPath) => Engine.Current?.FindObject(nameOrPath);

    internal void DestroyNow()
    {
        if (!IsAlive) return;
        if (World is not null && ActiveInHierarchy) Lifecycle.Deactivate(this, destroying: true);
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.DestroyNow();
        foreach (var c in components.ToArray())
            c.DestroyNow(fromObject: true);
        Transform.DetachFromParent();
        Scene?.RemoveRoot(this);
        IsAlive = false;
    }
}
