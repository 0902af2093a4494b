namespace Kivo.Ads;

/// <summary>One ad network's SDK as the handlers see it: initialise, make interstitials and banners.
/// Callbacks of the ads it makes arrive on the engine's main thread, never inside the call that caused
/// them (as a real SDK answers later).</summary>
public abstract class AdNetwork
{
    /// <summary>The network's name in logs ("google", "facebook").</summary>
    public string Name { get; }

    protected AdNetwork(string name) => Name = name;

    /// <summary>Initialises the SDK with the application id and the test devices.</summary>
    public abstract void Initialize(string appId, IReadOnlyList<string> testDevices);

    public abstract InterstitialAd CreateInterstitial(string unitId);

    public abstract BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position);
}

/// <summary>Banner sizes the flows ask for: the first network's standard banner and the second's
/// 50-point-high banner.</summary>
public enum BannerSize { Standard320x50, Height50 }

public enum BannerPosition { Bottom, Top }

/// <summary>An ad request: the test devices that must get test ads.</summary>
public sealed record AdRequest(IReadOnlyList<string> TestDevices);

/// <summary>A full-screen ad. Load it, wait for <see cref="Loaded"/> or <see cref="FailedToLoad"/>, then show it
/// once; <see cref="Closed"/> follows when the user dismisses it.</summary>
public abstract class InterstitialAd
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;
    public event Action? Impression;
    public event Action? Clicked;

    /// <summary>The ad's full-screen page went away; <c>closedFirst</c> tells whether the user closed it.</summary>
    public event Action<bool>? ActivityDestroyed;

    public string UnitId { get; }
    public bool IsDisposed { get; private set; }

    protected InterstitialAd(string unitId) => UnitId = unitId;

    public abstract void Load(AdRequest request);

    /// <summary>Loaded and not yet shown.</summary>
    public abstract bool IsLoaded();

    public abstract void Show();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        OnDispose();
    }

    protected virtual void OnDispose() { }

    protected void RaiseLoaded() => Loaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);
    protected void RaiseOpening() => Opening?.Invoke();
    protected void RaiseClosed() => Closed?.Invoke();
    protected void RaiseLeavingApplication() => LeavingApplication?.Invoke();
    protected void RaiseImpression() => Impression?.Invoke();
    protected void RaiseClicked() => Clicked?.Invoke();
    protected void RaiseActivityDestroyed(bool closedFirst) => ActivityDestroyed?.Invoke(closedFirst);
}

/// <summary>A banner view: loads, shows at its position, and is destroyed when the screen no longer wants it.</summary>
public abstract class BannerView
{
    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Impression;
    public event Action? Clicked;

    public string UnitId { get; }
    public BannerSize Size { get; }
    public BannerPosition Position { get; private set; }
    public bool IsDisposed { get; private set; }

    protected BannerView(string unitId, BannerSize size, BannerPosition position)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public abstract void Load(AdRequest request);

    /// <summary>Shows the banner (at a new position when given).</summary>
    public void Show(BannerPosition? at = null)
    {
        if (at is { } p) Position = p;
        OnShow();
    }

    public abstract bool IsShowing { get; }

    protected abstract void OnShow();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        OnDispose();
    }

    protected virtual void OnDispose() { }

    protected void RaiseLoaded() => Loaded?.Invoke();
    protected void RaiseFailedToLoad(string message) => FailedToLoad?.Invoke(message);
    protected void RaiseImpression() => Impression?.Invoke();
    protected void RaiseClicked() => Clicked?.Invoke();
}
