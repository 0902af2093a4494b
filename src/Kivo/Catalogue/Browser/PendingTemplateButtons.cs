using Kivo.Platform;

namespace Kivo.Catalogue.Browser;

/// <summary>Holds the place of downloaded templates' buttons in a panel that has not been opened yet.</summary>
public sealed class PendingTemplateButtons : Component
{
    public ParticalInfo[] Records = [];
    public string CategoryName = "";
    public GameObject? ButtonTemplate;

    /// <summary>How many of <see cref="Records"/> have their button already (made just before this stand-in).</summary>
    public int Next;
}
