using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class BeatEasingTests
{
    private static float Y(Component c) => c.Transform.LocalPosition.Y;

    [Fact]
    public void At_60_fps_the_ramp_takes_two_frames_and_the_flag_clears_on_the_third()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.max = 3f;
        fx.min = 0f;
        rig.Frames(2, 0f);

        rig.Frame(20f);
        Assert.True(fx.m_IsBeat);
        Assert.Equal(0f, Y(fx));                  // the start value, written in the beat frame
        Assert.True(fx.IsTaskRunning("MoveToPosition"));
        rig.Frame(20f);
        Assert.Equal(2f, Y(fx), 5);               // two thirds of the way
        rig.Frame(20f);
        Assert.Equal(3f, Y(fx));                  // the target
        Assert.True(fx.m_IsBeat);
        rig.Frame(20f);
        Assert.False(fx.m_IsBeat);                // cleared by the task this frame
        Assert.False(fx.IsTaskRunning("MoveToPosition"));
        Assert.Equal(3f, Y(fx));                  // the rest easing ran before the task cleared the flag
        rig.Frame(20f);
        Assert.Equal(3f - 3f * 7f / 60f, Y(fx), 5); // now it relaxes towards min
    }

    [Fact]
    public void Rest_easing_is_exponential_and_stops_with_frame_time_zero()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.Transform.LocalPosition = new Vector3(5f, 1f, 6f);
        fx.min = 0f;
        rig.Frame(0f);
        Assert.Equal(1f - 7f / 60f, Y(fx), 6);
        Assert.Equal(5f, fx.Transform.LocalPosition.X);
        Assert.Equal(6f, fx.Transform.LocalPosition.Z);
        float held = Y(fx);
        rig.Frame(0f, frameTime: 0f);
        Assert.Equal(held, Y(fx));
        rig.Frame(0f, frameTime: 1f / 7f); // a factor of 1 sets the rest value at once
        Assert.Equal(0f, Y(fx));
    }

    [Fact]
    public void A_beat_that_finds_the_target_already_reached_ends_at_once_and_rest_easing_runs()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.max = 2f;
        fx.min = 0f;
        fx.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        rig.Driver.Clock.TimeScale = 0f; // hold y at 2 while the timer is primed
        fx.m_Timer = 1f;
        rig.Frame(20f);
        Assert.False(fx.m_IsBeat);
        Assert.Equal(0f, fx.m_Timer);
        Assert.False(fx.IsTaskRunning("MoveToPosition"));
        rig.Driver.Clock.TimeScale = 1f;
        rig.Frame(20f);
        Assert.True(Y(fx) < 2f);
    }

    [Fact]
    public void A_second_beat_mid_ramp_restarts_the_task_from_where_the_first_left_the_value()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.max = 3f;
        rig.Frames(2, 0f);
        rig.Frame(20f);
        rig.Frame(20f);
        Assert.Equal(2f, Y(fx), 5);
        rig.Frame(0f); // downward crossing: beat again
        Assert.Equal(2f, Y(fx), 5);
        Assert.True(fx.IsTaskRunning("MoveToPosition"));
        rig.Frame(0f);
        Assert.Equal(2f + (3f - 2f) * (2f / 3f), Y(fx), 4);
        rig.Frame(0f);
        Assert.Equal(3f, Y(fx));
        rig.Frame(0f);
        Assert.False(fx.m_IsBeat);
    }

    [Fact]
    public void Effects_never_stop_each_others_tasks_of_the_same_name()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var low = go.AddComponent<AudioSyncWithGivenPos>();
        var high = go.AddComponent<AudioSyncWithGivenPos>();
        low.bias = 5f;
        low.max = 4f;
        high.bias = 15f;
        high.max = 4f;
        rig.Frames(2, 0f);
        rig.Frame(10f); // only the low effect beats
        Assert.True(low.IsTaskRunning("MoveToPosition"));
        rig.Frame(20f); // now the high one beats; the low one's ramp goes on
        Assert.True(low.IsTaskRunning("MoveToPosition"));
        Assert.True(high.IsTaskRunning("MoveToPosition"));
    }

    [Fact]
    public void With_frame_time_zero_a_running_ramp_holds_its_value()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.max = 3f;
        rig.Frames(2, 0f);
        rig.Frame(20f);
        rig.Driver.Clock.TimeScale = 0f;
        rig.Frame(20f); // the step uses the elapsed time of the beat frame, then elapsed stops growing
        Assert.Equal(2f, Y(fx), 5);
        rig.Frames(10, 20f);
        Assert.Equal(2f, Y(fx), 5);
        Assert.True(fx.m_IsBeat);
    }

    [Fact]
    public void A_ramp_whose_end_rounds_off_the_target_never_ends_until_the_next_beat()
    {
        // 0.3 + (0.1 − 0.3) × 1 is 0.099999994 in single precision, never exactly 0.1.
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.max = 0.1f;
        fx.min = 0.3f;
        fx.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        rig.Frames(2, 0f);
        rig.Frame(20f);
        rig.Frames(30, 20f);
        Assert.True(fx.m_IsBeat);
        Assert.True(fx.IsTaskRunning("MoveToPosition"));
        Assert.Equal(0.099999994f, Y(fx)); // rewritten every frame, the rest easing suspended
        rig.Frame(0f); // the next beat starts within rounding of the target and ends normally
        rig.Frames(3, 0f);
        Assert.False(fx.m_IsBeat);
        Assert.False(fx.IsTaskRunning("MoveToPosition"));
    }

    [Fact]
    public void An_effect_deactivated_mid_ramp_keeps_its_flag_until_the_next_beat_finishes()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.max = 3f;
        rig.Frames(2, 0f);
        rig.Frame(20f);
        rig.Frame(20f);
        fx.GameObject.SetActive(false);
        rig.Frames(3, 20f);
        fx.GameObject.SetActive(true);
        float held = Y(fx);
        rig.Frames(3, 20f);
        Assert.True(fx.m_IsBeat);
        Assert.Equal(held, Y(fx)); // no task, no rest easing
        rig.Frame(0f);
        rig.Frames(3, 0f);
        Assert.False(fx.m_IsBeat);
    }

    [Fact]
    public void A_zero_ramp_duration_jumps_to_the_target_instead_of_writing_nan()
    {
        using var rig = new BeatRig();
        var fx = rig.Add<AudioSyncWithGivenPos>();
        fx.max = 3f;
        fx.timeToBeat = 0f;
        rig.Frames(2, 0f);
        rig.Frame(20f);
        Assert.Equal(3f, Y(fx));
        rig.Frame(20f);
        Assert.False(fx.m_IsBeat);
    }
}
