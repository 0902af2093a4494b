/*
 * Plays recorded songs, a quarter-volume copy, silence and a synthetic tone through the engine,
 * and checks when an effect fires and which multiplier the calibration settles on. Except for the
 * streaming test, which steps its own driver, playback goes through Run: it steps frames over a
 * clip and returns the beat times that Probe collected. RecordedMusic supplies song names,
 * reference beats and the scoring. The spectrum level is static state, so both places that drive
 * frames set it back to zero at the end; otherwise a level would leak into whatever runs next.
 */
using Kivo.Beat;
using Kivo.Platform;
using Kivo.Testing;
using Xunit;

namespace Kivo.Tests.Beat;

/// <summary>The beat detector at the default settings on recorded music: the song through the engine's
/// mixer, the level source calibrating itself from the song, one effect at the beat slider's reset value.</summary>
public class RecordedMusicBeatTests
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case; an instance
    /// field would decode the same song again for every rate and test.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Clips = new();

    private static AudioClip Clip(string name)
    {
        // The lock is held during decoding too, so two callers asking for one name cannot both
        // load it. A failed decode throws before the assignment, so no null clip is stored.
        lock (Clips)
        {
            if (!Clips.TryGetValue(name, out var clip))
                Clips[name] = clip = AudioClipLoader.Load(RecordedMusic.PathOf(name)).Clip ?? throw new InvalidOperationException(name + " did not decode");
            return clip;
        }
    }

    private sealed class Probe : AudioSyncWithGivenAxis
    {
        /// <summary>
        /// Must be set before the first frame is stepped, because OnBeat reads it without a null
        /// check.
        /// </summary>
        public AudioSource? Song;
        public List<double> Times { get; } = new();

        public override void OnBeat()
        {
            base.OnBeat();
            Times.Add(Song!.Time);
        }
    }

    /// <summary>Beat times (song seconds) of an effect at <paramref name="threshold"/>, and the multiplier used.</summary>
    private static (List<double> Beats, float Multiplier) Run(AudioClip clip, int fps, float threshold = BassCalibration.ReferenceThreshold, float seconds = float.MaxValue)
    {
        using var driver = new FrameDriver();
        // The first frame would otherwise see the level left behind by an earlier run.
        AudioSpectrum.spectrumValue = 0f;
        var go = new GameObject("song");
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        var level = go.AddComponent<AudioSpectrum>();
        // The run starts from the default multiplier and the returned value is read after the last
        // frame, so it shows what calibration made of this clip.
        level.specturmMultipler = AudioSpectrum.DefaultMultiplier;
        level.songSource = source;
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.bias = threshold;
        probe.Song = source;
        // Stops two frames before the end of the clip or of the requested time, whichever is
        // shorter; the default of float.MaxValue lets the clip length decide. Eight seconds at 60
        // fps give 480 - 2 = 478 frames.
        int frames = (int)(Math.Min(seconds, clip.Length) * fps) - 2;
        driver.Step(frames, 1f / fps);
        AudioSpectrum.spectrumValue = 0f;
        return (probe.Times, level.specturmMultipler);
    }

    public static TheoryData<string, int> KickDrivenAtBothRates()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in RecordedMusic.KickDriven)
        {
            data.Add(name, 60); // the preview
            data.Add(name, 30); // the export
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KickDrivenAtBothRates))]
    public void On_a_kick_driven_song_the_beats_fall_on_the_tracked_beats(string name, int fps)
    {
        var (beats, _) = Run(Clip(name), fps);
        var (precision, recall, _) = RecordedMusic.Score(beats, RecordedMusic.ReferenceBeats(name));
        // The two limits hold each other in check: an effect that fires all the time would score
        // well on recall but fail here, and one that fires rarely would do the opposite. With 20
        // beats, 14 must lie on a tracked beat.
        Assert.True(precision >= 0.70, $"{name} at {fps} fps: {precision:P0} of the beats are on a tracked beat");
        Assert.True(recall >= 0.60, $"{name} at {fps} fps: {recall:P0} of the tracked beats got a beat");
    }

    public static TheoryData<string> Excerpts() => new(RecordedMusic.All);

    [Theory]
    [MemberData(nameof(Excerpts))]
    public void Every_song_pulses_one_to_six_times_a_second_and_a_higher_beat_value_needs_louder_bass(string name)
    {
        var clip = Clip(name);
        var (beats, _) = Run(clip, 60);
        var (_, _, perSecond) = RecordedMusic.Score(beats, RecordedMusic.ReferenceBeats(name));
        Assert.InRange(perSecond, 1.0, 6.0);
        // The slider's top value is crossed by the loudest bass only.
        var (top, _) = Run(clip, 60, threshold: 30f);
        // If the default threshold gives 100 beats, the run at 30 may give at most 59.
        Assert.True(top.Count < 0.6 * beats.Count, $"{name}: {top.Count} beats at 30 against {beats.Count} at 14");
    }

    [Fact]
    public void A_quieter_copy_of_a_song_gets_a_proportionally_larger_multiplier_and_the_same_beats()
    {
        var clip = Clip("art-kick");
        // ToArray makes a copy; scaling the cached clip's own samples would change the song for
        // the other tests.
        var quiet = clip.Data.ToArray();
        for (int i = 0; i < quiet.Length; i++) quiet[i] *= 0.25f; // 12 dB down
        var quietClip = AudioClip.Create("quiet", quiet, clip.Channels, clip.Frequency);

        var (loudBeats, loudMultiplier) = Run(clip, 60, seconds: 8f);
        var (quietBeats, quietMultiplier) = Run(quietClip, 60, seconds: 8f);
        // A quarter of the amplitude needs about four times the multiplier to reach the same
        // level; the range allows 5 percent either way.
        Assert.InRange(quietMultiplier / loudMultiplier, 3.8f, 4.2f);
        // One frame at 60 fps lasts about 16.7 ms, so a tolerance of 20 ms still matches a beat
        // that moved by a single frame.
        int matched = quietBeats.Count(t => loudBeats.Any(l => Math.Abs(l - t) < 0.02));
        Assert.True(matched >= 0.9 * loudBeats.Count, $"{matched} of {loudBeats.Count} beats kept");
    }

    [Fact]
    public void Silence_and_a_held_bass_tone_do_not_beat_and_the_pass_does_not_depend_on_how_the_samples_are_cut()
    {
        // The array counts samples of both channels, so 192,000 floats in stereo are two seconds.
        var silence = AudioClip.Create("silence", new float[48_000 * 4], 2, 48_000);
        var (beats, multiplier) = Run(silence, 60);
        Assert.Empty(beats);
        var tone = new float[48_000 * 2 * 6]; // half a second of silence, then the tone
        // The index counts stereo frames, hence half the array length as the limit and two writes
        // per step. Frame 24,000 is the half-second mark.
        for (int i = 24_000; i < tone.Length / 2; i++) tone[2 * i] = tone[2 * i + 1] = 0.125f * MathF.Sin(MathF.Tau * 70f * i / 48_000f);
        var (toneBeats, _) = Run(AudioClip.Create("tone", tone, 2, 48_000), 60);
        Assert.Empty(toneBeats); // not even at its onset: the tone is not amplified past the threshold
        // This multiplier comes from the silent run. Silence counts as the quietest level, which
        // caps the multiplier instead of letting a division by zero blow it up.
        Assert.Equal(BassCalibration.ReferenceThreshold / BassCalibration.QuietestLevel, multiplier, 0.5f);
        // A calibration that was given no samples reports the default multiplier.
        Assert.Equal(AudioSpectrum.DefaultMultiplier, new BassCalibration(48_000, 2).Multiplier);

        var clip = Clip("city-blues-offbeat");
        var whole = new BassCalibration(clip.Frequency, clip.Channels);
        whole.Add(clip.Data);
        var cut = new BassCalibration(clip.Frequency, clip.Channels);
        // Each piece holds 333 stereo frames, so a left and right pair is never split; Math.Min
        // shortens the last piece to what remains.
        for (int at = 0; at < clip.Data.Length; at += 333 * 2)
            cut.Add(clip.Data.Slice(at, Math.Min(333 * 2, clip.Data.Length - at)));
        // Compared without tolerance: cutting the samples may not change even the rounding of the
        // result.
        Assert.Equal(whole.Multiplier, cut.Multiplier);
        Assert.Equal(whole.Multiplier, BassCalibration.For(clip));
    }

    [Fact]
    public void A_streamed_song_is_measured_on_a_worker_while_the_export_waits_for_the_value()
    {
        // Thirty seconds (long enough to be streamed), in a new file, so that no earlier pass is reused.
        var excerpt = Clip("main-theme-kick").Data;
        var twice = new float[excerpt.Length * 2];
        excerpt.CopyTo(twice);
        excerpt.CopyTo(twice.AsSpan(excerpt.Length));
        string copy = RecordedMusic.WriteWav(twice, 2, 48_000, Path.Combine(Path.GetTempPath(), $"kivo-calibration-{Guid.NewGuid():N}.wav"));
        var whole = new BassCalibration(48_000, 2);
        // The expected value is measured on the file as read back, not on the array, so whatever
        // writing the WAV does to the samples is part of both sides.
        whole.Add(AudioClipLoader.Load(copy).Clip!.Data);
        try
        {
            var streamed = AudioClipLoader.Load(copy, 48_000, AudioClipLoadType.Streaming).Clip!;
            // Without this check a clip loaded whole would let the test pass without touching the
            // streaming path.
            Assert.True(streamed.IsStreamed);
            using var driver = new FrameDriver();
            var source = new GameObject("song").AddComponent<AudioSource>();
            source.Clip = streamed;
            var preview = source.GameObject.AddComponent<AudioSpectrum>();
            var export = source.GameObject.AddComponent<AudioSpectrum>();
            preview.songSource = export.songSource = source;
            preview.specturmMultipler = export.specturmMultipler = AudioSpectrum.DefaultMultiplier;
            // Only this one waits. Both level sources listen to the same song, so the flag is the
            // only difference between them.
            export.waitForCalibration = true;
            driver.Step(2);
            // Two frames are enough here because the export blocks until the value is known; the
            // preview keeps running and is polled below.
            Assert.Equal(whole.Multiplier, export.specturmMultipler);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Frames keep stepping so that the preview can pick up the worker's result, and the
            // sleep gives the worker time. After 20 seconds the loop gives up and the next
            // assertion decides.
            while (preview.IsCalibrating && waited.Elapsed < TimeSpan.FromSeconds(20)) { driver.Step(); Thread.Sleep(1); }
            Assert.Equal(whole.Multiplier, preview.specturmMultipler);
        }
        finally
        {
            // The driver is scoped to the try block, so it is already disposed when the level is
            // reset and the file deleted.
            AudioSpectrum.spectrumValue = 0f;
            File.Delete(copy);
        }
    }
}
