namespace Kivo.Platform;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;
using Kivo.Platform.Scenes;
using Kivo.Platform.Tasks;
using Kivo.Platform.Time;

/// <summary>The phases of a frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input and incoming host messages.</summary>
    Input,
    /// <summary>After every Start and Update, before frame tasks resume (the level source may publish here).</summary>
    AfterUpdate,
    /// <summary>After the frame tasks: animators.</summary>
    Animation,
    /// <summary>After LateUpdate: every camera renders.</summary>
    Render,
    /// <summary>Screen-space UI over the cameras' pictures.</summary>
    ScreenUI,
    /// <summary>The frame is shown (window present, recorder read-back).</summary>
    Present,
    /// <summary>After destruction and scene loads: settings save, bookkeeping.</summary>
    EndOfFrame,
}

/// <summary>One world: its frame clock, scenes, live components and frame tasks, and the frame loop.
/// Frame order: input and host messages → Start of newly enabled behaviours → every enabled behaviour's
/// Update (creation order) → frame tasks resume → animators → LateUpdate → cameras render → screen UI →
/// present → queued destruction → scene load → end of frame.</summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly SortedDictionary<(FramePhase, int), List<Action>> hooks = new();
    private KeyValuePair<(FramePhase, int), List<Action>>[]? hookSnapshot;
    private readonly Dictionary<Type, (bool Update, bool Late)> overrides = new();
    private long nextOrder;
    private bool compactBehaviours;

    internal readonly List<FrameTask> Tasks = new();

    public Engine()
    {
        Scenes = new SceneManager(this);
        current = this;
    }

    /// <summary>The world whose frame is running (or the last one made) on this thread.</summary>
    public static Engine? Current => current;

    /// <summary>Makes this world the current one for code that creates objects without naming a world.</summary>
    public void MakeCurrent() => current = this;

    public FrameClock Clock { get; } = new();
    public SceneManager Scenes { get; }

    /// <summary>Services shared by the frame (screen, input, audio, renderer) keyed by type.</summary>
    public ServiceBag Services { get; } = new();

    public bool InFrame { get; private set; }

    /// <summary>Adds work to a frame phase; lower <paramref name="order"/> runs first within the phase.</summary>
    public IDisposable AddHook(FramePhase phase, Action action, int order = 0)
    {
        if (!hooks.TryGetValue((phase, order), out var list))
        {
            hooks[(phase, order)] = list = new List<Action>();
            hookSnapshot = null; // hooks may be added while a phase runs: iterate a snapshot
        }
        list.Add(action);
        return new HookHandle(() => list.Remove(action));
    }

    /// <summary>Runs an action once, in the given phase of the current frame (or the next one if that phase has passed).</summary>
    public void AddHookOnce(FramePhase phase, Action action)
    {
        IDisposable? handle = null;
        handle = AddHook(phase, () =>
        {
            handle?.Dispose();
            action();
        }, order: int.MaxValue);
    }

    /// <summary>Runs one frame whose real duration was <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        current = this;
        InFrame = true;
        try
        {
            Clock.Advance(unscaledDeltaTime);
            RunHooks(FramePhase.Input);
            RunStarts();
            RunUpdates(late: false);
            RunHooks(FramePhase.AfterUpdate);
            RunTasks();
            RunHooks(FramePhase.Animation);
            RunUpdates(late: true);
            RunHooks(FramePhase.Render);
            RunHooks(FramePhase.ScreenUI);
            RunHooks(FramePhase.Present);
            FlushDestroy();
            Scenes.RunPendingLoad();
            FlushDestroy();
            RunHooks(FramePhase.EndOfFrame);
            Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunHooks(FramePhase phase)
    {
        hookSnapshot ??= hooks.ToArray();
        foreach (var ((p, _), list) in hookSnapshot)
        {
            if (p != phase) continue;
            if (list.Count == 0) continue;
            foreach (var action in list.ToArray())
            {
                try { action(); }
                catch (Exception e) { Debug.Log($"Engine {phase} step failed: {e}"); }
            }
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        Array.Sort(batch, (a, b) => a.CreationOrder.CompareTo(b.CreationOrder));
        foreach (var b in batch)
        {
            if (!b.IsAlive || !b.LiveEnabled || b.Started) continue;
            b.Started = true;
            Lifecycle.SafeCall(b, "Start", static x => x.Start());
        }
    }

    private void RunUpdates(bool late)
    {
        int count = behaviours.Count; // behaviours made during this phase first run next frame
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (!b.LiveEnabled || !b.Started || !b.IsAlive) continue;
            var (hasUpdate, hasLate) = OverridesOf(b.GetType());
            if (late ? !hasLate : !hasUpdate) continue;
            try
            {
                if (late) b.LateUpdate();
                else b.Update();
            }
            catch (Exception e)
            {
                Debug.Log($"{b.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{b.GameObject.Name}' failed: {e}");
            }
        }
    }

    private void RunTasks()
    {
        if (Tasks.Count == 0) return;
        var batch = Tasks.ToArray();
        foreach (var t in batch) t.Resume();
        Tasks.RemoveAll(t => !t.IsRunning);
    }

    private (bool, bool) OverridesOf(Type type)
    {
        if (!overrides.TryGetValue(type, out var o))
        {
            var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            bool update = type.GetMethod("Update", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            bool lateUpdate = type.GetMethod("LateUpdate", flags, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
            overrides[type] = o = (update, lateUpdate);
        }
        return o;
    }

    internal void Register(Component c)
    {
        c.CreationOrder = nextOrder++;
        if (c is Behaviour b) behaviours.Add(b);
    }

    internal void Unregister(Component c)
    {
        if (c is Behaviour) compactBehaviours = true;
    }

    internal void QueueStart(Behaviour b) => pendingStart.Add(b);

    internal void QueueDestroy(EngineObject target)
    {
        if (!pendingDestroy.Contains(target)) pendingDestroy.Add(target);
    }

    private void FlushDestroy()
    {
        while (pendingDestroy.Count > 0)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var target in batch) DestroyImmediate(target);
        }
    }

    private static void DestroyImmediate(EngineObject target) => EngineObject.DestroyImmediate(target);

    private void Compact()
    {
        if (!compactBehaviours) return;
        behaviours.RemoveAll(b => !b.IsAlive);
        compactBehaviours = false;
    }

    /// <summary>Finds an active object by name (any scene), or by a path "root/child/…" whose first part names a root.</summary>
    public GameObject? FindObject(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var root in Scenes.AllRoots())
            {
                if (root.Name != parts[0]) continue;
                var t = parts.Length == 1 ? root.Transform : root.Transform.Find(parts[1]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var root in Scenes.AllRoots())
        {
            var found = FindActiveByName(root, nameOrPath);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActiveByName(GameObject go, string name)
    {
        if (!go.ActiveSelf) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindActiveByName(c.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every live component of a type, active or not, in creation order.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in Scenes.AllRoots())
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result.ToArray();
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    public void Dispose()
    {
        foreach (var root in Scenes.AllRoots().ToArray())
            root.DestroyNow();
        Services.Dispose();
        if (current == this) current = null;
    }

    private sealed class HookHandle(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }
}

/// <summary>Services by type, disposed with the world.</summary>
public sealed class ServiceBag : IDisposable
{
    private readonly Dictionary<Type, object> items = new();
    private readonly Dictionary<object, object?> keyed = new(ReferenceEqualityComparer.Instance);

    public void Set<T>(T service) where T : class => items[typeof(T)] = service;

    /// <summary>Sets a value under a key object (a <see cref="WorldSetting{T}"/>), for wiring that shares a type.</summary>
    public void SetKeyed(object key, object? value) => keyed[key] = value;

    /// <summary>The value under a key object; true also when the world set it to null ("none").</summary>
    public bool TryGetKeyed<T>(object key, out T value)
    {
        value = default!;
        if (!keyed.TryGetValue(key, out var v)) return false;
        if (v is T t) value = t;
        else if (v is not null || default(T) is not null)
            throw new InvalidOperationException($"The value kept under this key is a {v?.GetType().Name ?? "null"}, not a {typeof(T).Name}.");
        return true;
    }

    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is set on this world.");

    public void Dispose()
    {
        foreach (var item in items.Values.Distinct())
            (item as IDisposable)?.Dispose();
        items.Clear();
        keyed.Clear();
    }
}
