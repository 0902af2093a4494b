namespace Kivo.Platform.Audio;

/// <summary>Where the mixed sound goes: a device or a clock that consumes it. Called on the main thread
/// only; an output that plays on a device thread hands samples over through its own ring buffer.</summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>How many sample frames the mixer should produce now (real-time pacing).</summary>
    int FramesWanted();

    /// <summary>Takes interleaved mixed samples, in order.</summary>
    void Write(ReadOnlySpan<float> interleaved);

    /// <summary>Frames that have reached the listener so far (the device's play cursor). The spectrum is
    /// taken from the samples just before it, so that it follows what is heard, not what is queued.</summary>
    long FramesPlayed { get; }
}
