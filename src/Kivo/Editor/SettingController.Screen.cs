using System.Collections;
using System.Numerics;
using Kivo.Bridge;
using Kivo.Catalogue;
using Kivo.Catalogue.Browser;
using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>The editor screen's controller: keeps the preview's play/stop state in step with the music, opens
/// and closes the panels, sends the user to the host's screens, replays the preview and starts the export.</summary>
public partial class SettingController
{
    public const string pluginName = "myapp.tarsel.AndroidPlugin";
    public const string ExportSceneName = "_ExportScene";

    public static SettingController? instance;

    public GameObject? themePanel;
    public GameObject? transactionPanel;
    public GameObject? themes;
    public GameObject? transactions;
    /// <summary>True while the music is NOT playing (the preview is stopped); written every frame.</summary>
    public bool isPlaying;
    public Button? replayBtn;
    public Button? replayButton;
    public Button? transactionReplay;
    public GameObject? replyButton;
    public GameObject? particleScrollerMask;
    public GameObject? ignore2;
    public GameObject? bottomPanel;
    public GameObject? selectedParticle;
    public GameObject? selectedTheme;
    public GameObject? selectedThemeContainer;
    public Sprite? particleSelectedBorder;
    public Sprite? particleUnSelectBorder;
    public Sprite? themeSelected;
    public Sprite? themeUnSelected;
    public GameObject? currentlySelectedCategory;
    public GameObject? noTxtPanel;
    public GameObject? returnAssetLoading;
    public Sprite[] isFavorite = Array.Empty<Sprite>();
    public Image? favParticle;
    public GameObject? generalContent;
    public Sprite? sp1;
    public Sprite? sp2;
    public GameObject? res360;
    public GameObject? res540;
    public GameObject? res720;
    public GameObject? res1080;
    public GameObject? videoQuality;
    public GameObject? favorite;
    public Image? layerIndex;
    public Image? changeLayer;
    public bool isCategoryPanelIn;
    public GameObject? _favorite;
    public GameObject? _favorite1;
    public GameObject? _category;
    public GameObject? _PreviewLoadingPanel;
    /// <summary>Category button looks: element 0 highlighted, element 1 normal.</summary>
    public Sprite[] selectUnSelectCategory = Array.Empty<Sprite>();
    public Text? px112Text;
    public GameObject? _panel;
    public GameObject? pointCheck;
    public GameObject? transcationContent;
    public GameObject? editTextPanel;
    public GameObject? waterMarkButton;
    /// <summary>Name of the open category, empty when none (the thumbnail loader reads it).</summary>
    public string catName = "";

    private static AudioSource? Song => AudioHelperMain.instance?.audioSourceAndroid;

    protected override void Awake()
    {
        instance = this;
        // The desktop window never sleeps on its own; the phone's never-sleep setting has no counterpart here.
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var record = ExportController.instance;
        if (record is not null)
        {
            record.beatValue = MathF.Abs(sliderBeat?.Value ?? 0f);
            record.simulationValue = sliderSimulation?.Value ?? 0f;
        }
        waterMarkButton?.SetActive(record is null || !record.shouldRemoveWatermark);
        if (HostBridge.IsAttached && HostBridge.Call("getRfailed") == "true") HostBridge.Call("setRfailedfalse");
        if (record is not null) record.exportResolution = 720;
        if (HostBridge.IsAttached)
        {
            string bannerType = HostBridge.Call("GetBannerType");
            Debug.Log("Adtype Edit screen Banner is :-" + bannerType);
            if (!Kivo.Ads.ADManager.Instance) Kivo.Ads.ADManager.Create();
            if (bannerType == "g") Kivo.Ads.ADManager.Instance?.LoadGoogleBannerAd();
            else if (bannerType == "f") Kivo.Ads.ADManager.Instance?.LoadFacebookBanner();
        }
    }

    protected override void Update()
    {
        bool playing = Song is { IsPlaying: true };
        replayBtn?.GameObject.SetActive(!playing);
        replayButton?.GameObject.SetActive(!playing);
        replyButton?.SetActive(!playing);
        transactionReplay?.GameObject.SetActive(!playing);
        World.Clock.TimeScale = playing ? 1f : 0f;
        isPlaying = !playing;
        if (!playing) ShowFrozenFrameWhole();
        ShowTextCount();
        if (HasPhotos()) EnsureTemplateForExport();
        if (Input.BackPressed) LeaveOnBack();
    }

    // The text button's badge follows the live template's text slots: a template load replaces the texts, and
    // a badge that still shows the previous template's count reads as "this one has no text".
    private void ShowTextCount()
    {
        int count = ExportController.instance?._myTextData?.data?.Count ?? 0;
        if (count == shownTextCount || px112Text is null) return;
        shownTextCount = count;
        px112Text.Value = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A badge reading "0" looks like a notification; with no text slot there is nothing to count.
        px112Text.Transform.Parent?.GameObject.SetActive(count > 0);
    }

    private int shownTextCount = -1;

    private void LeaveOnBack()
    {
        try
        {
            HidTransactionPanel();
            HidThemePanel();
            if (noTxtPanel is not null && noTxtPanel.Transform.ChildCount > 1 && noTxtPanel.Transform.GetChild(1).Position.X > 0f)
                noTxtPanel.GetComponent<Animator>()?.Play("OUT");
            CategoryManagement.instance?.ResetEverything();
            // The quality sheet goes too: coming back to it from home, with the song playing again, would
            // offer an export the user had already turned away from.
            if (videoQuality?.GetComponent<Animator>() is { } quality && quality.IsInState("IN")) quality.Play("OUT");
            if (HostBridge.IsAttached) GoHome();
        }
        catch (Exception)
        {
            // The back key's steps are one guarded unit: a failure ends them silently.
        }
    }

    private void GoHome()
    {
        _PreviewLoadingPanel?.SetActive(true);
        if (Song is { } song) song.Mute = true;
        HostBridge.Call("CallHome");
    }

    public void OnDirectGotoHome()
    {
        if (HostBridge.IsAttached) GoHome();
    }

    public void ShowPhotosPanel()
    {
        _PreviewLoadingPanel?.SetActive(true);
        if (Song is { } song)
        {
            if (!song.IsPlaying) song.Play();
            song.Mute = true; // the preview keeps time silently while the picker is open
        }
        Debug.Log("Opening gallery.!");
        if (HostBridge.IsAttached) HostBridge.Call("CallGallery");
        _PreviewLoadingPanel?.SetActive(false);
    }

    public void ShowAudioPanel()
    {
        try
        {
            if (HostBridge.IsAttached) HostBridge.Call("CallSongs");
        }
        catch (Exception e)
        {
            if (HostBridge.IsAttached) Debug.Log("E1 : " + e.Message);
        }
    }

    public void ShowThemePanel()
    {
        themePanel?.SetActive(true);
        bottomPanel?.SetActive(false);
        particleScrollerMask?.SetActive(false);
    }

    public void HidThemePanel()
    {
        themePanel?.SetActive(false);
        bottomPanel?.SetActive(true);
        particleScrollerMask?.SetActive(true);
    }

    public void ShowTransactionPanel()
    {
        if (transactionPanel is null) return;
        transactionPanel.Transform.LocalScale = Vector3.One;
        bottomPanel?.SetActive(false);
        particleScrollerMask?.SetActive(false);
        var first = transactionPanel.Transform.ChildCount > 0 ? transactionPanel.Transform.GetChild(0) : null;
        transcationContent = first is not null && first.ChildCount > 0 ? first.GetChild(0).GameObject : null;
        if (transcationContent is not null) StartTask(ScrollTransitionsToStart(transcationContent));
    }

    private IEnumerator ScrollTransitionsToStart(GameObject content)
    {
        yield return new WaitForSeconds(0.00005f);
        if (!content) yield break;
        var p = content.Transform.LocalPosition;
        content.Transform.LocalPosition = new Vector3(0f, p.Y, p.Z);
        content.Transform.Parent?.GameObject.GetComponentInParent<ScrollRect>()?.ScrollToStart();
    }

    public void HidTransactionPanel()
    {
        if (transactionPanel is not null) transactionPanel.Transform.LocalScale = Vector3.Zero;
        bottomPanel?.SetActive(true);
        particleScrollerMask?.SetActive(true);
    }

    public void ShowParticlePanel() => particleScrollerMask?.SetActive(true);
    public void HidParticlePanel() => particleScrollerMask?.SetActive(false);

    /// <summary>Moves the category highlight to <paramref name="go"/>.</summary>
    public void SynchronizeLastCategorySelection(GameObject? go)
    {
        try
        {
            currentlySelectedCategory!.GetComponent<Image>()!.Sprite = selectUnSelectCategory[1];
        }
        catch (Exception)
        {
            // No previous highlight yet (or it is gone): nothing to reset.
        }
        currentlySelectedCategory = go;
        if (go && go!.GetComponent<Image>() is { } image && selectUnSelectCategory.Length > 0) image.Sprite = selectUnSelectCategory[0];
    }

    public void OnReplayClick()
    {
        World.Clock.TimeScale = 1f;
        Song?.Play();
        if (ExportController.instance is { selectedMultipleImage: true })
        {
            TransactionManager.instance?.RestartTransactionInPreview();
            TransactionManager.instance?.RestartTransactionInPrafab();
        }
        else if (selectedPrefabTheme && selectedPrefabTheme!.GetComponent<ThemeDetails>()?.animator is { } animator)
        {
            animator.Play("0");
        }
    }

    /// <summary>Continues a paused preview from where the music stopped.</summary>
    public void ResumePreview()
    {
        World.Clock.TimeScale = 1f;
        Song?.Play();
    }

    /// <summary>Moves the song to <paramref name="seconds"/> and the preview with it (a slideshow shows the photo
    /// of that time); the preview plays on from there, so the effects keep pulsing.</summary>
    public void SeekPreview(float seconds)
    {
        if (Song is not { Clip: { } clip } song) return;
        seconds = Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, Math.Max(0f, clip.Length - 0.05f));
        song.Time = seconds;
        if (!song.IsPlaying) ResumePreview();
        song.Time = seconds;
        if (ExportController.instance is { selectedMultipleImage: true }) TransactionManager.instance?.SeekTransactions(seconds);
    }

    public void OnLayerButtonClicked() => LayerManagement.instance?.OnLayerButtonClicked();

    public void OnRemoveWaterMarkClick()
    {
        waterMarkButton?.SetActive(false);
        if (ExportController.instance is { } record) record.shouldRemoveWatermark = true;
        // The button goes away; say what that means, or it reads as a button that vanished.
        EditorTexts.Toast("editor.toastNoLogo");
    }

    /// <summary>Opens the quality panel; the paused music freezes the preview from the next frame.</summary>
    public void Export()
    {
        // A video is made of the user's photos: without one the export scene has nothing to frame and stops
        // at its start, so the user is sent to the photo picker instead.
        if (!HasPhotos())
        {
            Toast.Show(NoPhotoToast);
            ShowPhotosPanel();
            return;
        }
        Song?.Pause();
        videoQuality?.GetComponent<Animator>()?.Play("IN");
    }

    /// <summary>Chooses 360, 480, 720 or 1080 (Full HD) and exports; any other value does nothing.</summary>
    public void OnSelectQuality(int num)
    {
        if (num is not (360 or 480 or 720 or Kivo.Export.FullHd.Quality)) return;
        SetQualityLook(res360, num == 360);
        SetQualityLook(res540, num == 480);
        SetQualityLook(res720, num == 720);
        SetQualityLook(res1080, num == Kivo.Export.FullHd.Quality);
        if (ExportController.instance is { } record) record.exportResolution = num;
        FinalExport();
    }

    private void SetQualityLook(GameObject? button, bool chosen)
    {
        if (button is not null && PreviewPlacement.ChildComponent<Image>(button, 0) is { } image) image.Sprite = chosen ? sp1 : sp2;
    }

    public void OnClickDirectExportVideo()
    {
        if (ExportController.instance is { } record) record.exportResolution = 720;
        FinalExport();
    }

    public void OnCancelClick() => videoQuality?.GetComponent<Animator>()?.Play("OUT");

    public void OnQualityPanelOut()
    {
        videoQuality?.GetComponent<Animator>()?.Play("OUT");
        World.Clock.TimeScale = 1f;
        Song?.Play();
    }

    /// <summary>Writes the last export fields and loads the export scene, which replaces the editor.</summary>
    public void FinalExport()
    {
        if (ShowToast.instance is { effectName: "0" } toast && Song?.Clip is { } clip) toast.musicPathA = clip.Name + ".mp3";
        EnsureTemplateForExport();
        if (ExportController.instance?._myTextData is { } texts) texts.exported = new List<string>(texts.data);
        try
        {
            Kivo.Ads.ADManager.Instance?.DestoryBannerAds();
            World.Scenes.LoadScene(ExportSceneName);
        }
        catch (Exception e)
        {
            Debug.Log("Cannot open the export screen: " + e.Message);
        }
    }

    public const string NoPhotoToast = "Choose a photo for your video first";

    private static bool HasPhotos() => ExportController.instance is { } record &&
        (record.selectedMultipleImage ? record.id.Count > 0 : record.selectedImageSprite is { IsAlive: true });

    /// <summary>The template an export gets when none was chosen (the host's default start uses it too).</summary>
    public const int DefaultTemplateId = 18;

    // The export scene builds its composition around the chosen template and stops at the start without one,
    // which leaves the user on a progress bar that never moves. An editor reached without start data (photos
    // picked from the editor itself) has none, so once there are photos the default template is put in: the
    // preview shows it, and the export makes what the preview showed.
    private static void EnsureTemplateForExport()
    {
        if (ExportController.instance is not { } record || record.selectedParticle is { IsAlive: true } || record.shouldLoadPartileFromBundle) return;
        var lists = CategoryManagement.instance?.catList.Select(c => c._myParticleList).OfType<ParticleList>().Where(l => l._particlePrefab.Length > 0).ToArray() ?? Array.Empty<ParticleList>();
        var found = lists.SelectMany(l => l._particlePrefab.Select((p, i) => (List: l, Index: i, Record: p))).Where(e => e.Record.UniqueID == DefaultTemplateId).ToArray();
        var (list, index, template) = found.Length > 0 ? found[^1] : lists.Length > 0 ? (lists[0], 0, lists[0]._particlePrefab[0]) : default;
        if (list is null) return;
        LoadTemplate.instance?.LoadParticleTemplate(template.Prefab, index < list._ParticleButtonList.Count ? list._ParticleButtonList[index] : null, template.UniqueID, template);
    }

    /// <summary>The favourite indicator: element 0 of <see cref="isFavorite"/> for a favourite, element 1 otherwise.</summary>
    internal void ShowFavouriteMark(bool favourite)
    {
        if (favParticle is not null && isFavorite.Length > 1) favParticle.Sprite = isFavorite[favourite ? 0 : 1];
    }

    /// <summary>Shows <see cref="_panel"/>; the argument is not used.</summary>
    public void EnablePanel(string str) => _panel?.SetActive(true);
}
