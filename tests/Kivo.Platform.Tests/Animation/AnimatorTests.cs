/*
 * Steps an Animator through frames of a chosen length with FrameDriver and reads the resulting
 * pose back from the game objects. PanelController supplies the sliding states for the first two
 * tests, while the last builds its own controller with a transition on a bool parameter. State
 * names can be read straight after Play, but poses are read after a step.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests;

public class AnimatorTests
{
    private static AnimatorController PanelController()
    {
        // The arguments run time, value, time, value: Y goes from -600 at 0 s to 0 at 0.5 s. The
        // empty path targets the object that carries the animator.
        var inClip = new AnimationClip("In").Ramp("", AnimatedProperty.AnchoredPositionY, 0, -600, 0.5f, 0);
        var outClip = new AnimationClip("Out").Ramp("", AnimatedProperty.AnchoredPositionY, 0, 0, 0.5f, -600);
        return new AnimatorController("Panel").AddState("Idle", null).AddState("IN", inClip).AddState("OUT", outClip);
    }

    /// <summary>
    /// Unscaled, Y is -600 at 0 s, -300 at 0.25 s (halfway along the ramp), then holds 0 once past
    /// 0.5 s. In normal mode a time scale of 0 keeps the clip at its first pose, -600.
    /// </summary>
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
        // With no Play and no frame yet, the first state added is already current.
        Assert.Equal("Idle", anim.CurrentStateName);
        anim.Play("OUT");
        // One second runs well past the 0.5 s clip, leaving Y at -600. Only a real restart brings
        // it back to 0 on the next step.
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
        // Clip paths are looked up from the animator's object, so "Child" resolves only once it is
        // parented under root.
        child.Transform.SetParent(root.Transform, false);
        var img = child.AddComponent<Image>();
        img.Type = ImageType.Filled;
        var show = new AnimationClip("Show")
            .Set("Child", AnimatedProperty.Alpha, 0.2f)
            .Set("Child", AnimatedProperty.FillAmount, 0.3f)
            .Set("", AnimatedProperty.ScaleX, 2f)
            .Set("Child", AnimatedProperty.Active, 0f);
        var anim = root.AddComponent<Animator>();
        anim.Controller = new AnimatorController().AddState("Rest", null).AddState("Show", show).AddTransition("Rest", "Show", "open");
        d.Step();
        Assert.Equal("Rest", anim.CurrentStateName);
        anim.SetBool("open", true);
        // One step both takes the transition and applies the new state's first pose, so the values
        // can be checked at once.
        d.Step();
        Assert.Equal("Show", anim.CurrentStateName);
        Assert.Equal(0.2f, img.Color.a, 3);
        Assert.Equal(0.3f, img.FillAmount, 3);
        Assert.Equal(2f, root.Transform.LocalScale.X);
        Assert.False(child.ActiveSelf);
    }
}
