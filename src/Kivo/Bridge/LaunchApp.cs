/*
 * Runs the start-up sequence as one frame task: permissions first, then the splash, then a
 * background load of the editor scene that is held back from activating. With a host attached,
 * control passes to it, and the held scene opens when the host sends the entry-point message back;
 * with none, the same entry point is called directly. The scene operation is the state the two
 * halves share, so it has to exist before the entry point runs. The dialog handlers work beside
 * this sequence, and browser and quit requests go through replaceable delegates.
 */
using System.Collections;
using Kivo.Platform;

namespace Kivo.Bridge;

/// <summary>The launch screen: asks for the permissions, plays the splash, preloads the editor and hands
/// over to the host, which brings the editor forward with <see cref="LoadPreviewAndroidScreen"/>.</summary>
public sealed class LaunchApp : Behaviour
{
    public const string pluginName = "myapp.tarsel.AndroidPlugin";
    public const string nextSceneName = "_PreviewScreen";

    /// <summary>
    /// Also the base of the list that PermissionHandler.GetPermission requests, so a change here
    /// changes both requests.
    /// </summary>
    internal static readonly string[] LaunchPermissions =
    {
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.RECORD_AUDIO",
    };

    public GameObject? waitPanel;
    public GameObject? updatePanel;
    public GameObject? noIConnection;
    public GameObject? permissionLoader;
    public Animator? splashScreen;

    /// <summary>The store page of the application, followed by its identifier, for the update dialog.</summary>
    public string storePageAddress = "https://kivo.app/get/";
    public string applicationIdentifier = "app.kivo.desktop";

    [NonSerializedState] public SceneLoadOperation? scene;

    /// <summary>Seconds between permission requests while one is refused (the screen never spins in place).</summary>
    public float permissionRetrySeconds = 1f;

    protected override void Start()
    {
        permissionLoader?.SetActive(false);
        StartTask(PermissionsThenLaunch());
    }

    private IEnumerator PermissionsThenLaunch()
    {
        // The first request is made at once and the wait follows only a refusal: with a 1 second
        // interval and two refusals, the third request comes about 2 seconds after the first.
        // Nothing below runs until a request returns true.
        while (!Permissions.Request(LaunchPermissions))
        {
            permissionLoader?.SetActive(true);
            yield return new WaitForSecondsRealtime(permissionRetrySeconds);
        }
        permissionLoader?.SetActive(false);
        yield return CallingLaunchApp();
    }

    private IEnumerator CallingLaunchApp()
    {
        splashScreen?.Play("SplashScreen");
        yield return new WaitForSeconds(3.5f);
        waitPanel?.SetActive(true);
        scene = World.Scenes.LoadSceneAsync(nextSceneName);
        // Holds the loaded scene back until LoadPreviewAndroidScreen sets this to true. Both lines
        // come before the hand-over because that method throws on a null operation.
        scene.AllowSceneActivation = false;
        if (HostBridge.IsAttached)
        {
            try
            {
                HostBridge.Call("LuanchApp");
            }
            catch (Exception e)
            {
                Debug.Log("Error Launch1 " + e.Message);
            }
        }
        else
        {
            LoadPreviewAndroidScreen();
        }
    }

    public void LoadPreviewAndroidScreen()
    {
        try
        {
            // The throw is caught below, so a message that arrives before the preload is only
            // logged: no scene is activated and "CallHome" is not sent.
            if (scene is null) throw new InvalidOperationException("the editor screen has not been preloaded yet");
            scene.AllowSceneActivation = true;
            HostBridge.Call("CallHome");
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on LoadPreviewAndroidScreen() " + e.Message);
        }
    }

    public void ShowNoInternetDialog()
    {
        Debug.Log("Calling No internet Dialog.!");
        noIConnection?.SetActive(true);
    }

    public void ShowUpdateAvailableDialog() => updatePanel?.SetActive(true);

    public void OnUpdateClick() => Links.Open(storePageAddress + applicationIdentifier);

    /// <summary>
    /// Repeats only the host call; the permissions, splash and preload are not run again.
    /// </summary>
    public void OnClickRetry()
    {
        noIConnection?.SetActive(false);
        HostBridge.Call("LuanchApp");
    }

    public void OnLaterClick()
    {
        if (noIConnection is { } n && n.ActiveSelf) n.SetActive(false);
        if (updatePanel is { } u && u.ActiveSelf) u.SetActive(false);
        HostBridge.Call("CallTokenApi");
    }

    public void OnExitClick() => Links.Quit();
}

/// <summary>Leaving the program: opening an address in the user's browser, quitting. The program sets them.</summary>
public static class Links
{
    /// <summary>
    /// Until the program assigns its own delegates, both requests only write to the log.
    /// </summary>
    public static Action<string> OpenUrl { get; set; } = url => Debug.Log("Open " + url);
    public static Action QuitApplication { get; set; } = () => Debug.Log("Quit requested");

    public static void Open(string url) => OpenUrl(url);
    public static void Quit() => QuitApplication();
}
