namespace Kivo.Platform;

/// <summary>Feeds a recorder with every frame a camera renders: after the frame's rendering (present
/// phase) it reads the camera's render texture back and submits it stamped by the clock. Dispose to stop.</summary>
public sealed class CameraInput : IDisposable
{
    private readonly Mp4Recorder recorder;
    private readonly IRecordingClock clock;
    private readonly Camera camera;
    private readonly IDisposable hook;
    private bool disposed;

    /// <summary>Records the first of <paramref name="cameras"/> (the others draw into the same texture).</summary>
    public CameraInput(Mp4Recorder recorder, IRecordingClock clock, IReadOnlyList<Camera> cameras)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(cameras);
        if (cameras.Count == 0 || !cameras[0]) throw new ArgumentException("A camera input needs a live camera.", nameof(cameras));
        camera = cameras[0];
        var target = camera.TargetTexture;
        if (target is not { IsAlive: true })
            throw new ArgumentException($"Camera '{camera.GameObject.Name}' draws to the screen; recording needs it to draw into a render texture.", nameof(cameras));
        if (target.Width != recorder.Format.Width || target.Height != recorder.Format.Height)
            throw new ArgumentException($"Camera '{camera.GameObject.Name}' draws {target.Width} × {target.Height} pixels but the video is {recorder.Format.Width} × {recorder.Format.Height}.", nameof(cameras));
        this.recorder = recorder;
        this.clock = clock;
        var world = camera.GameObject.World ?? throw new ArgumentException("The camera is a blueprint, not a running object.", nameof(cameras));
        hook = world.AddHook(FramePhase.Present, Capture, order: -100);
    }

    /// <summary>Frames read back so far.</summary>
    public long FramesCaptured { get; private set; }

    private void Capture()
    {
        if (disposed || recorder.FailureReason is not null) return;
        // A camera switched off or retargeted renders nothing new: keep the last picture (the writer
        // repeats it against the clock) rather than record a stale texture.
        if (!camera || !camera.IsActiveAndEnabled || camera.TargetTexture is not { IsAlive: true } target) return;
        if (target.Width != recorder.Format.Width || target.Height != recorder.Format.Height) return;
        var frame = recorder.RentFrame();
        target.ReadPixels(frame);
        recorder.SubmitFrame(frame, clock.Now);
        FramesCaptured++;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        hook.Dispose();
    }
}
