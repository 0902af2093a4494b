namespace Kivo.Platform;

/// <summary>Feeds a recorder with an audio source's own output through a tap: the source stays audible
/// and the recorder gets exactly the samples the mixer made for it, silence included. The source's world
/// must mix at the recorder's rate and channel count. Dispose to stop.</summary>
public sealed class AudioInput : IDisposable
{
    private readonly IDisposable tap;
    private bool disposed;

    public AudioInput(Mp4Recorder recorder, IRecordingClock clock, AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        if (!source) throw new ArgumentException("An audio input needs a live audio source.", nameof(source));
        var world = source.GameObject.World ?? throw new ArgumentException("The audio source is a blueprint, not a running object.", nameof(source));
        var mixer = AudioMixer.For(world);
        if (mixer.SampleRate != recorder.Format.AudioSampleRate || mixer.Channels != recorder.Format.AudioChannels)
            throw new ArgumentException($"The mixer plays {mixer.SampleRate} Hz with {mixer.Channels} channel(s) but the recording takes {recorder.Format.AudioSampleRate} Hz with {recorder.Format.AudioChannels}.", nameof(source));
        tap = source.AddTap(samples =>
        {
            if (!disposed && recorder.FailureReason is null) recorder.CommitSamples(samples, clock.Now);
        });
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        tap.Dispose();
    }
}
