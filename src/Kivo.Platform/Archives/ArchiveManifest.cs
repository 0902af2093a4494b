using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kivo.Platform.Archives;

/// <summary>"manifest.json" of a template archive: what the archive holds, by kind. Blueprints are
/// found by name; textures, materials and animator controllers by their name, which is also how a
/// blueprint document or a material refers to them ({ "asset": name }).</summary>
public sealed class ArchiveManifest
{
    public const string FileName = "manifest.json";
    public const string FormatName = "kivo.template-archive";
    public const int CurrentVersion = 1;

    [JsonPropertyName("format")] public string Format { get; set; } = "";
    [JsonPropertyName("version")] public int Version { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("blueprints")] public List<ArchiveEntryRef> Blueprints { get; set; } = new();
    [JsonPropertyName("textures")] public List<ArchiveEntryRef> Textures { get; set; } = new();
    [JsonPropertyName("materials")] public List<ArchiveEntryRef> Materials { get; set; } = new();
    [JsonPropertyName("animators")] public List<ArchiveEntryRef> Animators { get; set; } = new();

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = true, MaxDepth = 16 };

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

/// <summary>One named thing of an archive and the zip entry that holds it.</summary>
public sealed class ArchiveEntryRef
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("path")] public string Path { get; set; } = "";

    public ArchiveEntryRef() { }

    public ArchiveEntryRef(string name, string path)
    {
        Name = name;
        Path = path;
    }
}

/// <summary>A material document inside an archive: a shader by name and named properties. Colours are
/// [r, g, b, a] (0–1) or "#RRGGBB[AA]"; textures name a texture of the same archive.</summary>
public sealed class ArchiveMaterialData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("shader")] public string Shader { get; set; } = "";
    [JsonPropertyName("renderQueue")] public int? RenderQueue { get; set; }
    [JsonPropertyName("colors")] public Dictionary<string, JsonElement> Colors { get; set; } = new();
    [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
    [JsonPropertyName("textures")] public Dictionary<string, string> Textures { get; set; } = new();
}
