namespace Kivo.Platform.Audio;

/// <summary>Reads a clip's interleaved samples forward from a frame, for a clip held in memory or one
/// streamed from its file. One reader serves one consumer on one thread; dispose it when done.</summary>
public abstract class AudioClipReader : IDisposable
{
    /// <summary>Channels per frame of what <see cref="Read"/> gives.</summary>
    public abstract int Channels { get; }

    /// <summary>Sample frames per second of what <see cref="Read"/> gives.</summary>
    public abstract int SampleRate { get; }

    /// <summary>Frames in the whole clip at <see cref="SampleRate"/>.</summary>
    public abstract long Frames { get; }

    /// <summary>The frame the next <see cref="Read"/> starts at.</summary>
    public abstract long Position { get; }

    /// <summary>Fills whole frames of <paramref name="destination"/> and returns how many; fewer only at
    /// the end of the clip (0 there). A streamed reader may wait for its decoder, but the samples it
    /// gives never depend on how long that takes.</summary>
    public abstract int Read(Span<float> destination);

    /// <summary>How long <see cref="Read"/> may wait for samples that are not decoded yet before it gives
    /// silence in their place (the song keeps its place). Frame-exact mixing needs the real samples and
    /// waits long; real-time playback would rather not freeze the frame after a seek.</summary>
    public TimeSpan WaitLimit { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Moves to <paramref name="frame"/> (clamped to the clip).</summary>
    public abstract void Seek(long frame);

    public abstract void Dispose();
}

/// <summary>Where a streamed clip's samples come from: it opens readers at a frame and a rate.</summary>
public abstract class AudioClipStreamSource
{
    /// <summary>A reader at <paramref name="startFrame"/> (in frames of <paramref name="sampleRate"/>)
    /// giving samples at <paramref name="sampleRate"/>.</summary>
    public abstract AudioClipReader Open(long startFrame, int sampleRate);
}

/// <summary>Reads a clip held in memory.</summary>
internal sealed class MemoryClipReader(float[] data, int channels, int rate) : AudioClipReader
{
    private long position;

    public override int Channels => channels;
    public override int SampleRate => rate;
    public override long Frames => data.Length / channels;
    public override long Position => position;

    public override int Read(Span<float> destination)
    {
        int frames = (int)Math.Min(destination.Length / channels, Frames - position);
        data.AsSpan((int)(position * channels), frames * channels).CopyTo(destination);
        position += frames;
        return frames;
    }

    public override void Seek(long frame) => position = Math.Clamp(frame, 0, Frames);

    public override void Dispose() { }
}
