using System.Numerics;
using Kivo.Editor;
using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>Named layer choices ("None", "Film", …) as chips beside the layer button: a tap on the button
/// cycles the layer as before and shows the chips with the current one lit; a chip chooses its layer directly
/// (the same index, pictures and export record as the cycle) and closes them, so that the preview shows the
/// choice uncovered. Unused, the chips go away after a few seconds, or at once when another sheet opens over
/// the editor.</summary>
public sealed class LayerChips : Behaviour
{
    public const float ShownSeconds = 4f;
    // Wide enough for the longest name at the smallest readable size on a 360 wide screen (Tamil's "None").
    private const float ChipWidth = 196f, ChipHeight = 46f, Gap = 8f;

    /// <summary>Holds the chips; shown and hidden as a whole.</summary>
    public GameObject? strip;

    /// <summary>The editor's other sheets and panels; the chips close when one of them opens.</summary>
    public GameObject?[] sheets = Array.Empty<GameObject?>();

    private readonly List<(Image Back, Text Label)> chips = new();
    private double hideAt;
    private bool[] openAtShow = Array.Empty<bool>();

    protected override void Start()
    {
        if (strip is null || LayerManagement.instance is not { } layers) return;
        for (int i = 0; i < layers.sprites.Length; i++)
        {
            int index = i;
            // The starting (last) layer at the bottom, next to the button; the others above it in cycle order.
            float y = (layers.sprites.Length - 1 - i) * (ChipHeight + Gap);
            var chip = Ui.At(strip, "Chip" + i, new Vector2(1f, 0f), new Vector2(-ChipWidth * 0.5f, y + ChipHeight * 0.5f), new Vector2(ChipWidth, ChipHeight));
            var back = Ui.Image(chip, Palette.SurfaceRaised, EditorWidgets.Pill((int)ChipWidth, (int)ChipHeight));
            var label = Ui.Label(chip, "Text", EditorTexts.LayerName(layers.sprites[i]), 21, Palette.Text, style: FontStyle.Bold);
            EditorWidgets.Readable(label);
            // The names switch with the rest of the screen when the host changes the language.
            if (EditorTexts.LayerKey(layers.sprites[i]) is { } key) Kivo.Languages.LanguageLabels.Attach(label, key);
            var button = chip.AddComponent<Button>();
            button.TargetGraphic = back;
            button.OnClick.AddListener(() => Choose(index));
            chips.Add((back, label));
        }
        strip.SetActive(false);
    }

    /// <summary>Shows the chips for a few seconds with the current layer lit.</summary>
    public void Show()
    {
        if (strip is null) return;
        strip.SetActive(true);
        strip.Transform.SetAsLastSibling();
        hideAt = World.Clock.UnscaledTime + ShownSeconds;
        // A sheet already open stays out of it (the chips were asked for over it); one that opens later closes them.
        if (openAtShow.Length != sheets.Length) openAtShow = new bool[sheets.Length];
        for (int i = 0; i < sheets.Length; i++) openAtShow[i] = IsOpen(sheets[i]);
        Light();
    }

    /// <summary>Shown: active and not shrunk away (the slideshow sheet closes by scaling to nothing).</summary>
    private static bool IsOpen(GameObject? sheet) =>
        sheet is { ActiveInHierarchy: true } && sheet.Transform.LocalScale.X > 0.01f && sheet.Transform.LocalScale.Y > 0.01f;

    private bool AnotherSheetOpened()
    {
        for (int i = 0; i < sheets.Length && i < openAtShow.Length; i++)
            if (!openAtShow[i] && IsOpen(sheets[i])) return true;
        return false;
    }

    private void Choose(int index)
    {
        LayerManagement.instance?.Choose(index);
        strip?.SetActive(false);
    }

    private void Light()
    {
        int current = LayerManagement.instance?.currentLayerIndex ?? -1;
        for (int i = 0; i < chips.Count; i++) chips[i].Back.Color = i == current ? Palette.Accent : Palette.SurfaceRaised;
    }

    protected override void Update()
    {
        // Real time: the chips must go away while the preview is frozen too.
        if (strip is { ActiveSelf: true } && (World.Clock.UnscaledTime >= hideAt || AnotherSheetOpened())) strip.SetActive(false);
    }
}
