using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>One category known to the browser, built-in or made from the catalogue text. The register
/// keeps them in creation order; the catalogue merge walks it.</summary>
[Data]
public sealed class CategoryRegister
{
    public bool isGeneratedFromJson;
    public string catName = "";

    /// <summary>Set for built-in categories only.</summary>
    public CategoryList? _CatList;
    public GameObject? GeneratedcategoryButton;
    public GameObject? CategoryContainer;

    /// <summary>Set for catalogue-made categories only.</summary>
    public JSonCategoryInformation? _JsonCategoryInformation;

    /// <summary>Where appended templates' buttons go, and the button template they are made from.</summary>
    public (GameObject? Parent, GameObject? ButtonTemplate) ButtonTarget() =>
        isGeneratedFromJson
            ? (_JsonCategoryInformation?.ParticleButtonParent, _JsonCategoryInformation?.ParticleButton)
            : (_CatList?._myParticleList?.ParticleButtonParent, _CatList?._myParticleList?._ParticleButton);
}
