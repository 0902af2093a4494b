/*
 * Checks how the particle renderer turns live particles into draw calls: size limits, materials,
 * position and colour. Emitter makes a system with exactly one motionless particle, so a test can
 * predict the single quad it should draw. The tests then adjust the system or the renderer, call
 * Frame and examine the recorded commands.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests.Particles;

public class ParticleRendererTests : IDisposable
{
    private readonly RenderTestScene scene = new();

    public void Dispose() => scene.Dispose();

    private (ParticleSystem, ParticleSystemRenderer) Emitter(string name, float startSize)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        // Without this the system would start in the first frame and add particles to the one
        // emitted below.
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSpeed = 0f;
        ps.Main.StartSize = startSize;
        ps.Shape.Enabled = false;
        var r = go.AddComponent<ParticleSystemRenderer>();
        // Comes after the size and shape are set, since a particle takes its start values when it
        // is emitted. With no shape and no speed it stays at the emitter's origin.
        ps.Emit(1);
        return (ps, r);
    }

    /// <summary>
    /// Width alone stands for the size, because these particles are drawn as squares.
    /// </summary>
    private static float Side(RecordingBackend.Command c) => RecordingBackend.Bounds(c).width;

    [Theory]
    [InlineData(0.5f, 0f, 0.5f, 50f)]      // 0.5 units = 50 px, no limits in the way
    [InlineData(0.01f, 0.05f, 0.5f, 64f)]  // 1 px particle lifted to 5 % of 1280
    [InlineData(5f, 0f, 0.25f, 320f)]      // 500 px particle held to a quarter of the view
    [InlineData(0.5f, 0.1f, 0.5f, 128f)]   // the minimum wins over a size that is smaller
    public void Drawn_size_is_kept_between_the_minimum_and_maximum_fractions_of_the_view(float size, float min, float max, float expectedPx)
    {
        var (_, r) = Emitter("Sparks", size);
        r.MinParticleSize = min;
        r.MaxParticleSize = max;
        var drawn = Assert.Single(scene.Frame());
        // The size in pixels is held between min × 1280 and max × 1280. In the last case 50 lies
        // below 0.1 × 1280 = 128 and is raised to it; in the third, 500 is cut to 0.25 × 1280 =
        // 320.
        Assert.Equal(expectedPx, Side(drawn), 1);
        Assert.Equal(6, drawn.Vertices.Length); // one particle, two triangles, one call
    }

    [Fact]
    public void A_renderers_tint_changes_only_its_own_material_copy()
    {
        var shared = new Material(ShaderRegistry.ParticlesAlphaBlended);
        shared.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        var (_, a) = Emitter("A", 0.5f);
        var (_, b) = Emitter("B", 0.5f);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer a copy of the shared material and puts it in place
        // of the shared one, so the write cannot reach b.
        a.Material!.SetColor("_TintColor", Color.Red);

        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), shared.GetColor("_TintColor"));
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material); // the copy is made once
        var drawn = scene.Frame();
        // The two renderers no longer share a material, so each has its own command and can be
        // found by it.
        Assert.Equal(Color.Red, drawn.Single(c => c.Material == a.SharedMaterial).Material!.GetColor("_TintColor"));
        Assert.Same(shared, drawn.Single(c => c.Material != a.SharedMaterial).Material);
    }

    [Fact]
    public void Particles_draw_where_they_are_with_their_colour_over_lifetime()
    {
        var (ps, _) = Emitter("Sparks", 0.2f);
        ps.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, new Color(0, 0, 1, 0)));
        ps.Main.StartLifetime = 2f;
        // The helper's particle was born before the lifetime was set to 2, so it is replaced by a
        // new one.
        ps.Clear();
        ps.Emit(1);
        scene.Driver.Step(60); // half its life
        var drawn = Assert.Single(scene.Frame());
        var bounds = RecordingBackend.Bounds(drawn);
        Assert.Equal(RenderTestScene.Pixel(new Vector3(1f, 2f, 0f)).X, bounds.Center.X, 0);
        Assert.Equal(RenderTestScene.Pixel(new Vector3(1f, 2f, 0f)).Y, bounds.Center.Y, 0);
        var c = drawn.Vertices[0].Color;
        // One second of two is halfway from white to transparent blue: red and alpha fall to 0.5,
        // while blue is 1 at both ends and stays.
        Assert.Equal(0.5f, c.r, 1);
        Assert.Equal(1f, c.b, 2);
        Assert.Equal(0.5f, c.a, 1);
    }

    [Fact]
    public void An_emitter_without_particles_draws_nothing()
    {
        var (ps, _) = Emitter("Sparks", 0.5f);
        // Removes the particle the helper emitted; the renderer itself remains active.
        ps.Clear();
        Assert.Empty(scene.Frame());
    }
}
