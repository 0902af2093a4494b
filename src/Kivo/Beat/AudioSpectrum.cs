using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>The level source: once per frame it reads the spectrum of everything the listener mixes and
/// publishes bin 0 (the bass, about 0–190 Hz at 48 kHz) times <see cref="specturmMultipler"/> as the
/// process-wide <see cref="spectrumValue"/> that every sync effect's beat test reads. With a
/// <see cref="songSource"/> it sets the multiplier from that song's own bass whenever the song changes
/// (<see cref="BassCalibration"/>), so that recorded music of any loudness reaches the thresholds, and the
/// preview and the export of one song use the same value.</summary>
public class AudioSpectrum : Behaviour
{
    /// <summary>The scale before a song has been measured (and for screens without a song source). The
    /// calibration replaces it as soon as a song plays: it gives 27 to 31 for the built-in songs and 19 to
    /// 81 for the recorded excerpts of tests/fixtures/music (see bench/BeatBench).</summary>
    public const float DefaultMultiplier = 20f;

    public const int BinCount = 128;

    [NonSerializedState] public float[]? m_AudioSpectrum;
    public float specturmMultipler;

    /// <summary>The song whose bass sets <see cref="specturmMultipler"/>; none keeps the layout's value.</summary>
    public AudioSource? songSource;

    /// <summary>Wait for a streamed song's calibration pass instead of keeping the previous multiplier
    /// until it is done: the export, whose first frame is already recorded, waits; the preview does not
    /// freeze for it.</summary>
    public bool waitForCalibration;

    /// <summary>A song's calibration pass is still running.</summary>
    public bool IsCalibrating => calibrating is not null;

    private AudioClip? calibratedClip;
    private Task<float>? calibrating;

    /// <summary>The current spectrum level; written only by level sources, kept when none runs.</summary>
    public static float spectrumValue;

    /// <summary>Where the spectrum comes from: the listener's analysis of the mixed output (channel 0,
    /// Hamming window, magnitudes). Tests replace it to feed a level of their choosing.</summary>
    internal static Action<float[]> ReadSpectrum = static buffer => AudioListener.GetSpectrumData(buffer, 0, FftWindow.Hamming);

    protected override void Start() => m_AudioSpectrum = new float[BinCount];

    protected override void Update()
    {
        if (m_AudioSpectrum is null || m_AudioSpectrum.Length == 0) return;
        if (songSource && songSource!.Clip is { } clip && !ReferenceEquals(clip, calibratedClip))
        {
            calibratedClip = clip;
            calibrating = BassCalibration.ForAsync(clip);
        }
        if (calibrating is { } pass && (pass.IsCompleted || waitForCalibration))
        {
            calibrating = null;
            try
            {
                specturmMultipler = pass.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                // The song plays on with the multiplier it had; its beats are only less well placed.
                Debug.Log("The song's bass could not be measured: " + e.Message);
            }
        }
        ReadSpectrum(m_AudioSpectrum);
        spectrumValue = m_AudioSpectrum[0] * specturmMultipler;
    }
}
