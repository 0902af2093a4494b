using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;
using Kivo.Screens.Editor;
using Kivo.Testing;

namespace Kivo.Tests.Editor;

/// <summary>A headless world running the editor screen with the shipped content (or the placeholder set), a fresh settings store,
/// optionally a host that only records calls (so the host-only log lines are written), and small photo files.</summary>
internal sealed class EditorRig : IDisposable
{
    public const float Dt = 1f / 60f;
    private readonly IDisposable sink;
    private readonly AppWorld app;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kivo-editor-" + Guid.NewGuid().ToString("N"));

    /// <param name="host">Makes the host the editor talks to, on the world's message bus (instead of
    /// <paramref name="withHost"/>'s recorder).</param>
    /// <param name="pacing">How exports started from the editor record.</param>
    /// <param name="content">What the editor is built from; the shipped content when null.</param>
    public EditorRig(bool withHost = false, SettingsStore? store = null, Func<MessageBus, IHostApplication>? host = null, RecordingPacing? pacing = null, EditorContent? content = null,
        int screenWidth = 720, int screenHeight = 1280)
    {
        Directory.CreateDirectory(folder);
        var recorder = withHost ? new RecordingHost() : null;
        Host = recorder;
        sink = new LogScope(line => { lock (Log) Log.Add(line); });
        app = AppWorld.Create(new AppWorldOptions
        {
            Settings = store ?? new SettingsStore(),
            EntryPoints = EntryPoints.All,
            HostApplication = host is not null ? (_, bus) => host(bus) : recorder is null ? null : (_, _) => recorder,
            Pacing = pacing,
            Seed = 12345,
        });
        Driver = app.Driver;
        EditorContent.CurrentSetting.SetFor(app.World, content ?? TestContent.Shipped);
        Screen.SetResolution(screenWidth, screenHeight);
        Driver.World.Scenes.Register(EditorScreen.SceneName, EditorScreen.Build);
        Driver.World.Scenes.Register(SettingController.ExportSceneName, _ => new GameObject("ExportPlaceholder"));
        Driver.World.Scenes.LoadScene(EditorScreen.SceneName);
        Driver.Step(2, Dt);
    }

    public FrameDriver Driver { get; }
    public MessageBus Bus => app.Bus;
    public RecordingHost? Host { get; }
    public List<string> Log { get; } = new();
    public EditorContent Content => EditorContent.Current;
    public SettingController Editor => SettingController.instance!;
    public ExportController Record => ExportController.instance!;
    public AudioSource Song => AudioHelperMain.instance!.audioSourceAndroid!;

    public void Seconds(float s) => Driver.Step((int)MathF.Ceiling(s / Dt), Dt);

    /// <summary>Writes a small PNG of one colour and returns its path.</summary>
    public string Photo(string name, Color32 colour)
    {
        var image = new PixelImage(8, 12);
        image.Fill(colour);
        string path = Path.Combine(folder, name + ".png");
        image.SavePng(path);
        return path;
    }

    /// <summary>Writes a WAV file of a quiet tone of the given length and returns its path.</summary>
    public string Song16(string name, float seconds)
    {
        const int rate = 48_000;
        int frames = (int)(seconds * rate);
        string path = Path.Combine(folder, name + ".wav");
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(MathF.Sin(i * 0.05f) * 3000));
        return path;
    }

    /// <summary>The colour of a sprite's first pixel (photos are one colour).</summary>
    public static Color32 ColourOf(Sprite? s)
    {
        var px = s!.Texture.Pixels!;
        return new Color32(px[0], px[1], px[2], px[3]);
    }

    public void Dispose()
    {
        app.Dispose();
        sink.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A host that answers nothing and records the calls it gets.</summary>
    internal sealed class RecordingHost : IHostApplication
    {
        public List<string> Calls { get; } = new();
        public void LuanchApp() => Calls.Add("LuanchApp");
        public void CallTokenApi() => Calls.Add("CallTokenApi");
        public void CallHome() => Calls.Add("CallHome");
        public void CallGallery() => Calls.Add("CallGallery");
        public void CallSongs() => Calls.Add("CallSongs");
        public void editInput() => Calls.Add("editInput");
        public void CallParticleStore() => Calls.Add("CallParticleStore");
        public string getRfailed() { Calls.Add("getRfailed"); return "false"; }
        public void setRfailedtrue() => Calls.Add("setRfailedtrue");
        public void setRfailedfalse() => Calls.Add("setRfailedfalse");
        public string GetBannerType() { Calls.Add("GetBannerType"); return "none"; }
        public string GetRenderingInterAd() => "";
        public string getDirectoryDCIM() => "";
        public void videoComplete(string path) => Calls.Add("videoComplete");
        public void playerscreen(string path, string ads) => Calls.Add("playerscreen");
        public void getPrtclPth(string pathAndTag) => Calls.Add("getPrtclPth " + pathAndTag);
        public void removePrtclTag(string templateId) => Calls.Add("removePrtclTag " + templateId);
        public void RefressGellary(string filePath) => Calls.Add("RefressGellary");
    }
}
