using System.Runtime.CompilerServices;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>A song's beats, found in one streaming pass over its samples: the bass level is read the way the
/// level source reads it (channel 0, 128 bins, Hamming window, 60 readings a second), scaled by the song's own
/// multiplier from <see cref="BassCalibration"/> (fed in the same pass), and every rise past the beat slider's
/// reset value is a beat at the reading where it crossed, as strong as the highest level it reached before it
/// fell back. The beat slider does not move them: they are the song's, not the preview's.</summary>
public sealed class SongBeats
{
    /// <summary>Seconds of song per reading.</summary>
    public const float ReadingSeconds = 1f / BassCalibration.ReadingsPerSecond;

    private SongBeats(float[] times, float[] strengths, float multiplier, float length)
    {
        Times = times;
        Strengths = strengths;
        Multiplier = multiplier;
        Length = length;
    }

    /// <summary>When each beat starts, in seconds from the song's start, ascending.</summary>
    public IReadOnlyList<float> Times { get; }

    /// <summary>How strong each beat is (its peak level, calibrated), in the order of <see cref="Times"/>.</summary>
    public IReadOnlyList<float> Strengths { get; }

    /// <summary>The song's level multiplier the beats were found with.</summary>
    public float Multiplier { get; }

    /// <summary>The analysed song's length in seconds.</summary>
    public float Length { get; }

    /// <summary>Finds the beats of interleaved samples fed in order through <see cref="Pass.Add"/>.</summary>
    public sealed class Pass
    {
        private readonly int channels;
        private readonly double hop;
        private readonly float[] ring = new float[SpectrumAnalyzer.BlockSize(AudioSpectrum.BinCount)];
        private readonly float[] block = new float[SpectrumAnalyzer.BlockSize(AudioSpectrum.BinCount)];
        private readonly SpectrumAnalyzer analyzer = new();
        private readonly BassCalibration calibration;
        private readonly List<float> levels = new();
        private readonly int sampleRate;
        private long frames;
        private int ringAt;
        private double untilReading;

        public Pass(int sampleRate, int channels)
        {
            // The calibration checks the rate and the channels with its own sentences.
            calibration = new BassCalibration(sampleRate, channels);
            this.channels = channels;
            this.sampleRate = sampleRate;
            hop = sampleRate / (double)BassCalibration.ReadingsPerSecond;
            untilReading = hop;
        }

        public void Add(ReadOnlySpan<float> interleaved)
        {
            calibration.Add(interleaved);
            int count = interleaved.Length / channels;
            frames += count;
            for (int f = 0; f < count; f++)
            {
                ring[ringAt] = interleaved[f * channels];
                ringAt = (ringAt + 1) % ring.Length;
                if (--untilReading > 0) continue;
                untilReading += hop;
                int tail = ring.Length - ringAt;
                ring.AsSpan(ringAt).CopyTo(block);
                ring.AsSpan(0, ringAt).CopyTo(block.AsSpan(tail));
                levels.Add(analyzer.Bass(block, AudioSpectrum.BinCount, FftWindow.Hamming));
            }
        }

        /// <summary>The beats of everything added so far.</summary>
        public SongBeats Finish()
        {
            float multiplier = calibration.Multiplier;
            var times = new List<float>();
            var strengths = new List<float>();
            bool above = false;
            for (int r = 0; r < levels.Count; r++)
            {
                float level = levels[r] * multiplier;
                if (level >= BassCalibration.ReferenceThreshold)
                {
                    if (!above)
                    {
                        // Reading r closes the samples up to (r + 1) hops: the moment the level source sees it.
                        times.Add((float)((r + 1) * hop / sampleRate));
                        strengths.Add(level);
                    }
                    else if (level > strengths[^1]) strengths[^1] = level;
                    above = true;
                }
                else above = false;
            }
            return new SongBeats(times.ToArray(), strengths.ToArray(), multiplier, (float)(frames / (double)sampleRate));
        }
    }

    /// <summary>One pass over a whole clip (decoding it when it is streamed).</summary>
    public static SongBeats Measure(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pass = new Pass(clip.Frequency, clip.Channels);
        ClipPasses<SongBeats>.ReadWhole(clip, pass.Add);
        return pass.Finish();
    }

    /// <summary>The beats of a clip, found on a worker thread (a minute of song takes tens of milliseconds
    /// held in memory, and a streamed one is decoded for it: too long for a frame). Kept per clip and per
    /// file, so the preview and the export of one song share one pass and the same beats.</summary>
    public static Task<SongBeats> ForAsync(AudioClip clip) => Passes.For(clip);

    /// <summary>The clip's beats if its pass is done (starting the pass if it is not); null until then, or
    /// when the song could not be read (logged once).</summary>
    public static SongBeats? Known(AudioClip clip)
    {
        var pass = ForAsync(clip);
        if (!pass.IsCompleted) return null;
        if (pass.IsCompletedSuccessfully) return pass.Result;
        lock (Gate)
        {
            if (Reported.TryAdd(clip, pass)) Debug.Log("The song's beats could not be found: " + pass.Exception?.GetBaseException().Message);
        }
        return null;
    }

    private static readonly object Gate = new();
    private static readonly ConditionalWeakTable<AudioClip, Task<SongBeats>> Reported = new();
    private static readonly ClipPasses<SongBeats> Passes = new(Measure, inlineWhenHeld: false);
}
