namespace Kivo.Catalogue;

/// <summary>One category of the catalogue text. Its name decides whether its templates join a registered
/// category (exact, ordinal match) or make a new one.</summary>
[Platform.Blueprints.Data]
public sealed class ParticleCat
{
    public const string DefaultName = "Birthday";

    public string ParticleCatName = DefaultName;

    /// <summary>Local file path of the category icon; used only when the category is new.</summary>
    public string ParticalCatImg = "Birthday Select Cat Image";

    public ParticalInfo[] ParticalInfo = [];
}
