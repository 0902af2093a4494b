using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>The level source: once per frame it reads the spectrum of everything the listener mixes and
/// publishes bin 0 (the bass, about 0–190 Hz at 48 kHz) times <see cref="specturmMultipler"/> as the
/// process-wide <see cref="spectrumValue"/> that every sync effect's beat test reads.</summary>
public class AudioSpectrum : Behaviour
{
    /// <summary>The scale the screens give their level source: it puts bin-0 magnitudes of ordinary music
    /// around the effects' thresholds (default 10, beat slider reset 14). Measured on synthesised music
    /// through the engine's mixer; see bench/BeatBench.</summary>
    public const float DefaultMultiplier = 20f;

    public const int BinCount = 128;

    [NonSerializedState] public float[]? m_AudioSpectrum;
    public float specturmMultipler;

    /// <summary>The current spectrum level; written only by level sources, kept when none runs.</summary>
    public static float spectrumValue;

    /// <summary>Where the spectrum comes from: the listener's analysis of the mixed output (channel 0,
    /// Hamming window, magnitudes). Tests replace it to feed a level of their choosing.</summary>
    internal static Action<float[]> ReadSpectrum = static buffer => AudioListener.GetSpectrumData(buffer, 0, FftWindow.Hamming);

    protected override void Start() => m_AudioSpectrum = new float[BinCount];

    protected override void Update()
    {
        if (m_AudioSpectrum is null || m_AudioSpectrum.Length == 0) return;
        ReadSpectrum(m_AudioSpectrum);
        spectrumValue = m_AudioSpectrum[0] * specturmMultipler;
    }
}
