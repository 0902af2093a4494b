using System.Diagnostics;

namespace Kivo.Platform.Backends.Audio;

using Kivo.Platform.Audio;

/// <summary>The output of a machine without a sound card: it consumes samples at the pace of the wall
/// clock and discards them, so that a song takes as long to play as it would on speakers.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    // A stall longer than this is not made up for with a burst of mixing.
    private const double MaxCatchUpSeconds = 0.25;

    private readonly Func<double> clock;
    private double last = double.NaN;
    private double carry;

    /// <param name="sampleRate">Frames per second the mixer is asked for.</param>
    /// <param name="channels">Samples per frame (2 for stereo).</param>
    /// <param name="clock">Seconds from any origin; the default is a monotonic stopwatch.</param>
    public NullAudioOutput(int sampleRate = AudioMixer.DefaultSampleRate, int channels = AudioMixer.DefaultChannels, Func<double>? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        SampleRate = sampleRate;
        Channels = channels;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        this.clock = clock;
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public long FramesPlayed { get; private set; }

    public int FramesWanted()
    {
        double now = clock();
        if (double.IsNaN(last))
        {
            last = now;
            return 0;
        }
        double elapsed = Math.Clamp(now - last, 0, MaxCatchUpSeconds);
        last = now;
        double exact = elapsed * SampleRate + carry;
        int frames = (int)exact;
        carry = exact - frames;
        return frames;
    }

    public void Write(ReadOnlySpan<float> interleaved) => FramesPlayed += interleaved.Length / Channels;

    public void Dispose() { }
}
