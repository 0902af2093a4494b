namespace Kivo.Platform.Scene;

using Kivo.Platform.Core;

/// <summary>The one place that calls the lifecycle steps, so that each happens exactly once and in order.</summary>
internal static class Lifecycle
{
    /// <summary>Creates (if needed) and enables a component of an active live object.</summary>
    public static void Wake(Component c)
    {
        if (!c.IsAlive) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            SafeCall(c, "Awake", static x => x.Awake());
            if (!c.IsAlive || !c.GameObject.IsAlive || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.WantsEnabled) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.LiveEnabled || !c.IsAlive) return;
        c.LiveEnabled = true;
        SafeCall(c, "OnEnable", static x => x.OnEnable());
        if (c is Behaviour b && !b.Started && c.IsAlive) c.GameObject.World?.QueueStart(b);
    }

    public static void Disable(Component c)
    {
        if (!c.LiveEnabled) return;
        c.LiveEnabled = false;
        SafeCall(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Runs Wake for every component of the objects that are now active in the hierarchy.</summary>
    public static void Activate(GameObject go)
    {
        if (!go.ActiveSelf || !go.IsAlive) return;
        // Snapshots (a step may add or remove components and children), in pooled arrays: nothing is allocated.
        var components = Snapshot(go.Components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                if (!go.ActiveInHierarchy) return;
                Wake(components[i]);
            }
        }
        finally { Return(components); }
        var children = Snapshot(go.Transform.Children, out int m);
        try
        {
            for (int i = 0; i < m; i++) Activate(children[i].GameObject);
        }
        finally { Return(children); }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Return<T>(T[] array) where T : class => System.Buffers.ArrayPool<T>.Shared.Return(array, clearArray: true);

    /// <summary>Disables every enabled component of the subtree and stops its frame tasks for good.</summary>
    public static void Deactivate(GameObject go, bool destroying = false)
    {
        if (!go.IsAlive) return;
        var components = Snapshot(go.Components, out int n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = components[i];
                Disable(c);
                if (c is Behaviour b) b.StopAllTasks();
            }
        }
        finally { Return(components); }
        var children = Snapshot(go.Transform.Children, out int m);
        try
        {
            for (int i = 0; i < m; i++)
                if (children[i].GameObject.ActiveSelf) Deactivate(children[i].GameObject, destroying);
        }
        finally { Return(children); }
    }

    /// <summary>Runs one lifecycle step of a component, logging what it throws. The step is a delegate that
    /// takes the component, so that a cached static one serves every call (copies of big trees run thousands).</summary>
    public static void SafeCall<T>(T c, string step, Action<T> action) where T : Component
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Debug.Log($"{c.GetType().Name}.{step} on '{SafeName(c)}' failed: {e}");
        }
    }

    private static string SafeName(Component c)
    {
        try { return c.GameObject.Name; }
        catch (InvalidOperationException) { return "?"; }
    }
}
