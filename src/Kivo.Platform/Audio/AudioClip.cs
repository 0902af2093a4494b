namespace Kivo.Platform;

/// <summary>How a clip keeps its samples. Both kinds are fully decoded before the clip is handed out, so
/// a clip never fails half-way through playback; the kind is kept for callers that ask for it.</summary>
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

    private AudioClip(string name, float[] data, int frames, int channels, int frequency, AudioClipLoadType loadType)
    {
        Name = name;
        this.data = data;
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

    /// <summary>The interleaved samples. Read-only by contract: the mixer reads them while playing.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetFrames"/> into
    /// <paramref name="destination"/>; past the end it fills silence. Returns false for a bad offset.</summary>
    public bool GetData(float[] destination, int offsetFrames)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (offsetFrames < 0 || offsetFrames > Frames) return false;
        int start = offsetFrames * Channels;
        int n = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(destination);
        destination.AsSpan(n).Clear();
        return true;
    }
}
