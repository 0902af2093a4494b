// Export throughput: a real-time recording of a 30 s song (frames repeated or dropped against the clock),
// the same export frame-exact as fast as the machine goes (as a multiple of real time), and ffmpeg alone
// encoding the same number of raw frames from a file. Run under xvfb-run. Argument: song seconds (30).
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kivo.Platform;

float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 30f;
const int W = 720, H = 1280;
string dir = Directory.CreateTempSubdirectory("kivo-exportbench-").FullName;

var host = EngineHost.Open(new HostOptions { Kind = HostKind.HiddenWindow, WindowWidth = 320, WindowHeight = 568, Title = "ExportBench" });
try
{
    Console.WriteLine($"Export of a {seconds:0} s song at {W} × {H}, 30 fps, {RecordingFormat.DefaultVideoBitRate} bit/s, preset veryfast");
    var rt = Run(realTime: true);
    Console.WriteLine($"real time : wall {rt.Wall:0.00} s for {seconds:0} s of song; {rt.Stats.FramesWritten} frames written of {rt.Stats.FramesSubmitted} rendered, "
        + $"{rt.Stats.FramesRepeated} repeated ({100.0 * rt.Stats.FramesRepeated / Math.Max(1, rt.Stats.FramesWritten):0.00} %), "
        + $"{rt.Stats.FramesDropped} of the 60 fps loop's frames skipped between 30 fps slots ({100.0 * rt.Stats.FramesDropped / Math.Max(1, rt.Stats.FramesSubmitted):0.00} %), padded {rt.Stats.PaddedVideoFrames}");
    var off = Run(realTime: false);
    Console.WriteLine($"offline   : wall {off.Wall:0.00} s for {seconds:0} s of song = {seconds / off.Wall:0.00}× real time ({off.Stats.FramesWritten / off.Wall:0.0} fps incl. finishing)");
    double enc = EncodeOnly((int)Math.Round(seconds * 30));
    Console.WriteLine($"ffmpeg    : {Math.Round(seconds * 30)} raw frames from a file in {enc:0.00} s = {seconds / enc:0.00}× real time ({seconds * 30 / enc:0.0} fps)");
}
finally
{
    host.Dispose();
    Directory.Delete(dir, recursive: true);
}

(double Wall, RecorderStats Stats) Run(bool realTime)
{
    using var world = new Engine();
    using var session = host.Attach(world);
    var mixer = AudioMixer.Install(world, new NullAudioOutput(), offline: !realTime);
    var target = new RenderTexture(W, H);
    var cam = new GameObject("Camera").AddComponent<Camera>();
    cam.TargetTexture = target;
    var canvasGo = new GameObject("Canvas", rect: true);
    var canvas = canvasGo.AddComponent<Canvas>();
    canvas.RenderMode = RenderMode.ScreenSpaceCamera;
    canvas.WorldCamera = cam;
    canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(W, H);
    var dot = Sprite.Whole(Texture.Solid(16, 16, Color.White));
    var movers = new List<RectTransform>();
    for (int i = 0; i < 400; i++)
    {
        var go = canvasGo.Child("Dot" + i, rect: true);
        var img = go.AddComponent<Image>();
        img.Sprite = dot;
        img.Color = new Color(Rng.Value, Rng.Value, 1f, 0.8f);
        go.RectTransform!.SizeDelta = new Vector2(24, 24);
        movers.Add(go.RectTransform);
    }
    int frames = (int)(seconds * 48000);
    var samples = new float[frames * 2];
    for (int i = 0; i < frames; i++) samples[2 * i] = samples[2 * i + 1] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 110 / 48000f);
    var source = new GameObject("Song").AddComponent<AudioSource>();
    source.Clip = AudioClip.Create("song", samples, 2, 48000);

    var format = new RecordingFormat { Width = W, Height = H, Pacing = realTime ? RecordingPacing.RealTime : RecordingPacing.FrameExact };
    var recorder = new Mp4Recorder(format, Path.Combine(dir, realTime ? "rt.mp4" : "off.mp4"));
    var clock = new RealtimeClock();
    var camIn = new CameraInput(recorder, clock, new[] { cam });
    var audioIn = new AudioInput(recorder, clock, source);
    source.Play();
    var watch = Stopwatch.StartNew();
    double last = 0;
    long n = 0;
    while (source.IsPlaying || n == 0)
    {
        float t = (float)world.Clock.Time;
        for (int i = 0; i < movers.Count; i++)
            movers[i].AnchoredPosition = new Vector2(MathF.Sin(t * 1.3f + i) * 320, MathF.Cos(t * 0.7f + i * 1.7f) * 600);
        if (realTime)
        {
            double now = watch.Elapsed.TotalSeconds;
            session.Frame((float)(now - last));
            last = now;
            double wait = (n + 1) / 60.0 - watch.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        else session.Frame(1f / 30f);
        n++;
    }
    audioIn.Dispose();
    camIn.Dispose();
    recorder.Dispose();
    recorder.Completion.Wait();
    double wall = watch.Elapsed.TotalSeconds;
    if (recorder.Completion.Result is null) Console.WriteLine("  recording failed: " + recorder.FailureReason);
    _ = mixer;
    return (wall, recorder.Stats);
}

double EncodeOnly(int count)
{
    string raw = Path.Combine(dir, "frame.rgba");
    var px = new byte[W * H * 4];
    new Random(1).NextBytes(px.AsSpan(0, px.Length / 8));
    File.WriteAllBytes(raw, px);
    var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
    string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    string rate = I(RecordingFormat.DefaultVideoBitRate);
    foreach (var a in new[] { "-v", "error", "-y", "-stream_loop", I(count - 1), "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{W}x{H}", "-framerate", "30", "-i", raw,
                 "-f", "lavfi", "-i", $"anullsrc=r=48000:cl=stereo:d={count / 30.0:0.###}", "-map", "0:v", "-map", "1:a",
                 "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-b:v", rate, "-minrate", rate, "-maxrate", rate, "-bufsize", rate,
                 "-x264-params", "nal-hrd=cbr", "-g", "90", "-keyint_min", "90", "-sc_threshold", "0", "-c:a", "aac", "-b:a", "192k",
                 "-movflags", "+faststart", Path.Combine(dir, "enc.mp4") })
        info.ArgumentList.Add(a);
    var watch = Stopwatch.StartNew();
    using var p = Process.Start(info)!;
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) Console.WriteLine("  ffmpeg failed: " + err);
    return watch.Elapsed.TotalSeconds;
}
