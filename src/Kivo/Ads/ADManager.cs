using Kivo.Platform;

namespace Kivo.Ads;

/// <summary>The one ad facade of the system: the editor's banner and the export's interstitial on the
/// network the host names. The first instance lives for the whole process; later copies remove their
/// scene object. Every ad failure is logged and becomes the failed event or a false result.</summary>
public sealed class ADManager : Behaviour
{
    public static ADManager? Instance;

    public ADType aDType;
    [NonSerializedState] public GoogleADHandlers? googleHanlder;
    public _FBAD_Handler? fbAD;

    /// <summary>Raised when the current interstitial closes (once per relay subscribed, see <see cref="LoadInterstitialAd"/>).</summary>
    public event Action? OnInterAdClosed;
    public event Action? OnInterAdFailedToLoad;
    public event Action? OnInterAdLoaded;

    private bool initialised;

    public bool isInterGoogleAdLoaded => googleHanlder?.isInterstitialLoaded ?? false;
    public bool isInterFBAdLoaded => fbAD != null && fbAD!.isFBInterstitialLoaded;

    /// <summary>The live facade, or a new one built with the second network's handler on its object (for
    /// screens built in code). A handler that already lives on is reused rather than copied.</summary>
    public static ADManager Create(string name = "ADManager")
    {
        if (Instance is { } live && live) return live;
        var go = new GameObject(name);
        go.SetActive(false); // both parts are configured before they wake
        var fb = _FBAD_Handler.instance is { } existing && existing ? existing : go.AddComponent<_FBAD_Handler>();
        var manager = go.AddComponent<ADManager>();
        manager.fbAD = fb;
        go.SetActive(true);
        return manager;
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            DestroyImmediate(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable()
    {
        if (initialised) return;
        initialised = true;
        try
        {
            Debug.Log("AD DISPLAYED OF " + aDType);
            if (fbAD == null) fbAD = GetComponent<_FBAD_Handler>() ?? _FBAD_Handler.instance;
            fbAD!.InitilizeData();
            googleHanlder = new GoogleADHandlers();
        }
        catch (Exception e)
        {
            Debug.Log("Found an error on start ADMANager " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts loading an interstitial on <see cref="aDType"/>'s network. Each call subscribes the
    /// relays again, so after two loads every event of the network is relayed twice.</summary>
    public void LoadInterstitialAd()
    {
        Debug.Log("Loading inter ad..." + aDType);
        try
        {
            switch (aDType)
            {
                case ADType.Google:
                    googleHanlder ??= new GoogleADHandlers();
                    Debug.Log("Loading google interstitial ad...");
                    googleHanlder.OnInterAdClosed += RelayClosed;
                    googleHanlder.OnInterAdFailedToLoad += RelayFailed;
                    googleHanlder.OnInterAdLoaded += RelayLoaded;
                    googleHanlder.RequestInterstitial();
                    break;
                case ADType.Facebook:
                    Debug.Log("Loading facebook interstitial ad...");
                    var fb = fbAD ?? throw new InvalidOperationException("The second ad network's handler is not set.");
                    fb.onInterstitialAdClosed += RelayClosed;
                    fb.onInterstitialAdFailedToLoad += RelayFailed;
                    fb.onInterstitialAdLoaded += RelayLoaded;
                    fb.LoadInterstitial(GameObject);
                    break;
                default:
                    Debug.Log("Not loading an ad.!");
                    break;
            }
        }
        catch (Exception e)
        {
            Debug.Log("Exception Load Intertitial Ad " + e);
        }
    }

    // Read the event at each raise: a subscriber that left during an earlier relay is not called again.
    private void RelayClosed() => OnInterAdClosed?.Invoke();
    private void RelayFailed() => OnInterAdFailedToLoad?.Invoke();
    private void RelayLoaded() => OnInterAdLoaded?.Invoke();

    /// <summary>Shows the loaded interstitial of <see cref="aDType"/>'s network; true when an ad was shown.</summary>
    public bool ShowInterstitialAD()
    {
        try
        {
            switch (aDType)
            {
                case ADType.Google:
                    if (googleHanlder?.interstitial is { } ad && ad.IsLoaded())
                    {
                        Debug.Log("Interstital ad is loaded.!");
                        googleHanlder.ShowInterstitial();
                        Debug.Log("Load google inter ad");
                        return true;
                    }
                    Debug.Log("Interstital ad is not loaded.!");
                    Debug.Log("interstitial not loaded Google");
                    return false;
                case ADType.Facebook:
                    if (fbAD != null && fbAD!.ShowInterstitial())
                    {
                        Debug.Log("Load facebook inter ad");
                        return true;
                    }
                    Debug.Log("FB ad is not loaded.!");
                    Debug.Log("interstitial not loaded Facebook");
                    return false;
                default:
                    return false;
            }
        }
        catch (Exception e)
        {
            Debug.Log("Exception show Intertitial Ad " + e);
            return false;
        }
    }

    /// <summary>The banner on the first network for <see cref="ADType.Google"/>, else on the second.</summary>
    public void LoadBannerAds()
    {
        if (aDType == ADType.Google) LoadGoogleBannerAd();
        else LoadFacebookBanner();
    }

    public void LoadGoogleBannerAd()
    {
        try
        {
            Debug.Log("Loading google Banner.!");
            Debug.Log("Google Banner Loading...");
            googleHanlder ??= new GoogleADHandlers();
            googleHanlder.RequestBanner();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }

    public void LoadFacebookBanner()
    {
        try
        {
            Debug.Log("Loading fb Banner.!");
            (fbAD ?? throw new InvalidOperationException("The second ad network's handler is not set.")).LoadBanner(GameObject);
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }

    /// <summary>Destroys both networks' banners; a failure in one step does not stop the other.</summary>
    public void DestoryBannerAds()
    {
        Debug.Log("Destorying banner...");
        try
        {
            if (googleHanlder?.DestroyBanner() == true) Debug.Log("Banner google destroyed.!");
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
        try
        {
            if (fbAD != null && fbAD!.DisposeBanner()) Debug.Log("Banner Fb destroyed.!");
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }
}
