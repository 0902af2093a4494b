using Kivo.Platform;

namespace Kivo.Screens.Editor;

/// <summary>The editor's panel animations: slides and fades that run on real time, so panels move while the
/// preview is frozen.</summary>
internal static class EditorMotion
{
    public const float Duration = 0.28f;

    private static AnimationCurve Ease(float from, float to, float duration = Duration) =>
        new(new Keyframe(0f, from), new Keyframe(duration, to));

    /// <summary>Two states sliding a rectangle along x (or y) between its place and an offset; the first state is the resting pose.</summary>
    public static Animator Slide(GameObject go, string restState, string otherState, bool restIsShown, AnimatedProperty axis, float hiddenOffset)
    {
        float shown = 0f;
        var rest = new AnimationClip(restState).Add("", axis, restIsShown ? Ease(hiddenOffset, shown) : Ease(shown, hiddenOffset));
        var other = new AnimationClip(otherState).Add("", axis, restIsShown ? Ease(shown, hiddenOffset) : Ease(hiddenOffset, shown));
        var animator = go.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = new AnimatorController(go.Name).AddState(restState, rest).AddState(otherState, other);
        return animator;
    }

    /// <summary>A sheet that rises from below with its scrim fading in ("IN"), and goes back ("OUT", the resting pose).</summary>
    public static Animator Sheet(GameObject root, string cardPath, string scrimPath, float drop, string inState = "IN", string outState = "OUT")
    {
        var clipIn = new AnimationClip(inState)
            .Add(cardPath, AnimatedProperty.AnchoredPositionY, Ease(-drop, 0f))
            .Add(scrimPath, AnimatedProperty.Alpha, Ease(0f, 1f))
            .Add(scrimPath, AnimatedProperty.Active, new AnimationCurve(new Keyframe(0f, 1f)));
        var clipOut = new AnimationClip(outState)
            .Add(cardPath, AnimatedProperty.AnchoredPositionY, Ease(0f, -drop))
            .Add(scrimPath, AnimatedProperty.Alpha, Ease(1f, 0f))
            .Add(scrimPath, AnimatedProperty.Active, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(Duration, 0f)));
        var animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = new AnimatorController(root.Name).AddState(outState, clipOut).AddState(inState, clipIn);
        return animator;
    }

    /// <summary>An endless spin about z (the loading spinner).</summary>
    public static void Spin(GameObject go)
    {
        var clip = new AnimationClip("Spin") { Loop = true }.Add("", AnimatedProperty.RotationZ,
            new AnimationCurve(new Keyframe(0f, 0f, -360f, -360f), new Keyframe(1f, -360f, -360f, -360f)));
        var animator = go.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = new AnimatorController("Spinner").AddState("Spin", clip);
    }
}
