using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>Cycles the overlay layer drawn over the composition. One instance lives for the whole run (it
/// survives scene changes), so the choice holds when the editor is entered again.</summary>
public class LayerManagement : Behaviour
{
    public static LayerManagement? instance;

    /// <summary>The layer images in cycling order; the last is the starting layer.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();
    public int currentLayerIndex;
    /// <summary>The layer button's looks: element 0 while a layer other than the last is chosen, element 1 at the last.</summary>
    public Sprite[] layerSelectUnSelectImg = Array.Empty<Sprite>();

    protected override void Awake()
    {
        if (instance)
        {
            DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable() => currentLayerIndex = sprites.Length - 1;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Next layer: shown over the preview and recorded for the export.</summary>
    public void OnLayerButtonClicked()
    {
        if (sprites.Length == 0) return;
        Choose(currentLayerIndex + 1 >= sprites.Length ? 0 : currentLayerIndex + 1);
    }

    /// <summary>Chooses a layer by index (the layer chips): the same index, images and export record as the
    /// button's cycle; an index outside the layers is ignored.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= sprites.Length) return;
        currentLayerIndex = index;
        ShowChoice();
    }

    /// <summary>Shows the chosen layer in the editor (preview image, button look) and records it for the export.
    /// The choice outlives the editor screen, so a new editor screen calls this to show what the next export
    /// records instead of its own scene defaults.</summary>
    public void ShowChoice()
    {
        if (currentLayerIndex < 0 || currentLayerIndex >= sprites.Length) return;
        var editor = SettingController.instance;
        if (editor is not null)
        {
            if (editor.changeLayer is not null && layerSelectUnSelectImg.Length > 1)
                editor.changeLayer.Sprite = layerSelectUnSelectImg[currentLayerIndex == sprites.Length - 1 ? 1 : 0];
            if (editor.layerIndex is not null) editor.layerIndex.Sprite = sprites[currentLayerIndex];
        }
        if (ExportController.instance is { } record) record.selectedLayer = sprites[currentLayerIndex];
    }

    /// <summary>Shows the chosen layer in the export composition's layer image.</summary>
    public void SetOnExport(Image? layerImage)
    {
        if (layerImage is not null && currentLayerIndex >= 0 && currentLayerIndex < sprites.Length)
            layerImage.Sprite = sprites[currentLayerIndex];
    }
}
