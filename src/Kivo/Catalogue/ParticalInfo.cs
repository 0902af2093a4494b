namespace Kivo.Catalogue;

/// <summary>One downloaded template of the catalogue text. Every value is a string; an absent key leaves
/// the field null (no value), which is not the same as an empty string.</summary>
[Platform.Blueprints.Data]
public sealed class ParticalInfo
{
    /// <summary>Decimal 32-bit id written as text; compared as text, parsed for favourites and the export record.</summary>
    public string? UniqueIDNo;

    /// <summary>The package as the host keeps it; sent back with a tag to ask for a loadable copy.</summary>
    public string? BundlePath;

    /// <summary>A ready-to-load archive file; when it has a value a tap loads it directly.</summary>
    public string? DecryptedBundlePath;

    /// <summary>Thumbnail image file.</summary>
    public string? ImgPath;

    /// <summary>Display name.</summary>
    public string? ThemeName;

    /// <summary>Name of the effect template inside the archive.</summary>
    public string? prefbName;

    /// <summary>Carried into the pending package request; not interpreted.</summary>
    public string? downloadAt;

    /// <summary>"0" shows the new badge; any other value, or none, hides it.</summary>
    public string? NewFlag;

    [System.Text.Json.Serialization.JsonIgnore]
    public bool ShowsNewBadge => NewFlag == "0";
}
