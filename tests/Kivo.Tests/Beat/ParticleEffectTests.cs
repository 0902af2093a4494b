/*
 * Checks the effects that pulse a particle system: simulation speed, noise strength, minimum
 * particle size and size over lifetime. BeatRig sets the level and steps a frame; a jump from 0 to
 * 20 is one beat, whose task holds the start value in the beat frame, is 2/3 of the way one frame
 * later and at the target in the next. When the task has ended and m_IsBeat is clear, the rest
 * easing takes over. Starting values are often set equal to the rest value, or the clock is
 * frozen, so that the easing does not shift them before the beat.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class ParticleEffectTests
{
    /// <summary>
    /// The emitter is made without a renderer; the minimum size test adds one itself.
    /// </summary>
    private static (GameObject Go, ParticleSystem Ps) Emitter(BeatRig rig)
    {
        var go = rig.Object("emitter");
        var ps = go.AddComponent<ParticleSystem>();
        return (go, ps);
    }

    [Fact]
    public void Simulation_speed_ramps_to_max_and_rests_at_min()
    {
        using var rig = new BeatRig();
        var (go, ps) = Emitter(rig);
        ps.Main.SimulationSpeed = 1f;
        var fx = go.AddComponent<AudioSyncWithParticleSimulation>();
        fx.max = 7f;
        fx.min = 1f;
        rig.Frames(2, 0f);
        rig.Frames(3, 20f);
        Assert.Equal(7f, ps.Main.SimulationSpeed);
        // The first of these frames ends the task. The easing then leaves 53/60 of the gap per
        // frame, so less than 0.01 of the original 6 remains, within the two decimals compared.
        rig.Frames(60, 20f);
        Assert.Equal(1f, ps.Main.SimulationSpeed, 2);
    }

    [Fact]
    public void Noise_without_separate_axes_drives_the_single_strength_and_makes_a_curve_constant()
    {
        using var rig = new BeatRig();
        var (go, ps) = Emitter(rig);
        ps.Noise.Strength = new MinMaxCurve(2f, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        ps.Noise.StrengthY.Constant = 5f;
        var fx = go.AddComponent<AudioSyncWithParticleNoice>();
        fx.max = 4f;
        fx.min = 1f;
        // These targets must have no effect while SeparateAxes is off; a 9 showing up in a
        // strength would mean the wrong variant ran.
        fx._beatNoice = new Vector3(9f, 9f, 9f);
        rig.Frame(0f); // the first rest write replaces the curve by a constant, starting from its value as a constant
        Assert.Equal(ParticleSystemCurveMode.Constant, ps.Noise.Strength.Mode);
        // One easing step from the curve's multiplier 2 towards min 1 gives about 1.883.
        Assert.Equal(Mathf.Lerp(2f, 1f, 7f / 60f), ps.Noise.Strength.Constant);
        rig.Frames(3, 20f);
        Assert.Equal(4f, ps.Noise.Strength.Constant);
        Assert.Equal(5f, ps.Noise.StrengthY.Constant); // per-axis targets do nothing here
    }

    [Fact]
    public void Noise_with_separate_axes_drives_the_three_strengths_and_keeps_the_variant_it_started_with()
    {
        using var rig = new BeatRig();
        var (go, ps) = Emitter(rig);
        ps.Noise.SeparateAxes = true;
        var fx = go.AddComponent<AudioSyncWithParticleNoice>();
        // The single-strength target is set far from the per-axis ones, so a task that took the
        // wrong variant would overshoot visibly.
        fx.max = 50f;
        fx._beatNoice = new Vector3(3f, 6f, 9f);
        fx._restNoice = new Vector3(1f, 1f, 1f);
        ps.Noise.StrengthX.Constant = 0f;
        ps.Noise.StrengthY.Constant = 0f;
        ps.Noise.StrengthZ.Constant = 0f;
        // At time scale 0 the easing towards _restNoice does nothing, so the three strengths are
        // still 0 when the beat starts.
        rig.Driver.Clock.TimeScale = 0f;
        rig.Frames(2, 0f);
        rig.Driver.Clock.TimeScale = 1f;
        // The beat timer has gathered no time under the frozen clock, so it is set by hand before
        // the crossing.
        fx.m_Timer = 1f;
        rig.Frame(20f);
        ps.Noise.SeparateAxes = false; // switching mid-task: the task stays per-axis
        rig.Frames(2, 20f);
        Assert.Equal(new Vector3(3f, 6f, 9f), new Vector3(ps.Noise.StrengthX.Constant, ps.Noise.StrengthY.Constant, ps.Noise.StrengthZ.Constant));
        rig.Frame(20f);
        Assert.False(fx.m_IsBeat);
        rig.Frame(20f); // the rest easing follows the flag at once: now the single strength (x) eases to min 0
        // The single strength and the x strength are the same value, so it goes on from the 3 the
        // task left and eases to about 2.65, while y keeps its 6.
        Assert.Equal(Mathf.Lerp(3f, 0f, 7f / 60f), ps.Noise.Strength.Constant);
        Assert.Equal(6f, ps.Noise.StrengthY.Constant);
    }

    [Fact]
    public void A_second_noise_beat_mid_ramp_starts_from_the_strength_the_first_left()
    {
        using var rig = new BeatRig();
        var (go, ps) = Emitter(rig);
        ps.Noise.Strength.Constant = 0f;
        var fx = go.AddComponent<AudioSyncWithParticleNoice>();
        fx.max = 3f;
        rig.Driver.Clock.TimeScale = 0f;
        rig.Frame(0f);
        rig.Driver.Clock.TimeScale = 1f;
        fx.m_Timer = 1f;
        rig.Frame(20f);
        rig.Frame(20f);
        // The first ramp runs from 0 to 3 and is 2/3 of the way, at 2.
        Assert.Equal(2f, ps.Noise.Strength.Constant, 5);
        // Falling back through the threshold is a crossing too. The new task starts from 2, so its
        // beat frame leaves the strength unchanged and the next one gives 2 + 2/3.
        rig.Frame(0f); // second beat
        Assert.Equal(2f, ps.Noise.Strength.Constant, 5);
        rig.Frame(0f);
        Assert.Equal(2f + 1f * (2f / 3f), ps.Noise.Strength.Constant, 4);
    }

    [Fact]
    public void Minimum_size_is_driven_from_current_every_frame_starting_at_zero()
    {
        // The renderer's property is only an output here: the effect keeps its state in current
        // and copies it over at the start of a frame, before easing or ramping it.
        using var rig = new BeatRig();
        var (go, _) = Emitter(rig);
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.MinParticleSize = 0.3f;
        var fx = go.AddComponent<AudioSyncWithParticleScale>();
        fx.min = 0.1f;
        fx.max = 0.2f;
        rig.Frame(0f);
        Assert.Equal(0f, renderer.MinParticleSize);   // current starts at 0
        Assert.True(fx.current > 0f && fx.current < 0.1f);
        renderer.MinParticleSize = 0.9f;              // set by someone else: lasts until the next frame
        rig.Frame(0f);
        Assert.NotEqual(0.9f, renderer.MinParticleSize);
        rig.Frames(3, 20f);
        Assert.Equal(0.2f, fx.current);
        // The task brought current to 0.2 after that frame's copy was made, so the renderer needs
        // one more frame to show it.
        rig.Frame(20f);
        Assert.Equal(0.2f, renderer.MinParticleSize);
    }

    // Multipliers start at (1, 1, 1); max 4. Per frame after the beat frame: (x, y, z, beat flag).
    public static TheoryData<Axis, float[][]> SizeSteps => new()
    {
        { Axis.XYZ, [[1f, 1f, 1f, 1f], [3f, 1f, 1f, 1f], [4f, 1f, 1f, 1f], [4f, 4f, 1f, 1f], [4f, 4f, 4f, 1f], [4f, 4f, 4f, 0f]] },
        { Axis.y, [[1f, 1f, 1f, 1f], [1f, 3f, 1f, 1f], [1f, 4f, 1f, 1f], [1f, 4f, 1f, 0f]] },
        { Axis.z, [[1f, 1f, 1f, 1f], [1f, 1f, 3f, 1f], [1f, 1f, 4f, 1f], [1f, 1f, 4f, 0f]] },
    };

    [Theory]
    [MemberData(nameof(SizeSteps))]
    public void Size_over_lifetime_pulses_the_chosen_multipliers_and_xyz_runs_in_phases(Axis axis, float[][] steps)
    {
        // On XYZ only x ramps, from 1 through 3 to 4. Then y and z each go to max in a single
        // frame, and the flag clears one frame after z, so the beat lasts two frames longer than
        // on one axis.
        using var rig = new BeatRig();
        var (go, ps) = Emitter(rig);
        var size = ps.SizeOverLifetime;
        // The multipliers start at the value given to min below, so the easing has no gap to close
        // before the beat.
        size.XMultiplier = size.YMultiplier = size.ZMultiplier = 1f;
        var fx = go.AddComponent<AudioSyncwithParticleSize>();
        fx.axis = axis;
        fx.max = 4f;
        fx.min = 1f;
        rig.Frames(2, 0f);
        foreach (var s in steps)
        {
            rig.Frame(20f);
            Assert.Equal(s[0], size.XMultiplier, 4);
            Assert.Equal(s[1], size.YMultiplier, 4);
            Assert.Equal(s[2], size.ZMultiplier, 4);
            Assert.Equal(s[3] == 1f, fx.m_IsBeat);
        }
    }

    [Fact]
    public void Size_rest_easing_uses_time_step_as_its_rate()
    {
        // The factor per frame is 0.005/60, so sixty frames take 4 only down to about 3.98. The
        // rate of 7 seen in the other effects would bring it close to 0 in the same second.
        using var rig = new BeatRig();
        var (go, ps) = Emitter(rig);
        ps.SizeOverLifetime.XMultiplier = 4f;
        var fx = go.AddComponent<AudioSyncwithParticleSize>();
        fx.min = 0f;
        rig.Frames(60, 0f);
        // About half a percent of the way per second.
        Assert.Equal(4f * (1f - 0.005f), ps.SizeOverLifetime.XMultiplier, 3);
    }

    [Fact]
    public void A_missing_emitter_is_reported_once_and_beats_end_at_once()
    {
        using var rig = new BeatRig();
        // Collecting starts before the effect is added, so a report made while it starts is caught
        // too.
        using var log = new LogLines();
        var fx = rig.Add<AudioSyncWithParticleSimulation>();
        rig.Frames(2, 0f);
        rig.Frames(3, 20f);
        Assert.False(fx.m_IsBeat);
        // Five frames and one beat must leave a single line. The name 'fx' is the default that
        // BeatRig gives its objects.
        Assert.Single(log.Lines, l => l.Contains("AudioSyncWithParticleSimulation on 'fx' has no ParticleSystem"));
    }
}
