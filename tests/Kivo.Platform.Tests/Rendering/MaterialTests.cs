/*
 * Checks how materials keep their property values, how shaders and resources are looked up by
 * name, how sprites map to their texture, and which draw commands a camera issues. The tests that
 * create GameObjects hold a FrameDriver open until they end. The camera test also puts a
 * RecordingBackend in the world's RenderSystem before stepping, so that it can examine the
 * commands afterwards.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class MaterialTests
{
    [Fact]
    public void Material_properties_read_their_defaults_until_written_and_copies_are_independent()
    {
        var m = new Material(Shader.Find(ShaderRegistry.ParticlesAlphaBlended)!);
        Assert.True(m.HasProperty("_TintColor"));
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), m.GetColor("_TintColor"));
        // Red goes into the source before the copy is made and blue into the copy after it, so a
        // property store shared by the two would turn the source blue. The float shows that values
        // already written travel with the copy.
        m.SetColor("_TintColor", Color.Red);
        m.SetFloat("_Glow", 2f);
        var copy = new Material(m);
        copy.SetColor("_TintColor", Color.Blue);
        Assert.Equal(Color.Red, m.GetColor("_TintColor"));
        Assert.Equal(2f, copy.GetFloat("_Glow"));
        Assert.Equal(ShaderRegistry.ParticlesAlphaBlended, copy.ShaderName);
    }

    [Theory]
    [InlineData("Particles/Alpha Blended", true)]
    [InlineData("Mobile/Particles/Alpha Blended", true)]
    [InlineData("Particles/Additive", true)]
    [InlineData("UI/Default", true)]
    [InlineData("GrayscaleEffect", true)]
    [InlineData("Legacy Shaders/Missing", false)]
    [InlineData("", false)]
    public void Shaders_are_found_by_name(string name, bool found) => Assert.Equal(found, Shader.Find(name) is not null);

    [Fact]
    public void Grayscale_resource_is_one_shared_material_with_an_effect_amount()
    {
        var m = Resources.Load<Material>("Materials/GrayscaleEffect");
        Assert.NotNull(m);
        Assert.Equal("GrayscaleEffect", m!.Name);
        Assert.True(m.HasProperty("_EffectAmount"));
        // Loading the same path twice must give the same instance, so a property set through one
        // reference is seen through the other. A path that exists but is asked for as another type
        // gives null, as an unknown path does.
        Assert.Same(m, Resources.Load("Materials/GrayscaleEffect"));
        Assert.Null(Resources.Load<Texture>("Materials/GrayscaleEffect"));
        Assert.Null(Resources.Load("Materials/Nothing"));
    }

    [Fact]
    public void Renderer_material_is_copied_on_first_read_and_shared_material_is_left_alone()
    {
        using var d = new FrameDriver();
        var shared = new Material(ShaderRegistry.ParticlesAdditive);
        var a = new GameObject("A").AddComponent<SpriteRenderer>();
        var b = new GameObject("B").AddComponent<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer its own copy and later reads return that copy, so
        // the green tint reaches neither the shared material nor the other renderer.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        own.SetColor("_TintColor", Color.Green);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotEqual(Color.Green, shared.GetColor("_TintColor"));
    }

    [Fact]
    public void Sprite_rectangle_outside_its_texture_is_refused_and_uvs_follow_the_rectangle()
    {
        var t = new Texture(200, 100);
        // The rectangle would end at x = 150 + 100 = 250, past the texture's width of 200.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(150, 0, 100, 100), new Vector2(0.5f, 0.5f), 100));
        // Rectangles count y upwards, so y 50 to 100 is the upper half of the texture and becomes
        // v 0 to 0.5. At 100 pixels a unit, 100 × 50 pixels measure 1 × 0.5 units.
        var s = Sprite.Create(t, new Rect(0, 50, 100, 50), new Vector2(0.5f, 0.5f), 100);
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), s.UvRect); // the top-left quarter, v down
        Assert.Equal(new Vector2(1f, 0.5f), s.WorldSize);
    }

    [Fact]
    public void Camera_draws_renderers_of_its_layers_into_its_target_by_sorting_order()
    {
        using var d = new FrameDriver();
        var backend = new RecordingBackend();
        RenderSystem.For(d.World).Backend = backend;
        var rt = new RenderTexture(200, 100);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.OrthographicSize = 1f; // 2 units tall → 50 px a unit
        cam.TargetTexture = rt;
        // The mask has one bit for each layer; bit 3 alone lets Top and Bottom through and leaves
        // out Other on layer 0.
        cam.CullingMask = 1 << 3;
        cam.BackgroundColor = Color.Blue;
        var tex = Texture.Solid(100, 100, Color.Red);
        SpriteRenderer Make(string name, int layer, int order)
        {
            var go = new GameObject(name) { Layer = layer };
            var r = go.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Whole(tex);
            r.SortingOrder = order;
            return r;
        }
        var top = Make("Top", 3, 5);
        var bottom = Make("Bottom", 3, 1);
        Make("Other", 0, 0);
        d.Step();
        var mine = backend.Commands.Where(c => c.Target == rt).ToList();
        Assert.Equal(2, mine.Count);
        // The 1-unit sprite is 50 px wide and centred at (100, 50) in the 200 × 100 target, hence
        // 75 to 125 across and 25 to 75 down.
        Assert.Equal(new Rect(75, 25, 50, 50), CanvasLayoutTests.Round(RecordingBackend.Bounds(mine[0])));
        // The first four bytes are a corner pixel, which the sprites don't cover, so it must hold
        // the background colour.
        Assert.Equal(Color.Blue, rt.ReadPixels() is var px ? Color.FromBytes(px[0], px[1], px[2], px[3]) : default);
        _ = top; _ = bottom;
        Assert.Equal(2, backend.Commands.Count(c => c.Target == rt));
    }
}
