using Kivo.Ads;
using Xunit;

namespace Kivo.Tests.Ads;

public sealed class BannerTests
{
    [Fact]
    public void DemoBannersShowAtTheBottomAndBothAreDestroyed()
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        m.LoadGoogleBannerAd();
        m.LoadFacebookBanner();
        rig.Frames();
        Assert.True(m.googleHanlder!.bannerView!.IsShowing);
        Assert.True(m.fbAD!.adView!.IsShowing);
        Assert.Equal("Portrait", m.fbAD.currentScreenOrientation);
        Assert.Equal(2, rig.Driver.World.FindAll<Kivo.Platform.Canvas>().Count(c => c.GameObject.Name == "DemoBannerAd"));

        m.DestoryBannerAds();
        rig.Frames();
        Assert.Null(rig.Find("DemoBannerAd"));
        Assert.Null(m.googleHanlder.bannerView);
        Assert.Null(m.fbAD.adView);
        foreach (var line in new[] { "Loading google Banner.!", "Google Banner Loading...", "HandleAdLoaded event received", "Loading fb Banner.!", "Banner loaded.", "Banner FB logged impression.", "Destorying banner...", "Banner google destroyed.!", "Banner Fb destroyed.!" })
            Assert.Contains(line, rig.Log.Lines);

        // Nothing left to destroy: only the first line.
        int before = rig.Log.Lines.Count;
        m.DestoryBannerAds();
        Assert.Equal(new[] { "Destorying banner..." }, rig.Log.Lines.Skip(before));
    }

    [Fact]
    public void LoadBannerAdsPicksTheNetworkByType()
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        m.aDType = ADType.None;
        m.LoadBannerAds();
        Assert.Null(m.googleHanlder!.bannerView);
        Assert.NotNull(m.fbAD!.adView);
        m.aDType = ADType.Google;
        m.LoadBannerAds();
        Assert.NotNull(m.googleHanlder.bannerView);
    }

    [Fact]
    public void AFailedBannerIsForgottenWithoutAnyView()
    {
        using var rig = new AdRig(demo: false);
        var m = rig.Manager;
        m.LoadFacebookBanner();
        m.LoadGoogleBannerAd();
        rig.Frames();
        Assert.Null(m.fbAD!.adView);
        Assert.Contains("Banner failed to load with error: " + NoAdNetwork.Reason, rig.Log.Lines);
        Assert.False(m.googleHanlder!.bannerView!.IsShowing);
        Assert.Null(rig.Find("DemoBannerAd"));
    }
}
