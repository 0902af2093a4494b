using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Chooses a song's level multiplier from the song's own bass, in one streaming pass over its
/// samples: the level source's bin 0 is measured the way the level source measures it (channel 0, 128
/// bins, Hamming window, at 60 readings a second), and the multiplier puts the beat slider's reset value
/// (<see cref="ReferenceThreshold"/>) where the song's bass is loud only a tenth of the time: at a kick
/// when the kick carries the beat. Songs whose bass rarely rises that far (long bass notes between the
/// beats) get the threshold lowered until the level rises past it at least once a second, so every
/// song visibly pulses, but not below a quarter above the song's median level, so that a steady bass
/// does not beat on its ripple. The beat test itself is unchanged, and a higher Beat value still needs louder bass.
/// Feed it with <see cref="Add"/> in order, then read <see cref="Multiplier"/>.</summary>
public sealed class BassCalibration
{
    /// <summary>The threshold the calibration aims at: the beat slider's reset value.</summary>
    public const float ReferenceThreshold = 14f;

    /// <summary>Share of the song's readings that lie above the reference threshold.</summary>
    public const double LoudShare = 0.10;

    /// <summary>The fewest rises past the reference threshold per second (each makes two beats).</summary>
    public const double MinRisesPerSecond = 1.0;

    /// <summary>Readings per second, as the preview's frame rate takes them.</summary>
    public const int ReadingsPerSecond = 60;

    /// <summary>The quietest bass the reference threshold may stand for (about −54 dBFS): a near-silent
    /// song is not amplified into beating on its noise.</summary>
    public const float QuietestLevel = 0.002f;

    /// <summary>How far above the song's median level the threshold stays at least, in histogram steps
    /// (25 %).</summary>
    private const int SteadyMarginBins = 11;

    // Level histogram on a log scale: 2 % steps from 1e-7 (below is silence) to 100.
    private const double LogFloor = -7, LogStep = 0.0086, LogTop = 2;
    private static readonly int BinCount = (int)Math.Ceiling((LogTop - LogFloor) / LogStep) + 1;

    private readonly int channels;
    private readonly double hop;
    private readonly float[] ring = new float[SpectrumAnalyzer.BlockSize(AudioSpectrum.BinCount)];
    private readonly float[] block = new float[SpectrumAnalyzer.BlockSize(AudioSpectrum.BinCount)];
    private readonly SpectrumAnalyzer analyzer = new();
    private readonly long[] counts = new long[BinCount];
    private readonly long[] riseEdges = new long[BinCount + 1];
    private int ringAt;
    private double untilReading;
    private int previousBin = -1;
    private long readings;

    /// <param name="sampleRate">The samples' rate (the output rate the level source reads at).</param>
    /// <param name="channels">Interleaved channels of the samples; channel 0 is measured.</param>
    public BassCalibration(int sampleRate, int channels)
    {
        if (sampleRate is < 1000 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate is between 1000 and 384000 Hz.");
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Samples have at least one channel.");
        this.channels = channels;
        hop = sampleRate / (double)ReadingsPerSecond;
        untilReading = hop;
    }

    /// <summary>Readings taken so far.</summary>
    public long Readings => readings;

    /// <summary>Takes the next interleaved samples of the song.</summary>
    public void Add(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            ring[ringAt] = interleaved[f * channels];
            ringAt = (ringAt + 1) % ring.Length;
            if (--untilReading > 0) continue;
            untilReading += hop;
            Read();
        }
    }

    private void Read()
    {
        // Oldest first, as the mixer hands the level source its most recent samples.
        int tail = ring.Length - ringAt;
        ring.AsSpan(ringAt).CopyTo(block);
        ring.AsSpan(0, ringAt).CopyTo(block.AsSpan(tail));
        float level = analyzer.Bass(block, AudioSpectrum.BinCount, FftWindow.Hamming);
        int bin = BinOf(level);
        counts[bin]++;
        readings++;
        // A rise from bin p to bin c passes the lower edges of bins p+1 … c.
        if (previousBin >= 0 && bin > previousBin)
        {
            riseEdges[previousBin + 1]++;
            riseEdges[bin + 1]--;
        }
        previousBin = bin;
    }

    private static int BinOf(float level)
    {
        if (!(level > 0f)) return 0;
        double at = (Math.Log10(level) - LogFloor) / LogStep;
        return at <= 0 ? 0 : Math.Min(BinCount - 1, (int)at);
    }

    private static double EdgeLevel(int bin) => Math.Pow(10, LogFloor + bin * LogStep);

    /// <summary>The multiplier for the song so far; the built-in default before any reading.</summary>
    public float Multiplier
    {
        get
        {
            if (readings == 0) return AudioSpectrum.DefaultMultiplier;
            // The lowest bin edge with no more than the loud share of readings above it.
            long above = 0, allowed = (long)(readings * LoudShare);
            int edge = BinCount;
            while (edge > 0 && above + counts[edge - 1] <= allowed)
            {
                above += counts[edge - 1];
                edge--;
            }
            double seconds = readings / (double)ReadingsPerSecond;
            var rises = new long[BinCount + 1];
            long running = 0;
            for (int b = 0; b <= BinCount; b++) rises[b] = running += riseEdges[b];
            // Lowered no further than a little above the song's typical level: a steady bass (a held tone)
            // has no beat to find, and a threshold at its level would beat on the tone's ripple.
            long half = 0;
            int median = 0;
            while (median < BinCount - 1 && (half += counts[median]) < readings / 2) median++;
            int floor = Math.Min(edge, median + 1 + SteadyMarginBins);
            while (edge > floor && rises[edge] < MinRisesPerSecond * seconds) edge--;
            double level = Math.Max(EdgeLevel(edge), QuietestLevel);
            return (float)(ReferenceThreshold / level);
        }
    }

    /// <summary>The multiplier of a whole clip, waiting for the pass if it is still running (see
    /// <see cref="ForAsync"/>).</summary>
    public static float For(AudioClip clip) => ForAsync(clip).GetAwaiter().GetResult();

    /// <summary>One pass over a whole clip: done at once for a clip held in memory (a few milliseconds a
    /// minute), on a worker thread for a clip streamed from its file, which has to be decoded for it. The
    /// result is kept per clip and per file, so the preview and the export of the same song share one
    /// pass and one value.</summary>
    public static Task<float> ForAsync(AudioClip clip) => Passes.For(clip);

    private static float Measure(AudioClip clip)
    {
        var pass = new BassCalibration(clip.Frequency, clip.Channels);
        ClipPasses<float>.ReadWhole(clip, pass.Add);
        return pass.Multiplier;
    }

    private static readonly ClipPasses<float> Passes = new(Measure, inlineWhenHeld: true);
}
