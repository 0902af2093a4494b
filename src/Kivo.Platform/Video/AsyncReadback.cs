namespace Kivo.Platform.Video;

using Kivo.Platform.Rendering;

/// <summary>A graphics backend that can read a render texture back without waiting for it: the copy asked
/// for after one frame is collected during the next, so that drawing a frame overlaps reading the one
/// before.</summary>
public interface IAsyncReadbackSource
{
    /// <summary>A reader for <paramref name="texture"/>, or null when this backend cannot read it that way
    /// (the caller then reads synchronously).</summary>
    IAsyncReadback? OpenReadback(RenderTexture texture);
}

/// <summary>Reads one render texture back, a few frames in flight. Main thread only.</summary>
public interface IAsyncReadback : IDisposable
{
    /// <summary>Copies requested and not collected yet.</summary>
    int Pending { get; }

    /// <summary>The most copies that can be in flight at once.</summary>
    int Capacity { get; }

    /// <summary>Starts copying what the texture holds now. Collect first when <see cref="Pending"/> is at
    /// <see cref="Capacity"/>.</summary>
    void Request();

    /// <summary>Copies the oldest requested picture into <paramref name="into"/> (RGBA8, top row first),
    /// waiting for it if it has not arrived; false when nothing is pending.</summary>
    bool Collect(byte[] into);

    /// <summary><see cref="Collect"/> with the rows as the GPU holds them, bottom first (saves turning them
    /// here, for a receiver that turns them elsewhere).</summary>
    bool CollectBottomUp(byte[] into);
}
