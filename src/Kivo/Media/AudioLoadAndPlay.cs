using System.Collections;
using System.Globalization;
using Kivo.Platform;

namespace Kivo.Media;

/// <summary>Plays the stored song "Buzz.mp3" from the persistent data folder's "Sound" directory in an
/// endless loop, wherever a scene carries it.</summary>
public class AudioLoadAndPlay : Behaviour
{
    public const string name = "Buzz.mp3";

    /// <summary>The application's persistent data folder (the program sets it at start).</summary>
    public static string persistentDataPath = UserPaths.Resolve().Data;

    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public string fullPath = "";

    protected override void Awake()
    {
        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        fullPath = "file://" + persistentDataPath + "/Sound/";
        StartTask(LoadSong());
    }

    public IEnumerator LoadSong()
    {
        var request = GetWww(fullPath, name);
        while (!request.IsDone) yield return null;
        if (!request.Succeeded || request.Result is null)
        {
            Debug.Log("Cannot play the stored song: " + request.Error);
            yield break;
        }
        audioClip = request.Result;
        audioClip.Name = name;
        PlaySong();
    }

    public void PlaySong()
    {
        if (audioSource is null || audioClip is null) return;
        audioSource.Clip = audioClip;
        audioSource.Play();
        audioSource.Loop = true;
    }

    public AsyncOperation<AudioClip> GetWww(string path, string fileName) =>
        WebLoader.LoadAudioClip(string.Format(CultureInfo.InvariantCulture, path + "{0}", fileName));
}
