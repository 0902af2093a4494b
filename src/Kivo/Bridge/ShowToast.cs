using Kivo.Platform;

namespace Kivo.Bridge;

/// <summary>Shows toasts for the host and carries the song-source flag, the song path and the gallery path
/// from one screen to the next. One live instance; copies made by later scene loads remove themselves.</summary>
public sealed class ShowToast : Behaviour
{
    public static ShowToast? instance;

    public string message = "";
    public string Tempp = "";
    public string temppp = "";
    public string effectName = "0";
    public string musicPathA = "";
    public bool isResetedEverythings;

    protected override void Awake()
    {
        if (instance != null)
        {
            DestroyImmediate(GameObject);
            return;
        }
        isResetedEverythings = true;
        effectName = "0";
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows a short toast. Each request shows its own text (a later request in the same frame
    /// does not overwrite an earlier one that is still waiting).</summary>
    public void showToastOnUiThread(string msg)
    {
        message = msg;
        Toast.Show(msg);
    }

    /// <summary>The host's clipboard log: written to the log when a host is attached.</summary>
    public void ToAndroidClipBoard(string msg)
    {
        if (HostBridge.IsAttached) Debug.Log(msg);
    }
}
