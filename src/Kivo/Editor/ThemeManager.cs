using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Builds the theme list (a button with a live, running miniature per theme frame) and puts the chosen
/// theme frame into the preview with the user's photo and beat strength.</summary>
public class ThemeManager : Behaviour
{
    /// <summary>The catalogue positions a theme is drawn from when the user has not chosen one (never 3).</summary>
    public static readonly int[] DefaultThemeIndices = { 0, 1, 2, 4 };

    public static ThemeManager? instance;

    /// <summary>The width the theme frames are authored for (the preview canvas's reference width).</summary>
    public const float PreviewReferenceWidth = 720f;

    public Material? matLight;
    public GameObject? themeContainer;
    public GameObject? themes;
    public GameObject? content;
    public ThemePrefabList[] lstOFThemePrefab = Array.Empty<ThemePrefabList>();
    [NonSerializedState] public List<ThemeDetails> prefabEffectDetails = new();
    [NonSerializedState] public List<GameObject> totalTheme = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A catalogue position drawn uniformly from 0, 1, 2 and 4.</summary>
    public static int DrawDefaultThemeIndex() => DefaultThemeIndices[Rng.Range(0, DefaultThemeIndices.Length)];

    protected override void Start()
    {
        if (themeContainer is null || content is null) return;
        foreach (var entry in lstOFThemePrefab)
        {
            var button = EngineObject.Instantiate(themeContainer, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero, content.Transform);
            button.Transform.LocalScale = System.Numerics.Vector3.One;
            if (button.RectTransform is { } rt) rt.SizeDelta = new System.Numerics.Vector2(141, 250);
            if (PreviewPlacement.ChildComponent<Text>(button, 1, 0, 0) is { } label) label.Value = entry.ThemeName;
            var holder = PreviewPlacement.Child(button, 0, 0);
            if (entry._Prefab is not null && holder is not null)
            {
                var miniature = PreviewPlacement.InstantiateFilling(entry._Prefab, holder);
                // The miniatures are pictures of the choice, not part of the frozen preview: they play on real
                // time, so the sheet opened while the music is stopped shows every frame instead of the first,
                // fully transparent pose of its intro.
                foreach (var animator in miniature.GetComponentsInChildren<Animator>(includeInactive: true))
                    animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
                // A frame's texts are sized for the whole preview (720 units wide); in the miniature they are
                // scaled with it, or a caption fills the little button.
                if (holder.RectTransform is { } room && room.Size.X > 0)
                    foreach (var text in miniature.GetComponentsInChildren<Text>(includeInactive: true))
                        text.FontSize *= room.Size.X / PreviewReferenceWidth;
                if (miniature.GetComponent<ThemeDetails>() is { } details) prefabEffectDetails.Add(details);
            }
            totalTheme.Add(button);
            if (entry._IsNew) PreviewPlacement.Child(button, 3)?.SetActive(true);
            var prefab = entry._Prefab;
            var select = button.GetComponent<ThemeButtons>()?.TransactionButton;
            select?.OnClick.AddListener(() => LoadPrefabTheme(prefab, button));
        }
    }

    /// <summary>Puts a theme frame into the preview (a fresh instance every time) and selects its button.</summary>
    public void LoadPrefabTheme(GameObject? theme, GameObject? container)
    {
        var editor = SettingController.instance;
        if (editor is null || theme is null) return;
        if (editor.selectedPrefabTheme) Destroy(editor.selectedPrefabTheme);
        var record = ExportController.instance;
        if (record is not null) record.selectedTheme = theme;
        var instanceGo = PreviewPlacement.InstantiateFilling(theme, themes);
        editor.selectedPrefabTheme = instanceGo;
        var details = instanceGo.GetComponent<ThemeDetails>();
        if (details is not null)
        {
            editor.ApplyingBeatSettingForTheme(details);
            if (details.isTextUnlocked)
                foreach (var slot in details.lstOfUserImage)
                    foreach (var image in slot._Images)
                        image.Material = matLight!;
            if (record?.selectedImageSprite is { IsAlive: true } photo)
                foreach (var slot in details.lstOfUserImage)
                    foreach (var image in slot._Images)
                    {
                        image.Sprite = photo;
                        if (details.isTextUnlocked) image.Material = matLight!;
                    }
            if (details.img is not null) details.img.Material = matLight!;
        }
        ChangeBorder(container);
    }

    /// <summary>Moves the selection border (child 2 of a button) to <paramref name="go"/>.</summary>
    public void ChangeBorder(GameObject? go)
    {
        var editor = SettingController.instance;
        if (editor is null) return;
        if (editor.selectedTheme && PreviewPlacement.ChildComponent<Image>(editor.selectedTheme!, 2) is { } old) old.Sprite = editor.themeUnSelected;
        editor.selectedTheme = go;
        if (go && PreviewPlacement.ChildComponent<Image>(go!, 2) is { } border) border.Sprite = editor.themeSelected;
    }
}
