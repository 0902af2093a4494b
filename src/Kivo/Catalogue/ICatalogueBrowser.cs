using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>What the catalogue reader needs of the category browser: its register, its favourites list,
/// and the two steps that make scene objects (a new category, one template button). The browser
/// component implements it; the reader finds it in the world when none is set.</summary>
public interface ICatalogueBrowser
{
    /// <summary>Every category known to the browser, in creation order (built-in first).</summary>
    List<CategoryRegister> catRegisterd { get; }

    /// <summary>Favourite entries collected while lists are built.</summary>
    List<FavouriteTemplateDetail> favoriteTemplates { get; }

    /// <summary>Makes a category from the catalogue with its panel and store button, appends its templates
    /// through <see cref="LoadJsonData.AddToParticleList"/> and registers it at the end of
    /// <see cref="catRegisterd"/>.</summary>
    void CreateNewCategory(ParticleCat category);

    /// <summary>Makes the button of one downloaded template under <paramref name="parent"/> from
    /// <paramref name="buttonTemplate"/>: label, thumbnail path, new badge and tap. Returns the button.</summary>
    GameObject? MakeTemplateButton(ParticalInfo record, string catName, GameObject? parent, GameObject? buttonTemplate);

    /// <summary>One light stand-in, in the place the buttons of <paramref name="records"/> would take under
    /// <paramref name="parent"/>, that becomes those buttons, in order, when their panel first opens; null when
    /// the browser makes every button at once (then <see cref="MakeTemplateButton"/> is called for each).</summary>
    GameObject? MakeTemplateButtonsLater(IReadOnlyList<ParticalInfo> records, string catName, GameObject? parent, GameObject? buttonTemplate) => null;
}
