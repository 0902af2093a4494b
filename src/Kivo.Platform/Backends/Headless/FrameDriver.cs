namespace Kivo.Platform.Backends.Headless;

using Kivo.Platform.Core;
using Kivo.Platform.Time;
using Kivo.Platform.Web;

/// <summary>Runs a world without a window: steps frames of an exact frame time. Tests and the offline
/// paths use it; the random source is seeded so that runs repeat.</summary>
public sealed class FrameDriver : IDisposable
{
    private readonly bool ownsWorld = true;

    public FrameDriver(int seed = 12345)
    {
        Rng.Seed(seed);
        World = new Engine();
    }

    /// <summary>Steps a world made elsewhere (the composition root's), which stays its maker's to dispose.</summary>
    internal FrameDriver(Engine world)
    {
        World = world;
        ownsWorld = false;
    }

    public Engine World { get; }
    public FrameClock Clock => World.Clock;

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="frameTime"/> unscaled seconds each.
    /// Before each frame it waits (up to a minute) for the file requests already begun, since frames of a
    /// fixed time run far faster than the files load and a run must come out the same every time.</summary>
    public void Step(int frames = 1, float frameTime = 1f / 60f)
    {
        World.MakeCurrent();
        for (int i = 0; i < frames; i++)
        {
            World.Services.Get<BackgroundLoads>()?.WaitIdle(TimeSpan.FromMinutes(1));
            World.Step(frameTime);
        }
    }

    /// <summary>Steps frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, float frameTime = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(1, frameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        if (ownsWorld) World.Dispose();
    }
}
