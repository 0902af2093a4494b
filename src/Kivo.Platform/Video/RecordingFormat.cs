namespace Kivo.Platform.Video;

using Kivo.Platform.Audio;

/// <summary>How the recorder keeps the picture in step with the sound.</summary>
public enum RecordingPacing
{
    /// <summary>Frames are stamped by a real-time clock; the writer repeats or drops frames so that the
    /// file has exactly <see cref="RecordingFormat.FrameRate"/> frames for every second of the clock.</summary>
    RealTime,
    /// <summary>Every submitted frame is one video frame (the frame loop steps exactly 1 ÷ frame rate and
    /// the mixer runs in offline mode, so each frame brings exactly one frame's worth of samples).</summary>
    FrameExact,
}

/// <summary>The parameters of an MP4 recording (H.264 yuv420p picture, AAC sound).</summary>
public sealed record RecordingFormat
{
    public const int DefaultVideoBitRate = 5_909_760;

    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;
    public int FrameRate { get; init; } = 30;
    public int VideoBitRate { get; init; } = DefaultVideoBitRate;
    /// <summary>Seconds between key frames.</summary>
    public int KeyFrameInterval { get; init; } = 3;
    public int AudioSampleRate { get; init; } = AudioMixer.DefaultSampleRate;
    public int AudioChannels { get; init; } = AudioMixer.DefaultChannels;
    public int AudioBitRate { get; init; } = 192_000;
    public RecordingPacing Pacing { get; init; } = RecordingPacing.RealTime;
    /// <summary>libx264 speed preset; faster presets trade size for speed at the same bit rate.</summary>
    public string Preset { get; init; } = "veryfast";

    /// <summary>Bytes in one RGBA frame.</summary>
    public int FrameBytes => Width * Height * 4;

    /// <summary>Throws with a sentence naming the value when the encoder would refuse the parameters.</summary>
    public void Validate()
    {
        if (Width is < 16 or > 4096 || Height is < 16 or > 4096)
            throw new ArgumentOutOfRangeException(nameof(Width), $"A video is 16 to 4096 pixels on each side, not {Width} × {Height}.");
        if (Width % 2 != 0 || Height % 2 != 0)
            throw new ArgumentException($"H.264 in yuv420p needs an even width and height, not {Width} × {Height}.", nameof(Width));
        if (FrameRate is < 1 or > 120)
            throw new ArgumentOutOfRangeException(nameof(FrameRate), FrameRate, "The frame rate is 1 to 120 frames per second.");
        if (VideoBitRate is < 100_000 or > 100_000_000)
            throw new ArgumentOutOfRangeException(nameof(VideoBitRate), VideoBitRate, "The video bit rate is 100 kbit/s to 100 Mbit/s.");
        if (KeyFrameInterval is < 1 or > 60)
            throw new ArgumentOutOfRangeException(nameof(KeyFrameInterval), KeyFrameInterval, "The key-frame interval is 1 to 60 seconds.");
        if (AudioSampleRate is < 8000 or > 96_000)
            throw new ArgumentOutOfRangeException(nameof(AudioSampleRate), AudioSampleRate, "AAC takes 8 to 96 kHz.");
        if (AudioChannels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(AudioChannels), AudioChannels, "The recording has one or two sound channels.");
        if (string.IsNullOrWhiteSpace(Preset) || !Preset.All(char.IsAsciiLetterLower))
            throw new ArgumentException($"'{Preset}' is not an x264 preset name.", nameof(Preset));
    }
}
