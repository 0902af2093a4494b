namespace Kivo.Platform.Video;

/// <summary>A recording could not start: no output folder, no encoder, or the encoder refused the parameters.</summary>
public sealed class RecorderException : IOException
{
    public RecorderException(string message) : base(message) { }
    public RecorderException(string message, Exception inner) : base(message, inner) { }
}
