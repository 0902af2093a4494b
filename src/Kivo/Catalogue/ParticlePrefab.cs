using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>A built-in template, configured with the application: its id (favourites key, export record),
/// the effect template, the thumbnail and the display name. Shared, never copied.</summary>
public sealed class ParticlePrefab : Asset
{
    public int UniqueID;

    /// <summary>The effect template instantiated into the preview.</summary>
    public GameObject? Prefab;

    public Sprite? _Thumbnail;

    /// <summary>Display name (button label).</summary>
    public string _Name = "";
}
