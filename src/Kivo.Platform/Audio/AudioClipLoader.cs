namespace Kivo.Platform;

/// <summary>The outcome of decoding a sound file: a clip, or the reason there is none.</summary>
public readonly record struct AudioLoadResult(AudioClip? Clip, string? Error)
{
    public bool Succeeded => Clip is not null;
}

/// <summary>Decodes sound files (MP3, M4A/AAC, OGG, Opus, FLAC, WAV …) into whole clips at the output rate,
/// through ffmpeg, or raylib's own decoders (WAV, OGG, MP3) when ffmpeg is absent. A file that does not
/// decode gives an error with a reason, never a partial clip. Safe to call from any thread.</summary>
public static class AudioClipLoader
{
    /// <summary>The largest sound file read (20 minutes of 96 kHz 24-bit stereo WAV is about 700 MB).</summary>
    public const long MaxBytes = 1L << 30;

    /// <summary>Decodes <paramref name="path"/> into a non-spatial stereo clip named after the file
    /// (without its extension) at <paramref name="sampleRate"/> (the output rate by default).</summary>
    public static AudioLoadResult Load(string path, int sampleRate = 0, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        if (sampleRate <= 0) sampleRate = AudioMixer.DefaultSampleRate;
        if (string.IsNullOrWhiteSpace(path)) return Fail(path, "no file was named.");
        if (path.Contains('\0')) return Fail(path, "the path holds a NUL character.");
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Fail(path, e.Message);
        }
        // Only regular files are opened: a named pipe would block the decoder for good, a device never ends.
        if (MediaFile.Check(full, MaxBytes) is { } bad) return Fail(path, bad);

        var outcome = FfmpegAudioDecoder.Decode(full, sampleRate, out var samples, out var error);
        if (outcome == FfmpegAudioDecoder.Outcome.Unavailable)
        {
            Debug.Log($"Audio: {error} Falling back to the built-in decoders for '{Path.GetFileName(full)}'.");
            if (!RaylibWaveDecoder.Decode(full, sampleRate, out samples, out error)) return Fail(path, error!);
        }
        else if (outcome == FfmpegAudioDecoder.Outcome.Failed)
        {
            return Fail(path, error!);
        }
        var clip = AudioClip.Create(Path.GetFileNameWithoutExtension(full), samples, 2, sampleRate, loadType);
        clip.Source = full;
        return new AudioLoadResult(clip, null);
    }

    /// <summary>Loads a clip at the current world's output rate (see <see cref="AudioSettings"/>).</summary>
    public static AudioLoadResult LoadForOutput(string path, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad) =>
        Load(path, AudioSettings.OutputSampleRate, loadType);

    private static AudioLoadResult Fail(string? path, string reason) =>
        new(null, $"Cannot load the sound '{path}': {reason}");
}
