/*
 * Builds a complete app world for export tests: a recording host answers in place of the phone,
 * and a theme, a template and a song are made in code. The constructor puts them into an
 * ExportController; a test may change its fields, then calls LoadExport and advances frames with
 * Step or StepUntil. Once a video is reported, the host keeps its path and sends a message back
 * over the bus. Videos and partial files are read from one temporary folder, which Dispose
 * deletes. Language, pacing and the language switcher are static, so dispose one harness before
 * creating the next.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;
using Kivo.Screens.Export;
using Kivo.Testing;

namespace Kivo.Tests.Export;

/// <summary>A host that answers like the phone's: a videos folder, no ads, and the completion message
/// once a video is reported. Every call is kept in order.</summary>
public sealed class RecordingHost(MessageBus bus, string videosDir) : IHostApplication
{
    public List<string> Calls { get; } = new();
    public string VideosDir { get; set; } = videosDir;
    public string InterstitialType { get; set; } = "none";
    public string? LastVideo;

    /// <summary>
    /// Appends under a lock on the list itself, so calls arriving on different threads can't
    /// corrupt it.
    /// </summary>
    private void Note(string call) { lock (Calls) Calls.Add(call); }

    public void LuanchApp() => Note("LuanchApp");
    public void CallTokenApi() => Note("CallTokenApi");
    public void CallHome() => Note("CallHome");
    public void CallGallery() => Note("CallGallery");
    public void CallSongs() => Note("CallSongs");
    public void editInput() => Note("editInput");
    public void CallParticleStore() => Note("CallParticleStore");
    public string getRfailed() { Note("getRfailed"); return "false"; }
    public void setRfailedtrue() => Note("setRfailedtrue");
    public void setRfailedfalse() => Note("setRfailedfalse");
    public string GetBannerType() { Note("GetBannerType"); return "none"; }
    public string GetRenderingInterAd() { Note("GetRenderingInterAd"); return InterstitialType; }
    public string getDirectoryDCIM() { Note("getDirectoryDCIM"); return VideosDir; }
    /// <summary>
    /// The path is stored before the message goes out, because a receiver running inside Send may
    /// call playerscreen, which compares its path with LastVideo.
    /// </summary>
    public void videoComplete(string path)
    {
        Note("videoComplete");
        LastVideo = path;
        bus.Send("DialogManager", "OnStopCapturing", path);
    }
    /// <summary>
    /// The temporary path differs on each run, so a path equal to the last reported one is written
    /// as "same". A call with "ads" and that path becomes "playerscreen ads same", which a test can
    /// compare literally; another path is written out in full.
    /// </summary>
    public void playerscreen(string path, string ads) => Note($"playerscreen {ads} {(path == LastVideo ? "same" : path)}");
    public void getPrtclPth(string pathAndTag) => Note("getPrtclPth");
    public void removePrtclTag(string templateId) => Note("removePrtclTag");
    public void RefressGellary(string filePath) => Note("RefressGellary");
}

/// <summary>A world with the export scene, a recording host, an in-memory settings store and a small
/// composition built in code: a theme frame with one photo slot, a template with a text slot and a
/// watermark placement, and a synthesised song.</summary>
public sealed class ExportHarness : IDisposable
{
    private readonly AppWorld app;
    private readonly string? language;
    public FrameDriver Driver => app.Driver;
    public MessageBus Bus => app.Bus;
    private readonly LogScope scope;
    public RecordingHost Host { get; }
    public string Dir { get; } = Directory.CreateTempSubdirectory("kivo-export-").FullName;
    public ExportController Record { get; }
    public GameObject ThemeBlueprint { get; }
    public GameObject TemplateBlueprint { get; }
    /// <summary>
    /// Null until the editor scene has loaded, which lets a test tell whether the export went on to
    /// it.
    /// </summary>
    public string? EditorLoaded;

    public ExportHarness(float songSeconds = 1f, bool attachHost = true)
    {
        // Marks the recorders started here as this harness's, so a recording that fails after the folder
        // went logs outside the captures of later tests.
        scope = new LogScope(_ => { });
        // The export screen speaks the host's last language; these tests start from English.
        language = Kivo.Languages.LanguageLabels.Current;
        Kivo.Languages.LanguageLabels.Current = null;
        RecordingHost? host = null;
        app = AppWorld.Create(new AppWorldOptions
        {
            SettingsFile = Path.Combine(Dir, "settings.json"),
            EntryPoints = EntryPoints.All,
            HostApplication = (_, bus) =>
            {
                // The host is created even when it isn't attached, so Host is set either way; with
                // attachHost false the world gets null instead. This relies on the factory running
                // inside Create, since the local is read straight afterwards.
                host = new RecordingHost(bus, Dir);
                return attachHost ? host : null;
            },
            Pacing = RecordingPacing.FrameExact,
            Seed = 12345,
        });
        Host = host!;
        var world = app.World;
        world.Scenes.Register(ExportScreen.SceneName, ExportScreen.Build);
        // An empty object is enough for the editor: the tests need only a scene that can be loaded
        // under that name.
        world.Scenes.Register(CaptureController.EditorSceneName, _ => new GameObject("Editor"));
        world.Scenes.SceneLoaded += s => { if (s.Name == CaptureController.EditorSceneName) EditorLoaded = s.Name; };

        Record = new GameObject("ExportController").AddComponent<ExportController>();
        ThemeBlueprint = BuildTheme();
        TemplateBlueprint = BuildTemplate(WaterMarkPosition.BottomRight);
        // These are defaults that a test can overwrite up to the moment it loads the export scene.
        Record.selectedTheme = ThemeBlueprint;
        Record.selectedParticle = TemplateBlueprint;
        Record.selectedImageSprite = Sprite.Whole(Texture.Solid(4, 4, Color.FromBytes(200, 40, 40)));
        Record.selectionAudioClip = Song(songSeconds);
        Record.exportResolution = 360;
        Record.beatValue = 7f;
        Record.simulationValue = -3f;
    }

    /// <summary>
    /// Makes interleaved stereo at 48 kHz with the same 60 Hz sine, amplitude 0.4, in both
    /// channels. One second gives 48,000 frames and so 96,000 floats; a fraction of a frame is cut
    /// off.
    /// </summary>
    public static AudioClip Song(float seconds)
    {
        int frames = (int)(seconds * 48000);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = 0.4f * MathF.Sin(i * 2 * MathF.PI * 60 / 48000f);
        return AudioClip.Create("song", s, 2, 48000);
    }

    private static GameObject BuildTheme()
    {
        var bp = BlueprintBuild.Build("Theme", root =>
        {
            root.RectTransform!.Stretch(); // authored frames fill their parent
            var details = root.AddComponent<ThemeDetails>();
            var photoGo = root.Child("Photo", rect: true);
            // On a 720 × 1280 canvas these insets leave a centred slot of 400 × 440, so the middle
            // pixel of an exported frame belongs to the photo.
            photoGo.RectTransform!.Stretch(160, 420, 160, 420);
            var photo = photoGo.AddComponent<Image>();
            details.lstOfUserImage = [new ThemeDetails.UserImageList { _Images = [photo] }];
            var light = root.Child("Light").AddComponent<AudioSyncWithLight>();
            light._IsAffectedToUserSetting = true;
            details.effectWithLight = [light];
        }, rect: true);
        return bp;
    }

    public static GameObject BuildTemplate(WaterMarkPosition position)
    {
        return BlueprintBuild.Build("Template", root =>
        {
            root.RectTransform!.Stretch();
            var data = root.AddComponent<ParticleData>();
            data._WaterMarkPosition = position;
            var titleGo = root.Child("Title", rect: true);
            // The insets run left, bottom, right, top. On a 720 × 1280 canvas they leave a band
            // 640 wide and 140 high that starts 140 below the top, the rectangle the export test
            // samples for text.
            titleGo.RectTransform!.Stretch(40, 1000, 40, 140);
            var label = titleGo.AddComponent<Text>();
            label.Value = "Placeholder";
            label.FontSize = 72;
            label.Color = Color.White;
            data._Texts = [new UserTextList { _PlaceHolder = "Placeholder", _Text = [label] }];
            var sim = root.Child("Sparks").AddComponent<AudioSyncWithParticleSimulation>();
            data._ParticleLists.Add(sim);
        }, rect: true);
    }

    public void LoadExport() => Driver.World.Scenes.LoadScene(ExportScreen.SceneName);

    /// <summary>
    /// Each frame advances the world by 1/30 s, so 30 steps make one second.
    /// </summary>
    public void Step(int frames = 1) => Driver.Step(frames, 1f / 30f);

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no step, and once
    /// more after the last. The default 600 frames are 20 s of world time but may pass much faster
    /// in reality; the 1 ms sleep gives work on other threads some real time between frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public string[] Videos => Directory.GetFiles(Dir, "*.mp4");
    public string[] Leftovers => Directory.GetFiles(Dir).Where(f => f.EndsWith(".part", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The world goes first, so its objects are shut down before the statics are reset and the
    /// folder is deleted. An IOException, for instance from a file still held open, is swallowed so
    /// that cleanup can't fail a test; the folder may then remain. The log scope closes last and so
    /// covers the whole teardown.
    /// </summary>
    public void Dispose()
    {
        app.Dispose();
        CaptureController.pacing = null;
        Kivo.Languages.LanguageLabels.Current = language;
        // The export screen's labels joined a switcher of this world; a later screen makes its own.
        Kivo.Languages.SetLanguage.instance = null;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        scope.Dispose();
    }
}
