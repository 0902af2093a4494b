namespace Kivo.Platform.Host;

/// <summary>Holds back incoming host messages while work that the next messages depend on is still running
/// off the main thread (a long catalogue being read): they stay queued, in order, and are delivered from the
/// first frame in which no hold applies any more. A hold is a condition, asked on the main thread, so one
/// whose owner is gone cannot stop delivery for good.</summary>
public sealed class DeliveryHold
{
    private readonly List<Func<bool>> holds = new();

    /// <summary>The world's hold (made on first use).</summary>
    public static DeliveryHold For(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var h = world.Services.Get<DeliveryHold>();
        if (h is null) world.Services.Set(h = new DeliveryHold());
        return h;
    }

    /// <summary>Holds delivery for as long as <paramref name="whileTrue"/> says so.</summary>
    public void Add(Func<bool> whileTrue)
    {
        ArgumentNullException.ThrowIfNull(whileTrue);
        holds.Add(whileTrue);
    }

    /// <summary>True while any hold applies; holds that no longer apply are dropped.</summary>
    public bool Holding
    {
        get
        {
            holds.RemoveAll(h => !h());
            return holds.Count > 0;
        }
    }
}
