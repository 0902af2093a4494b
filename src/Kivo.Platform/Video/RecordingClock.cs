using System.Diagnostics;

namespace Kivo.Platform.Video;

/// <summary>Stamps recorded frames and samples: seconds since the clock was made.</summary>
public interface IRecordingClock
{
    double Now { get; }
}

/// <summary>The wall clock (monotonic), started when it is made.</summary>
public sealed class RealtimeClock : IRecordingClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: tests and frame-exact recordings.</summary>
public sealed class ManualClock : IRecordingClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}
