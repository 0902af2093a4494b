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
            toast.effectName = "1";
            toast.musicPathA = musicPath;
        }
        MediaLog.ToHost(musicPath);
        StartTask(LoadMusicFromGivenPath(musicPath));
    }

    /// <summary>Loads the song through the file-address loader and plays it; a song that does not decode
    /// leaves the previous one (paused) in place, but the record still names the new path.</summary>
    public IEnumerator LoadMusicFromGivenPath(string path)
    {
        audioSourceAndroid?.Pause();
        var request = WebLoader.LoadAudioClip("file://" + path, AudioClipLoadType.Streaming);
        while (!request.IsDone) yield return null;
        try
        {
            if (!request.Succeeded || request.Result is null)
                throw new InvalidDataException(request.Error ?? "The song gave no sound.");
            audioClip = request.Result;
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
        }
        if (ExportController.instance is { } record)
        {
            record.selectionAudioClip = audioClip;
            record.audioPath = path;
            if (record.selectedMultipleImage && TransactionManager.instance is { } transitions)
            {
                transitions.RestartTransactionInPreview();
                transitions.RestartTransactionInPrafab();
            }
        }
    }

    /// <summary>The preview's song player's current clip (what the export names and times by).</summary>
    internal AudioClip? CurrentClip => audioSourceAndroid?.Clip;
}
