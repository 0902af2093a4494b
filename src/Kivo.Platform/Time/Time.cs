namespace Kivo.Platform.Time;

/// <summary>Read access to the running world's frame clock, for code that runs inside a frame.</summary>
public static class Time
{
    private static FrameClock Clock => (Engine.Current ?? throw new InvalidOperationException("No engine is running.")).Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static double Now => Clock.Time;
    public static double UnscaledNow => Clock.UnscaledTime;
    public static long FrameCount => Clock.FrameCount;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}
