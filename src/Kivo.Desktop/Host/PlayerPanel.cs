using System.Diagnostics;
using Kivo.Platform;

namespace Kivo.Desktop.Host;

/// <summary>The host's player: plays a finished video with its sound in the window. Frames are decoded by
/// an ffmpeg child process into raw RGBA on a reader thread; the sound plays through the engine's mixer and
/// the picture follows the sound's clock.</summary>
public sealed class PlayerPanel : Behaviour
{
    private Process? decoder;
    private Thread? reader;
    private readonly object gate = new();
    private byte[]? latest;
    private double latestTime = -1;
    private int width;
    private int height;
    private Texture? texture;
    private AudioSource? sound;
    private volatile bool stopping;
    private double startedAt;
    private string path = "";
    private readonly Queue<(double Time, byte[] Frame)> frames = new();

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
        var room = area.Size - new System.Numerics.Vector2(0, 150 + 110);
        float scale = MathF.Min(room.X / width, room.Y / height);
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.SizeDelta = new System.Numerics.Vector2(width * scale, height * scale);
        rt.AnchoredPosition = new System.Numerics.Vector2(0, (150 - 110) / 2f);
    }

    private System.Collections.IEnumerator StartSound(string videoPath)
    {
        var op = WebLoader.LoadAudioClip(FileUrl.FromPath(videoPath));
        yield return op;
        if (!op.Succeeded || op.Result is null) yield break;
        sound ??= GameObject.AddComponent<AudioSource>();
        sound.Clip = op.Result;
        sound.Play();
        startedAt = Time.UnscaledNow;
    }

    private void StartDecoder(string videoPath)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", videoPath, "-vf", $"scale={width}:{height},fps=30", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
            psi.ArgumentList.Add(a);
        try
        {
            decoder = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Kivo.Platform.Debug.Log($"The video cannot be played: {e.Message}");
            return;
        }
        stopping = false;
        var proc = decoder!;
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        reader = new Thread(() => ReadFrames(proc)) { IsBackground = true, Name = "player-decoder" };
        reader.Start();
    }

    private void ReadFrames(Process proc)
    {
        var stream = proc.StandardOutput.BaseStream;
        int frameBytes = width * height * 4;
        int index = 0;
        while (!stopping)
        {
            var buffer = new byte[frameBytes];
            int read = 0;
            while (read < frameBytes)
            {
                int n = stream.Read(buffer, read, frameBytes - read);
                if (n <= 0) return;
                read += n;
            }
            lock (gate)
            {
                frames.Enqueue((index++ / 30.0, buffer));
                // Keep a short buffer: the decoder waits while the picture is ahead of the clock.
                while (frames.Count > 45 && !stopping) Monitor.Wait(gate, 50);
            }
        }
    }

    protected override void Update()
    {
        double now = sound is { IsPlaying: true } s ? s.Time : Time.UnscaledNow - startedAt;
        lock (gate)
        {
            while (frames.Count > 0 && frames.Peek().Time <= now)
            {
                var (t, f) = frames.Dequeue();
                latest = f;
                latestTime = t;
            }
            Monitor.PulseAll(gate);
        }
        if (latest is not null && texture is { IsAlive: true })
        {
            texture.SetPixels(width, height, latest);
            latest = null;
        }
    }

    public void Stop()
    {
        stopping = true;
        lock (gate)
        {
            frames.Clear();
            Monitor.PulseAll(gate);
        }
        try { if (decoder is { HasExited: false }) decoder.Kill(); }
        catch (InvalidOperationException) { }
        decoder?.Dispose();
        decoder = null;
        sound?.Stop();
    }

    protected override void OnDisable() => Stop();

    public static (int Width, int Height)? ProbeSize(string file)
    {
        try
        {
            var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x", file })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var parts = p.StandardOutput.ReadToEnd().Trim().Split('x');
            p.WaitForExit(5000);
            return parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) ? (w, h) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}
