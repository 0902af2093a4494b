namespace Kivo.Platform.Audio;

using Kivo.Platform.Backends.Audio;
using Kivo.Platform.Backends.Ffmpeg;
using Kivo.Platform.Core;

/// <summary>The outcome of decoding a sound file: a clip, or the reason there is none.</summary>
public readonly record struct AudioLoadResult(AudioClip? Clip, string? Error)
{
    public bool Succeeded => Clip is not null;
}

/// <summary>Decodes sound files (MP3, M4A/AAC, OGG, Opus, FLAC, WAV …) into clips at the output rate,
/// through ffmpeg, or raylib's own decoders (WAV, OGG, MP3) when ffmpeg is absent. A file that does not
/// decode gives an error with a reason, never a partial clip. A streaming load of a long song measures
/// the whole file and keeps only its opening (see <see cref="AudioClipLoadType"/>). Only regular files
/// within <see cref="MaxBytes"/> are opened, and a decode that stalls or runs too long is killed.
/// Safe to call from any thread; it blocks until the file is decoded.</summary>
public static class AudioClipLoader
{
    /// <summary>The largest sound file read (20 minutes of 96 kHz 24-bit stereo WAV is about 700 MB).</summary>
    public const long MaxBytes = 1L << 30;

    /// <summary>How long the file may take to be looked at before the load gives up.</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);

    /// <summary>A streaming load of a song up to this long keeps it whole anyway (it is small).</summary>
    public const double StreamAboveSeconds = 20;

    /// <summary>The opening a streamed song keeps in memory, played while its decoder starts.</summary>
    public const double StreamHeadSeconds = 4;

    /// <summary>The longest a load may take, with a little room over the decoder's own limits; a file
    /// request for a song should not give up before the decoder does.</summary>
    public static TimeSpan Timeout => FfmpegAudioDecoder.DecodeTimeout + TimeSpan.FromSeconds(30);

    /// <summary>Decodes <paramref name="path"/> into a non-spatial stereo clip named after the file
    /// (without its extension) at <paramref name="sampleRate"/> (the output rate by default).</summary>
    public static AudioLoadResult Load(string path, int sampleRate = 0, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad,
        CancellationToken cancel = default)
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
        // Even looking at a file can hang (a network folder that went away): that look has a time-out too.
        var check = Task.Run(() => MediaFile.Check(full, MaxBytes));
        if (!check.Wait(OpenTimeout)) return Fail(path, $"the file did not open within {OpenTimeout.TotalSeconds:0} seconds.");
        if (check.Result is { } bad) return Fail(path, bad);

        string name = Path.GetFileNameWithoutExtension(full);
        bool stream = loadType == AudioClipLoadType.Streaming;
        long keep = stream ? (long)(StreamAboveSeconds * sampleRate) : long.MaxValue;
        var outcome = FfmpegAudioDecoder.Decode(full, sampleRate, keep, out var samples, out long frames, out var error, cancel);
        if (outcome == FfmpegAudioDecoder.Outcome.Decoded && stream && frames > samples.Length / 2)
        {
            var head = samples.AsSpan(0, (int)Math.Min(samples.Length, (long)(StreamHeadSeconds * sampleRate) * 2)).ToArray();
            var streamed = AudioClip.CreateStreamed(name, (int)frames, 2, sampleRate, new FfmpegSongSource(full, sampleRate, frames, head));
            streamed.Source = full;
            return new AudioLoadResult(streamed, null);
        }
        if (outcome == FfmpegAudioDecoder.Outcome.Unavailable)
        {
            Debug.Log($"Audio: {error} Falling back to the built-in decoders for '{Path.GetFileName(full)}'.");
            if (!RaylibWaveDecoder.Decode(full, sampleRate, out samples, out error)) return Fail(path, error!);
        }
        else if (outcome == FfmpegAudioDecoder.Outcome.Failed)
        {
            return Fail(path, error!);
        }
        var clip = AudioClip.Create(name, samples, 2, sampleRate, loadType);
        clip.Source = full;
        return new AudioLoadResult(clip, null);
    }

    /// <summary>Loads a clip at the current world's output rate (see <see cref="AudioSettings"/>).</summary>
    public static AudioLoadResult LoadForOutput(string path, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad) =>
        Load(path, AudioSettings.OutputSampleRate, loadType);

    private static AudioLoadResult Fail(string? path, string reason) =>
        new(null, $"Cannot load the sound '{path}': {reason}");
}
