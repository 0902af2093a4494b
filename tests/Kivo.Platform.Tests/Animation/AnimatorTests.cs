using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class AnimatorTests
{
    private static AnimatorController PanelController()
    {
        var inClip = new AnimationClip("In").Add("", AnimatedProperty.AnchoredPositionY,
            new Keyframe(0, -600, KeyInterpolation.Linear), new Keyframe(0.5f, 0, KeyInterpolation.Linear));
        var outClip = new AnimationClip("Out").Add("", AnimatedProperty.AnchoredPositionY,
            new Keyframe(0, 0, KeyInterpolation.Linear), new Keyframe(0.5f, -600, KeyInterpolation.Linear));
        return new AnimatorController("Panel").AddState("Idle", null).AddState("IN", inClip).AddState("OUT", outClip);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.UnscaledTime, -300f, 0f)]
    [InlineData(AnimatorUpdateMode.Normal, -600f, -600f)]
    public void Panel_slides_in_while_time_is_frozen_only_in_unscaled_mode(AnimatorUpdateMode mode, float afterQuarter, float atEnd)
    {
        using var d = new FrameDriver();
        var go = new GameObject("Panel", rect: true);
        var anim = go.AddComponent<Animator>();
        anim.Controller = PanelController();
        anim.UpdateMode = mode;
        d.Clock.TimeScale = 0f;
        anim.Play("IN");
        d.Step(1, 0.25f); // the first frame shows the first pose
        Assert.Equal(-600f, go.RectTransform!.AnchoredPosition.Y, 3);
        d.Step(1, 0.25f);
        Assert.Equal(afterQuarter, go.RectTransform.AnchoredPosition.Y, 3);
        d.Step(3, 0.25f);
        Assert.Equal(atEnd, go.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal("IN", anim.CurrentStateName);
    }

    [Fact]
    public void Play_restarts_a_state_and_unknown_states_are_logged()
    {
        using var d = new FrameDriver();
        using var log = new LogCapture();
        var go = new GameObject("Panel", rect: true);
        var anim = go.AddComponent<Animator>();
        anim.Controller = PanelController();
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.Play("OUT");
        d.Step(10, 0.1f);
        anim.Play("OUT");
        d.Step(1, 0.1f);
        Assert.Equal(0f, go.RectTransform!.AnchoredPosition.Y, 3);
        anim.Play("Sideways");
        Assert.Equal("OUT", anim.CurrentStateName);
        Assert.Contains(log.Lines, l => l.Contains("\"Sideways\""));
    }

    [Fact]
    public void Bool_parameters_drive_transitions_and_clips_animate_colour_scale_fill_and_active()
    {
        using var d = new FrameDriver();
        var root = new GameObject("Root", rect: true);
        var child = new GameObject("Child", rect: true);
        child.Transform.SetParent(root.Transform, false);
        var img = child.AddComponent<Image>();
        img.Type = ImageType.Filled;
        var show = new AnimationClip("Show")
            .Add("Child", AnimatedProperty.Alpha, new Keyframe(0, 0.2f, KeyInterpolation.Constant))
            .Add("Child", AnimatedProperty.FillAmount, new Keyframe(0, 0.3f, KeyInterpolation.Constant))
            .Add("", AnimatedProperty.ScaleX, new Keyframe(0, 2f, KeyInterpolation.Constant))
            .Add("Child", AnimatedProperty.Active, new Keyframe(0, 0f, KeyInterpolation.Constant));
        var anim = root.AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Rest", null).AddState("Show", show).AddTransition("Rest", "Show", "open");
        d.Step();
        Assert.Equal("Rest", anim.CurrentStateName);
        anim.SetBool("open", true);
        d.Step();
        Assert.Equal("Show", anim.CurrentStateName);
        Assert.Equal(0.2f, img.Color.a, 3);
        Assert.Equal(0.3f, img.FillAmount, 3);
        Assert.Equal(2f, root.Transform.LocalScale.X);
        Assert.False(child.ActiveSelf);
    }

    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Constant, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(KeyInterpolation.Linear, 7f, 10f)]
    public void Curve_evaluates_between_and_beyond_its_keys(KeyInterpolation mode, float t, float expected)
    {
        var c = new AnimationCurve("", AnimatedProperty.PositionX, new Keyframe(0, 0, mode), new Keyframe(1, 10, mode));
        Assert.Equal(expected, c.Evaluate(t), 3);
    }
}
