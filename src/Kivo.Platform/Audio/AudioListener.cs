namespace Kivo.Platform.Audio;

using Kivo.Platform.Scene;

/// <summary>The ear of a scene. The mixer plays every enabled source whether or not a listener exists;
/// the listener's static calls read what the current world's mixer has most recently output.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Fills <paramref name="samples"/> (a power of two from 64 to 8192 entries) with the magnitude
    /// spectrum of the current world's most recent mixed output on <paramref name="channel"/>: entry k is
    /// the band centred on k × rate ÷ (2 × length), so entry 0 is the bass. Magnitudes are 2|X| ÷ Σ window:
    /// a sine of amplitude A centred on a band reads A (see <see cref="SpectrumAnalyzer"/>). With no mixer
    /// (nothing has played in this world) every entry is 0.</summary>
    public static void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var mixer = Engine.Current?.Services.Get<AudioMixer>();
        if (mixer is null)
        {
            Array.Clear(samples);
            return;
        }
        mixer.GetSpectrumData(samples, channel, window);
    }

    /// <summary>Copies the most recent mixed output samples of one channel, oldest first.</summary>
    public static void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var mixer = Engine.Current?.Services.Get<AudioMixer>();
        if (mixer is null)
        {
            Array.Clear(samples);
            return;
        }
        mixer.GetOutputData(samples, channel);
    }
}
