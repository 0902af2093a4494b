/*
 * Checks the additive light glow and the lens flare by drawing them into a recording scene and
 * reading the recorded draw calls. The tests set up one component, call Frame, and compare blend
 * mode, colour and pixel bounds. They then change the same component and call Frame again, so the
 * later assertions depend on the earlier setup.
 */
using System.Numerics;
using Kivo.Platform.Tests.Particles;
using Xunit;

namespace Kivo.Platform.Tests.Lighting;

public class GlowTests : IDisposable
{
    private readonly RenderTestScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_light_glows_additively_in_its_colour_times_intensity_over_its_range()
    {
        var light = new GameObject("Light").AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(-1f, 1f, 0f);
        light.Color = new Color(1f, 0.5f, 0f, 1f);
        light.Intensity = 0.8f;
        light.Range = 1.5f;

        var drawn = Assert.Single(scene.Frame());
        Assert.Equal(BlendMode.Additive, drawn.Material!.Blend);
        // The stored tint is half the visible colour: 1 × 0.8 is kept as 0.4 and doubled back
        // here. Intensity scales red and green but leaves alpha at 1.
        var tint = drawn.Material.GetColor("_TintColor") * 2f; // the particle shaders double the tint
        Assert.Equal(new Color(0.8f, 0.4f, 0f, 1f), tint);
        var bounds = RecordingBackend.Bounds(drawn);
        // Range is a radius: 2 × 1.5 units at 100 pixels a unit make 300 pixels.
        Assert.Equal(300f, bounds.width, 1);
        Assert.Equal(RenderTestScene.Pixel(light.Transform.Position), bounds.Center);

        light.Intensity = 0f;
        Assert.Empty(scene.Frame());
    }

    [Fact]
    public void A_flare_lines_its_elements_up_towards_the_centre_and_brightness_scales_it()
    {
        var flare = new GameObject("Flare").AddComponent<LensFlare>();
        flare.Transform.LocalPosition = new Vector3(2f, 3f, 0f);
        flare.Elements.Add(new FlareElement(0f, 0.1f, Color.White));
        flare.Elements.Add(new FlareElement(1f, 0.05f, new Color(1, 0, 0, 1)));
        flare.Brightness = 1f;

        var drawn = scene.Frame();
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, c => Assert.Equal(BlendMode.Additive, c.Material!.Blend));
        var source = RecordingBackend.Bounds(drawn[0]);
        Assert.Equal(RenderTestScene.Pixel(new Vector3(2f, 3f, 0f)).X, source.Center.X, 1);
        Assert.Equal(RenderTestScene.Pixel(new Vector3(2f, 3f, 0f)).Y, source.Center.Y, 1);
        // Size is a fraction of the 1280-pixel view height, so 0.1 gives 128.
        Assert.Equal(128f, source.width, 1);
        // Position 0 sits on the source and 1 on the view centre, pixel (360, 640).
        Assert.Equal(360f, RecordingBackend.Bounds(drawn[1]).Center.X, 1);
        Assert.Equal(640f, RecordingBackend.Bounds(drawn[1]).Center.Y, 1);

        flare.Brightness = 0.25f; // dimmer and smaller
        var dim = scene.Frame();
        Assert.Equal(0.25f, dim[0].Vertices[0].Color.a, 3);
        // A quarter of the brightness halves the width, 128 × √0.25 = 64, while alpha follows
        // brightness directly.
        Assert.Equal(64f, RecordingBackend.Bounds(dim[0]).width, 1);

        flare.Brightness = 0f;
        Assert.Empty(scene.Frame());
    }
}
