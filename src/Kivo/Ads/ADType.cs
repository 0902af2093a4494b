namespace Kivo.Ads;

/// <summary>The ad network of the next interstitial.</summary>
public enum ADType
{
    Google = 0,
    Facebook = 1,
    None = 2,
}
