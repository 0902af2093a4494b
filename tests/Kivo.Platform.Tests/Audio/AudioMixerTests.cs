/*
 * Checks what the mixer makes of its sources: the spectrum and output samples read through
 * AudioListener, and how many sample frames each engine frame consumes. Play starts a looping
 * source in the driver's world, driver.Step runs engine frames that mix it, and Peak or
 * GetOutputData then reads the most recent sound. Mixing is offline unless a test installs an
 * output with offline mode off; offline, the frame time sets the amount mixed, otherwise the
 * output's clock does.
 */
using Xunit;

namespace Kivo.Platform.Tests.Audio;

public class AudioMixerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own driver and world,
    /// disposed afterwards.
    /// </summary>
    private readonly FrameDriver driver = new();
    private readonly float[] bins = new float[128];

    public void Dispose() => driver.Dispose();

    /// <summary>
    /// Looping keeps a one-second tone sounding however long a test steps. Tones of a whole number
    /// of hertz join without a click, as a second holds complete periods.
    /// </summary>
    private AudioSource Play(AudioClip clip, bool mute = false)
    {
        var source = new GameObject(clip.Name).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Mute = mute;
        source.Play();
        return source;
    }

    /// <summary>
    /// Refills bins as a side effect, and some tests call it only for that. The strict comparison
    /// gives the lowest band on a tie, so silence returns 0.
    /// </summary>
    private int Peak()
    {
        AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
        int best = 0;
        for (int k = 1; k < bins.Length; k++) if (bins[k] > bins[best]) best = k;
        return best;
    }

    [Fact]
    public void A_60_hz_tone_peaks_in_bin_0_and_a_1_khz_tone_in_the_bin_holding_1_khz()
    {
        var low = Play(AudioFixtures.Tone(60, amplitude: 0.5f));
        driver.Step(10);
        Assert.Equal(0, Peak());
        float bass = bins[0];

        low.Stop();
        Play(AudioFixtures.Tone(1000, amplitude: 0.5f));
        // Ten frames mix 8000 samples, more than the 2048 a 128-band spectrum looks at, so nothing
        // of the stopped 60 Hz tone remains in view.
        driver.Step(10);
        Assert.Equal(5, Peak()); // bands of 187.5 Hz at 48 kHz: 1 kHz is in the sixth
        Assert.True(bins[0] < 0.05f * bass, $"bin 0 reads {bins[0]} for 1 kHz against {bass} for 60 Hz");
        // A sine of amplitude A near a band centre reads about A.
        Assert.InRange(bins[5], 0.35f, 0.55f);
    }

    [Fact]
    public void A_muted_source_adds_nothing_to_the_spectrum()
    {
        Play(AudioFixtures.Tone(60, amplitude: 0.9f), mute: true);
        driver.Step(10);
        AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
        Assert.All(bins, b => Assert.Equal(0f, b));

        var heard = Play(AudioFixtures.Tone(1000, amplitude: 0.5f));
        driver.Step(10);
        AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
        Assert.Equal(5, Peak());
        Assert.True(bins[0] < 0.05f, $"the muted bass leaked into bin 0: {bins[0]}");
        Assert.True(heard.IsPlaying);
    }

    [Fact]
    public void The_spectrum_is_silent_before_anything_plays_and_rejects_bad_sizes_and_channels()
    {
        // Filled with ones so that zeros prove the call wrote the whole array.
        Array.Fill(bins, 1f);
        AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
        Assert.All(bins, b => Assert.Equal(0f, b));

        AudioMixer.For(driver.World);
        Assert.Throws<ArgumentException>(() => AudioListener.GetSpectrumData(new float[100], 0, FftWindow.Hamming));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioListener.GetSpectrumData(bins, 2, FftWindow.Hamming));
    }

    [Fact]
    public void Two_sources_add_up_and_volume_scales_a_source()
    {
        var a = Play(AudioFixtures.Tone(1000, amplitude: 0.25f));
        driver.Step(5);
        Peak();
        float one = bins[5];

        var b = Play(AudioFixtures.Tone(1000, amplitude: 0.25f));
        b.Stop();
        // Five frames put the first source at sample 4000, which is 16 samples into a 48-sample
        // period. Started from zero, the second would lag by a third of a period, and two equal
        // sines that far apart sum to the level of one. Stop comes first because Play on a playing
        // source restarts it.
        b.TimeSamples = a.TimeSamples; // in phase with the first, so that the two add up
        b.Play();
        driver.Step(5);
        Peak();
        Assert.Equal(2 * one, bins[5], 0.02f);

        a.Volume = 0f;
        driver.Step(5);
        Peak();
        Assert.Equal(one, bins[5], 0.01f);
    }

    [Theory]
    [InlineData(1f / 30f, 1600)]
    [InlineData(1f / 60f, 800)]
    [InlineData(1f / 24f, 2000)]
    public void Offline_mode_mixes_exactly_one_frame_of_samples_per_frame(float frameTime, int perFrame)
    {
        var mixer = AudioMixer.For(driver.World);
        Assert.True(mixer.OfflineMode);
        var counts = new HashSet<int>();
        // The set keeps distinct counts only, so a single entry proves that no frame mixed a
        // different number.
        mixer.FrameMixed += n => counts.Add(n);

        driver.Step(3000, frameTime);

        Assert.Equal([perFrame], counts);
        Assert.Equal(3000L * perFrame, mixer.FramesMixed);
    }

    [Fact]
    public void Offline_mode_carries_the_fraction_of_uneven_frame_times()
    {
        var mixer = AudioMixer.For(driver.World);
        driver.Step(1000, 0.0123f); // 590.4 frames a frame

        // 1000 × 590.4 = 590,400. Dropping the fraction in each frame would end at 590,000.
        Assert.InRange(mixer.FramesMixed, 590_399, 590_401);
        Assert.InRange(mixer.FramesMixedLastFrame, 590, 591);
    }

    [Fact]
    public void In_real_time_mode_the_output_sets_the_pace_and_hears_what_was_mixed()
    {
        double now = 0;
        // The lambda reads now at each call, so assigning to the variable moves the output's
        // clock.
        var output = new NullAudioOutput(48000, 2, () => now);
        var mixer = AudioMixer.Install(driver.World, output);
        Play(AudioFixtures.Tone(60));

        driver.Step(1);            // the first call only starts the clock
        now = 0.1;
        driver.Step(1);
        Assert.Equal(4800, mixer.FramesMixedLastFrame);
        now = 0.3;
        driver.Step(1, 0.001f);    // the wall clock, not the frame time, counts
        Assert.Equal(9600, mixer.FramesMixedLastFrame);
        // 9.7 s have passed, which would be 465,600 frames; the mixer stops at 12,000, a quarter
        // of a second.
        now = 10;
        driver.Step(1);            // a stall is not made up for
        Assert.Equal(12000, mixer.FramesMixedLastFrame);
        Assert.Equal(mixer.FramesMixed, output.FramesPlayed);
        Assert.Equal((48000, AudioSpeakerMode.Stereo), (AudioSettings.OutputSampleRate, AudioSettings.SpeakerMode));
    }

    [Fact]
    public void A_mono_output_mixes_both_channels_of_a_clip_and_reports_its_speaker_mode()
    {
        AudioMixer.Install(driver.World, new NullAudioOutput(44100, 1), offline: true);
        var data = new float[44100 * 2];
        // Left 0.2 and right 0.6 average to 0.4, so hearing one channel alone or their plain sum
        // would fail.
        for (int i = 0; i < 44100; i++) (data[2 * i], data[2 * i + 1]) = (0.2f, 0.6f);
        Play(AudioClip.Create("lr", data, 2, 44100));

        driver.Step(3);

        var recent = new float[16];
        AudioListener.GetOutputData(recent, 0);
        Assert.All(recent, s => Assert.Equal(0.4f, s, 1e-6f));
        Assert.Equal((44100, AudioSpeakerMode.Mono), (AudioSettings.OutputSampleRate, AudioSettings.SpeakerMode));
    }

    [Fact]
    public void A_clip_at_another_rate_keeps_its_pitch_and_its_length()
    {
        // The ramp climbs from 0 to 1 in one second, so a sample's value is its time in seconds.
        // Neighbouring output samples must differ by 1/48000, which shows values interpolated
        // between clip samples instead of repeated.
        var source = Play(AudioFixtures.Ramp(22050, frequency: 22050, scale: 1f / 22050));
        source.Loop = false;
        driver.Step(30); // 0.5 s

        Assert.InRange(source.Time, 0.499f, 0.501f);
        var recent = new float[2];
        AudioListener.GetOutputData(recent, 0);
        Assert.Equal(0.5f, recent[1], 1e-3f);
        Assert.Equal(1f / 48000, recent[1] - recent[0], 1e-6f);
    }
}
