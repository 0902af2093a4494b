using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>The icon for a category name that only the catalogue introduces.</summary>
[Data]
public sealed class NewCategorySpriteRegister
{
    public string CategoryName = "";
    public Sprite? CategorySprite;
}
