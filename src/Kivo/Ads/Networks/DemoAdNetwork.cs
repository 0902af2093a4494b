using Kivo.Platform;

namespace Kivo.Ads;

/// <summary>A local demonstration network: ads load after a short real-time delay and are Kivo's own house
/// ads drawn in the window (a banner at the bottom, a full-screen interstitial with a close button), so
/// the banner, interstitial and closed flows can be seen and driven without an ad SDK.</summary>
public sealed class DemoAdNetwork : AdNetwork
{
    /// <summary>Real seconds from a load request to its answer.</summary>
    public float LoadDelay { get; init; } = 0.4f;

    public DemoAdNetwork(string name) : base(name) { }

    public override void Initialize(string appId, IReadOnlyList<string> testDevices) =>
        Debug.Log($"Demo ads ({Name}) ready for app '{appId}' with {testDevices.Count} test device(s).");

    public override InterstitialAd CreateInterstitial(string unitId) => new DemoInterstitial(this, unitId);

    public override BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position) => new DemoBanner(this, unitId, size, position);

    private sealed class DemoInterstitial(DemoAdNetwork network, string unitId) : InterstitialAd(unitId)
    {
        private bool loaded;
        private bool shown;
        private bool closed;
        private GameObject? page;

        public override void Load(AdRequest request) => AdCallbacks.Post(() =>
        {
            if (IsDisposed) return;
            loaded = true;
            RaiseLoaded();
        }, network.LoadDelay);

        public override bool IsLoaded() => loaded && !shown && !IsDisposed;

        public override void Show()
        {
            if (!IsLoaded()) return;
            shown = true;
            page = HouseAds.Interstitial(network.Name, onClose: Close, onClick: () =>
            {
                RaiseClicked();
                RaiseLeavingApplication();
            });
            RaiseOpening();
            AdCallbacks.Post(() => { if (!IsDisposed) RaiseImpression(); });
        }

        private void Close()
        {
            if (closed) return;
            closed = true;
            EngineObject.Destroy(page);
            page = null;
            // The SDK reports the dismissal after the page has gone.
            AdCallbacks.Post(() =>
            {
                RaiseClosed();
                RaiseActivityDestroyed(true);
            });
        }

        protected override void OnDispose()
        {
            if (page is { IsAlive: true })
            {
                EngineObject.Destroy(page);
                page = null;
                if (!closed) RaiseActivityDestroyed(false);
            }
        }
    }

    private sealed class DemoBanner(DemoAdNetwork network, string unitId, BannerSize size, BannerPosition position) : BannerView(unitId, size, position)
    {
        private GameObject? view;
        private bool impressed;

        public override void Load(AdRequest request) => AdCallbacks.Post(() =>
        {
            if (IsDisposed) return;
            RaiseLoaded();
        }, network.LoadDelay);

        public override bool IsShowing => view is { IsAlive: true };

        protected override void OnShow()
        {
            if (IsDisposed) return;
            AdLayout.RemoveBanner(view);
            EngineObject.Destroy(view);
            view = HouseAds.Banner(network.Name, Position, onClick: RaiseClicked);
            if (!impressed)
            {
                impressed = true;
                AdCallbacks.Post(() => { if (!IsDisposed) RaiseImpression(); });
            }
        }

        protected override void OnDispose()
        {
            AdLayout.RemoveBanner(view);
            EngineObject.Destroy(view);
            view = null;
        }
    }
}
