using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Hands <see cref="effect"/> to the grayscale material of its object's image every frame. When
/// first enabled it gives the image the "Materials/GrayscaleEffect" material unless it already has one of
/// that name.</summary>
public class GrayscaleEffectApplier : Behaviour
{
    public const string MaterialName = "GrayscaleEffect";
    public const string ResourcePath = "Materials/GrayscaleEffect";
    public const string AmountProperty = "_EffectAmount";

    public float effect = 1f;
    public Material? mat;

    private Image? image;

    protected override void Start()
    {
        image = GetComponent<Image>();
        if (image == null) return;
        // Each image gets its own copy of the packaged material: sharing one would make every grayscale
        // image show whichever amount was written last.
        if (image.Material.Name != MaterialName && Resources.Load(ResourcePath) is Material loaded)
            image.Material = new Material(loaded) { Name = MaterialName };
        mat = image.Material;
    }

    protected override void Update()
    {
        if (image == null) return;
        mat = image.MaterialForRendering;
        if (mat != null) mat.SetFloat(AmountProperty, effect);
    }
}
