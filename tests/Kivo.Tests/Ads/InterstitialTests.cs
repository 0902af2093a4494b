/*
 * Drives full-screen ads through the manager: load, wait a frame for the answer, show, close.
 * Counters on the manager's events and the captured log tell what happened, and the scene tells
 * whether the page is really there. The main cases run on both networks, since each has its own
 * handler, loaded flag and log lines. Other tests cover failed loads, the None type, teardown with
 * the page open, a duplicate manager and the back key.
 */
using Kivo.Ads;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Ads;

public sealed class InterstitialTests
{
    [Theory]
    [InlineData(ADType.Google)]
    [InlineData(ADType.Facebook)]
    public void LoadShowOnceAndCloseOnTheDemoNetwork(ADType network)
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        m.aDType = network;
        int loaded = 0, closed = 0, failed = 0;
        m.OnInterAdLoaded += () => loaded++;
        m.OnInterAdClosed += () => closed++;
        m.OnInterAdFailedToLoad += () => failed++;

        m.LoadInterstitialAd();
        Assert.Equal(0, loaded); // answers come in a later frame, never inside the request
        rig.Frames();
        Assert.Equal((1, 0), (loaded, failed));
        Assert.True(network == ADType.Google ? m.isInterGoogleAdLoaded : m.isInterFBAdLoaded);

        Assert.True(m.ShowInterstitialAD());
        // The first show uses up the ad. No frame runs in between, so the loaded flag has to drop
        // inside the call itself, or a double tap would open two pages.
        Assert.False(m.ShowInterstitialAD());
        Assert.False(m.isInterGoogleAdLoaded || m.isInterFBAdLoaded);
        rig.Frames();
        Assert.NotNull(rig.Find("DemoInterstitialAd"));
        Assert.Equal(0, closed);

        rig.PressClose();
        rig.Frames();
        Assert.Equal(1, closed);
        Assert.Null(rig.Find("DemoInterstitialAd"));
        Assert.False(m.ShowInterstitialAD());
        // The "not loaded" lines come from the two refused calls to show, one right after the
        // first show and one after the close.
        var expected = network == ADType.Google
            ? new[] { "Loading inter ad...Google", "Loading google interstitial ad...", "HandleAdLoaded event received", "Interstital ad is loaded.!", "Load google inter ad", "Interstital ad is not loaded.!", "interstitial not loaded Google", "HandleAdOpened event received" }
            : new[] { "Loading inter ad...Facebook", "Loading facebook interstitial ad...", "Requesting FB inter Ad.!", "Interstitial ~Facebook ad loaded.", "Load facebook inter ad", "FB ad is not loaded.!", "interstitial not loaded Facebook", "Interstitial ad logged impression.", "Interstitial ad did close." };
        foreach (var line in expected) Assert.Contains(line, rig.Log.Lines);
        // A normal close also removes the page, and must not be reported as a teardown.
        Assert.DoesNotContain("Interstitial activity destroyed without being closed first.", rig.Log.Lines);
    }

    [Theory]
    [InlineData(ADType.Google)]
    [InlineData(ADType.Facebook)]
    public void LoadingTwiceRelaysTwiceAndALeavingSubscriberSeesOneCall(ADType network)
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        m.aDType = network;
        int stayingLoaded = 0, stayingClosed = 0, leavingClosed = 0;
        m.OnInterAdLoaded += () => stayingLoaded++;
        m.OnInterAdClosed += () => stayingClosed++;
        // Unsubscribes while the event is being raised. The close is relayed twice as two separate
        // raises, so the second no longer reaches this handler: the staying one counts 2, this one
        // 1.
        void Leave()
        {
            leavingClosed++;
            m.OnInterAdClosed -= Leave;
        }
        m.OnInterAdClosed += Leave;

        m.LoadInterstitialAd();
        // The second request comes before any frame has run, so the first is still unanswered.
        m.LoadInterstitialAd();
        rig.Frames();
        Assert.Equal(2, stayingLoaded); // one ad answered, through two relays
        Assert.True(m.ShowInterstitialAD());
        rig.Frames();
        rig.PressClose();
        rig.Frames();
        Assert.Equal(2, stayingClosed);
        Assert.Equal(1, leavingClosed);
    }

    [Theory]
    [InlineData(ADType.Google, "HandleFailedToReceiveAd event received with message: ", "interstitial not loaded Google")]
    [InlineData(ADType.Facebook, "Interstitial ~Facebook ad failed to load with error: ", "interstitial not loaded Facebook")]
    public void WithoutAnAdSdkEveryLoadFails(ADType network, string failureLine, string notLoadedLine)
    {
        using var rig = new AdRig(demo: false);
        var m = rig.Manager;
        m.aDType = network;
        int failed = 0, loaded = 0;
        m.OnInterAdFailedToLoad += () => failed++;
        m.OnInterAdLoaded += () => loaded++;
        m.LoadInterstitialAd();
        rig.Frames();
        Assert.Equal((1, 0), (failed, loaded));
        // The network's reason is appended to the handler's own text, so the whole line is
        // compared.
        Assert.Contains(failureLine + NoAdNetwork.Reason, rig.Log.Lines);
        // A failed load leaves nothing to show, so the call returns false and opens no page.
        Assert.False(m.ShowInterstitialAD());
        Assert.Contains(notLoadedLine, rig.Log.Lines);
        Assert.Null(rig.Find("DemoInterstitialAd"));
    }

    [Fact]
    public void NoneLoadsNothing()
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        m.aDType = ADType.None;
        int any = 0;
        m.OnInterAdLoaded += () => any++;
        m.OnInterAdFailedToLoad += () => any++;
        m.LoadInterstitialAd();
        // One frame more than the default, so that a late answer would still be counted.
        rig.Frames(3);
        Assert.Equal(0, any);
        // Compares the filtered lines as an exact sequence: a "Loading google..." or "Loading
        // facebook..." line would show that a request had gone out after all.
        Assert.Equal(new[] { "Loading inter ad...None", "Not loading an ad.!" }, rig.Log.Lines.Where(l => l.StartsWith("Loading", StringComparison.Ordinal) || l.StartsWith("Not", StringComparison.Ordinal)));
        Assert.False(m.ShowInterstitialAD());
    }

    [Fact]
    public void SecondNetworkPageDestroyedWithoutCloseIsLoggedAndTheFacadeLivesOn()
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        m.aDType = ADType.Facebook;
        m.LoadInterstitialAd();
        rig.Frames();
        Assert.True(m.ShowInterstitialAD());
        rig.Frames();

        // The handler goes (process teardown): it releases its interstitial, whose page had not been closed.
        m.fbAD!.interstitialAd!.Dispose();
        rig.Frames();
        Assert.Contains("Interstitial activity destroyed without being closed first.", rig.Log.Lines);
        Assert.Contains("Game should resume.", rig.Log.Lines);
        Assert.Null(rig.Find("DemoInterstitialAd"));
    }

    [Fact]
    public void OneFacadeSurvivesAndLaterCopiesRemoveThemselves()
    {
        using var rig = new AdRig(demo: true);
        var first = rig.Manager;
        // Create returns the living manager and ignores the new name, which is why no object
        // called "ADManager (again)" is found below.
        Assert.Same(first, ADManager.Create("ADManager (again)"));
        // A copy authored into a later screen removes itself and leaves the first in charge.
        var copy = new GameObject("ADManager (copy)");
        copy.AddComponent<_FBAD_Handler>();
        copy.AddComponent<ADManager>();
        // One frame is enough for the copy to be gone. Both statics must still point at the first
        // manager and its handler, or later ad calls would reach a destroyed object.
        rig.Frames(1);
        Assert.Same(first, ADManager.Instance);
        Assert.Same(first.fbAD, _FBAD_Handler.instance);
        Assert.Null(rig.Find("ADManager (copy)"));
        Assert.Null(rig.Find("ADManager (again)"));
        Assert.Contains("AD DISPLAYED OF Google", rig.Log.Lines);
        // A count of one shows that the copy's Facebook handler didn't start a second time.
        Assert.Equal(1, rig.Log.Lines.Count(l => l == "Start Facebook.!"));

        rig.Driver.World.Scenes.Register("other", _ => { });
        // Loads an empty scene: objects of the old scene would normally go with it, but the
        // manager has to live on with its static reference intact.
        rig.Driver.World.Scenes.LoadScene("other");
        rig.Frames();
        Assert.True(first.IsAlive);
        Assert.Same(first, ADManager.Instance);
    }
    [Fact]
    public void TheBackKeyClosesThePageAsItsCloseButtonDoesAndNothingUnderItSeesThePress()
    {
        using var rig = new AdRig(demo: true);
        var m = rig.Manager;
        int closed = 0;
        m.OnInterAdClosed += () => closed++;
        m.LoadInterstitialAd();
        rig.Frames();
        Assert.True(m.ShowInterstitialAD());
        rig.Frames();

        var input = Input.Of(rig.Driver.World);
        bool seenUnder = false;
        // Stands in for a screen under the ad, reading the back key in the input phase at order
        // 50. The |= keeps a single sighting through all later frames, so the check at the end
        // can't miss it.
        using var under = rig.Driver.World.AddHook(FramePhase.Input, () => seenUnder |= input.BackDown, order: 50);
        // The key is held for one frame and then released, which makes one press; the closed count
        // must therefore be exactly 1.
        input.SetBack(true);
        rig.Frames(1);
        input.SetBack(false);
        rig.Frames();
        Assert.Equal(1, closed);
        Assert.Null(rig.Find("DemoInterstitialAd"));
        Assert.False(seenUnder, "the screen under the ad also acted on the back key");
    }
}
