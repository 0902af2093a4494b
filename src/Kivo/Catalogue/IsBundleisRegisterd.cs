namespace Kivo.Catalogue;

/// <summary>Result of the ready-copy lookup for a favourites tap.</summary>
public struct IsBundleisRegisterd
{
    public bool isUIdMatched;

    /// <summary>The ready-copy path.</summary>
    public string? bundleName;
}
