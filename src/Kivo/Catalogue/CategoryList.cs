using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>A built-in category: its name (button label, and the name the catalogue merge matches),
/// its icon and its template list.</summary>
[Data]
public sealed class CategoryList
{
    public string CategoryName = "";
    public Sprite? CatIcon;
    public ParticleList? _myParticleList;
}
