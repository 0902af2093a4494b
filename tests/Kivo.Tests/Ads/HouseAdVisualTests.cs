/*
 * Renders the demo ads in a real window and checks single pixels of the picture. Show builds a
 * green screen, requests the ads and draws six frames; each test then saves the image and compares
 * sampled colours, giving the file's path in the failure message.
 */
using Kivo.Ads;
using Kivo.Platform;
using Kivo.Screens;
using Xunit;

namespace Kivo.Tests.Ads;

[Trait("Category", "Visual")]
public sealed class HouseAdVisualTests : IDisposable
{
    public void Dispose()
    {
        ADManager.Instance = null;
        _FBAD_Handler.instance = null;
    }

    private static PixelImage Show(bool interstitial)
    {
        return VisualWindow.Render(d =>
        {
            AdNetworks.FactorySetting.SetFor(d.World, name => new DemoAdNetwork(name) { LoadDelay = 0f });
            var bg = Ui.Canvas("Screen");
            Ui.Image(Ui.Stretch(bg, "Bg"), Color.FromBytes(0x20, 0x60, 0x30));
            var m = ADManager.Create();
            m.LoadGoogleBannerAd();
            if (interstitial) m.LoadInterstitialAd();
        }, frames: 6, between: d =>
        {
            // Runs after each drawn frame, because the load is answered in a later frame than the
            // request. Showing clears the loaded flag, so later frames don't show the ad again.
            if (interstitial && ADManager.Instance!.isInterGoogleAdLoaded) ADManager.Instance.ShowInterstitialAD();
        });
    }

    [Fact]
    public void BannerSitsAtTheBottomOverTheScreen()
    {
        var img = Show(interstitial: false);
        var path = VisualWindow.Save(img, "ads-banner.png");
        // Rows count from the top: 400 is bare green screen, while 1169 and 1200 fall within the
        // banner.
        Assert.True(VisualWindow.Near(img.GetPixel(360, 400), Color.FromBytes(0x20, 0x60, 0x30)), path);
        Assert.True(VisualWindow.Near(img.GetPixel(200, 1200), Palette.SurfaceRaised), $"{img.GetPixel(200, 1200)} {path}");
        Assert.True(VisualWindow.Near(img.GetPixel(360, 1169), Palette.Accent), $"{img.GetPixel(360, 1169)} {path}");
    }

    [Fact]
    public void InterstitialCoversEverythingWithACloseButton()
    {
        var img = Show(interstitial: true);
        var path = VisualWindow.Save(img, "ads-interstitial.png");
        // The page covers the screen and the banner.
        Assert.True(VisualWindow.Near(img.GetPixel(360, 1200), Palette.Background), $"{img.GetPixel(360, 1200)} {path}");
        // The page's artwork isn't pinned to a colour here; it is enough that the green screen no
        // longer shows through.
        Assert.False(VisualWindow.Near(img.GetPixel(360, 300), Color.FromBytes(0x20, 0x60, 0x30)), path);
        // The close button's dark disc with a light cross at its centre.
        var cross = img.GetPixel(660, 60);
        // Channels run from 0 to 255, so above 200 means the light cross was hit and not the dark
        // disc around it.
        Assert.True(cross.R > 200 && cross.G > 200, $"{cross} {path}");
    }
}
