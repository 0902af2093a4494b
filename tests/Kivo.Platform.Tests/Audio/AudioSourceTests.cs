/*
 * Checks a source's playback state and position as the engine steps: ending, looping, pausing,
 * changing clips, being disabled and being tapped. Positions follow from frame counts, since the
 * offline mixer consumes 800 sample frames per step at the default 60 steps a second. Sources are
 * made by the Source helper and started by the test, except where play on awake is under test.
 */
using Xunit;

namespace Kivo.Platform.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.Loop = loop;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void A_clip_stops_playing_in_the_frame_after_its_end_and_a_looping_one_does_not()
    {
        // 0.5 s at 60 frames per second: the mixer consumes 800 frames a frame, the clip lasts 30 frames.
        var once = Source(AudioFixtures.Tone(100, seconds: 0.5));
        var looping = Source(AudioFixtures.Tone(100, seconds: 0.5), loop: true);
        once.Play();
        looping.Play();

        // 29 × 800 = 23,200 of the clip's 24,000 frames, or 0.4833 s. The next step consumes the
        // last 800, and the source stops and rewinds within it.
        driver.Step(29);
        Assert.True(once.IsPlaying);
        Assert.InRange(once.Time, 0.483f, 0.484f);

        driver.Step(1);
        Assert.False(once.IsPlaying);
        Assert.Equal(0f, once.Time);

        driver.Step(100);
        Assert.True(looping.IsPlaying);
        Assert.InRange(looping.Time, 0.166f, 0.167f); // 130 frames = 2 s 166 ms: two loops and 1/6 s
    }

    [Fact]
    public void Pause_holds_the_place_Stop_rewinds_and_Play_restarts_a_playing_source()
    {
        var source = Source(AudioFixtures.Tone(100, seconds: 4));
        source.Play();
        driver.Step(30);
        source.Pause();
        // These 30 frames pass while paused and must not count: the place stays at 0.5 s.
        driver.Step(30);
        Assert.False(source.IsPlaying);
        Assert.InRange(source.Time, 0.499f, 0.501f);

        source.UnPause();
        driver.Step(30);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.999f, 1.001f);

        source.Pause();
        // Continues from 1.0 s, so six more frames give 1.1 s; starting over would give 0.1 s, as
        // the next Play does.
        source.Play(); // resumes a paused source
        driver.Step(6);
        Assert.InRange(source.Time, 1.099f, 1.101f);

        source.Play(); // restarts a playing one
        driver.Step(6);
        Assert.InRange(source.Time, 0.099f, 0.101f);

        source.Stop();
        driver.Step(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_new_clip_stops_and_rewinds_and_a_source_without_a_clip_logs_instead_of_playing()
    {
        var source = Source(AudioFixtures.Tone(100, seconds: 2));
        source.Play();
        driver.Step(10);
        // Assigned in mid-play, ten frames in, so both the stop and the rewind are visible without
        // another step.
        source.Clip = AudioFixtures.Tone(200, seconds: 2);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        using var log = new LogCapture();
        source.Clip = null;
        // Without a clip, Play does not throw; the source stays stopped and the log tells why.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(log.Lines, l => l.Contains("no clip", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_on_awake_starts_an_enabled_source_and_a_disabled_source_is_silent_and_holds_its_place()
    {
        var go = new GameObject("music");
        // Inactive while it is set up, so the source already has its clip when activation wakes
        // it. No call to Play follows.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Tone(60, seconds: 4, amplitude: 0.8f);
        go.SetActive(true);
        Assert.True(source.IsPlaying);

        driver.Step(12);
        go.SetActive(false);
        // Twelve frames mix 9600 samples, more than the 1024 read back, so no tail of the tone
        // from before can remain in them.
        driver.Step(12);
        var recent = new float[1024];
        AudioListener.GetOutputData(recent, 0);
        Assert.All(recent, s => Assert.Equal(0f, s));
        Assert.InRange(source.Time, 0.199f, 0.201f);
    }

    [Fact]
    public void A_tap_hears_every_frame_of_its_source_in_order_even_while_muted_and_the_source_stays_audible()
    {
        AudioMixer.For(driver.World);
        var source = Source(AudioFixtures.Ramp(48000));
        var heard = new List<float>();
        // The block is copied inside the callback, and the list collects all blocks in the order
        // they came.
        using var tap = source.AddTap(block => heard.AddRange(block.ToArray()));
        source.Play();

        driver.Step(6, 1f / 30f);
        var mixer = AudioMixer.For(driver.World);
        // Six frames of 1/30 s give 1600 stereo frames each, 19,200 values in all.
        Assert.Equal(6 * 1600 * 2, heard.Count);
        for (int i = 0; i < 6 * 1600; i++)
        {
            // Each value tells its own place in the clip, so a lost, repeated or swapped frame
            // shows. The clip is mono, hence the same value on both channels.
            Assert.Equal(i * 1e-5f, heard[2 * i], 1e-7f);
            Assert.Equal(heard[2 * i], heard[2 * i + 1]);
        }
        var recent = new float[4];
        AudioListener.GetOutputData(recent, 0);
        // The newest sample in the mix is clip frame 9599, or 0.09599: tapping a source does not
        // take it out of the output.
        Assert.Equal((6 * 1600 - 1) * 1e-5f, recent[^1], 1e-7f);

        // Muting turns the tapped samples to zeros, but they keep coming and the position moves on
        // by another 1600 frames.
        source.Mute = true;
        driver.Step(1, 1f / 30f);
        Assert.Equal(7 * 1600 * 2, heard.Count);
        Assert.All(heard.Skip(6 * 1600 * 2), s => Assert.Equal(0f, s));
        Assert.InRange(source.TimeSamples, 7 * 1600 - 1, 7 * 1600 + 1);
        Assert.Equal(7 * 1600, mixer.FramesMixed);
    }

    [Fact]
    public void A_failing_tap_is_removed_with_one_log_line_and_playback_goes_on()
    {
        var source = Source(AudioFixtures.Tone(60));
        // Throws on every block it is given. Five frames with a single log line therefore show
        // that it was dropped after the first.
        source.AddTap(_ => throw new IOException("pipe closed"));
        source.Play();
        using var log = new LogCapture();

        driver.Step(5);

        Assert.Single(log.Lines, l => l.Contains("pipe closed", StringComparison.Ordinal));
        Assert.True(source.IsPlaying);
    }
}
