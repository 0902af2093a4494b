using Kivo.Platform;

namespace Kivo.Ads;

/// <summary>The first ad network: its banner and its interstitial, with the loaded flag that is true only
/// between an interstitial's "loaded" and its show, close or failure.</summary>
public sealed class GoogleADHandlers
{
    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public bool isInterstitialLoaded;
    public string appId;
    public string adUnitIdBanner;
    public string adUnitIdInterstitial;

    public event Action? OnInterAdLoaded;
    public event Action? OnInterAdClosed;
    public event Action? OnInterAdFailedToLoad;

    private readonly AdNetwork network;
    private readonly IReadOnlyList<string> testDevices;

    /// <summary>Fills the ids from the settings and initialises the network's SDK with <see cref="appId"/>.</summary>
    public GoogleADHandlers()
    {
        appId = AdSettings.GoogleAppId;
        adUnitIdBanner = AdSettings.GoogleBannerId;
        adUnitIdInterstitial = AdSettings.GoogleInterstitialId;
        testDevices = AdSettings.TestDevices;
        network = AdNetworks.Create("google");
        network.Initialize(appId, testDevices);
    }

    private AdRequest Request() => new(testDevices);

    /// <summary>Makes a fresh interstitial for <see cref="adUnitIdInterstitial"/> and loads it; the one it
    /// replaces is released (its late callbacks are dropped).</summary>
    public void RequestInterstitial()
    {
        interstitial?.Dispose();
        var ad = network.CreateInterstitial(adUnitIdInterstitial);
        interstitial = ad;
        ad.Loaded += () =>
        {
            Debug.Log("HandleAdLoaded event received");
            isInterstitialLoaded = true;
            OnInterAdLoaded?.Invoke();
        };
        ad.FailedToLoad += message =>
        {
            Debug.Log("HandleFailedToReceiveAd event received with message: " + message);
            isInterstitialLoaded = false;
            OnInterAdFailedToLoad?.Invoke();
        };
        ad.Opening += () => Debug.Log("HandleAdOpened event received");
        ad.Closed += () =>
        {
            isInterstitialLoaded = false;
            OnInterAdClosed?.Invoke();
        };
        ad.LeavingApplication += () => Debug.Log("HandleAdLeavingApplication event received");
        ad.Load(Request());
    }

    /// <summary>Shows the interstitial when it reports loaded; false when there is none to show.</summary>
    public bool ShowInterstitial()
    {
        if (interstitial is not { } ad || !ad.IsLoaded()) return false;
        isInterstitialLoaded = false;
        ad.Show();
        return true;
    }

    /// <summary>A standard banner for <see cref="adUnitIdBanner"/> at the bottom of the screen.</summary>
    public void RequestBanner()
    {
        bannerView?.Dispose();
        var banner = network.CreateBanner(adUnitIdBanner, BannerSize.Standard320x50, BannerPosition.Bottom);
        bannerView = banner;
        banner.Loaded += () =>
        {
            Debug.Log("HandleAdLoaded event received");
            if (!banner.IsDisposed) banner.Show();
        };
        banner.FailedToLoad += message => Debug.Log("HandleFailedToReceiveAd event received with message: " + message);
        banner.Load(Request());
    }

    /// <summary>Destroys the banner; false when there was none.</summary>
    public bool DestroyBanner()
    {
        if (bannerView is null) return false;
        var banner = bannerView;
        bannerView = null;
        banner.Dispose();
        return true;
    }
}
