using System.Diagnostics;

namespace Kivo.Platform.Video;

using Kivo.Platform.Audio;

/// <summary>The frame loop's step while a frame-exact recording runs (a service of the world). Each frame
/// then advances the world, and the mixer, by exactly one video frame, whatever the machine is doing, so
/// that no video frame is skipped or repeated. A loop that shows its frames to a user asks
/// <see cref="NextStep"/> for the time to step and calls <see cref="WaitForNextFrame"/> after each frame,
/// which keeps the frames to the wall clock when the machine can keep up and lets them fall behind when
/// it cannot. A batch loop steps the video frame itself and never waits.</summary>
public sealed class FramePacer
{
    // A lag longer than this is not made up with a burst of frames: the schedule starts again from now.
    private const double MaxCatchUpSeconds = 0.25;

    private readonly Stopwatch watch = new();
    private double due;
    private int holds;

    private FramePacer() { }

    public static FramePacer For(Engine world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var p = world.Services.Get<FramePacer>();
        if (p is null) world.Services.Set(p = new FramePacer());
        return p;
    }

    /// <summary>The fixed frame time in seconds while a recording holds the pacer, else null.</summary>
    public float? FixedStep { get; private set; }

    /// <summary>Frames that started later than their time since the pacer was last held.</summary>
    public long LateFrames { get; private set; }

    /// <summary>The time the next frame should step: the fixed step while held, else the real frame time.</summary>
    public float NextStep(float realSeconds) => FixedStep ?? realSeconds;

    /// <summary>Sleeps until the next frame is due (only while held); a loop that is behind goes on at once.</summary>
    public void WaitForNextFrame()
    {
        if (FixedStep is not { } step) return;
        due += step;
        double now = watch.Elapsed.TotalSeconds;
        if (now > due + MaxCatchUpSeconds) due = now;
        else if (now > due) LateFrames++;
        else Thread.Sleep(TimeSpan.FromSeconds(due - now));
    }

    /// <summary>Records frame by frame at <paramref name="frameRate"/> until the returned handle is
    /// disposed: the loop steps exactly 1 ÷ <paramref name="frameRate"/> seconds a frame, and the world's
    /// mixer mixes exactly that much sound a frame and still plays it (so the song stays audible).</summary>
    public static IDisposable HoldFrameExact(Engine world, int frameRate)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentOutOfRangeException.ThrowIfLessThan(frameRate, 1);
        var pacer = For(world);
        var mixer = AudioMixer.For(world);
        bool wasOffline = mixer.OfflineMode, wasAudible = mixer.AudibleOffline;
        mixer.OfflineMode = true;
        mixer.AudibleOffline = true;
        if (pacer.holds++ == 0)
        {
            pacer.FixedStep = 1f / frameRate;
            pacer.LateFrames = 0;
            pacer.watch.Restart();
            pacer.due = 0;
        }
        return new Hold(() =>
        {
            if (--pacer.holds == 0) pacer.FixedStep = null;
            mixer.OfflineMode = wasOffline;
            mixer.AudibleOffline = wasAudible;
        });
    }

    private sealed class Hold(Action release) : IDisposable
    {
        private Action? release = release;

        public void Dispose()
        {
            release?.Invoke();
            release = null;
        }
    }
}
