namespace Kivo.Platform.Backends;

/// <summary>The frame loop's schedule at a fixed rate: each frame has a slot 1 ÷ rate after the one before, and
/// the loop sleeps to the next one. A loop that falls behind by more than a frame (a long frame, a busy
/// machine) starts the schedule again from now rather than running a burst of frames to catch up.</summary>
internal sealed class FrameSlots
{
    private readonly double period;
    private double due = double.NaN;

    /// <param name="framesPerSecond">The rate; 0 never waits.</param>
    public FrameSlots(int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        period = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
    }

    /// <summary>Called after each frame with the clock's time in seconds: how long to sleep before the next
    /// frame, or null to go on at once.</summary>
    public TimeSpan? Wait(double now)
    {
        if (period == 0) return null;
        due = double.IsNaN(due) ? now + period : due + period;
        if (now >= due)
        {
            if (now - due > period) due = now;
            return null;
        }
        return TimeSpan.FromSeconds(due - now);
    }
}
