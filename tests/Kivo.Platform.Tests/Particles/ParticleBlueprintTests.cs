/*
 * Takes an emitter through a whole round trip: build a blueprint in code, write it as JSON, read
 * it back, instantiate the result and compare the settings on the live copy. A final second write
 * compares the two texts, which also covers written values that have no assertion of their own.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests.Particles;

public class ParticleBlueprintTests : IDisposable
{
    private readonly FrameDriver driver = new();

    public void Dispose() => driver.Dispose();

    [Fact]
    public void An_emitter_with_curves_gradients_and_bursts_survives_a_blueprint_document()
    {
        // Registers the engine's component types before the document is written and read.
        ComponentRegistry.Register(typeof(ParticleSystem).Assembly);
        var original = BlueprintBuild.Build("Sparks", root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            // Differs from the normal speed of 1, so a value lost on the way would show.
            ps.Main.SimulationSpeed = 1.5f;
            ps.Main.StartSize = new MinMaxCurve(0.2f, 0.6f);
            ps.Main.StartColor = new MinMaxGradient(Gradient.Between(Color.Red, Color.Blue));
            ps.Emission.Bursts.Add(new Burst(0.25f, 12f) { CycleCount = 3 });
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Scale = new Vector3(2, 3, 4);
            ps.Noise.Enabled = true;
            ps.Noise.SeparateAxes = true;
            ps.Noise.StrengthY = new MinMaxCurve(2f, AnimationCurve.EaseInOut(0, 0, 1, 1));
            ps.SizeOverLifetime.ZMultiplier = 0.3f;
            var r = root.AddComponent<ParticleSystemRenderer>();
            r.MinParticleSize = 0.02f;
            r.RenderMode = ParticleSystemRenderMode.Stretch;
        });

        string json = BlueprintWriter.Write(original, _ => null);
        var load = BlueprintReader.Read(json, "sparks.json");
        // The reader reports problems in a list, so this comes before the root is used and shows
        // them if loading failed.
        Assert.Empty(load.Errors);
        var copy = EngineObject.Instantiate(load.Root!);
        var c = copy.GetComponent<ParticleSystem>()!;

        Assert.Equal(1.5f, c.Main.SimulationSpeed);
        // The mode must survive as well as the numbers; a range flattened to one constant would
        // fail here.
        Assert.Equal(ParticleSystemCurveMode.TwoConstants, c.Main.StartSize.Mode);
        Assert.Equal(0.6f, c.Main.StartSize.ConstantMax);
        Assert.Equal(Color.Red, c.Main.StartColor.Evaluate(0f));
        Assert.Equal(3, c.Emission.Bursts.Single().CycleCount);
        Assert.Equal(ParticleSystemShapeType.Edge, c.Shape.ShapeType);
        Assert.Equal(new Vector3(2, 3, 4), c.Shape.Scale);
        Assert.True(c.Noise.SeparateAxes);
        Assert.Equal(ParticleSystemCurveMode.Curve, c.Noise.StrengthY.Mode);
        // The ease is 0.5 at half time and the multiplier is 2, so 1 proves that both came
        // through.
        Assert.Equal(1f, c.Noise.StrengthY.Evaluate(0.5f), 3);
        Assert.Equal(0.3f, c.SizeOverLifetime.ZMultiplier);
        Assert.Equal(0.02f, copy.GetComponent<ParticleSystemRenderer>()!.MinParticleSize);
        Assert.Equal(ParticleSystemRenderMode.Stretch, copy.GetComponent<ParticleSystemRenderer>()!.RenderMode);
        // Writes the loaded root, not the instantiated copy, so only reading and writing can cause
        // a difference.
        Assert.Equal(json, BlueprintWriter.Write(load.Root!, _ => null));
    }
}
