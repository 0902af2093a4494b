using System.Collections;
using Kivo.Bridge;
using Kivo.Editor;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Media;

/// <summary>The editor's song controller: plays the song under the live preview and records it in the
/// export record. The host's song picker answers with <see cref="GetSelectedMusicPath"/>.</summary>
public class AudioHelperMain : Behaviour
{
    public static AudioHelperMain? instance;

    /// <summary>The editor's song: the scene's default, then every song that loaded.</summary>
    public AudioClip? audioClip;
    /// <summary>The second built-in song, used by the host-driven default loaders.</summary>
    public AudioClip? audioClip1;
    /// <summary>The preview's one song player.</summary>
    public AudioSource? audioSourceAndroid;

    // The song source and name the bridge state held before the last pick, put back when that pick fails.
    private (string Source, string Name) beforePick = ("0", "");

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (ExportController.instance is { } record)
        {
            record.selectionAudioClip = audioClip;
            if (!string.IsNullOrEmpty(record.audioPath)) record.audioPath = "";
        }
        if (World.Clock.TimeScale == 0f) Debug.Log(" Time Scale is 0");
    }

    /// <summary>Host message: the absolute path of the song the user picked (no URL scheme).</summary>
    public void GetSelectedMusicPath(string musicPath)
    {
        if (ShowToast.instance is { } toast)
        {
            beforePick = (toast.effectName, toast.musicPathA);
            toast.effectName = "1";
            toast.musicPathA = musicPath;
        }
        MediaLog.ToHost(musicPath);
        StartTask(LoadMusicFromGivenPath(musicPath));
    }

    /// <summary>Loads the song through the file-address loader and plays it. A song that does not decode is
    /// logged and the user is told; the previous song stays, in the preview and in the record, and plays on
    /// if it was playing.</summary>
    public IEnumerator LoadMusicFromGivenPath(string path)
    {
        bool wasPlaying = audioSourceAndroid is { IsPlaying: true };
        string? previousPath = ExportController.instance?.audioPath;
        var (previousSource, previousName) = beforePick;
        audioSourceAndroid?.Pause();
        var request = WebLoader.LoadAudioClip("file://" + path, AudioClipLoadType.Streaming);
        while (!request.IsDone) yield return null;
        bool failed = false;
        try
        {
            if (!request.Succeeded || request.Result is null)
                throw new InvalidDataException(request.Error ?? "The song gave no sound.");
            audioClip = request.Result;
            UnplayablePath = null;
            if (audioSourceAndroid is { } source)
            {
                source.Clip = audioClip;
                source.Play();
            }
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            MediaLog.ToHost("LoadMusic EX" + e.Message);
            // Left silent and pointing at the broken file, the editor looked stuck and the export then failed
            // on a song the preview never played: the user hears what the video will carry.
            failed = true;
            UnplayablePath = path;
            EditorTexts.Toast(SongUnplayableToast);
            if (wasPlaying && audioSourceAndroid is { Clip: not null } source) source.UnPause();
            // Unless a later pick has named its own song meanwhile.
            if (ShowToast.instance is { } toast && toast.musicPathA == path)
            {
                toast.effectName = previousSource;
                toast.musicPathA = previousName;
            }
        }
        if (ExportController.instance is { } record)
        {
            record.selectionAudioClip = audioClip;
            record.audioPath = failed ? previousPath ?? "" : path;
            if (!failed && record.selectedMultipleImage && TransactionManager.instance is { } transitions)
            {
                transitions.RestartTransactionInPreview();
                transitions.RestartTransactionInPrafab();
            }
        }
    }

    /// <summary>The path of the last song handed over that did not play (null once one plays): the record keeps
    /// the previous song, so this is where a caller that needs that song learns it failed.</summary>
    public string? UnplayablePath { get; private set; }

    /// <summary>The notice when a song handed over does not play (a row of the language table).</summary>
    public const string SongUnplayableToast = "editor.toastSongUnplayable";

    /// <summary>The preview's song player's current clip (what the export names and times by).</summary>
    internal AudioClip? CurrentClip => audioSourceAndroid?.Clip;
}
