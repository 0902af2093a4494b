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
    /// <summary>The screen's "Making your video" heading, put away when the export fails.</summary>
    public GameObject? screenTitle;
    public Text? messageTxt;
    /// <summary>The failure's own words (the encoder's, the decoder's), small under the message.</summary>
    public Text? detailTxt;
    /// <summary>What is hidden when the export fails: the bar, the percentage and Cancel.</summary>
    public GameObject[] progressParts = [];
    public Button? cancelButton;
    /// <summary>The failure's way forward (Choose another song or Try again) and Back to editor.</summary>
    public Button? forwardButton;
    public Text? forwardLabel;
    public Button? backButton;
    /// <summary>The question asked before an export is stopped (Cancel, closing the window).</summary>
    public GameObject? confirmPanel;
    public Text? confirmTitle;
    public Text? confirmBody;
    public Button? confirmYes;
    public Text? confirmYesLabel;
    public Button? confirmNo;
    public float currentTime;
    public bool shouldShowRateUsDialog;
    public bool isInterADLoaded;

    private ADManager? subscribed;
    private Action? onConfirm;
    private ExportFailure shownFailure;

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
        // During the recording it is Cancel (which asks first), and on the question it keeps going.
        else if (Input.BackPressed && confirmPanel is { ActiveInHierarchy: true }) CloseQuestion();
        else if (Input.BackPressed && cancelButton is { } cancel && cancel.GameObject.ActiveInHierarchy) AskToCancel();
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

    /// <summary>Shows why the export was given up in place of the progress, in the user's language, with
    /// the way forward: another song when the song could not be read, else Try again.</summary>
    public void ShowFailure(ExportFailure kind, string detail)
    {
        shownFailure = kind;
        CloseQuestion();
        renderingDialogWithoutAd?.SetActive(true);
        rateUsPanel?.SetActive(false);
        adLoadingPanel?.SetActive(false);
        foreach (var part in progressParts) part?.SetActive(false);
        // No video is being made any more: the card's own "Export failed" is the heading.
        screenTitle?.SetActive(false);
        if (titleTxt) Say(titleTxt!, "export.failed");
        if (messageTxt) Say(messageTxt!, kind switch
        {
            ExportFailure.SongUnreadable => "export.failSong",
            ExportFailure.SoundTaken => "export.failSound",
            _ => "export.failRecording",
        });
        if (detailTxt) detailTxt!.Value = detail;
        if (prTxt) prTxt!.Value = "";
        if (forwardLabel) Say(forwardLabel!, kind == ExportFailure.SongUnreadable ? "export.chooseSong" : "export.tryAgain");
        forwardButton?.GameObject.SetActive(true);
        backButton?.GameObject.SetActive(true);
    }

    /// <summary>The failure (kind) shown on the screen, or none.</summary>
    public ExportFailure ShownFailure => shownFailure;

    /// <summary>The failure screen's first button: Choose another song, or Try again.</summary>
    public void OnClickForward()
    {
        var capture = CaptureController.instance;
        if (capture is null) return;
        if (shownFailure == ExportFailure.SongUnreadable)
        {
            capture.ReturnToEditor();
            // The host's song picker opens over the editor, where the new song is put in.
            HostBridge.Call("CallSongs");
        }
        else capture.RetryExport();
    }

    /// <summary>Cancel: asks whether to stop; stopping throws the video made so far away.</summary>
    public void AskToCancel()
    {
        if (CaptureController.instance is not { } capture || capture.HasFailed || capture.IsCancelled) return;
        Ask("export.cancelTitle", "export.cancelBody", "export.stop", () => CaptureController.instance?.CancelExport());
    }

    /// <summary>Closing the window during an export: asks whether to stop the export and quit.</summary>
    public void AskToQuit(Action quit) => Ask("export.quitTitle", "export.cancelBody", "export.quit", quit);

    /// <summary>The failure screen's Back to editor.</summary>
    public void OnClickBackToEditor() => CaptureController.instance?.ReturnToEditor();

    /// <summary>Whether a question (stop the export?) is open.</summary>
    public bool IsAsking => confirmPanel is { ActiveSelf: true };

    private void Ask(string title, string body, string yes, Action then)
    {
        onConfirm = then;
        if (confirmTitle) Say(confirmTitle!, title);
        if (confirmBody) Say(confirmBody!, body);
        if (confirmYesLabel) Say(confirmYesLabel!, yes);
        confirmPanel?.SetActive(true);
    }

    /// <summary>The question's yes (Stop, Quit).</summary>
    public void OnConfirmYes()
    {
        var act = onConfirm;
        CloseQuestion();
        act?.Invoke();
    }

    /// <summary>The question's no (Keep going): the export goes on.</summary>
    public void CloseQuestion()
    {
        onConfirm = null;
        confirmPanel?.SetActive(false);
    }

    /// <summary>Shows the row <paramref name="key"/> in the user's language, and keeps the label switching
    /// with the rest of the screen.</summary>
    private static void Say(Text label, string key)
    {
        var manager = Kivo.Languages.LanguageLabels.Attach(label, key);
        string language = Kivo.Languages.LanguageLabels.Current ?? "English";
        string? text = manager?.lang.Get(language) ?? Kivo.Languages.LanguageTable.Find(key)?.English;
        if (text is null) return;
        if (manager is not null) manager.Show(text);
        else label.Value = text;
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
