using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

/// <summary>The component on every category button.</summary>
public class CategoryButtonDetail : Behaviour
{
    public string catName = "";
    public Text? txt;
    public Image? catIcon;
    /// <summary>The tap target of the button.</summary>
    public Button? button;
}
