namespace Kivo.Platform.Video;

using Kivo.Platform.Audio;

/// <summary>Feeds a recorder with what the world's mixer makes from the moment it is made: the same
/// samples the spectrum reads and the listener hears, so that the beats in the video are the beats in its
/// sound. The source stays audible. The mixer must mix at the recorder's rate and channel count. Dispose
/// to stop.</summary>
public sealed class AudioInput : IDisposable
{
    private readonly AudioMixer mixer;
    private readonly IVideoEncoder recorder;
    private readonly IRecordingClock clock;
    private bool disposed;

    public AudioInput(IVideoEncoder recorder, IRecordingClock clock, AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        if (!source) throw new ArgumentException("An audio input needs a live audio source.", nameof(source));
        var world = source.GameObject.World ?? throw new ArgumentException("The audio source is a blueprint, not a running object.", nameof(source));
        mixer = AudioMixer.For(world);
        if (mixer.SampleRate != recorder.Format.AudioSampleRate || mixer.Channels != recorder.Format.AudioChannels)
            throw new ArgumentException($"The mixer plays {mixer.SampleRate} Hz with {mixer.Channels} channel(s) but the recording takes {recorder.Format.AudioSampleRate} Hz with {recorder.Format.AudioChannels}.", nameof(source));
        this.recorder = recorder;
        this.clock = clock;
        mixer.SamplesMixed += OnMixed;
    }

    private void OnMixed(ReadOnlySpan<float> samples)
    {
        if (!disposed && recorder.FailureReason is null) recorder.CommitSamples(samples, clock.Now);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        mixer.SamplesMixed -= OnMixed;
    }
}
