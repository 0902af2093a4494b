namespace Kivo.Platform.Video;

using Kivo.Platform.Backends.Ffmpeg;

/// <summary>What a recording has done so far (read on the main thread; the counts are the producer's).</summary>
public readonly record struct RecorderStats(
    long FramesSubmitted, long FramesWritten, long FramesRepeated, long FramesDropped,
    long AudioFrames, long PaddedVideoFrames, long PaddedAudioFrames);

/// <summary>Turns frames and samples into a video file. Order of use: open one (it starts, or throws a
/// <see cref="RecorderException"/>) → <see cref="SubmitFrame"/> / <see cref="CommitSamples"/> on the main
/// thread → <see cref="IDisposable.Dispose"/>, which returns at once; the file is finished in the
/// background, then <see cref="Completion"/> completes with its path (null when it failed). A file with
/// the final name is always complete; a failed or abandoned recording leaves nothing behind.</summary>
public interface IVideoEncoder : IDisposable
{
    RecordingFormat Format { get; }

    /// <summary>Where the finished file will be (it exists only once the recording has succeeded).</summary>
    string OutputPath { get; }

    /// <summary>Why the recording failed, or null while it is healthy (set from any thread).</summary>
    string? FailureReason { get; }

    /// <summary>Completes with the finished file's path, or null when the recording failed.</summary>
    Task<string?> Completion { get; }

    RecorderStats Stats { get; }

    /// <summary>A frame buffer of <see cref="RecordingFormat.FrameBytes"/> to fill and hand to
    /// <see cref="SubmitFrame"/>. Waits while the encoder is behind.</summary>
    byte[] RentFrame();

    /// <summary>Hands over a rented RGBA frame, top row first (the encoder owns it from now on).</summary>
    void SubmitFrame(byte[] frame, double timestamp);

    /// <summary>Hands over a rented RGBA frame whose rows run bottom first, as a GPU reads them back. An
    /// encoder with a thread of its own turns it the right way up there, off the frame loop; this one turns
    /// it here.</summary>
    void SubmitFrameBottomUp(byte[] frame, double timestamp)
    {
        ArgumentNullException.ThrowIfNull(frame);
        FrameRows.FlipInPlace(frame, Format.Width * 4);
        SubmitFrame(frame, timestamp);
    }

    /// <summary>Appends interleaved samples at the format's rate and channel count.</summary>
    void CommitSamples(ReadOnlySpan<float> interleaved, double timestamp);

    /// <summary>Gives the recording up: nothing is kept, and the failure reason is <paramref name="reason"/>.</summary>
    void Abandon(string reason);
}

/// <summary>Opens the encoder of a recording: ffmpeg's MP4 writer unless the program or a test puts
/// another in place.</summary>
public static class VideoEncoders
{
    /// <summary>Makes an encoder for (format, output path, completion callback, failure callback).</summary>
    public static Func<RecordingFormat, string, Action<string>?, Action<string>?, IVideoEncoder> Open { get; set; } =
        (format, path, done, failed) => new Mp4Recorder(format, path, done, failed);

    /// <summary>Removes the hidden partial video files in <paramref name="dir"/> that no running export is
    /// writing (a program that was killed leaves them), and those exports' temporary folders; returns how
    /// many partial files went.</summary>
    public static int RemoveAbandonedParts(string dir)
    {
        Mp4Recorder.RemoveAbandonedWork();
        return Mp4Recorder.RemoveAbandonedParts(dir);
    }
}

/// <summary>An encoder that keeps nothing but counts: it completes with its output path (writing an empty
/// file there) so that the export flow can be followed without ffmpeg. For tests.</summary>
public sealed class NullVideoEncoder : IVideoEncoder
{
    private readonly TaskCompletionSource<string?> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Action<string>? onComplete;
    private readonly Action<string>? onFailed;
    private long frames, samples;
    private bool finished;

    public NullVideoEncoder(RecordingFormat format, string outputPath, Action<string>? onComplete = null, Action<string>? onFailed = null)
    {
        ArgumentNullException.ThrowIfNull(format);
        format.Validate();
        Format = format;
        OutputPath = Path.GetFullPath(outputPath);
        this.onComplete = onComplete;
        this.onFailed = onFailed;
    }

    public RecordingFormat Format { get; }
    public string OutputPath { get; }
    public string? FailureReason { get; private set; }
    public Task<string?> Completion => completion.Task;
    public RecorderStats Stats => new(frames, frames, 0, 0, samples, 0, 0);

    /// <summary>Frames handed over so far.</summary>
    public long Frames => frames;

    public byte[] RentFrame() => new byte[Format.FrameBytes];

    public void SubmitFrame(byte[] frame, double timestamp)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (finished) throw new InvalidOperationException("The recording has been stopped; no more frames can be added.");
        frames++;
    }

    public void CommitSamples(ReadOnlySpan<float> interleaved, double timestamp)
    {
        if (finished) throw new InvalidOperationException("The recording has been stopped; no more sound can be added.");
        samples += interleaved.Length / Format.AudioChannels;
    }

    public void Abandon(string reason)
    {
        FailureReason ??= reason;
        Dispose();
    }

    public void Dispose()
    {
        if (finished) return;
        finished = true;
        if (FailureReason is null && frames == 0) FailureReason = "nothing was recorded";
        if (FailureReason is null)
        {
            File.WriteAllBytes(OutputPath, Array.Empty<byte>());
            onComplete?.Invoke(OutputPath);
            completion.TrySetResult(OutputPath);
        }
        else
        {
            onFailed?.Invoke(FailureReason);
            completion.TrySetResult(null);
        }
    }
}

/// <summary>Row order of RGBA frames.</summary>
public static class FrameRows
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="into"/> with its rows in reverse order.</summary>
    public static void CopyFlipped(ReadOnlySpan<byte> source, Span<byte> into, int stride)
    {
        int rows = source.Length / stride;
        for (int y = 0; y < rows; y++)
            source.Slice((rows - 1 - y) * stride, stride).CopyTo(into.Slice(y * stride, stride));
    }

    /// <summary>Reverses the order of the rows of <paramref name="frame"/> in place.</summary>
    public static void FlipInPlace(Span<byte> frame, int stride)
    {
        int rows = frame.Length / stride;
        Span<byte> swap = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int top = 0, bottom = rows - 1; top < bottom; top++, bottom--)
        {
            var a = frame.Slice(top * stride, stride);
            var b = frame.Slice(bottom * stride, stride);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
    }
}
