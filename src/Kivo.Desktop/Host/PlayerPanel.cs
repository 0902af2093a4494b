/*
 * Play resets the previous run, sizes a texture for the new video, then starts the sound load and
 * the decoder side by side. From then on Update asks the decoder for the frame due at the current
 * clock time and copies it into the texture. Stop ends both halves and also runs when the panel is
 * disabled, so hiding the panel ends playback. The path survives Stop, which lets Replay start
 * over.
 */
using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The host's player: plays a finished video with its sound in the window. Frames come from the
/// engine's video decoder (a few frames ahead, in reused buffers) and are copied into one texture; the
/// sound plays through the engine's mixer and the picture follows the sound's clock.</summary>
public sealed class PlayerPanel : Behaviour
{
    private VideoFrameDecoder? decoder;
    private int width;
    private int height;
    private Texture? texture;
    private AudioSource? sound;
    /// <summary>
    /// Zero point of the fallback clock, used while no sound is playing.
    /// </summary>
    private double startedAt;
    private string path = "";

    [NonSerializedState] public RawImage? Screen;
    [NonSerializedState] public Text? Caption;

    public string VideoPath => path;

    public void Play(string videoPath)
    {
        Stop();
        path = videoPath;
        GameObject.SetActive(true);
        if (Caption is not null) HostText.Bind(Caption, "host.yourVideo");
        (width, height) = (360, 640);
        // Wide videos are scaled down to 540 across, and both sides are rounded down to even
        // numbers of at least 2: 1080x1920 gives 540x960, 405x720 gives 404x720. Without a probed
        // size, 360x640 stands.
        if (ProbeSize(videoPath) is { } size)
        {
            float scale = MathF.Min(1f, 540f / size.Width);
            width = Math.Max(2, (int)(size.Width * scale) / 2 * 2);
            height = Math.Max(2, (int)(size.Height * scale) / 2 * 2);
        }
        FitScreen();
        texture = new Texture(width, height) { Name = "player" };
        if (Screen is not null)
        {
            Screen.Texture = texture;
            Screen.Color = Color.White;
        }
        StartTask(StartSound(videoPath));
        StartDecoder(videoPath);
        startedAt = Time.UnscaledNow;
    }

    public void Replay() => Play(path);

    /// <summary>Shows the whole picture at its own shape, centred in the space between the bars.</summary>
    private void FitScreen()
    {
        if (Screen?.RectTransform is not { } rt || rt.Parent is not RectTransform area) return;
        // 150 below and 110 above match the insets in PlayerView.Build. In a 720x1280 area the
        // room is 720x1020, so a 540x960 picture is scaled by 1.0625; the centre sits 20 higher
        // because the bottom bar is taller.
        var room = area.Size - new System.Numerics.Vector2(0, 150 + 110);
        float scale = MathF.Min(room.X / width, room.Y / height);
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.SizeDelta = new System.Numerics.Vector2(width * scale, height * scale);
        rt.AnchoredPosition = new System.Numerics.Vector2(0, (150 - 110) / 2f);
    }

    private System.Collections.IEnumerator StartSound(string videoPath)
    {
        var op = WebLoader.LoadAudioClip(FileUrl.FromPath(videoPath), AudioClipLoadType.Streaming);
        yield return op;
        if (!op.Succeeded || op.Result is null) yield break;
        sound ??= GameObject.AddComponent<AudioSource>();
        sound.Clip = op.Result;
        sound.Play();
        // Restarted here because loading took time; when the sound ends before the picture, the
        // fallback clock carries on from about the same position.
        startedAt = Time.UnscaledNow;
    }

    private void StartDecoder(string videoPath)
    {
        try
        {
            decoder = VideoFrameDecoder.Open(videoPath, width, height);
        }
        catch (Exception e) when (e is ChildProcessException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            // The decoder stays null, so Update does nothing, while the sound may still play.
            Kivo.Platform.Core.Debug.Log($"The video cannot be played: {e.Message}");
        }
    }

    protected override void Update()
    {
        if (decoder is null) return;
        double now = sound is { IsPlaying: true } s ? s.Time : Time.UnscaledNow - startedAt;
        // With no frame to show, the last picture stays; a frame whose length differs from the
        // texture's is skipped.
        if (decoder.TryGetFrame(now, out var frame) && texture is { IsAlive: true, Pixels: { } pixels } && pixels.Length == frame.Length)
        {
            frame.CopyTo(pixels);
            texture.Apply();
        }
    }

    public void Stop()
    {
        decoder?.Dispose();
        decoder = null;
        sound?.Stop();
    }

    protected override void OnDisable() => Stop();

    public static (int Width, int Height)? ProbeSize(string file) =>
        MediaProbe.Probe(file).First("video") is { Width: > 0, Height: > 0 } v ? (v.Width, v.Height) : null;
}
