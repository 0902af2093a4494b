using Kivo.Platform;

namespace Kivo.Editor;

/// <summary>The component of a theme or transition list button: the control that selects the entry.
/// Button layout by child index: 0 → 0 holds the miniature, 1 → 0 → 0 the name label, 2 the border, 3 the new badge.</summary>
public class ThemeButtons : Behaviour
{
    public Button? TransactionButton;
}
