namespace Kivo.Platform.Backends.Audio;

using Kivo.Platform.Audio;
using Kivo.Platform.Core;

/// <summary>Chooses the output at start-up: the sound card when there is one, otherwise the wall-clock
/// null output, so the program behaves the same on a machine without sound.</summary>
public static class AudioOutputs
{
    public static IAudioOutput OpenDefault(int sampleRate = AudioMixer.DefaultSampleRate, int channels = AudioMixer.DefaultChannels)
    {
        // Probing a machine with no sound at all makes the sound library print a page of errors; skip it.
        if (!MayHaveSound(out var why))
        {
            Debug.Log($"Audio: {why} Sound is mixed against the wall clock and not heard.");
            return new NullAudioOutput(sampleRate, channels);
        }
        var device = RaylibAudioOutput.TryOpen(out var reason, sampleRate, channels);
        if (device is not null) return device;
        Debug.Log($"Audio: {reason} Sound is mixed against the wall clock and not heard.");
        return new NullAudioOutput(sampleRate, channels);
    }

    /// <summary>False only when there is plainly no sound: no sound cards and no sound server socket.</summary>
    private static bool MayHaveSound(out string why)
    {
        why = "";
        if (Environment.GetEnvironmentVariable("KIVO_AUDIO") == "none")
        {
            why = "Sound output is switched off (KIVO_AUDIO=none).";
            return false;
        }
        if (!OperatingSystem.IsLinux()) return true;
        bool cards;
        try
        {
            cards = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            cards = true;
        }
        string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
        bool server = Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 } ||
                      (runtime.Length > 0 && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        if (cards || server) return true;
        why = "No sound card or sound server was found.";
        return false;
    }
}
