/*
 * Builds a seeded world with an ad manager on the chosen network, and on disposal clears the
 * static ad state that would outlive that world.
 */
using Kivo.Ads;
using Kivo.Platform;
using Kivo.Tests.Beat;

namespace Kivo.Tests.Ads;

/// <summary>A headless world with the ad facade, on the demonstration network (answers in the next frame)
/// or on the desktop's no-ads network.</summary>
internal sealed class AdRig : IDisposable
{
    private readonly AppWorld app = AppWorld.Create(new AppWorldOptions { Seed = 12345 });

    public AdRig(bool demo)
    {
        AdNetworks.FactorySetting.SetFor(app.World, name => demo ? new DemoAdNetwork(name) { LoadDelay = 0f } : new NoAdNetwork(name));
        Driver.World.MakeCurrent();
        // The log opens before the manager is created, so lines written during creation are
        // captured too.
        Log = new LogLines();
        Manager = ADManager.Create();
    }

    public FrameDriver Driver => app.Driver;
    public LogLines Log { get; }
    public ADManager Manager { get; }

    public void Frames(int n = 2) => Driver.Step(n);

    public GameObject? Find(string name) => Driver.World.FindObject(name);

    public void PressClose() => Find("DemoInterstitialAd")!.Transform.Find("Scrim/Close")!.GameObject.GetComponent<Button>()!.Press();

    public void Dispose()
    {
        Log.Dispose();
        app.Dispose();
        // ADManager.Create hands back a living instance, so one left here would leak into the next
        // test.
        ADManager.Instance = null;
        _FBAD_Handler.instance = null;
        AdLayout.BannersHidden = false;
    }
}
