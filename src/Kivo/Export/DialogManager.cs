using System.Globalization;
using Kivo.Ads;
using Kivo.Bridge;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>The export screen's progress bar and percentage, and the completion dialogs: the interstitial
/// when one is loaded, the rate-us dialog while it is offered, then the hand-over to the host's player.</summary>
public class DialogManager : Behaviour
{
    public static DialogManager? instance;

    public const string RateUsKey = "ShouldShowRateUs";

    /// <summary>The store page; the application's package identifier is appended.</summary>
    public static string storePageAddress = "https://play.google.com/store/apps/details?id=";
    public static string packageIdentifier = "app.kivo.musicvideo";

    /// <summary>Opens a web address (the desktop supplies one; with none the address is logged).</summary>
    public static Action<string>? OpenUrl;

    public GameObject? rateUsPanel;
    public GameObject? renderingDialogWithoutAd;
    public GameObject? adLoadingPanel;
    public Slider? downloaderSlide;
    public Text? prTxt;
    public Text? fps;
    /// <summary>The rendering dialog's title and message (they show a failure when the export is given up).</summary>
    public Text? titleTxt;
    public Text? messageTxt;
    public float currentTime;
    public bool shouldShowRateUsDialog;
    public bool isInterADLoaded;

    private ADManager? subscribed;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        try
        {
            if (PlayerPrefs.HasKey(RateUsKey)) shouldShowRateUsDialog = PlayerPrefs.GetInt(RateUsKey) == 11;
            else
            {
                PlayerPrefs.SetInt(RateUsKey, 11);
                shouldShowRateUsDialog = true;
            }
            if (downloaderSlide) downloaderSlide!.Value = 0f;
            currentTime = 0f;
            isInterADLoaded = false;
            if (ADManager.Instance is { } ads)
            {
                subscribed = ads;
                ads.OnInterAdLoaded += OnInterAdLoaded;
                ads.OnInterAdFailedToLoad += OnInterFailedToLoad;
                ads.OnInterAdClosed += OnInterAdClosed;
            }
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on Dialog Manager " + e.Message);
        }
    }

    /// <summary>True outside the host; with a host, while the recording is in progress.</summary>
    public bool isInProcess() => !HostBridge.IsAttached || (CaptureController.instance?.inProgress ?? false);

    protected override void Update()
    {
        // The back key dismisses the rate-us dialog as Later does; otherwise it would hold the user there.
        if (rateUsPanel is { ActiveInHierarchy: true } && Input.BackPressed) OnClickLater();
        try
        {
            float dt = World.Clock.DeltaTime;
            if (fps) fps!.Value = "FPS :- " + (1f / dt).ToString(CultureInfo.CurrentCulture);
            var song = ApplyExportSetting.instance ? ApplyExportSetting.instance!.audioSource : null;
            if (!downloaderSlide || !song || !song!.IsPlaying) return;
            currentTime += dt;
            float length = ExportController.instance?.selectionAudioClip?.Length ?? 0f;
            float p = currentTime * 100f / length;
            if (p <= 100f && isInProcess())
            {
                downloaderSlide!.Value = currentTime * 100f / length / 100f;
                SetPercent();
            }
            else if (p > 10f && CaptureController.instance?.HasFailed != true)
            {
                // A failed recording is reported by its own message, not by a bar that runs to the end.
                downloaderSlide!.Value = 100f;
                SetPercent();
            }
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on Dialog manager :- " + e.Message);
        }
    }

    private void SetPercent()
    {
        if (prTxt) prTxt!.Value = string.Format(CultureInfo.CurrentCulture, "{0:P0}", downloaderSlide!.Value);
    }

    /// <summary>The host has the finished video.</summary>
    public void OnStopCapturing(string ads)
    {
        _ = ads;
        if (isInterADLoaded && ADManager.Instance is { } manager && manager.aDType != ADType.None)
        {
            manager.ShowInterstitialAD();
            return;
        }
        if (!shouldShowRateUsDialog) CaptureController.instance?.PlayerScreen("ads");
        else ShowRateUs();
    }

    private void ShowRateUs()
    {
        renderingDialogWithoutAd?.SetActive(false);
        rateUsPanel?.SetActive(true);
    }

    public void OnClickLater()
    {
        rateUsPanel?.SetActive(false);
        CaptureController.instance?.PlayerScreen("noads");
    }

    public void OnRateUsClick()
    {
        PlayerPrefs.SetInt(RateUsKey, 10);
        string address = storePageAddress + packageIdentifier;
        if (OpenUrl is { } open) open(address);
        else Debug.Log("Store page: " + address);
        CaptureController.instance?.PlayerScreenRate();
    }

    public void OnInterAdLoaded()
    {
        if (subscribed is not null) subscribed.OnInterAdLoaded -= OnInterAdLoaded;
        isInterADLoaded = true;
    }

    public void OnInterFailedToLoad()
    {
        if (subscribed is not null) subscribed.OnInterAdFailedToLoad -= OnInterFailedToLoad;
        isInterADLoaded = false;
    }

    public void OnInterAdClosed()
    {
        if (shouldShowRateUsDialog) ShowRateUs();
        else CaptureController.instance?.PlayerScreen("ads");
        isInterADLoaded = false;
        if (subscribed is not null) subscribed.OnInterAdClosed -= OnInterAdClosed;
    }

    /// <summary>Shows why the export was given up in place of the progress.</summary>
    public void ShowFailure(string message)
    {
        renderingDialogWithoutAd?.SetActive(true);
        rateUsPanel?.SetActive(false);
        if (titleTxt) titleTxt!.Value = "Export failed";
        if (messageTxt) messageTxt!.Value = message + " Returning to the editor…";
        if (prTxt) prTxt!.Value = "";
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.OnInterAdLoaded -= OnInterAdLoaded;
            subscribed.OnInterAdFailedToLoad -= OnInterFailedToLoad;
            subscribed.OnInterAdClosed -= OnInterAdClosed;
        }
        if (instance == this) instance = null;
    }
}
