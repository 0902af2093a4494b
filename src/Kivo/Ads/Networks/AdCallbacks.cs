using Kivo.Platform;

namespace Kivo.Ads;

/// <summary>Delivers the ad networks' callbacks on the engine's main thread in a later frame, after a delay
/// of real time (the editor freezes its time scale; ads keep going). One pump object per world survives
/// scene changes.</summary>
public sealed class AdCallbacks : Behaviour
{
    private readonly List<(double Due, Action Action)> pending = new();

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="seconds"/> of real time
    /// have passed, at the earliest in the next frame.</summary>
    public static void Post(Action action, float seconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        var world = Engine.Current;
        if (world is null)
        {
            // No frame loop to wait for (a tool or a plain unit of code): answer at once.
            action();
            return;
        }
        var pump = world.FindFirst<AdCallbacks>(includeInactive: true);
        if (pump is null)
        {
            var go = new GameObject("AdNetworkCallbacks");
            DontDestroyOnLoad(go);
            pump = go.AddComponent<AdCallbacks>();
        }
        pump.pending.Add((Time.UnscaledNow + seconds, action));
    }

    /// <summary>Callbacks still waiting (tests).</summary>
    public int Pending => pending.Count;

    protected override void Update()
    {
        if (pending.Count == 0) return;
        double now = Time.UnscaledNow;
        // A callback may post more; those wait for a later frame.
        var due = pending.Where(p => p.Due <= now).ToArray();
        pending.RemoveAll(p => p.Due <= now);
        foreach (var (_, action) in due)
        {
            try { action(); }
            catch (Exception e) { Debug.Log("Ad callback failed: " + e.Message); }
        }
    }
}
