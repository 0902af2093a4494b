/*
 * Checks the effects that move a transform: a scale pulse per axis, a spin about z and a
 * positional shake. BeatRig sets the level and steps a frame; frames at 0 followed by 20 make one
 * crossing, and holding 20 adds none. A frame first runs the effect's own update and then its task
 * phase, so a value the task writes or a flag it clears shows in the update one frame later.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class MotionEffectTests
{
    // Scale max (2, 3, 4), min (1, 1, 1); the expected scale one frame after the beat (t = 2/3).
    [Theory]
    [InlineData(Axiss.All, 1f + 2f / 3f, 1f + 4f / 3f, 1f + 2f)]
    [InlineData(Axiss.x, 1f + 2f / 3f, 1f, 1f)]
    [InlineData(Axiss.y, 1f, 1f + 4f / 3f, 1f)]
    [InlineData(Axiss.z, 1f, 1f, 1f + 2f)]
    public void The_scale_task_writes_the_chosen_axes_and_snaps_the_others_to_min(Axiss axiss, float x, float y, float z)
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenAxis>();
        fx.max = new Vector3(2f, 3f, 4f);
        fx.axiss = axiss;
        fx.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        rig.Frames(2, 0f);
        rig.Frame(20f);
        // The ramp keeps the start it took in the beat frame. Had it read the scale again here,
        // the result would start from 9 and not from 1.
        fx.Transform.LocalScale = new Vector3(9f, 9f, 9f); // something else moved it: the task overrides
        rig.Frame(20f);
        var s = fx.Transform.LocalScale;
        Assert.Equal(x, s.X, 4);
        Assert.Equal(y, s.Y, 4);
        Assert.Equal(z, s.Z, 4);
    }

    [Fact]
    public void A_single_axis_scale_ends_on_the_whole_vector_and_rest_easing_pulls_all_axes()
    {
        // The end of the task is judged on the full ramp vector and not on the scale written,
        // which never equals max when only x is chosen.
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenAxis>();
        fx.max = new Vector3(2f, 2f, 2f);
        fx.min = new Vector3(1f, 1f, 1f);
        fx.axiss = Axiss.x;
        rig.Frames(2, 0f);
        rig.Frames(6, 20f);
        // The written scale is (2, 1, 1) but the ramp value reached (2, 2, 2): the task ended.
        Assert.False(fx.m_IsBeat);
        fx.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        // At a rate of 7 per second, a frame of 1/7 second eases the whole way, so all three axes
        // land on min in one step.
        rig.Frame(20f, frameTime: 1f / 7f);
        Assert.Equal(new Vector3(1f, 1f, 1f), fx.Transform.LocalScale);
    }

    [Fact]
    public void A_scale_already_at_max_ends_its_task_in_the_beat_frame()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenAxis>();
        fx.Transform.LocalScale = fx.max;
        // With min equal to max, the rest easing cannot move the scale off max before the beat
        // comes.
        fx.min = fx.max;
        rig.Frames(2, 0f);
        rig.Frame(20f);
        Assert.False(fx.m_IsBeat);
        Assert.False(fx.IsTaskRunning("MoveToScale"));
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, -30f)]
    public void The_spin_turns_about_z_by_speed_times_frame_time(bool invert, float degrees)
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithRotation>();
        // defaultPos is the current speed in degrees per second. With min at the same value the
        // easing leaves it at 60, so two frames of 0.25 seconds turn 30 degrees.
        fx.defaultPos = 60f;
        fx.min = 60f;
        fx.isInvertRotate = invert;
        rig.Frame(0f, frameTime: 0.25f);
        rig.Frame(0f, frameTime: 0.25f);
        Assert.Equal(degrees, fx.Transform.LocalEulerAngles.Z, 3);
        rig.Frame(0f, frameTime: 0f);
        Assert.Equal(degrees, fx.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void The_spin_speed_is_what_the_beat_moves()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithRotation>();
        fx.max = 600f;
        rig.Frames(2, 0f);
        rig.Frames(3, 20f);
        Assert.Equal(600f, fx.defaultPos);
        float before = fx.Transform.LocalEulerAngles.Z;
        rig.Frame(20f);
        // At 600 degrees per second, a frame of 1/60 second turns 10 degrees.
        Assert.Equal(before + 10f, fx.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(600f, fx.defaultPos); // the task clears the flag only in this frame's task phase
        rig.Frame(20f);
        Assert.Equal(before + 20f, fx.Transform.LocalEulerAngles.Z, 3); // turned before the speed relaxed
        Assert.True(fx.defaultPos < 600f);
    }

    [Fact]
    public void The_shake_jitters_x_and_y_around_home_keeps_z_and_goes_on_while_paused()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        go.Transform.LocalPosition = new Vector3(10f, 20f, 5f);
        var fx = go.AddComponent<AudioSyncWithRandomLocalPos>();
        // The first frame records the position as home in currPos. Later frames rewrite x and y
        // around it, while z is taken from the transform as it stands.
        rig.Frame(0f);
        Assert.Equal(new Vector3(10f, 20f, 5f), fx.currPos);
        Assert.Equal(new Vector3(10f, 20f, 5f), go.Transform.LocalPosition); // radius 0 pins x and y

        go.Transform.LocalPosition = new Vector3(50f, 50f, 7f);
        rig.Frame(0f);
        Assert.Equal(new Vector3(10f, 20f, 7f), go.Transform.LocalPosition);

        rig.Frames(3, 20f); // beat: the radius reaches max 10
        Assert.Equal(10f, fx.scaleQty);
        // The frozen clock stops the easing of the radius, but the random offset does not depend
        // on frame time, so new positions keep coming within 10 units of home.
        rig.Driver.Clock.TimeScale = 0f;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            rig.Frame(20f);
            var p = go.Transform.LocalPosition;
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(10f, 20f)) <= 10f + 1e-4f);
            Assert.Equal(7f, p.Z);
            seen.Add(p);
        }
        Assert.True(seen.Count > 15);   // keeps shaking with frame time 0
        Assert.True(fx.m_IsBeat || fx.scaleQty == 10f); // and the radius does not decay
    }
}
