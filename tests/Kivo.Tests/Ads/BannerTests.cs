/*
 * Checks banner ads from request to removal, mostly through the manager of an AdRig: a load call
 * makes the request, stepped frames deliver the answer, and the test then reads the handlers'
 * views, the scene objects and the log. One test starts with no ad type and shows which network
 * the manager falls back to. The last one builds a small screen by hand to see how its parts give
 * way to the strip. Language and banner visibility are static, so they have to be reset after use.
 */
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
        // Both networks name their demo object alike, so the canvases are counted; a lookup by
        // name would pass with just one banner present.
        Assert.Equal(2, rig.Driver.World.FindAll<Kivo.Platform.UI.Canvas>().Count(c => c.GameObject.Name == "DemoBannerAd"));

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
        // Skipping the lines logged so far compares the second call's output exactly, so a
        // repeated "destroyed" line would fail here.
        Assert.Equal(new[] { "Destorying banner..." }, rig.Log.Lines.Skip(before));
    }

    [Fact]
    public void TheDemoBannerSpeaksTheInterfaceLanguageAndSwitchesWithIt()
    {
        using var rig = new AdRig(demo: true);
        Kivo.Languages.LanguageLabels.Current = "Hindi";
        try
        {
            rig.Manager.LoadGoogleBannerAd();
            rig.Frames();
            var strip = rig.Find("DemoBannerAd")!.Transform.Find("Banner")!;
            string Line() => strip.Find("Line/Text")!.GameObject.GetComponent<Kivo.Platform.UI.Text>()!.Value;
            string Open() => strip.Find("Open/Label")!.GameObject.GetComponent<Kivo.Platform.UI.Text>()!.Value;
            Assert.Equal(("हर टेम्पलेट, बिना वॉटरमार्क", "खोलें"), (Line(), Open()));
            // The "Ad" badge stays inside the strip: above it, it covered the raised tool bar's captions.
            var (min, size) = strip.Find("AdBadge")!.GameObject.RectTransform!.RectIn(strip.GameObject.RectTransform!.Size);
            // The badge's lower edge may lie between 0 and the strip height less its own height:
            // in a strip of 100, a badge of 30 may start anywhere from 0 to 70.
            Assert.InRange(min.Y, 0f, strip.GameObject.RectTransform!.Size.Y - size.Y);

            Kivo.Languages.SetLanguage.instance!.ChangeLanguage("Arabic");
            // No frame is stepped after the change, so the live banner has to swap its texts
            // within the ChangeLanguage call.
            Assert.Equal(("كل القوالب، بلا علامة مائية", "افتح"), (Line(), Open()));
        }
        finally { Kivo.Languages.LanguageLabels.Current = null; }
    }

    [Fact]
    public void LoadBannerAdsPicksTheNetworkByType()
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        // None still loads a banner, the Facebook one; Google's view appears only after the type
        // is set to Google. No frames are needed, because the views exist as soon as the request
        // is made.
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
        // The two handlers end differently after a failure: Facebook's drops its view to null,
        // while Google's keeps a view that isn't showing.
        Assert.Null(m.fbAD!.adView);
        Assert.Contains("Banner failed to load with error: " + NoAdNetwork.Reason, rig.Log.Lines);
        Assert.False(m.googleHanlder!.bannerView!.IsShowing);
        Assert.Null(rig.Find("DemoBannerAd"));
    }
    [Fact]
    public void AScreenMakesRoomWhileABannerShowsAndBannersHideUnderTheHostsScreens()
    {
        using var rig = new AdRig(demo: true);
        var canvas = Kivo.Screens.Ui.Canvas("Screen");
        canvas.AddComponent<BannerRoom>();
        var bar = Kivo.Screens.Ui.At(canvas, "ToolBar", new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, 62), new System.Numerics.Vector2(720, 124));
        // The area is inset 300 from the bottom and 100 from the top, which reads back as
        // OffsetMin.Y 300 and OffsetMax.Y -100.
        var area = Kivo.Screens.Ui.Stretch(canvas, "Preview", 0, 300, 0, 100);
        var background = Kivo.Screens.Ui.Stretch(canvas, "Background");
        var top = Kivo.Screens.Ui.At(canvas, "TopBar", new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -50), new System.Numerics.Vector2(720, 100));
        rig.Frames();
        Assert.Equal(0f, AdLayout.BannerHeight);

        rig.Manager.LoadGoogleBannerAd();
        rig.Frames();
        float room = AdLayout.BannerStripHeight;
        Assert.Equal(room, AdLayout.BannerHeight);
        // Parts resting above the bottom move by the strip height: with a strip of 100 the bar
        // would go from 62 to 162. The full-screen background and the bar anchored to the top must
        // stay put.
        Assert.Equal(62 + room, bar.RectTransform!.AnchoredPosition.Y);
        Assert.Equal(300 + room, area.RectTransform!.OffsetMin.Y); // shrinks from below, keeps its top
        Assert.Equal(-100, area.RectTransform.OffsetMax.Y);
        Assert.Equal(0, background.RectTransform!.OffsetMin.Y);
        Assert.Equal(-50, top.RectTransform!.AnchoredPosition.Y);

        var banner = rig.Find("DemoBannerAd")!;
        AdLayout.BannersHidden = true;
        // Read without stepping a frame: setting BannersHidden switches the existing banner object
        // off and on at once.
        Assert.False(banner.ActiveSelf);
        AdLayout.BannersHidden = false;
        Assert.True(banner.ActiveSelf);

        rig.Manager.DestoryBannerAds();
        rig.Frames();
        // Back at the exact starting values, so the room is taken away again in full and doesn't
        // add up over repeated banners.
        Assert.Equal(62, bar.RectTransform.AnchoredPosition.Y);
        Assert.Equal(300, area.RectTransform.OffsetMin.Y);
    }
}
