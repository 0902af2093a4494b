namespace Kivo.Platform.Audio;

using Kivo.Platform.Assets;

/// <summary>How a clip keeps its samples. Either way the whole file is decoded once before the clip is
/// handed out, so its exact length is known and a file that does not decode fails at once. Decompressed
/// clips hold every sample in memory; a long streaming clip keeps only its opening seconds and decodes
/// the rest again while it plays, a few seconds ahead, so memory does not grow with the song.</summary>
public enum AudioClipLoadType
{
    DecompressOnLoad,
    Streaming,
}

/// <summary>Decoded sound: interleaved single-precision samples in [-1, 1]. Clips are non-spatial: the
/// mixer plays them at their own level on every output channel, with no 3D position.</summary>
public sealed class AudioClip : Asset
{
    private readonly float[] data;
    private readonly AudioClipStreamSource? stream;
    private AudioClipReader? sequentialReader;

    private AudioClip(string name, float[] data, int frames, int channels, int frequency, AudioClipLoadType loadType,
        AudioClipStreamSource? stream = null)
    {
        Name = name;
        this.data = data;
        this.stream = stream;
        Frames = frames;
        Channels = channels;
        Frequency = frequency;
        LoadType = loadType;
    }

    /// <summary>Makes a clip over interleaved samples (the array is kept, not copied).</summary>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency,
        AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is between 1000 and 384000 Hz.");
        if (interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not split into whole frames of {channels} channels.", nameof(interleaved));
        return new AudioClip(name, interleaved, interleaved.Length / channels, channels, frequency, loadType);
    }

    /// <summary>Makes a clip whose samples are read from <paramref name="source"/> while it plays; its
    /// length (<paramref name="frames"/> at <paramref name="frequency"/>) is known in advance.</summary>
    public static AudioClip CreateStreamed(string name, int frames, int channels, int frequency, AudioClipStreamSource source)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        if (channels is < 1 or > 8)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 384_000)
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is between 1000 and 384000 Hz.");
        return new AudioClip(name, [], frames, channels, frequency, AudioClipLoadType.Streaming, source);
    }

    /// <summary>What holds the clip's samples: their array, or the source they are streamed from. Clips made
    /// over the same decoded samples (a file loaded twice, under two names) share it, and so can share any
    /// work done on the sound.</summary>
    public object SampleStore => (object?)stream ?? data;

    /// <summary>True when the samples are read from the file while the clip plays (see
    /// <see cref="AudioClipLoadType"/>); <see cref="Data"/> is then not available.</summary>
    public bool IsStreamed => stream is not null;

    /// <summary>A reader of the clip's samples from <paramref name="startFrame"/>, at
    /// <paramref name="sampleRate"/> (the clip's own rate by default; a streamed clip can give any rate,
    /// one held in memory only its own).</summary>
    public AudioClipReader OpenReader(long startFrame = 0, int sampleRate = 0)
    {
        if (sampleRate <= 0) sampleRate = Frequency;
        if (stream is not null) return stream.Open(startFrame, sampleRate);
        if (sampleRate != Frequency)
            throw new ArgumentException($"The clip '{Name}' is held at {Frequency} Hz and cannot be read at {sampleRate} Hz.", nameof(sampleRate));
        var reader = new MemoryClipReader(data, Channels, Frequency);
        reader.Seek(startFrame);
        return reader;
    }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Same as <see cref="Frames"/>, under the name sound code usually asks for.</summary>
    public int Samples => Frames;

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)((double)Frames / Frequency);

    public AudioClipLoadType LoadType { get; }

    /// <summary>The interleaved samples. Read-only by contract: the mixer reads them while playing. A
    /// streamed clip has none in memory: read it with <see cref="OpenReader"/> or <see cref="GetData"/>.</summary>
    public ReadOnlySpan<float> Data => stream is null ? data
        : throw new InvalidOperationException($"The clip '{Name}' is streamed from its file; read it with OpenReader or GetData.");

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetFrames"/> into
    /// <paramref name="destination"/>; past the end it fills silence. Returns false for a bad offset.</summary>
    public bool GetData(float[] destination, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (offsetFrames < 0 || offsetFrames > Frames) return false;
        if (stream is not null)
        {
            // Callers walk a song in chunks: one reader carries on from where the last call ended, rather
            // than a new decoder for every chunk.
            lock (stream)
            {
                if (sequentialReader is null || sequentialReader.Position != offsetFrames)
                {
                    sequentialReader?.Dispose();
                    sequentialReader = stream.Open(offsetFrames, Frequency);
                }
                int got = 0;
                while (got < destination.Length / Channels)
                {
                    int read = sequentialReader.Read(destination.AsSpan(got * Channels));
                    if (read == 0) break;
                    got += read;
                }
                destination.AsSpan(got * Channels).Clear();
                if (sequentialReader.Position >= Frames)
                {
                    sequentialReader.Dispose();
                    sequentialReader = null;
                }
            }
            return true;
        }
        int start = offsetFrames * Channels;
        int n = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(destination);
        destination.AsSpan(n).Clear();
        return true;
    }

    protected override void OnRelease()
    {
        if (stream is null) return;
        lock (stream)
        {
            sequentialReader?.Dispose();
            sequentialReader = null;
        }
    }
}
