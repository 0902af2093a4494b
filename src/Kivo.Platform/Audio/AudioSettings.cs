namespace Kivo.Platform.Audio;

/// <summary>Output channel layouts; the numeric value is the channel count.</summary>
public enum AudioSpeakerMode
{
    Mono = 1,
    Stereo = 2,
}

/// <summary>The output format of the current world's mixer (48 kHz stereo unless a device says otherwise).</summary>
public static class AudioSettings
{
    /// <summary>Sample frames per second of the mixed output.</summary>
    public static int OutputSampleRate => Mixer?.SampleRate ?? AudioMixer.DefaultSampleRate;

    /// <summary>Channel layout of the mixed output.</summary>
    public static AudioSpeakerMode SpeakerMode => (AudioSpeakerMode)(Mixer?.Channels ?? AudioMixer.DefaultChannels);

    private static AudioMixer? Mixer => Engine.Current?.Services.Get<AudioMixer>();
}
