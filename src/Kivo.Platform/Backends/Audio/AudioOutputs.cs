namespace Kivo.Platform;

/// <summary>Chooses the output at start-up: the sound card when there is one, otherwise the wall-clock
/// null output, so the program behaves the same on a machine without sound.</summary>
public static class AudioOutputs
{
    public static IAudioOutput OpenDefault(int sampleRate = AudioMixer.DefaultSampleRate, int channels = AudioMixer.DefaultChannels)
    {
        var device = RaylibAudioOutput.TryOpen(out var reason, sampleRate, channels);
        if (device is not null) return device;
        Debug.Log($"Audio: {reason} Sound is mixed against the wall clock and not heard.");
        return new NullAudioOutput(sampleRate, channels);
    }
}
