namespace Kivo.Platform.UI;

using Kivo.Platform.Rendering;

/// <summary>A component that swaps the material the graphic on its object draws with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}
