using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>Where the buttons of a catalogue-made category go and what they are made from.</summary>
[Data]
public sealed class JSonCategoryInformation
{
    /// <summary>The panel's content object.</summary>
    public GameObject? ParticleButtonParent;

    /// <summary>The template of one template button.</summary>
    public GameObject? ParticleButton;
}
