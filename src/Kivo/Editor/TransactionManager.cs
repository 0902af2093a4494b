using Kivo.Export;
using Kivo.Media;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Builds the transition list (buttons with running miniatures) and puts the chosen transition into the
/// preview with the user's photos, timed so that the photos share the song's length.</summary>
public class TransactionManager : Behaviour
{
    /// <summary>How many step flags ("Image0" … "Image4") a restart clears.</summary>
    public const int StepFlags = 5;

    public static TransactionManager? instance;

    public GameObject? themeContainer;
    public GameObject? themeParent;
    public GameObject? theme;
    public List<Transactions> lstOfTranscation = new();
    [NonSerializedState] public List<GameObject> prefabEffectDetails = new();
    [NonSerializedState] public List<GameObject> themeContainers = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (themeContainer is null || themeParent is null) return;
        foreach (var entry in lstOfTranscation)
        {
            var button = EngineObject.Instantiate(themeContainer, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero, themeParent.Transform);
            if (PreviewPlacement.ChildComponent<Text>(button, 1, 0, 0) is { } label) label.Value = entry.TransactionName;
            button.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            button.Transform.LocalScale = System.Numerics.Vector3.One;
            var holder = PreviewPlacement.Child(button, 0, 0);
            if (entry.Prefab is not null && holder is not null)
                prefabEffectDetails.Add(PreviewPlacement.InstantiateFilling(entry.Prefab, holder));
            themeContainers.Add(button);
            if (entry.IsNew) PreviewPlacement.Child(button, 3)?.SetActive(true);
            var prefab = entry.Prefab;
            button.GetComponent<ThemeButtons>()?.TransactionButton?.OnClick.AddListener(() => OnClickToTransaction(prefab, button));
        }
    }

    /// <summary>The timing list [photo count, song length in seconds, length ÷ count] (0 photos: an infinite show time).</summary>
    public static List<float> ManageTransaction(int totalImages, AudioClip? audio)
    {
        float length = audio is { IsAlive: true } ? audio.Length : 0f;
        // With "Cut on the beat" on, the change times follow once the song's beats are known.
        return BeatCuts.AddTo(new List<float> { totalImages, length, length / totalImages }, audio);
    }

    private static int PhotoCount => ImageLoader.instance?.pathSprites.Count ?? 0;
    private static AudioSource? Song => AudioHelperMain.instance?.audioSourceAndroid;

    /// <summary>Puts a transition into the preview (removing the theme frame), fills its slots with the photos,
    /// starts its slideshow and the music.</summary>
    public void OnClickToTransaction(GameObject? transaction, GameObject? selectedTrasncationGo)
    {
        var editor = SettingController.instance;
        if (editor is null || transaction is null) return;
        if (editor.selectedPrefabTheme) Destroy(editor.selectedPrefabTheme);
        if (editor.selectedTranscation) Destroy(editor.selectedTranscation);
        if (ExportController.instance is { } record) record.transactionData = transaction;
        var live = PreviewPlacement.InstantiateFilling(transaction, theme);
        editor.selectedTranscation = live;
        if (live.GetComponent<ImageSetupManager>() is { } setup)
        {
            if (ImageLoader.instance is { } photos) ImageLoader.FillSlots(setup, photos.pathSprites);
            setup.SetUpAnimationData(ManageTransaction(PhotoCount, Song?.Clip));
        }
        RestartTransactionInPreview();
        ChangeBorderSprite(selectedTrasncationGo);
        Song?.Play();
    }

    /// <summary>Restarts every miniature of the list from its first photo with the current photos and song.</summary>
    public void RestartTransactionInPreview()
    {
        foreach (var miniature in prefabEffectDetails)
        {
            if (!miniature || miniature.GetComponent<ImageSetupManager>() is not { } setup) continue;
            setup.SetUpAnimationData(ManageTransaction(PhotoCount, Song?.Clip));
            setup.animator?.Play("Image0");
            setup.SetUpAnimationData(ManageTransaction(PhotoCount, Song?.Clip));
            ClearSteps(setup);
        }
    }

    /// <summary>Restarts the live transition of the preview from its first photo.</summary>
    public void RestartTransactionInPrafab()
    {
        var editor = SettingController.instance;
        if (editor is null || !editor.selectedTranscation) return;
        if (editor.selectedTranscation!.GetComponent<ImageSetupManager>() is not { } setup) return;
        setup.animator?.Play("Image0");
        setup.isItLastImage = false;
        setup.SetUpAnimationData(ManageTransaction(PhotoCount, Song?.Clip));
        ClearSteps(setup);
    }

    /// <summary>Moves the live transition and the miniatures to the photo shown at <paramref name="seconds"/>
    /// into the song, with that photo's countdown shortened by the time already spent on it.</summary>
    public void SeekTransactions(float seconds)
    {
        var timing = ManageTransaction(PhotoCount, Song?.Clip);
        var editor = SettingController.instance;
        if (editor is not null && editor.selectedTranscation && editor.selectedTranscation!.GetComponent<ImageSetupManager>() is { } live)
            Seek(live, timing, seconds);
        foreach (var miniature in prefabEffectDetails)
            if (miniature && miniature.GetComponent<ImageSetupManager>() is { } setup) Seek(setup, timing, seconds);
    }

    /// <summary>Sets a slideshow to the photo of time <paramref name="seconds"/> under <paramref name="timing"/>
    /// ([photo count, song length, seconds per photo]): the step flags before it set, its state shown, and the
    /// rest of its time left on the countdown.</summary>
    public static void Seek(ImageSetupManager setup, List<float> timing, float seconds)
    {
        setup.SetUpAnimationData(timing);
        int total = (int)timing[0];
        float each = timing[2];
        if (total <= 0 || !(each > 0) || !float.IsFinite(each)) return;
        bool onCuts = setup.cutTimes.Length > 0;
        int photo = onCuts ? setup.PhotoAtCut(Math.Max(0f, seconds))
            : Math.Clamp((int)MathF.Floor(Math.Max(0f, seconds) / each), 0, total - 1);
        // The animator has one state per slot step; later photos stay on its last state.
        int state = Math.Min(photo, StepFlags);
        for (int k = 0; k < StepFlags; k++)
            setup.animator?.SetBool("Image" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), k < state);
        setup.animator?.Play("Image" + state.ToString(System.Globalization.CultureInfo.InvariantCulture), photo == 0 ? 0f : 1f);
        setup.imgManager.CurrentImage = photo;
        if (onCuts) setup.imgManager.Counter = Math.Max(0f, seconds); // the change moments count from the song's start
        else setup.imgManager.calculateDistance = Math.Max(0f, (photo + 1) * each - seconds);
    }

    private static void ClearSteps(ImageSetupManager setup)
    {
        for (int k = 0; k < StepFlags; k++)
            setup.animator?.SetBool("Image" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
    }

    /// <summary>Moves the selection border (child 2 of a button) to <paramref name="go"/>.</summary>
    public void ChangeBorderSprite(GameObject? go)
    {
        var editor = SettingController.instance;
        if (editor is null) return;
        if (editor.selectedThemeContainer && PreviewPlacement.ChildComponent<Image>(editor.selectedThemeContainer!, 2) is { } old) old.Sprite = editor.themeUnSelected;
        editor.selectedThemeContainer = go;
        if (go && PreviewPlacement.ChildComponent<Image>(go!, 2) is { } border) border.Sprite = editor.themeSelected;
    }
}
