using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Kivo.Ads;
using Kivo.Bridge;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>Records the export camera and the export song into "Kivo_{time}.mp4" in the folder the host
/// names, tells the host when the file is complete, and carries the hand-overs to the host's player screen.
/// A recording that cannot start, an encoder that dies, a full disk or a lost audio focus end the export:
/// nothing half-written is kept or reported, the host's failure flag is set, the user is told why and is
/// taken back to the editor.</summary>
public class CaptureController : Behaviour
{
    public static CaptureController? instance;

    public const string pluginName = "myapp.tarsel.AndroidPlugin";
    public const string EditorSceneName = "_PreviewScreen";

    /// <summary>Seconds the failure message stays up before the editor comes back.</summary>
    public const float FailureNoticeSeconds = 2.5f;

    public int videoWidth = 720;
    public int videoHeight = 1280;
    public int videoFrameRate = 30;
    public AudioSource? recordableAudio;
    public Camera? cam;
    public string videopath = "";
    public string videoDir = "";
    public bool audiofocus = true;

    /// <summary>Raised after a recording has been stopped.</summary>
    public event Action? OnStopCapturing;

    public IVideoEncoder? videoRecorder { get; private set; }
    public IRecordingClock? recordingClock { get; private set; }
    public CameraInput? cameraInput { get; private set; }
    public AudioInput? audioInput { get; private set; }
    public AudioFocusListener? m_FocusListener { get; private set; }

    /// <summary>True from a successful start of a recording until its stop begins.</summary>
    public bool inProgress { get; private set; }

    /// <summary>Why the last export failed (null while none has); the batch command prints it.</summary>
    public static string? failureReason;

    /// <summary>The settings key that makes exports from the window record against the wall clock (1)
    /// instead of frame by frame (missing or 0). Frame-exact is the default: a busy machine then makes the
    /// export slower, never a video with repeated frames.</summary>
    public const string WallClockKey = "ExportWallClock";

    /// <summary>How the recorder paces frames when a test decides it; null follows the world's
    /// <see cref="RecordingSetup"/> (the batch command: frame-exact) and the user's setting.</summary>
    public static RecordingPacing? pacing;

    /// <summary>While recording, the screen the user watches is drawn on every this many frames (five times
    /// a second at 30 frames per second); the recorded picture is drawn every frame.</summary>
    public const int ScreenFramesWhileRecording = 6;

    /// <summary>Why the last export failed, as a kind the export screen can say in the user's language.</summary>
    public static ExportFailure failureKind;

    private readonly ConcurrentQueue<Action> fromRecorder = new();
    private IDisposable? frameExact;
    private bool failed;
    private bool cancelled;

    /// <summary>The pacing this export records with.</summary>
    public RecordingPacing Pacing { get; private set; } = RecordingPacing.FrameExact;

    protected override void Awake()
    {
        instance = this;
        failureReason = null;
        failureKind = ExportFailure.None;
        if (HostBridge.IsAttached)
        {
            m_FocusListener ??= new AudioFocusListener(this);
            AudioFocus.Request(m_FocusListener);
        }
        var record = ExportController.instance;
        int quality = record ? record!.exportResolution : 0;
        (int w, int h)? size = quality switch
        {
            FullHd.Quality => (FullHd.Width, FullHd.Height),
            720 => (720, 1280),
            480 => (480, 854),
            360 => (360, 640),
            _ => null,
        };
        if (size is { } s)
        {
            (videoWidth, videoHeight) = s;
            Screen.SetResolution(s.w, s.h, fullScreen: true);
        }
    }

    protected override void Start()
    {
        if (!HostBridge.IsAttached) return;
        inProgress = false;
        videoDir = HostBridge.Call("getDirectoryDCIM");
        // Partial files of exports that never finished (a killed program) would stay hidden there for good.
        VideoEncoders.RemoveAbandonedParts(videoDir);
        string ad = HostBridge.Call("GetRenderingInterAd");
        Debug.Log("Adtype rendering screen is :-" + ad);
        var type = ad switch { "g" => ADType.Google, "f" => ADType.Facebook, _ => ADType.None };
        if (ADManager.Instance is { } ads)
        {
            ads.aDType = type;
            if (type != ADType.None) ads.LoadInterstitialAd();
        }
    }

    /// <summary>The file of a recording started at <paramref name="start"/> (local time) in <paramref name="dir"/>.</summary>
    public static string VideoPath(string dir, DateTime start) =>
        Path.Combine(dir, string.Format(CultureInfo.InvariantCulture, "Kivo_{0}.mp4", start.ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture)));

    public void StartCapturing()
    {
        try
        {
            Debug.Log("Recording is stared.!");
            if (string.IsNullOrWhiteSpace(videoDir)) throw new RecorderException("No output folder is known for the video.");
            videopath = VideoPath(videoDir, DateTime.Now);
            Debug.Log("Start Recoding,. 1..");
            if (!cam) throw new InvalidOperationException("The export camera is missing.");
            if (!recordableAudio) throw new InvalidOperationException("The export song player is missing.");
            var format = new RecordingFormat
            {
                Width = videoWidth,
                Height = videoHeight,
                FrameRate = 30,
                VideoBitRate = FullHd.BitRateFor(ExportController.instance ? ExportController.instance!.exportResolution : 0),
                KeyFrameInterval = 3,
                AudioSampleRate = AudioSettings.OutputSampleRate,
                AudioChannels = (int)AudioSettings.SpeakerMode,
                Pacing = Pacing = ChoosePacing(),
            };
            recordingClock = new RealtimeClock();
            var recorder = VideoEncoders.Open(format, videopath,
                path => fromRecorder.Enqueue(() => OnReplay(path)),
                reason => fromRecorder.Enqueue(() => EndExport(ExportFailure.Recording, "The video could not be finished: " + reason + ".")));
            videoRecorder = recorder;
            try
            {
                // From this frame on every frame is one video frame: the song and the picture advance by
                // exactly 1/30 s whatever else the machine is doing.
                if (format.Pacing == RecordingPacing.FrameExact) frameExact = FramePacer.HoldFrameExact(World, format.FrameRate);
                cameraInput = new CameraInput(recorder, recordingClock, new[] { cam! });
                audioInput = new AudioInput(recorder, recordingClock, recordableAudio!);
            }
            catch
            {
                cameraInput?.Dispose();
                cameraInput = null;
                ReleaseFrameExact();
                recorder.Abandon("the recording's inputs could not be made");
                videoRecorder = null;
                throw;
            }
            inProgress = true;
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on StartCapturing() : " + e.Message);
            inProgress = false;
            // The song would play on with nothing recorded; say so and go back instead of pretending.
            EndExport(ExportFailure.Recording, "The video could not be recorded: " + e.Message);
        }
    }

    /// <summary>Frame-exact unless the user chose the wall clock for exports from the window; a world whose
    /// sound is made offline (a batch render, a test) records frame-exact whatever the setting says.</summary>
    private RecordingPacing ChoosePacing()
    {
        if (pacing is { } chosen) return chosen;
        if (World.Services.Get<RecordingSetup>() is { Pacing: RecordingPacing.FrameExact }) return RecordingPacing.FrameExact;
        if (AudioMixer.For(World).OfflineMode) return RecordingPacing.FrameExact;
        return PlayerPrefs.GetInt(WallClockKey) == 1 ? RecordingPacing.RealTime : RecordingPacing.FrameExact;
    }

    private void ReleaseFrameExact()
    {
        frameExact?.Dispose();
        frameExact = null;
    }

    public void StopCapturing()
    {
        inProgress = false;
        try
        {
            Debug.Log("Stopped Recoding 1...");
            audioInput?.Dispose();
            cameraInput?.Dispose();
            videoRecorder?.Dispose();
            ReleaseFrameExact();
            if (recordableAudio) recordableAudio!.Mute = true;
            Debug.Log("Video Recording is stopped.!");
            OnStopCapturing?.Invoke();
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on : Stop Capturing" + e.Message);
        }
        inProgress = false;
    }

    /// <summary>The recorder's completion: the finished file goes to the host.</summary>
    public void OnReplay(string path)
    {
        HostBridge.Call("videoComplete", path);
    }

    public void PlayerScreen(string ads)
    {
        if (!HostBridge.IsAttached) return;
        HostBridge.Call("playerscreen", videopath, ads);
        World.Scenes.LoadScene(EditorSceneName);
    }

    public void PlayerScreenRate()
    {
        if (!HostBridge.IsAttached) return;
        StartTask(PlayerScreenRateUs("noads"));
    }

    public IEnumerator PlayerScreenRateUs(string ads)
    {
        yield return new WaitForSeconds(1f);
        HostBridge.Call("playerscreen", videopath, ads);
        World.Scenes.LoadScene(EditorSceneName);
    }

    protected override void Update()
    {
        while (fromRecorder.TryDequeue(out var action)) action();
        if (m_FocusListener?.TakeLoss() == true) OnFocusLost();
        // A dead encoder or a full disk shows up while recording: end now, not at the end of the song.
        if (inProgress && videoRecorder?.FailureReason is { } reason) EndExport(ExportFailure.Recording, "The video could not be recorded: " + reason + ".");
        RenderSystem.For(World).ScreenEveryFrames = inProgress ? ScreenFramesWhileRecording : 1;
    }

    private void OnFocusLost()
    {
        if (!inProgress) return;
        if (ExportController.instance) ExportController.instance!.isInterupt = true;
        EndExport(ExportFailure.SoundTaken, "The recording stopped because another program took the sound.");
    }

    /// <summary>Stops the recording, stops the song and throws the partial video away.</summary>
    private void StopAndDiscard(string reason)
    {
        inProgress = false;
        audioInput?.Dispose();
        cameraInput?.Dispose();
        ReleaseFrameExact();
        if (videoRecorder is { } r && r.Completion.IsCompleted == false) r.Abandon(reason);
        if (recordableAudio) recordableAudio!.Stop();
    }

    /// <summary>Abandons the export: nothing is kept, the host keeps the failure flag, and the user reads
    /// why on the export screen, in their language, with the way forward.</summary>
    private void EndExport(ExportFailure kind, string message)
    {
        if (failed || cancelled) return;
        failed = true;
        failureReason = message;
        failureKind = kind;
        StopAndDiscard(message);
        Debug.Log(message);
        HostBridge.Call("setRfailedtrue");
        if (DialogManager.instance is { } dialogs) dialogs.ShowFailure(kind, message);
        else StartTask(BackToEditor());
    }

    /// <summary>The composition could not start the song: no recording exists, so end the export.</summary>
    public void AbandonBeforeStart(string message) => EndExport(ExportFailure.SongUnreadable, message);

    /// <summary>The user stopped the export: the recording and the song stop, the partial video is
    /// removed, and the editor comes back as it was (its texts too). Not a failure: the host is not told.</summary>
    public void CancelExport()
    {
        if (cancelled) return;
        cancelled = true;
        bool wasRecording = inProgress || videoRecorder is { Completion.IsCompleted: false };
        StopAndDiscard("the export was cancelled");
        Debug.Log(wasRecording ? "The export was cancelled; the unfinished video was removed." : "The export was cancelled.");
        World.Scenes.LoadScene(EditorSceneName);
    }

    /// <summary>A program that quits right after giving a recording up would leave its partial file:
    /// wait (briefly) until the encoder has stopped and the file is gone.</summary>
    private void WaitForDiscard()
    {
        if (videoRecorder is { FailureReason: not null } r && !r.Completion.IsCompleted)
            r.Completion.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>Whether a quit must wait for the user: while a video is being recorded or finished it asks
    /// first (keep going, or stop the export and quit) and returns true; <paramref name="quit"/> runs if
    /// the user chooses to quit, after the partial video has been removed. False when nothing would be
    /// lost: quit at once.</summary>
    public static bool AskBeforeQuit(Action quit)
    {
        ArgumentNullException.ThrowIfNull(quit);
        var c = instance;
        if (c is null || !c || c.failed || c.cancelled) return false;
        bool busy = c.inProgress || c.videoRecorder is { Completion.IsCompleted: false, FailureReason: null };
        if (!busy || DialogManager.instance is not { } dialogs || !dialogs) return false;
        dialogs.AskToQuit(() =>
        {
            c.CancelExport();
            c.WaitForDiscard();
            quit();
        });
        return true;
    }

    /// <summary>True once the export has been given up.</summary>
    public bool HasFailed => failed;

    /// <summary>True once the user has cancelled the export.</summary>
    public bool IsCancelled => cancelled;

    private IEnumerator BackToEditor()
    {
        yield return new WaitForSecondsRealtime(FailureNoticeSeconds);
        World.Scenes.LoadScene(EditorSceneName);
    }

    /// <summary>Back to the editor after a failure (the failure screen's buttons).</summary>
    public void ReturnToEditor() => World.Scenes.LoadScene(EditorSceneName);

    /// <summary>Makes the same export again (the failure screen's Try again).</summary>
    public void RetryExport() => World.Scenes.LoadScene(Kivo.Screens.Export.ExportScreen.SceneName);

    protected override void OnDestroy()
    {
        if (recordableAudio) recordableAudio!.Stop();
        // Leaving the scene with a recording running (a focus loss, a scene change, the window closing)
        // must not leave the encoder running or a file behind.
        if (inProgress) videoRecorder?.Abandon("the export screen was left during the recording");
        inProgress = false;
        WaitForDiscard();
        ReleaseFrameExact();
        if (GameObject.World is { } world) RenderSystem.For(world).ScreenEveryFrames = 1;
        if (m_FocusListener is not null) AudioFocus.Abandon(m_FocusListener);
        if (instance == this) instance = null;
    }

    /// <summary>Hears audio-focus changes (from any thread); the reaction happens on the main thread.</summary>
    public sealed class AudioFocusListener
    {
        private readonly CaptureController owner;
        private volatile bool m_HasAudioFocus = true;
        private int lossPending;

        internal AudioFocusListener(CaptureController owner) => this.owner = owner;

        public bool HasAudioFocus => m_HasAudioFocus;

        public void onAudioFocusChange(int focus)
        {
            m_HasAudioFocus = focus >= 0;
            owner.audiofocus = m_HasAudioFocus;
            if (focus < 0) Interlocked.Exchange(ref lossPending, 1);
            Debug.Log("sound instance " + (m_HasAudioFocus ? "True" : "False"));
        }

        internal bool TakeLoss() => Interlocked.Exchange(ref lossPending, 0) == 1;
    }
}

/// <summary>Who holds the sound: a platform that can take it away (another player starting) reports the
/// change to the listeners that asked for it. The desktop has no such arbiter unless one is installed.</summary>
public static class AudioFocus
{
    private static readonly List<CaptureController.AudioFocusListener> Holders = new();

    /// <summary>Claims the sound for <paramref name="listener"/> (stream: music, permanent gain).</summary>
    public static void Request(CaptureController.AudioFocusListener listener)
    {
        lock (Holders) if (!Holders.Contains(listener)) Holders.Add(listener);
    }

    public static void Abandon(CaptureController.AudioFocusListener listener)
    {
        lock (Holders) Holders.Remove(listener);
    }

    /// <summary>Tells every holder that the focus changed (negative: lost). Any thread.</summary>
    public static void Change(int focus)
    {
        CaptureController.AudioFocusListener[] now;
        lock (Holders) now = Holders.ToArray();
        foreach (var l in now) l.onAudioFocusChange(focus);
    }
}

/// <summary>Why an export was given up, for the message the user reads.</summary>
public enum ExportFailure
{
    None,
    /// <summary>The song could not be decoded for the export: choosing another song is the way forward.</summary>
    SongUnreadable,
    /// <summary>The video could not be recorded or finished (no encoder, no folder, a full disk).</summary>
    Recording,
    /// <summary>Another program took the sound during the recording.</summary>
    SoundTaken,
}
