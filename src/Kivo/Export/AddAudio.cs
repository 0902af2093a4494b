/*
 * Answers the host's add-audio callbacks: success starts a coroutine that passes the host a path
 * built from ShowToast's fields, then loads the editor scene; failure is only logged.
 */
using System.Collections;
using Kivo.Bridge;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>Receives the host's add-audio results; one persistent object.</summary>
public class AddAudio : Behaviour
{
    public static AddAudio? instance;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // The check keeps a duplicate's destruction from clearing the surviving object's
        // reference.
        if (instance == this) instance = null;
    }

    public void addAudioSuccess(string str)
    {
        _ = str;
        StartTask(RefreshAndReturn());
    }

    public void addAudioFail(string str)
    {
        _ = str;
        if (HostBridge.IsAttached) Debug.Log("Faild to load audio");
    }

    private IEnumerator RefreshAndReturn()
    {
        yield return new WaitForSeconds(0.5f);
        // C# forbids yield return in a try with a catch, so only this step is guarded; if it
        // throws, the editor scene still loads.
        try
        {
            var toast = ShowToast.instance;
            // Without a live ShowToast the host is still called, with an empty path.
            string path = toast ? Path.Combine(toast!.Tempp, toast.temppp) : "";
            HostBridge.Call("RefressGellary", path);
        }
        catch (Exception e)
        {
            if (HostBridge.IsAttached) Debug.Log("refrass : " + e.Message);
        }
        yield return new WaitForSeconds(0.5f);
        yield return World.Scenes.LoadSceneAsync(CaptureController.EditorSceneName);
    }
}
