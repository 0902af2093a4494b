using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests.Particles;

/// <summary>The reads and writes that the beat effects make on an emitter, checked through what the
/// particles then do.</summary>
public class SyncOperationTests : IDisposable
{
    private readonly ParticleTestScene scene = new();
    private ParticleSystem Ps => scene.System;

    public void Dispose() => scene.Dispose();

    private float NoiseTravel(int frames = 30)
    {
        Ps.Clear();
        Rng.Seed(7); // the same start points every call, so only the strength differs
        Ps.Emit(40);
        var start = Ps.Particles.ToArray();
        scene.Driver.Step(frames);
        float sum = 0f;
        for (int i = 0; i < start.Length; i++) sum += (Ps.Particles[i].Position - start[i].Position).Length();
        return sum / start.Length;
    }

    [Fact]
    public void Noise_strength_scales_how_far_particles_wander()
    {
        Ps.Shape.Enabled = true;
        Ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        Ps.Shape.Scale = new Vector3(20, 20, 0);
        Ps.Noise.Enabled = true;
        Ps.Noise.Strength = 0f;
        Assert.Equal(0f, NoiseTravel());

        Ps.Noise.Strength = 1f;
        float one = NoiseTravel();
        Ps.Noise.Strength = 3f;
        float three = NoiseTravel();
        Assert.True(one > 0.05f, $"strength 1 moved {one}");
        Assert.InRange(three / one, 2.4f, 3.6f);

        Ps.Noise.Enabled = false;
        Assert.Equal(0f, NoiseTravel());
    }

    [Fact]
    public void A_curve_strength_written_as_a_constant_acts_as_that_constant_from_then_on()
    {
        Ps.Shape.Enabled = true;
        Ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        Ps.Shape.Scale = new Vector3(20, 20, 0);
        Ps.Noise.Enabled = true;
        // A curve that is 0 for the whole lifetime of these particles: no movement at all.
        Ps.Noise.Strength = new MinMaxCurve(4f, AnimationCurve.Constant(0, 1, 0f));
        Assert.Equal(0f, NoiseTravel());

        // Read as a constant the curve gives its multiplier; writing that back replaces the curve.
        float read = Ps.Noise.Strength.Constant;
        Assert.Equal(4f, read);
        Ps.Noise.Strength.Constant = read;
        Assert.Equal(ParticleSystemCurveMode.Constant, Ps.Noise.Strength.Mode);
        float constantTravel = NoiseTravel();
        Ps.Noise.Strength = 4f;
        Assert.Equal(constantTravel, NoiseTravel(), 3);
        Assert.True(constantTravel > 0.2f);
    }

    [Fact]
    public void A_random_range_strength_reads_as_its_upper_end_and_a_written_constant_ends_the_range()
    {
        Ps.Noise.Strength = new MinMaxCurve(1f, 5f);
        Assert.Equal(5f, Ps.Noise.Strength.Constant);
        Ps.Noise.Strength.Constant = 2f;
        Assert.Equal(2f, Ps.Noise.Strength.Evaluate(0.3f, 0f));
        Assert.Equal(2f, Ps.Noise.Strength.Evaluate(0.3f, 1f));
    }

    [Fact]
    public void Separate_axes_move_each_axis_by_its_own_strength()
    {
        Ps.Shape.Enabled = true;
        Ps.Shape.ShapeType = ParticleSystemShapeType.Box;
        Ps.Shape.Scale = new Vector3(20, 20, 20);
        Ps.Noise.Enabled = true;
        Ps.Noise.SeparateAxes = true;
        Ps.Noise.StrengthX = 2f;
        Ps.Noise.StrengthY = 0f;
        Ps.Noise.StrengthZ = 0f;
        Ps.Emit(40);
        var start = Ps.Particles.ToArray();
        scene.Driver.Step(30);
        float dx = 0, dy = 0, dz = 0;
        for (int i = 0; i < start.Length; i++)
        {
            var d = Ps.Particles[i].Position - start[i].Position;
            dx += MathF.Abs(d.X);
            dy += MathF.Abs(d.Y);
            dz += MathF.Abs(d.Z);
        }
        Assert.True(dx > 1f);
        Assert.Equal(0f, dy);
        Assert.Equal(0f, dz);
        // The x strength and the single strength are one curve.
        Assert.Same(Ps.Noise.Strength, Ps.Noise.StrengthX);
        Ps.Noise.StrengthMultiplier = 6f;
        Assert.Equal(6f, Ps.Noise.StrengthX.Constant);
    }

    [Fact]
    public void Size_multipliers_scale_the_drawn_size_per_axis()
    {
        Ps.Main.StartSize = 2f;
        Ps.Emit(1);
        var p = Ps.Particles[0];
        Assert.Equal(new Vector2(2f), Ps.SizeOf(p)); // module off: start size

        var size = Ps.SizeOverLifetime;
        size.Enabled = true;
        size.XMultiplier = 1.5f;
        Assert.Equal(1.5f, size.SizeMultiplier);
        Assert.Equal(new Vector2(3f), Ps.SizeOf(p)); // one size: x drives both sides

        size.SeparateAxes = true;
        size.YMultiplier = 0.5f;
        size.ZMultiplier = 4f; // billboards have no depth, but the value is kept for the effect to read back
        Assert.Equal(new Vector2(3f, 1f), Ps.SizeOf(p));
        Assert.Equal(4f, size.ZMultiplier);

        // A curve keeps its shape under a multiplier: 1 at birth, 0.75 at half life, times 2, times the start size.
        size.Size = new MinMaxCurve(2f, AnimationCurve.Linear(0, 1, 1, 0.5f));
        Assert.Equal(4f, Ps.SizeOf(Ps.Particles[0]).X, 3);
        scene.Driver.Step(300);
        Assert.Equal(3f, Ps.SizeOf(Ps.Particles[0]).X, 3);
    }
}
