/*
 * Answers each Load with FailedToLoad carrying Reason, sent through AdCallbacks.Post, while its
 * ads report neither loaded nor showing and their show methods draw nothing.
 */
namespace Kivo.Ads;

/// <summary>The desktop's default network: there is no ad SDK, so every load fails (the flows then go on
/// without an ad).</summary>
public sealed class NoAdNetwork : AdNetwork
{
    public const string Reason = "No ad network is available on this platform.";

    public NoAdNetwork(string name) : base(name) { }

    public override void Initialize(string appId, IReadOnlyList<string> testDevices) { }

    public override InterstitialAd CreateInterstitial(string unitId) => new Interstitial(unitId);

    public override BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position) => new Banner(unitId, size, position);

    private sealed class Interstitial(string unitId) : InterstitialAd(unitId)
    {
        /// <summary>
        /// With an engine world running, the failure arrives in a later frame, after Load has
        /// returned; without one, Post runs it inside Load, so handlers must be attached before
        /// Load is called. The disposed test drops the answer for an ad released while it waited.
        /// </summary>
        public override void Load(AdRequest request) => AdCallbacks.Post(() => { if (!IsDisposed) RaiseFailedToLoad(Reason); });
        public override bool IsLoaded() => false;
        public override void Show() { }
    }

    private sealed class Banner(string unitId, BannerSize size, BannerPosition position) : BannerView(unitId, size, position)
    {
        public override void Load(AdRequest request) => AdCallbacks.Post(() => { if (!IsDisposed) RaiseFailedToLoad(Reason); });
        public override bool IsShowing => false;
        protected override void OnShow() { }
    }
}
