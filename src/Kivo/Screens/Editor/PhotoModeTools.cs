using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>Keeps the Frames and Slides tools in step with the photo mode: a theme frame shows one photo and a
/// transition shows several, so in each mode the other tool would only change a preview layer that is hidden
/// (a frame chosen during a slideshow shows nothing; a transition chosen for one photo empties the preview).
/// The tool of the other mode is dimmed and does not react.</summary>
public sealed class PhotoModeTools : Behaviour
{
    public const float DimmedAlpha = 0.35f;

    public Button? frames;
    public Button? slides;
    private bool? shownMultiple;

    protected override void Update()
    {
        bool multiple = ExportController.instance is { selectedMultipleImage: true };
        if (shownMultiple == multiple) return;
        shownMultiple = multiple;
        Enable(frames, !multiple);
        Enable(slides, multiple);
    }

    private static void Enable(Button? tool, bool on)
    {
        if (tool is null) return;
        tool.Interactable = on;
        var group = tool.GameObject.GetComponent<CanvasGroup>() ?? tool.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = on ? 1f : DimmedAlpha;
    }
}

/// <summary>An invitation over an empty preview: until the video has a photo, the card asks for one and opens
/// the photo picker (an editor opened before anything was chosen would otherwise show a blank preview). While a
/// picked photo is still loading it says so instead of asking again.</summary>
public sealed class EmptyPreviewHint : Behaviour
{
    public GameObject? hint;
    /// <summary>Shown while the photo loads (the invitation's own parts are hidden meanwhile).</summary>
    public GameObject? loading;
    public GameObject[] invitation = Array.Empty<GameObject>();

    protected override void Update()
    {
        var record = ExportController.instance;
        bool empty = record is null || (record.selectedMultipleImage ? record.id.Count == 0 : record.selectedImageSprite is not { IsAlive: true });
        if (hint is not null && hint.ActiveSelf != empty) hint.SetActive(empty);
        if (!empty) return;
        bool busy = Kivo.Media.ImageLoader.instance is { HasRunningTasks: true };
        if (loading is not null && loading.ActiveSelf != busy) loading.SetActive(busy);
        foreach (var part in invitation)
            if (part.ActiveSelf == busy) part.SetActive(!busy);
    }
}
