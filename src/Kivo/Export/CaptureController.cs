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

    public Mp4Recorder? videoRecorder { get; private set; }
    public IRecordingClock? recordingClock { get; private set; }
    public CameraInput? cameraInput { get; private set; }
    public AudioInput? audioInput { get; private set; }
    public AudioFocusListener? m_FocusListener { get; private set; }

    /// <summary>True from a successful start of a recording until its stop begins.</summary>
    public bool inProgress { get; private set; }

    /// <summary>Why the last export failed (null while none has); the batch command prints it.</summary>
    public static string? failureReason;

    /// <summary>How the recorder paces frames when the world sets none (the composition root does: the batch
    /// command records frame-exact).</summary>
    public static RecordingPacing pacing = RecordingPacing.RealTime;

    private readonly ConcurrentQueue<Action> fromRecorder = new();
    private bool failed;

    protected override void Awake()
    {
        instance = this;
        failureReason = null;
        if (HostBridge.IsAttached)
        {
            m_FocusListener ??= new AudioFocusListener(this);
            AudioFocus.Request(m_FocusListener);
        }
        var record = ExportController.instance;
        int quality = record ? record!.exportResolution : 0;
        (int w, int h)? size = quality switch
        {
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
                VideoBitRate = RecordingFormat.DefaultVideoBitRate,
                KeyFrameInterval = 3,
                AudioSampleRate = AudioSettings.OutputSampleRate,
                AudioChannels = (int)AudioSettings.SpeakerMode,
                Pacing = World.Services.Get<RecordingSetup>()?.Pacing ?? pacing,
            };
            recordingClock = new RealtimeClock();
            videoRecorder = new Mp4Recorder(format, videopath,
                path => fromRecorder.Enqueue(() => OnReplay(path)),
                reason => fromRecorder.Enqueue(() => EndExport("The video could not be finished: " + reason + ".")));
            try
            {
                cameraInput = new CameraInput(videoRecorder, recordingClock, new[] { cam! });
                audioInput = new AudioInput(videoRecorder, recordingClock, recordableAudio!);
            }
            catch
            {
                cameraInput?.Dispose();
                cameraInput = null;
                videoRecorder.Abandon("the recording's inputs could not be made");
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
            EndExport("The video could not be recorded: " + e.Message);
        }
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
        if (inProgress && videoRecorder?.FailureReason is { } reason) EndExport("The video could not be recorded: " + reason + ".");
    }

    private void OnFocusLost()
    {
        if (!inProgress) return;
        if (ExportController.instance) ExportController.instance!.isInterupt = true;
        EndExport("The recording stopped because another program took the sound.");
    }

    /// <summary>Abandons the export: nothing is kept, the host keeps the failure flag, the user reads why
    /// on the rendering dialog, and the editor comes back.</summary>
    private void EndExport(string message)
    {
        if (failed) return;
        failed = true;
        failureReason = message;
        inProgress = false;
        audioInput?.Dispose();
        cameraInput?.Dispose();
        if (videoRecorder is { } r && r.Completion.IsCompleted == false) r.Abandon(message);
        if (recordableAudio) recordableAudio!.Stop();
        Debug.Log(message);
        HostBridge.Call("setRfailedtrue");
        DialogManager.instance?.ShowFailure(message);
        StartTask(BackToEditor());
    }

    /// <summary>The composition could not start the song: no recording exists, so end the export.</summary>
    public void AbandonBeforeStart(string message) => EndExport(message);

    /// <summary>True once the export has been given up.</summary>
    public bool HasFailed => failed;

    private IEnumerator BackToEditor()
    {
        yield return new WaitForSecondsRealtime(FailureNoticeSeconds);
        World.Scenes.LoadScene(EditorSceneName);
    }

    protected override void OnDestroy()
    {
        if (recordableAudio) recordableAudio!.Stop();
        // Leaving the scene with a recording running (a focus loss, a scene change) must not leave the
        // encoder running or a file behind.
        if (inProgress) videoRecorder?.Abandon("the export screen was left during the recording");
        inProgress = false;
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
