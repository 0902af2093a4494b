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
        CancellationToken cancel = default) => LoadFile(path, sampleRate, loadType, cancel, prefetch: false);

    private static AudioLoadResult LoadFile(string path, int sampleRate, AudioClipLoadType loadType, CancellationToken cancel, bool prefetch)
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

        var key = Decoded.KeyOf(full, sampleRate, loadType);
        if (!prefetch && key is not null && Decoded.Find(key.Value, cancel) is { } known) return known.ToClip();
        var result = Decode(full, sampleRate, loadType, cancel, out var entry, out bool keep);
        if (key is not null && entry is not null)
        {
            // A song too long to keep for a second load is still handed to the first load after its prefetch.
            if (keep) Decoded.Keep(key.Value, entry);
            else if (prefetch) Decoded.HandOver(key.Value, entry);
        }
        return result;
    }

    /// <summary>Starts decoding <paramref name="path"/> on a worker thread, as <see cref="Load"/> would, so
    /// that a load of the same unchanged file that comes later (or while it runs) gets the clip without
    /// decoding it again. For a song known before anyone asks for it (a batch render's).</summary>
    public static Task<AudioLoadResult> Prefetch(string path, int sampleRate, AudioClipLoadType loadType)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Task.FromResult(Fail(path, e.Message));
        }
        if (sampleRate <= 0) sampleRate = AudioMixer.DefaultSampleRate;
        // A file that cannot be looked at now is left to the load that asks for it, which says why.
        if (Decoded.KeyOf(full, sampleRate, loadType) is not { } key) return Task.FromResult(new AudioLoadResult(null, null));
        return Decoded.Start(key, () => LoadFile(full, sampleRate, loadType, CancellationToken.None, prefetch: true));
    }

    private static AudioLoadResult Decode(string full, int sampleRate, AudioClipLoadType loadType, CancellationToken cancel, out Decoded.Entry? entry, out bool kept)
    {
        entry = null;
        kept = false;
        string path = full;
        string name = Path.GetFileNameWithoutExtension(full);
        bool stream = loadType == AudioClipLoadType.Streaming;
        long keep = stream ? (long)(StreamAboveSeconds * sampleRate) : long.MaxValue;
        var outcome = FfmpegAudioDecoder.Decode(full, sampleRate, keep, out var samples, out long frames, out var error, cancel);
        if (outcome == FfmpegAudioDecoder.Outcome.Decoded && stream && frames > samples.Length / 2)
        {
            var head = samples.AsSpan(0, (int)Math.Min(samples.Length, (long)(StreamHeadSeconds * sampleRate) * 2)).ToArray();
            entry = new Decoded.Entry(name, full, sampleRate, loadType, null, new FfmpegSongSource(full, sampleRate, frames, head), (int)frames);
            kept = true;
            return entry.ToClip();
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
        // Short songs are kept for a second load too; a long one held whole is not kept twice over.
        entry = new Decoded.Entry(name, full, sampleRate, loadType, samples, null, samples.Length / 2);
        kept = samples.Length <= (long)(StreamAboveSeconds * sampleRate) * 2;
        return entry.ToClip();
    }

    /// <summary>Loads a clip at the current world's output rate (see <see cref="AudioSettings"/>).</summary>
    public static AudioLoadResult LoadForOutput(string path, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad) =>
        Load(path, AudioSettings.OutputSampleRate, loadType);

    private static AudioLoadResult Fail(string? path, string reason) =>
        new(null, $"Cannot load the sound '{path}': {reason}");
}

/// <summary>The last songs decoded, so that loading the same unchanged file again (the export loads the
/// editor's song once more) makes a new clip over the same samples instead of decoding the whole file
/// again. A file counts as unchanged while its size and modification time are; a clip's samples are
/// read-only, so clips may share them. At most two songs are kept: a streamed song keeps only its
/// opening seconds, and only short songs are kept whole (a longer one that was prefetched is handed to the
/// one load it was decoded for).</summary>
internal static class Decoded
{
    private const int Kept = 2;

    internal readonly record struct Key(string Path, long Length, long Modified, int Rate, AudioClipLoadType Type);

    /// <summary>How a clip is made again: over the kept samples, or streamed from the kept source.</summary>
    internal sealed record Entry(string Name, string Path, int Rate, AudioClipLoadType Type, float[]? Samples, AudioClipStreamSource? Stream, int Frames)
    {
        public AudioLoadResult ToClip()
        {
            var clip = Stream is not null
                ? AudioClip.CreateStreamed(Name, Frames, 2, Rate, Stream)
                : AudioClip.Create(Name, Samples!, 2, Rate, Type);
            clip.Source = Path;
            return new AudioLoadResult(clip, null);
        }
    }

    private static readonly object Gate = new();
    private static readonly List<(Key Key, Entry Entry)> Entries = new();
    private static readonly Dictionary<Key, Task<AudioLoadResult>> Running = new();
    /// <summary>Prefetched songs too long to keep, each waiting for the one load it was decoded for.</summary>
    private static readonly Dictionary<Key, Entry> Handed = new();

    /// <summary>The file's identity now, or null when it cannot be looked at (the load then says why).</summary>
    public static Key? KeyOf(string full, int rate, AudioClipLoadType type)
    {
        try
        {
            var info = new FileInfo(full);
            return info.Exists ? new Key(full, info.Length, info.LastWriteTimeUtc.Ticks, rate, type) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The kept song for the key, waiting for a prefetch of it that is still decoding; null when
    /// there is none (or the prefetch failed: the caller then decodes, and says why if it fails again).</summary>
    public static Entry? Find(Key key, CancellationToken cancel)
    {
        Task<AudioLoadResult>? running;
        lock (Gate)
        {
            int at = Entries.FindIndex(e => e.Key == key);
            if (at >= 0)
            {
                var hit = Entries[at];
                Entries.RemoveAt(at);
                Entries.Add(hit);
                return hit.Entry;
            }
            Running.TryGetValue(key, out running);
        }
        if (running is null)
        {
            lock (Gate) return Handed.Remove(key, out var handed) ? handed : null;
        }
        try { running.Wait(cancel); }
        catch (OperationCanceledException) { return null; }
        lock (Gate) return Handed.Remove(key, out var handed) ? handed : Entries.FirstOrDefault(e => e.Key == key).Entry;
    }

    public static void HandOver(Key key, Entry entry)
    {
        lock (Gate)
        {
            // Only the last prefetch of each file waits: an older version of it is never asked for again.
            Handed.Keys.Where(k => k.Path == key.Path).ToList().ForEach(k => Handed.Remove(k));
            Handed[key] = entry;
        }
    }

    public static void Keep(Key key, Entry entry)
    {
        lock (Gate)
        {
            Entries.RemoveAll(e => e.Key.Path == key.Path && e.Key.Rate == key.Rate && e.Key.Type == key.Type);
            Entries.Add((key, entry));
            while (Entries.Count > Kept) Entries.RemoveAt(0);
        }
    }

    /// <summary>Runs <paramref name="load"/> on a worker unless the same key is already running.</summary>
    public static Task<AudioLoadResult> Start(Key key, Func<AudioLoadResult> load)
    {
        lock (Gate)
        {
            if (Running.TryGetValue(key, out var running)) return running;
            var task = Task.Run(() =>
            {
                try { return load(); }
                finally
                {
                    lock (Gate) Running.Remove(key);
                }
            });
            Running[key] = task;
            return task;
        }
    }
}
