using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kivo.Tools.PackageBuilder;

/// <summary>store/catalogue.json: the store's categories, each with its icon and its templates (folder
/// names under store/templates/), in display order.</summary>
internal sealed class StoreCatalogue
{
    [JsonPropertyName("name")] public string Name { get; set; } = "ParticalInfo";
    [JsonPropertyName("categories")] public List<StoreCategory> Categories { get; set; } = new();

    public static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
}

internal sealed class StoreCategory
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("icon")] public string Icon { get; set; } = "";
    [JsonPropertyName("templates")] public List<string> Templates { get; set; } = new();
}

/// <summary>store/templates/NAME/template.json: what the catalogue says about one template.</summary>
internal sealed class StoreTemplate
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>The blueprint in blueprints/ that the archive serves under this name.</summary>
    [JsonPropertyName("prefab")] public string Prefab { get; set; } = "";
    /// <summary>Shows the new badge in the editor.</summary>
    [JsonPropertyName("new")] public bool New { get; set; }
    [JsonPropertyName("downloadAt")] public string DownloadAt { get; set; } = "";
}
