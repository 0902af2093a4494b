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
            SafeCall(c, "Awake", c.Awake);
            if (!c.IsAlive || !c.GameObject.IsAlive || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.WantsEnabled) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.LiveEnabled || !c.IsAlive) return;
        c.LiveEnabled = true;
        SafeCall(c, "OnEnable", c.OnEnable);
        if (c is Behaviour b && !b.Started && c.IsAlive) c.GameObject.World?.QueueStart(b);
    }

    public static void Disable(Component c)
    {
        if (!c.LiveEnabled) return;
        c.LiveEnabled = false;
        SafeCall(c, "OnDisable", c.OnDisable);
    }

    /// <summary>Runs Wake for every component of the objects that are now active in the hierarchy.</summary>
    public static void Activate(GameObject go)
    {
        if (!go.ActiveSelf || !go.IsAlive) return;
        foreach (var c in go.Components.ToArray())
        {
            if (!go.ActiveInHierarchy) return;
            Wake(c);
        }
        foreach (var child in go.Transform.Children.ToArray())
            Activate(child.GameObject);
    }

    /// <summary>Disables every enabled component of the subtree and stops its frame tasks for good.</summary>
    public static void Deactivate(GameObject go, bool destroying = false)
    {
        if (!go.IsAlive) return;
        foreach (var c in go.Components.ToArray())
        {
            Disable(c);
            if (c is Behaviour b) b.StopAllTasks();
        }
        foreach (var child in go.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) Deactivate(child.GameObject, destroying);
    }

    public static void SafeCall(Component c, string step, Action action)
    {
        try
        {
            action();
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
