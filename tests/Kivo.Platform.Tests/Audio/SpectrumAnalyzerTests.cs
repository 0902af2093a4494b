/*
 * Checks the spectrum analyzer on sines of known level, and through the whole path from clip to
 * listener on a synthetic kick drum. With 128 bands at 48 kHz, a band is 187.5 Hz wide and an
 * analysis takes a block of 2048 samples. The direct tests pass such a block to Analyze or Bass;
 * the drum test plays a clip and reads the spectrum after every engine frame.
 */
using Xunit;

namespace Kivo.Platform.Tests.Audio;

public class SpectrumAnalyzerTests
{
    private const int Rate = 48_000;

    /// <summary>
    /// The phase offset keeps the block from starting on a zero crossing.
    /// </summary>
    private static float[] Sine(double hz, float amplitude, int length, double phase = 0.3)
    {
        var s = new float[length];
        for (int i = 0; i < length; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate + phase));
        return s;
    }

    [Theory]
    [InlineData(40, 0)]    // a kick's fundamental
    [InlineData(95, 0)]
    [InlineData(170, 0)]   // near the top of the bass band
    [InlineData(1000, 5)]  // 937.5–1125 Hz
    [InlineData(3000, 16)]
    public void A_sine_reads_its_amplitude_in_the_band_that_holds_it_and_nothing_far_away(double hz, int band)
    {
        var analyzer = new SpectrumAnalyzer();
        var bins = new float[128];
        analyzer.Analyze(Sine(hz, 0.5f, SpectrumAnalyzer.BlockSize(128)), bins, FftWindow.Hamming);

        Assert.InRange(bins[band], 0.42f, 0.56f);
        // The bands next to the expected one are exempt, as a windowed tone spreads into them.
        // 3000 Hz needs this most: 16 × 187.5 = 3000 lies right on the edge between bands 15 and
        // 16.
        for (int k = 0; k < bins.Length; k++)
            if (Math.Abs(k - band) > 1) Assert.True(bins[k] < 0.01f, $"{hz} Hz leaked {bins[k]} into band {k}");
        // The bass-only read gives what the whole spectrum gives in bin 0.
        Assert.Equal(bins[0], analyzer.Bass(Sine(hz, 0.5f, SpectrumAnalyzer.BlockSize(128)), 128, FftWindow.Hamming), 1e-4f);
    }

    [Fact]
    public void Each_kick_of_a_kick_drum_makes_one_rise_of_the_bass_level_read_every_frame()
    {
        // Kicks at 120 bpm: a 150 → 50 Hz sweep decaying in about 0.2 s. A bass band read from a few
        // milliseconds of samples follows the waveform's phase and rises several times per kick.
        const double seconds = 6, period = 0.5, first = 0.25;
        var mono = new float[(int)(seconds * Rate)];
        for (double t0 = first; t0 < seconds; t0 += period)
        {
            double phase = 0;
            // Each kick lasts at most half a second, up to the next one. The length check cuts the
            // last, which starts at 5.75 s of 6.
            for (int i = 0, start = (int)(t0 * Rate); i < Rate / 2 && start + i < mono.Length; i++)
            {
                double t = i / (double)Rate;
                // The pitch changes from sample to sample, so the phase is summed step by step.
                // Multiplying the current frequency by t would give a different sweep.
                phase += 2 * Math.PI * (50 + 100 * Math.Exp(-t / 0.03)) / Rate;
                mono[start + i] += (float)(0.8 * Math.Sin(phase) * Math.Exp(-t / 0.12));
            }
        }
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono[i];

        using var driver = new FrameDriver();
        var source = new GameObject("kicks").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("kicks", stereo, 2, Rate);
        source.Play();
        var bins = new float[128];
        var levels = new List<float>();
        // One frame short of the clip's 360, so the source is still playing at the last reading.
        for (int f = 0; f < (int)(seconds * 60) - 1; f++)
        {
            driver.Step();
            AudioListener.GetSpectrumData(bins, 0, FftWindow.Hamming);
            levels.Add(bins[0]);
        }
        float half = levels.Max() / 2;
        // A rise is a step from at or below half the maximum to above it. Level i is read after i
        // + 1 frames: i = 16 means 17/60 = 0.283 s, 33 ms after the kick at 0.25 s. A rise just
        // before a kick gives a remainder near 0.5 and fails.
        var rises = Enumerable.Range(1, levels.Count - 1).Where(i => levels[i - 1] <= half && levels[i] > half).ToList();
        Assert.Equal(12, rises.Count); // kicks at 0.25, 0.75 … 5.75 s
        // Each rise comes within 50 ms of its kick.
        Assert.All(rises, i => Assert.InRange(((i + 1) / 60.0 - first) % period, 0.0, 0.05));
    }

    [Fact]
    public void A_block_of_the_wrong_length_is_refused_with_the_length_it_needs()
    {
        var analyzer = new SpectrumAnalyzer();
        var e = Assert.Throws<ArgumentException>(() => analyzer.Analyze(new float[256], new float[128], FftWindow.Hamming));
        Assert.Contains("2048", e.Message, StringComparison.Ordinal);
        // Bass returns a single level and has no band array to measure, so the band count is
        // passed in.
        Assert.Throws<ArgumentException>(() => analyzer.Bass(new float[256], 128, FftWindow.Hamming));
    }
}
