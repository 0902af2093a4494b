namespace Kivo.Platform.UI;

using Kivo.Platform.Scene;

/// <summary>Clips the children of its object to its rectangle (the bounding box on screen).</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn too.</summary>
    public bool ShowMaskGraphic = true;
}
