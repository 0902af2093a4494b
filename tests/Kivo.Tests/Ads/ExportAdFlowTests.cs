/*
 * Runs a short song through the export harness and follows what the host is told at the end. With
 * the demo network the order is interstitial, rate-us panel, then the player screen; with no ad
 * network the failed load must not hold up the hand-over. The tests read the host's recorded
 * calls, and press the real buttons to move the flow on.
 */
using Kivo.Ads;
using Kivo.Export;
using Kivo.Platform;
using Kivo.Tests.Export;
using Xunit;

namespace Kivo.Tests.Ads;

/// <summary>The export screen's ad flow end to end: the host names the network, the interstitial loads
/// while the song records, and the hand-over waits for it.</summary>
public sealed class ExportAdFlowTests : IDisposable
{
    /// <summary>
    /// Runs after the test's own harness is disposed, and clears the statics so the next test
    /// starts with a new manager.
    /// </summary>
    public void Dispose()
    {
        ADManager.Instance = null;
        _FBAD_Handler.instance = null;
    }

    private static bool Handed(ExportHarness h) => h.Host.Calls.Any(c => c.StartsWith("playerscreen", StringComparison.Ordinal));

    [Theory]
    [InlineData("g")]
    [InlineData("f")]
    public void WithTheDemoNetworkTheInterstitialComesFirstThenRateUsThenLaterHandsOverWithoutAds(string network)
    {
        using var h = new ExportHarness(songSeconds: 1f);
        // The preference and the network letter are set before LoadExport, since the flow reads
        // them while it runs.
        PlayerPrefs.SetInt(AdSettings.DemoKey, 1);
        h.Host.InterstitialType = network;
        h.LoadExport();
        Assert.True(h.StepUntil(() => h.Host.Calls.Contains("videoComplete")), string.Join(", ", h.Host.Calls));
        h.Step(2);

        // The finished video waits behind the house interstitial.
        var page = h.Driver.World.FindObject("DemoInterstitialAd");
        Assert.NotNull(page);
        var dialogs = DialogManager.instance!;
        Assert.False(dialogs.rateUsPanel!.ActiveSelf);
        Assert.False(Handed(h));
        // The flow has already used up the loaded ad, so a further request to show finds none.
        Assert.False(ADManager.Instance!.ShowInterstitialAD()); // shown once only

        page.Transform.Find("Scrim/Close")!.GameObject.GetComponent<Button>()!.Press();
        h.Step(2);
        Assert.Null(h.Driver.World.FindObject("DemoInterstitialAd"));
        Assert.True(dialogs.rateUsPanel.ActiveSelf);
        Assert.False(Handed(h));

        dialogs.rateUsPanel.Transform.Find("Box/LaterButton")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal("playerscreen noads same", h.Host.Calls[^1]);
        // Together with the check on the last call, this proves that the hand-over happened once
        // and not also when the ad closed.
        Assert.Single(h.Host.Calls, c => c.StartsWith("playerscreen", StringComparison.Ordinal));
        h.Step(2);
        Assert.Equal(CaptureController.EditorSceneName, h.EditorLoaded);
    }

    [Fact]
    public void WithoutAnAdSdkTheFailedLoadLeavesTheFlowWithoutAnAd()
    {
        using var h = new ExportHarness(songSeconds: 0.5f);
        PlayerPrefs.SetInt(DialogManager.RateUsKey, 10); // rate-us already answered
        h.Host.InterstitialType = "g";
        h.LoadExport();
        Assert.True(h.StepUntil(() => Handed(h)), string.Join(", ", h.Host.Calls));
        Assert.Null(h.Driver.World.FindObject("DemoInterstitialAd"));
        Assert.False(ADManager.Instance!.isInterGoogleAdLoaded);
        // No interstitial was shown, so the host is told "ads" here, against "noads" after the
        // demo ad above.
        Assert.Equal("playerscreen ads same", h.Host.Calls[^1]);
    }
}
