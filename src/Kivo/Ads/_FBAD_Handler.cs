/*
 * Keeps a current interstitial and a current banner, obtained from an AdNetwork that is created on
 * first use, and turns their callbacks into flags and events. Each load disposes the previous ad,
 * attaches handlers to the new one and only then calls Load; the answer later raises an event or
 * shows the banner. The fields hold the current ad while each handler captures its own, so a late
 * callback cannot be mistaken for one from the replacement.
 */
using Kivo.Platform;

namespace Kivo.Ads;

/// <summary>The second ad network: its banner views and its interstitial. One live instance survives
/// scene changes; copies made by later scene loads remove themselves. Ads are registered with a scene
/// object, and their callbacks are dropped once that object is gone.</summary>
public sealed class _FBAD_Handler : Behaviour
{
    public static _FBAD_Handler? instance;

    [NonSerializedState] public BannerView? adView;
    [NonSerializedState] public BannerView? adViewDilogue;
    [NonSerializedState] public InterstitialAd? interstitialAd;
    public bool isFBInterstitialLoaded;
    public bool didClose;
    public string interstitialid = "";
    public string bannerId = "";
    public string currentScreenOrientation = "";

    public event Action? onInterstitialAdLoaded;
    public event Action? onInterstitialAdFailedToLoad;
    public event Action? onInterstitialAdClosed;

    private AdNetwork? network;
    private IReadOnlyList<string> testDevices = Array.Empty<string>();

    protected override void Awake()
    {
        // A copy returns before it touches instance, and OnDestroy clears instance only when it
        // refers to the object being destroyed, so removing a copy leaves the first handler
        // registered.
        if (instance != null && instance != this)
        {
            DestroyImmediate(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Initialises the network's SDK and registers the test devices; the ids come from the settings.</summary>
    public void InitilizeData()
    {
        Debug.Log("Start Facebook.!");
        // Only empty ids are filled, so an id set beforehand wins over the settings.
        if (interstitialid.Length == 0) interstitialid = AdSettings.FacebookInterstitialId;
        if (bannerId.Length == 0) bannerId = AdSettings.FacebookBannerId;
        testDevices = AdSettings.TestDevices;
        network = AdNetworks.Create("facebook");
        network.Initialize(interstitialid, testDevices);
    }

    private AdNetwork Network
    {
        get
        {
            // Loading works whether or not InitilizeData was called earlier; that method assigns
            // network, which is why the null-forgiving return holds.
            if (network is null) InitilizeData();
            return network!;
        }
    }

    /// <summary>Requests an interstitial for <see cref="interstitialid"/>, registered with <paramref name="owner"/>.</summary>
    public void LoadInterstitial(GameObject owner)
    {
        Debug.Log("Requesting FB inter Ad.!");
        interstitialAd?.Dispose();
        var ad = Network.CreateInterstitial(interstitialid);
        interstitialAd = ad;
        // Tests the captured ad rather than the field, so an answer for a replaced interstitial is
        // ignored even though a newer one is current.
        bool Live() => owner && !ad.IsDisposed;
        ad.Loaded += () =>
        {
            if (!Live()) return;
            Debug.Log("Interstitial ~Facebook ad loaded.");
            // Set before the event is raised, so a listener may call ShowInterstitial directly
            // from it.
            isFBInterstitialLoaded = true;
            onInterstitialAdLoaded?.Invoke();
            didClose = false;
        };
        ad.FailedToLoad += error =>
        {
            if (!Live()) return;
            Debug.Log("Interstitial ~Facebook ad failed to load with error: " + error);
            isFBInterstitialLoaded = false;
            onInterstitialAdFailedToLoad?.Invoke();
        };
        ad.Impression += () => Debug.Log("Interstitial ad logged impression.");
        ad.Clicked += () => Debug.Log("Interstitial ad clicked.");
        ad.Closed += () =>
        {
            // Checks the owner only, unlike the load answers: a close still reaches listeners if
            // the ad was disposed in the meantime.
            if (!owner) return;
            Debug.Log("Interstitial ad did close.");
            isFBInterstitialLoaded = false;
            didClose = true;
            onInterstitialAdClosed?.Invoke();
            ad.Dispose();
            // A listener of the closed event may already have requested the next interstitial;
            // comparing with the captured ad keeps that new one in the field.
            if (interstitialAd == ad) interstitialAd = null;
        };
        ad.ActivityDestroyed += _ =>
        {
            // The demo network raises Closed and then ActivityDestroyed, so after a normal close
            // didClose is already true and nothing is logged. Disposing an ad whose page is still
            // open raises only ActivityDestroyed, which gets past this test.
            if (didClose) return;
            Debug.Log("Interstitial activity destroyed without being closed first.");
            Debug.Log("Game should resume.");
        };
        ad.Load(new AdRequest(testDevices));
    }

    /// <summary>Shows the loaded interstitial; false when none is loaded.</summary>
    public bool ShowInterstitial()
    {
        if (!isFBInterstitialLoaded || interstitialAd is null) return false;
        interstitialAd.Show();
        // Lowered on show, not on close, so a second call returns false until another load
        // succeeds.
        isFBInterstitialLoaded = false;
        return true;
    }

    /// <summary>Requests a 50-point-high banner for <see cref="bannerId"/>, shown at the bottom once loaded.</summary>
    public void LoadBanner(GameObject owner)
    {
        adView?.Dispose();
        var banner = Network.CreateBanner(bannerId, BannerSize.Height50, BannerPosition.Bottom);
        adView = banner;
        banner.Loaded += () =>
        {
            if (!owner || banner.IsDisposed) return;
            // Strictly wider counts as landscape: 1280 by 720 gives "Landscape", while a square
            // 720 by 720 gives "Portrait".
            currentScreenOrientation = Screen.Width > Screen.Height ? "Landscape" : "Portrait";
            Debug.Log("Banner loaded.");
            banner.Show(BannerPosition.Bottom);
        };
        banner.FailedToLoad += error =>
        {
            Debug.Log("Banner failed to load with error: " + error);
            banner.Dispose();
            // The field is cleared only if it still holds the failed banner, so a newer request is
            // not lost.
            if (adView == banner) adView = null;
        };
        banner.Impression += () => Debug.Log("Banner FB logged impression.");
        banner.Clicked += () => Debug.Log("Banner FB clicked.");
        banner.Load(new AdRequest(testDevices));
    }

    /// <summary>Disposes the banner; false when there was none.</summary>
    public bool DisposeBanner()
    {
        if (adView is null) return false;
        var banner = adView;
        adView = null;
        banner.Dispose();
        return true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        interstitialAd?.Dispose();
        interstitialAd = null;
        adView?.Dispose();
        adView = null;
        adViewDilogue?.Dispose();
        adViewDilogue = null;
    }
}
