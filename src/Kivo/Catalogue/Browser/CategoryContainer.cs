using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

/// <summary>The component on every category panel: its back button, the parent of its template buttons and
/// its animator ("GeneralIN" / "GeneralOUT").</summary>
public class CategoryContainer : Behaviour
{
    public Button? backButton;
    public GameObject? content;
    public Animator? animator;
}
