using System.Reflection;

namespace Kivo.Platform.Host;

using Kivo.Platform.Core;

/// <summary>Incoming host messages: (scene object name, entry point, one string argument or none), sent from
/// any thread and delivered on the main thread in the input phase of the next frame. Only the entry points
/// on the allow-list can be invoked; anything else is refused with one log line and nothing else happens.</summary>
public sealed class MessageBus
{
    private readonly Queue<(string Target, string Method, string? Arg)> queue = new();
    private readonly object gate = new();
    private readonly HashSet<(string, string)> allowed;

    public MessageBus(IEnumerable<(string Target, string Method)> allowList) => allowed = new(allowList);

    /// <summary>Raised on the main thread for every delivered message (the host log listens).</summary>
    public event Action<string, string, string?>? Delivered;

    public void Send(string target, string method, string? arg = null)
    {
        lock (gate) queue.Enqueue((target, method, arg));
    }

    /// <summary>"Object.EntryPoint" form.</summary>
    public void SendEntryPoint(string targetDotMethod, string? arg = null)
    {
        int dot = targetDotMethod.LastIndexOf('.');
        if (dot <= 0) Send(targetDotMethod, "", arg);
        else Send(targetDotMethod[..dot], targetDotMethod[(dot + 1)..], arg);
    }

    public bool IsAllowed(string target, string method) => allowed.Contains((target, method));

    public IDisposable Install(Engine world) => world.AddHook(FramePhase.Input, () => DeliverAll(world));

    /// <summary>Delivers, in order, the messages queued when delivery begins. Messages that they send in
    /// turn wait for the next frame: two entry points answering each other would otherwise never let the
    /// frame end. Delivery stops while a <see cref="DeliveryHold"/> applies; the rest wait, in order.</summary>
    public void DeliverAll(Engine world)
    {
        int pending;
        lock (gate) pending = queue.Count;
        // Asked before every message: the one just delivered may have taken a hold.
        for (; pending > 0 && world.Services.Get<DeliveryHold>() is not { Holding: true }; pending--)
        {
            (string Target, string Method, string? Arg) m;
            lock (gate) m = queue.Dequeue();
            Deliver(world, m.Target, m.Method, m.Arg);
        }
    }

    private void Deliver(Engine world, string target, string method, string? arg)
    {
        if (!IsAllowed(target, method))
        {
            Debug.Log($"Refused host message {target}.{method}: not an entry point of this system.");
            return;
        }
        var go = world.FindObject(target);
        if (go is null)
        {
            Debug.Log($"Refused host message {target}.{method}: no active object named '{target}'.");
            return;
        }
        bool invoked = false;
        foreach (var c in go.Components.ToArray())
        {
            var mi = FindEntryPoint(c.GetType(), method);
            if (mi is null) continue;
            if (!invoked) Delivered?.Invoke(target, method, arg);
            invoked = true;
            try
            {
                mi.Invoke(c, mi.GetParameters().Length == 1 ? new object?[] { arg ?? "" } : null);
            }
            catch (TargetInvocationException e)
            {
                Debug.Log($"Host message {target}.{method} failed: {e.InnerException?.Message ?? e.Message}");
            }
        }
        if (!invoked) Debug.Log($"Refused host message {target}.{method}: '{target}' has no such entry point.");
    }

    private static MethodInfo? FindEntryPoint(Type type, string method)
    {
        foreach (var mi in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (mi.Name != method || mi.ReturnType != typeof(void)) continue;
            var ps = mi.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return mi;
        }
        return null;
    }
}
