using Xunit;

namespace Kivo.Platform.Tests;

/// <summary>The pieces of a frame-exact recording: the pacer's step, the mixer held to one frame of sound
/// per frame, the screen drawn less often while recording, and frames read back a frame late but each
/// exactly once and in order.</summary>
public class FrameRecordingTests
{
    /// <summary>Keeps the first pixel's red value of every frame it is given, and the sound it hears.</summary>
    private sealed class KeepingEncoder(RecordingFormat format) : IVideoEncoder
    {
        public List<byte> Reds { get; } = new();
        public long Samples;
        public RecordingFormat Format { get; } = format;
        public string OutputPath => "";
        public string? FailureReason => null;
        public Task<string?> Completion => Task.FromResult<string?>(null);
        public RecorderStats Stats => new(Reds.Count, Reds.Count, 0, 0, Samples, 0, 0);
        public byte[] RentFrame() => new byte[Format.FrameBytes];
        public void SubmitFrame(byte[] frame, double timestamp) => Reds.Add(frame[0]);
        public void CommitSamples(ReadOnlySpan<float> interleaved, double timestamp) => Samples += interleaved.Length / Format.AudioChannels;
        public void Abandon(string reason) { }
        public void Dispose() { }
    }

    [Fact]
    public void While_held_each_frame_steps_one_video_frame_and_mixes_exactly_its_sound_audibly()
    {
        using var driver = new FrameDriver();
        var world = driver.World;
        var output = new NullAudioOutput(clock: () => 0);
        var mixer = AudioMixer.Install(world, output, offline: false);
        var pacer = FramePacer.For(world);
        Assert.Equal(0.5f, pacer.NextStep(0.5f));

        using (FramePacer.HoldFrameExact(world, 30))
        {
            Assert.Equal(1f / 30f, pacer.NextStep(0.5f)); // whatever the real frame took
            Assert.True(mixer.OfflineMode);
            long before = output.FramesPlayed;
            for (int i = 0; i < 3; i++) driver.Step(1, pacer.NextStep(0.2f));
            Assert.Equal(1600, mixer.FramesMixedLastFrame);
            Assert.Equal(3 * 1600, output.FramesPlayed - before); // the song stays audible
        }
        Assert.False(mixer.OfflineMode); // the window's real-time sound comes back
        Assert.Null(pacer.FixedStep);
        Assert.Equal(0.25f, pacer.NextStep(0.25f));
    }

    [Fact]
    public void The_pacer_waits_for_the_next_frame_only_while_held_and_never_when_behind()
    {
        using var driver = new FrameDriver();
        var pacer = FramePacer.For(driver.World);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        pacer.WaitForNextFrame();
        Assert.True(watch.ElapsedMilliseconds < 20, "an unheld pacer waited");
        using (FramePacer.HoldFrameExact(driver.World, 30))
        {
            watch.Restart();
            for (int i = 0; i < 6; i++) pacer.WaitForNextFrame();
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.19, 1.0); // six frames keep to 1/30 s each
            Thread.Sleep(400); // far behind: no burst of frames to catch up, no waiting either
            watch.Restart();
            pacer.WaitForNextFrame();
            Assert.True(watch.ElapsedMilliseconds < 20);
        }
    }

    [Fact]
    public void The_sound_a_recording_takes_is_what_the_mixer_mixed()
    {
        using var driver = new FrameDriver();
        var go = new GameObject("Song");
        var source = go.AddComponent<AudioSource>();
        var samples = new float[48000 * 2];
        Array.Fill(samples, 0.25f);
        source.Clip = AudioClip.Create("tone", samples, 2, 48000);
        var encoder = new KeepingEncoder(new RecordingFormat { Width = 64, Height = 64 });
        driver.Step(2, 1f / 30f);
        source.Play();
        using (new AudioInput(encoder, new ManualClock(), source))
            driver.Step(10, 1f / 30f);
        driver.Step(5, 1f / 30f);
        Assert.Equal(10 * 1600, encoder.Samples);
    }

    [Fact]
    public void While_recording_the_screen_is_drawn_every_few_frames_and_the_recorded_texture_every_frame()
    {
        using var driver = new FrameDriver();
        var world = driver.World;
        var backend = new RecordingBackend();
        var render = RenderSystem.For(world);
        render.Backend = backend;
        var rt = new RenderTexture(64, 64);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = rt;
        new GameObject("ScreenCam").AddComponent<Camera>();
        driver.Step(1, 1f / 30f);

        int ScreenClears() => backend.Clears.Count(c => c.Target is null);
        int TextureClears() => backend.Clears.Count(c => c.Target == rt);
        backend.Reset();
        render.ScreenEveryFrames = 6;
        driver.Step(12, 1f / 30f);
        Assert.Equal(12, TextureClears());
        Assert.InRange(ScreenClears(), 2 * 2, 2 * 2); // the screen clear and its camera, on 2 of 12 frames

        backend.Reset();
        render.ScreenEveryFrames = 1;
        render.ScreenSeen = false; // a hidden window: never
        driver.Step(12, 1f / 30f);
        Assert.Equal(12, TextureClears());
        Assert.Equal(0, ScreenClears());
        Assert.Throws<ArgumentOutOfRangeException>(() => render.ScreenEveryFrames = 0);
    }

    [Fact]
    [Trait("Category", "Visual")]
    public void Frames_read_back_asynchronously_arrive_once_each_in_order_with_the_last_on_dispose()
    {
        using var v = new VisualScreen();
        var (cam, encoder, input) = RecordCamera();
        Assert.True(v.Session.Backend is IAsyncReadbackSource);
        var shown = new List<byte>();
        for (int i = 1; i <= 20; i++)
        {
            byte red = (byte)(i * 12);
            cam.BackgroundColor = Color.FromBytes(red, 0, 0);
            shown.Add(red);
            v.Session.Frame(1f / 30f);
        }
        Assert.True(input.Asynchronous);
        Assert.Equal(19, encoder.Reds.Count); // the last frame is still being read
        input.Dispose();
        Assert.Equal(shown, encoder.Reds);
    }

    [Fact]
    [Trait("Category", "Visual")]
    public void A_frame_read_late_is_the_one_recorded_even_when_the_texture_is_drawn_over_before_it_is_read()
    {
        using var v = new VisualScreen();
        var world = v.Driver.World;
        var (cam, encoder, input) = RecordCamera();
        // After the frame has been sent to be read, something else draws into the texture and puts it on
        // the GPU at once, before the read.
        var overdraw = world.AddHook(FramePhase.Present, () =>
        {
            cam.BackgroundColor = Color.FromBytes(1, 2, 3);
            RenderSystem.For(world).RenderCameras();
            v.Session.Backend.Flush();
        }, order: 50);
        var shown = new List<byte>();
        for (int i = 1; i <= 6; i++)
        {
            byte red = (byte)(i * 30);
            cam.BackgroundColor = Color.FromBytes(red, 0, 0);
            shown.Add(red);
            v.Session.Frame(1f / 30f);
        }
        overdraw.Dispose();
        input.Dispose();
        Assert.Equal(shown, encoder.Reds);
    }

    /// <summary>A camera drawing into a 64 × 64 texture, recorded frame by frame into a keeping encoder.</summary>
    private static (Camera Cam, KeepingEncoder Encoder, CameraInput Input) RecordCamera()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(64, 64);
        var encoder = new KeepingEncoder(new RecordingFormat { Width = 64, Height = 64 });
        return (cam, encoder, new CameraInput(encoder, new ManualClock(), [cam]));
    }
}
