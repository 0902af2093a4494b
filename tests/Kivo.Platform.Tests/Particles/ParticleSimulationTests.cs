/*
 * Checks how the particle system behaves over time: clock scaling, emission, lifetimes, stopping,
 * prewarming, gravity, simulation space, shapes and copying. Most tests configure the system of a
 * shared test scene, start it with Play or Emit, and step the frame driver by a number of frames,
 * 1/60 s long unless a length is given. Expected values follow from rate, speed and elapsed time,
 * so changing a frame count changes the expected numbers too.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests.Particles;

public class ParticleSimulationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the system and its clock
    /// start fresh.
    /// </summary>
    private readonly ParticleTestScene scene = new();
    private ParticleSystem Ps => scene.System;

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(1f, 1f, 0.5f)]     // 60 frames at 1/60 s, 0.5 units/s
    [InlineData(2f, 1f, 1f)]       // double simulation speed
    [InlineData(0.25f, 1f, 0.125f)]
    [InlineData(1f, 0.5f, 0.25f)]  // half time scale
    [InlineData(0f, 1f, 0f)]       // simulation speed 0 holds
    [InlineData(1f, 0f, 0f)]       // time scale 0 holds
    public void Particles_advance_by_frame_time_times_simulation_speed(float simulationSpeed, float timeScale, float expectedZ)
    {
        scene.EmitMoving(0.5f);
        Ps.Main.SimulationSpeed = simulationSpeed;
        scene.Driver.Clock.TimeScale = timeScale;
        scene.Driver.Step(60);
        // Distance is 0.5 units/s × 1 s × simulation speed × time scale; a speed of 0.25 gives
        // 0.125.
        Assert.Equal(expectedZ, scene.Position().Z, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_everything_a_user_sees_and_time_scale_one_resumes()
    {
        Ps.Main.StartLifetime = 1f;
        Ps.Main.StartSpeed = 2f;
        Ps.Emission.RateOverTime = 30f;
        Ps.Noise.Enabled = true;
        Ps.Noise.ScrollSpeed = 1f;
        Ps.ColorOverLifetime.Enabled = true;
        Ps.ColorOverLifetime.Color = new MinMaxGradient(Gradient.Between(Color.White, Color.Clear));
        Ps.Play();
        // A third of a second is well short of the 1 s lifetime, so no particle has died and
        // indices can be compared later.
        scene.Driver.Step(20);
        var before = Ps.Particles.ToArray();
        Assert.NotEmpty(before);

        scene.Driver.Clock.TimeScale = 0f;
        // These 120 frames would be 2 s at normal scale, twice the lifetime, so any effect still
        // running on unscaled time would visibly change or end the particles.
        scene.Driver.Step(120);

        var after = Ps.Particles.ToArray();
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.Equal(before[i].Position, after[i].Position);
            Assert.Equal(before[i].RemainingLifetime, after[i].RemainingLifetime);
            Assert.Equal(Ps.ColorOf(before[i]), Ps.ColorOf(after[i]));
        }
        // Frozen is not paused or stopped: the system still counts as playing and needs no new
        // Play.
        Assert.True(Ps.IsPlaying);

        scene.Driver.Clock.TimeScale = 1f;
        scene.Driver.Step(1);
        Assert.NotEqual(before[0].Position, Ps.Particles[0].Position);
    }

    [Fact]
    public void A_speed_written_during_a_frame_applies_to_that_frame()
    {
        // Sync effects write the speed from Update and from frame tasks; the simulation runs after both.
        scene.EmitMoving(1f);
        var writer = Ps.GameObject.AddComponent<SpeedWriter>();
        writer.Target = Ps;
        writer.Speed = 3f;
        scene.Driver.Step(1, 0.1f);
        // 1 unit/s × 0.1 s × 3 = 0.3. Had the speed taken effect a frame late, the result would be
        // 0.1.
        Assert.Equal(0.3f, scene.Position().Z, 4);
        Assert.Equal(3f, Ps.Main.SimulationSpeed);
    }

    /// <summary>
    /// Stands in for game code that sets the speed in Update. Target must be assigned before the
    /// first frame, because Update uses it without a check.
    /// </summary>
    private sealed class SpeedWriter : Behaviour
    {
        public ParticleSystem? Target;
        public float Speed;
        protected internal override void Update() => Target!.Main.SimulationSpeed = Speed;
    }

    [Fact]
    public void Rate_over_time_emits_evenly_and_bursts_fire_at_their_time()
    {
        Ps.Emission.RateOverTime = 10f;
        Ps.Emission.Bursts.Add(new Burst(0.5f, 25f));
        Ps.Play();
        scene.Driver.Step(29); // just under 0.5 s
        // 10 a second over 29 / 60 s is 4.8 particles, and the burst at 0.5 s has not fired yet.
        Assert.InRange(Ps.ParticleCount, 4, 5);
        scene.Driver.Step(31); // to 1 s
        Assert.Equal(10 + 25, Ps.ParticleCount);
    }

    [Fact]
    public void Newborn_particles_are_spread_over_the_frame_instead_of_clumping()
    {
        Ps.Emission.RateOverTime = 100f;
        Ps.Main.StartSpeed = 1f;
        Ps.Play();
        scene.Driver.Step(1, 0.1f); // 10 particles in one long frame
        var zs = Ps.Particles.ToArray().Select(p => p.Position.Z).OrderBy(z => z).ToArray();
        Assert.Equal(10, zs.Length);
        // Ten births 0.01 s apart at 1 unit/s span about 0.09 units. If all were born at the same
        // instant, the spread would be 0.
        Assert.True(zs[^1] - zs[0] > 0.07f, $"spread {zs[0]}..{zs[^1]}");
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_a_one_shot_system_then_stops()
    {
        Ps.Main.Looping = false;
        Ps.Main.Duration = 0.5f;
        Ps.Main.StartLifetime = 0.5f;
        Ps.Emission.RateOverTime = 20f;
        Ps.Play();
        scene.Driver.Step(30);
        Assert.True(Ps.ParticleCount > 0);
        // Emission ends with the 0.5 s duration after 30 frames, but the youngest particles have
        // most of their life left.
        Assert.False(Ps.IsEmitting);
        Assert.True(Ps.IsPlaying, "still playing while its last particles live");
        // The last particle can be born at 0.5 s and live until 1 s, which is frame 60; one more
        // frame leaves room for rounding.
        scene.Driver.Step(31);
        Assert.Equal(0, Ps.ParticleCount);
        Assert.False(Ps.IsPlaying);
        Assert.True(Ps.IsStopped);
    }

    [Fact]
    public void Max_particles_caps_emission()
    {
        Ps.Main.MaxParticles = 50;
        Ps.Emit(80);
        Assert.Equal(50, Ps.ParticleCount);
        Ps.Emission.RateOverTime = 1000f;
        Ps.Play();
        // The rate asks for about 167 more particles in these 10 frames, but none fit while the
        // system is full.
        scene.Driver.Step(10);
        Assert.Equal(50, Ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_finish_or_clears_them_and_play_on_awake_starts_in_the_first_frame()
    {
        Ps.Emission.RateOverTime = 60f;
        Ps.Play();
        scene.Driver.Step(10);
        int live = Ps.ParticleCount;
        Ps.Stop();
        scene.Driver.Step(10);
        // Equal counts show two things: nothing new was emitted, and the living particles were not
        // removed.
        Assert.Equal(live, Ps.ParticleCount);
        Ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, Ps.ParticleCount);
        Assert.True(Ps.IsStopped);

        var go = new GameObject("Auto");
        var auto = go.AddComponent<ParticleSystem>();
        var quiet = new GameObject("Quiet").AddComponent<ParticleSystem>();
        quiet.Main.PlayOnAwake = false; // switched off right after creation, before any frame
        // Play on awake is acted on in the first frame and not when the component is added, which
        // is why it can still be switched off above.
        scene.Driver.Step(1);
        Assert.True(auto.IsPlaying);
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full()
    {
        Ps.Main.Prewarm = true;
        Ps.Main.Duration = 1f;
        Ps.Main.StartLifetime = 2f;
        Ps.Emission.RateOverTime = 30f;
        Ps.Play();
        // Play fills the system at once, without a frame. The count matches one duration, 30 × 1 s
        // = 30, not the 60 that the 2 s lifetime would allow.
        Assert.InRange(Ps.ParticleCount, 28, 31);
        // The prewarmed second does not show in the playback time, which still starts at 0.
        Assert.Equal(0f, Ps.Time);
    }

    [Fact]
    public void Gravity_pulls_down_in_the_world_even_when_the_emitter_is_turned()
    {
        Ps.Main.GravityModifier = 1f;
        Ps.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Ps.Emit(1);
        scene.Driver.Step(60);
        var world = Ps.WorldPositionOf(Ps.Particles[0]);
        // Falling for 1 s covers ½ × 9.81 × 1² = 4.9 units. If gravity followed the emitter's
        // axes, the 90° turn would send the particle along world X, which the next check rules
        // out.
        Assert.Equal(-9.81f / 2f, world.Y, 1);
        Assert.Equal(0f, world.X, 2);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay_behind()
    {
        var local = Ps;
        local.Emit(1);
        var worldPs = new GameObject("World").AddComponent<ParticleSystem>();
        worldPs.Main.PlayOnAwake = false;
        worldPs.Main.StartSpeed = 0f;
        worldPs.Shape.Enabled = false;
        worldPs.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        worldPs.Emit(1);

        // Both emitters move only after emitting. A local particle is held relative to its emitter
        // and moves along; a world particle keeps the place where it was born.
        local.Transform.LocalPosition = new Vector3(5, 0, 0);
        worldPs.Transform.LocalPosition = new Vector3(5, 0, 0);
        scene.Driver.Step(1);

        Assert.Equal(new Vector3(5, 0, 0), local.WorldPositionOf(local.Particles[0]));
        Assert.Equal(Vector3.Zero, worldPs.WorldPositionOf(worldPs.Particles[0]));
    }

    [Theory]
    [InlineData(ParticleSystemShapeType.Circle)]
    [InlineData(ParticleSystemShapeType.Cone)]
    [InlineData(ParticleSystemShapeType.Box)]
    [InlineData(ParticleSystemShapeType.Edge)]
    [InlineData(ParticleSystemShapeType.Sphere)]
    [InlineData(ParticleSystemShapeType.Point)]
    public void Shapes_place_particles_inside_them_and_aim_them_the_right_way(ParticleSystemShapeType type)
    {
        var shape = new ShapeModule { ShapeType = type, Radius = 2f, Angle = 30f, Arc = 90f, Scale = new Vector3(4, 2, 0) };
        // Samples are random, so many are drawn to reach the edges of the shape; the small
        // tolerances below absorb float rounding.
        for (int i = 0; i < 500; i++)
        {
            shape.Sample(out var p, out var d);
            Assert.Equal(1f, d.Length(), 3);
            switch (type)
            {
                case ParticleSystemShapeType.Circle:
                    Assert.Equal(0f, p.Z);
                    Assert.True(p.Length() <= 2.0001f);
                    Assert.True(p.X >= -1e-4f && p.Y >= -1e-4f, "a 90° arc stays in the first quadrant");
                    // The small step along the direction keeps a sample at the exact centre from
                    // normalising a zero vector, and barely alters the others.
                    Assert.True(Vector3.Dot(Vector3.Normalize(p + d * 1e-3f), d) > 0.99f, "circles emit outwards");
                    break;
                case ParticleSystemShapeType.Cone:
                    Assert.True(p.Length() <= 2.0001f);
                    // A unit direction within 30° of the Z axis has Z of at least cos 30° ≈ 0.866.
                    Assert.True(d.Z >= MathF.Cos(30f * Mathf.Deg2Rad) - 1e-4f, "within the cone angle");
                    break;
                case ParticleSystemShapeType.Box:
                    // Scale is the full size, so a scale of (4, 2) reaches 2 and 1 to either side.
                    Assert.InRange(p.X, -2f, 2f);
                    Assert.InRange(p.Y, -1f, 1f);
                    Assert.Equal(Vector3.UnitZ, d);
                    break;
                case ParticleSystemShapeType.Edge:
                    // An edge uses only the X scale: a line along X that emits along Y.
                    Assert.InRange(p.X, -2f, 2f);
                    Assert.Equal(0f, p.Y);
                    Assert.Equal(Vector3.UnitY, d);
                    break;
                case ParticleSystemShapeType.Sphere:
                    Assert.True(p.Length() <= 2.0001f);
                    break;
                // The remaining case is the point: everything starts at the origin and leaves
                // along Z.
                default:
                    Assert.Equal(Vector3.Zero, p);
                    Assert.Equal(Vector3.UnitZ, d);
                    break;
            }
        }
    }

    [Fact]
    public void Instantiated_copies_own_their_modules()
    {
        var blueprint = BlueprintBuild.Build("Sparks", root =>
        {
            var ps = root.AddComponent<ParticleSystem>();
            ps.Noise.Strength = new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 1));
            ps.SizeOverLifetime.YMultiplier = 3f;
        });
        var a = EngineObject.Instantiate(blueprint).GetComponent<ParticleSystem>()!;
        var b = EngineObject.Instantiate(blueprint).GetComponent<ParticleSystem>()!;
        // Changes the curve object inside the module in place. A copy that duplicated the modules
        // but shared their curves would let this reach b.
        a.Noise.Strength.Constant = 9f;
        a.SizeOverLifetime.YMultiplier = 0.5f;
        a.Main.SimulationSpeed = 4f;

        Assert.Equal(ParticleSystemCurveMode.Curve, b.Noise.Strength.Mode);
        // A curve reads its multiplier as the constant, so 2 is the blueprint's value.
        Assert.Equal(2f, b.Noise.Strength.Constant);
        Assert.Equal(3f, b.SizeOverLifetime.YMultiplier);
        Assert.Equal(1f, b.Main.SimulationSpeed);
        Assert.Equal(1f, b.Noise.Strength.Curve!.Evaluate(1f), 4);
    }
}
