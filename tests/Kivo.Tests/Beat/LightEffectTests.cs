/*
 * Checks that AudioSyncWithLight and AudioSyncWithLensFlareBright, side by side on one object,
 * pulse on a beat, freeze at time scale 0 and then ease back to 0.
 */
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class LightEffectTests
{
    [Fact]
    public void Light_intensity_and_flare_brightness_pulse_and_hold_while_paused()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var light = go.AddComponent<Light>();
        var flare = go.AddComponent<LensFlare>();
        light.Intensity = 0f;
        flare.Brightness = 0f;
        var onLight = go.AddComponent<AudioSyncWithLight>();
        onLight.max = 3f;
        var onFlare = go.AddComponent<AudioSyncWithLensFlareBright>();
        rig.Frames(2, 0f);
        rig.Frame(20f);
        rig.Frame(20f);
        // One frame after the beat the ramp is at 2/3, giving 2 of 3 for the light and 6.667 of 10
        // for the flare.
        Assert.Equal(2f, light.Intensity, 4);
        Assert.Equal(20f / 3f, flare.Brightness, 4);
        rig.Frames(3, 20f);
        rig.Driver.Clock.TimeScale = 0f;
        float l = light.Intensity, f = flare.Brightness;
        rig.Frames(5, 20f);
        Assert.Equal((l, f), (light.Intensity, flare.Brightness));
        rig.Driver.Clock.TimeScale = 1f;
        rig.Frames(120, 20f);
        Assert.Equal(0f, light.Intensity, 3);
        Assert.Equal(0f, flare.Brightness, 3);
    }
}
