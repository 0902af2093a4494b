namespace Kivo.Platform.Scene;

using Kivo.Platform.Tasks;

/// <summary>Something attached to a scene object.
/// Call order on a live object, each inside the engine's main thread:
/// 1. <see cref="Awake"/> — once, when the component is created on an active object (or when its
///    object first becomes active); blueprint field values are already set.
/// 2. <see cref="OnEnable"/> — after Awake, and whenever it becomes enabled and active again.
/// 3. <see cref="Behaviour.Start"/> — once, in the first frame it is enabled, before its first Update.
/// 4. <see cref="Behaviour.Update"/> every frame, then the frame tasks, then <see cref="Behaviour.LateUpdate"/>.
/// 5. <see cref="OnDisable"/> — when disabled or deactivated (its frame tasks stop for good).
/// 6. <see cref="OnDestroy"/> — when destroyed; destruction takes effect at the end of the frame.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    internal bool Awoken;
    internal bool LiveEnabled;
    internal long CreationOrder;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => GameObject.Transform;
    public RectTransform? RectTransform => GameObject.Transform as RectTransform;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        if (Name.Length == 0) Name = owner.Name;
    }

    /// <summary>The engine that runs this component; throws for blueprint components.</summary>
    protected Engine World => GameObject.World ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' is a blueprint and does not run.");

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Whether the component takes part in the frame: its object is active and, for a behaviour, it is enabled.</summary>
    public bool IsActiveAndEnabled => IsAlive && LiveEnabled;

    internal virtual bool WantsEnabled => true;

    internal void DestroyNow(bool fromObject = false)
    {
        if (!IsAlive) return;
        if (this is Transform && !fromObject)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        if (LiveEnabled) Lifecycle.Disable(this);
        if (Awoken) Lifecycle.SafeCall(this, "OnDestroy", static x => x.OnDestroy());
        if (this is Behaviour b) b.StopAllTasks();
        gameObject?.World?.Unregister(this);
        if (!fromObject) gameObject?.RemoveComponent(this);
        IsAlive = false;
    }
}

/// <summary>A component that can be switched on and off and takes part in the frame.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool Started;
    internal readonly List<FrameTask> Tasks = new();

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsAlive || GameObject.World is null || !Awoken || !GameObject.ActiveInHierarchy) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    internal void SetEnabledRaw(bool value) => enabled = value;
    internal override bool WantsEnabled => enabled;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }

    /// <summary>Starts a frame task owned by this component. Its first step runs at once, inside the caller.</summary>
    public FrameTask StartTask(System.Collections.IEnumerator routine) => StartTask(null, routine);

    /// <summary>Starts a named frame task; <see cref="StopTask(string)"/> stops every running task of that name on this component.</summary>
    public FrameTask StartTask(string? name, System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = World;
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Frame task '{name ?? routine.GetType().Name}' cannot start: '{GameObject.Name}' is inactive.");
        var task = new FrameTask(this, name, routine, world);
        Tasks.Add(task);
        world.Tasks.Add(task);
        task.Step(firstStep: true);
        return task;
    }

    public void StopTask(string name)
    {
        foreach (var t in Tasks.ToArray())
            if (t.Name == name) t.Stop();
    }

    public void StopTask(FrameTask? task)
    {
        if (task is not null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks()
    {
        foreach (var t in Tasks.ToArray()) t.Stop();
    }

    public bool IsTaskRunning(string name) => Tasks.Any(t => t.Name == name && t.IsRunning);

    /// <summary>True while any frame task of this component runs.</summary>
    public bool HasRunningTasks => Tasks.Any(t => t.IsRunning);
}
