using System.Collections;
using Kivo.Bridge;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>Stops the recording in the first frame in which the export song is no longer playing, once
/// per export scene.</summary>
public class OnVideoStopHandler : Behaviour
{
    public static OnVideoStopHandler? instance;

    /// <summary>Set by the composition when the song and the recording have started.</summary>
    public bool isEverythingLoaded;

    internal bool isRecordingON = true;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (!isEverythingLoaded || !isRecordingON) return;
        var song = ApplyExportSetting.instance ? ApplyExportSetting.instance!.audioSource : null;
        if (song && song!.IsPlaying) return;
        try
        {
            Debug.Log("Calling Stop Capture.!");
            CaptureController.instance?.StopCapturing();
            if (!HostBridge.IsAttached) StartTask(ShowAdLoadingPanel());
        }
        catch (Exception e)
        {
            if (HostBridge.IsAttached) Debug.Log("ex stop :" + e.Message);
        }
        if (ExportController.instance) ExportController.instance!._myTextData.data = new List<string>();
        isRecordingON = false;
    }

    private static IEnumerator ShowAdLoadingPanel()
    {
        var panel = DialogManager.instance ? DialogManager.instance!.adLoadingPanel : null;
        panel?.SetActive(true);
        yield return new WaitForSeconds(1f);
        if (panel) panel!.SetActive(false);
    }
}
