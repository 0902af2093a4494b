namespace Kivo.Platform.Video;

using Kivo.Platform.Rendering;

/// <summary>Feeds a recorder with every frame a camera renders: after the frame's rendering (present
/// phase) it reads the camera's render texture back and submits it stamped by the clock. Where the
/// backend can, the read is asynchronous: the picture of frame N is copied while frame N + 1 is drawn and
/// handed over then, and the last one when the input is disposed, so every frame still arrives once and
/// in order. Dispose to stop.</summary>
public sealed class CameraInput : IDisposable
{
    private readonly IVideoEncoder recorder;
    private readonly IRecordingClock clock;
    private readonly Camera camera;
    private readonly IDisposable hook;
    private readonly Queue<double> stamps = new();
    private readonly List<(byte[] Frame, double Stamp)> collected = new(1);
    private IAsyncReadback? reader;
    private RenderTexture? readerTarget;
    private bool disposed;

    /// <summary>Records the first of <paramref name="cameras"/> (the others draw into the same texture).</summary>
    public CameraInput(IVideoEncoder recorder, IRecordingClock clock, IReadOnlyList<Camera> cameras)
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
        Backend = RenderSystem.For(world).Backend;
        hook = world.AddHook(FramePhase.Present, Capture, order: -100);
        reading = RenderSystem.For(world).HoldReader();
    }

    private readonly IDisposable reading;

    private IGraphicsBackend Backend { get; }

    /// <summary>Frames read back so far.</summary>
    public long FramesCaptured { get; private set; }

    /// <summary>Whether frames are read back asynchronously (the backend offers it for this texture).</summary>
    public bool Asynchronous => reader is not null;

    private void Capture()
    {
        if (disposed || recorder.FailureReason is not null) return;
        // A camera switched off or retargeted renders nothing new: keep the last picture (the writer
        // repeats it against the clock) rather than record a stale texture.
        if (!camera || !camera.IsActiveAndEnabled || camera.TargetTexture is not { IsAlive: true } target) return;
        if (target.Width != recorder.Format.Width || target.Height != recorder.Format.Height) return;
        if (!ReferenceEquals(target, readerTarget)) OpenReader(target);
        if (reader is null)
        {
            var frame = recorder.RentFrame();
            target.ReadPixels(frame);
            recorder.SubmitFrame(frame, clock.Now);
            FramesCaptured++;
            return;
        }
        // The frames before are read now (they were drawn while this one was made), then this one is sent
        // to the GPU, and only then are they handed over: waiting for the encoder overlaps the drawing.
        collected.Clear();
        while (reader.Pending > 0 && reader.Pending >= Math.Max(1, reader.Capacity - 1))
        {
            var frame = recorder.RentFrame();
            if (!reader.CollectBottomUp(frame)) break;
            collected.Add((frame, stamps.Count > 0 ? stamps.Dequeue() : clock.Now));
        }
        reader.Request();
        stamps.Enqueue(clock.Now);
        foreach (var (frame, stamp) in collected) Hand(frame, stamp);
    }

    /// <summary>Hands over a frame read back asynchronously (its rows bottom first: the recorder turns them).</summary>
    private void Hand(byte[] frame, double stamp)
    {
        if (recorder.FailureReason is null) recorder.SubmitFrameBottomUp(frame, stamp);
        FramesCaptured++;
    }

    private void OpenReader(RenderTexture target)
    {
        Flush();
        reader?.Dispose();
        reader = (Backend as IAsyncReadbackSource)?.OpenReadback(target);
        readerTarget = target;
    }

    private void CollectOne()
    {
        var frame = recorder.RentFrame();
        if (!reader!.CollectBottomUp(frame)) return;
        Hand(frame, stamps.Count > 0 ? stamps.Dequeue() : clock.Now);
    }

    /// <summary>Hands over the pictures still being read.</summary>
    private void Flush()
    {
        while (reader is { Pending: > 0 } && recorder.FailureReason is null) CollectOne();
    }

    /// <summary>Stops reading; the frames already read back are handed over first.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        hook.Dispose();
        reading.Dispose();
        try { Flush(); }
        catch (InvalidOperationException) { } // the recorder was already stopped: nothing more to give
        reader?.Dispose();
        reader = null;
    }
}
