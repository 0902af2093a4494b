namespace Kivo.Platform.Web;

/// <summary>The file requests of a world that have not ended yet. A driver that steps frames of a fixed
/// time rather than the wall clock (tests, offline rendering) waits for them before each frame, so that
/// a load ends in the frame after it began however fast the frames run.</summary>
public sealed class BackgroundLoads
{
    private readonly object gate = new();
    private int pending;

    public static BackgroundLoads Of(Engine world)
    {
        lock (world.Services)
        {
            var loads = world.Services.Get<BackgroundLoads>();
            if (loads is null)
            {
                loads = new BackgroundLoads();
                world.Services.Set(loads);
            }
            return loads;
        }
    }

    public int Pending
    {
        get { lock (gate) return pending; }
    }

    internal void Begin()
    {
        lock (gate) pending++;
    }

    internal void End()
    {
        lock (gate)
        {
            pending--;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until no request is pending, or at most <paramref name="limit"/>; false if some still are.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        lock (gate)
        {
            while (pending > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }
}
