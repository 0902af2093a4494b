/*
 * Moves a UI gradient between a beat value and a rest value, with the work split between two
 * overrides. OnBeat starts one ramp per enabled property towards its max field, and OnUpdate eases
 * the same properties towards their min fields while m_IsBeat is off. In BySpeed mode the ramp and
 * the easing act on current, which OnUpdate turns into rotation each frame; in Inherent mode they
 * write the angle itself.
 */
using System.Collections;
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Beat;

/// <summary>Drives the UI gradient of its object on the beat: its offset, its two-axis offset and its
/// rotation (a spin speed or an angle), each when its flag is on. The three beat tasks share one
/// <see cref="AudioSpecturmBase.m_IsBeat"/>: the first to finish lets the rest easing of every property
/// resume while the others still write theirs.</summary>
public class AudioSyncWithGradiant : AudioSpecturmBase
{
    public bool IsSynchronizeOffset;
    public bool IsSynchronizeVerticleHorizontalOffset;
    public bool IsSynchronizeRotation;
    public bool IsSynchronizeTwoColor;
    public bool IsSynchronizeFourColor;
    public float maxGradiant;
    public float minGradiant;
    public Vector2 maxVhOffset;
    public Vector2 minVgOffset;
    public RotationType rotatinType = RotationType.BySpeed;
    /// <summary>
    /// Read in the unit rotatinType selects: a speed per second for BySpeed, an angle for Inherent.
    /// The same holds for gradiantRotateMin.
    /// </summary>
    public float gradiantRotateMax;
    public float gradiantRotateMin;
    public float current;
    public float rotaionVal = -180f;

    private UIGradient? gradient;

    private UIGradient? Target
    {
        get
        {
            // Looked up on first use and then kept; while none is found, each read searches and
            // reports again.
            if (gradient == null) gradient = GetComponent<UIGradient>();
            if (gradient == null) ReportMissing(nameof(UIGradient));
            return gradient;
        }
    }

    public override void OnUpdate()
    {
        var g = Target;
        if (g is not null && IsSynchronizeRotation && rotatinType == RotationType.BySpeed)
        {
            // Wraps the angle before this frame's step: with the default rotaionVal, a stored 181
            // restarts from -180. The angle limit applies to both directions named here.
            if (g.Direction is GradientDirection.Angle or GradientDirection.Diagonal && g.StoredAngle > 180f)
                g.Rotation = rotaionVal;
            g.Rotation = g.Rotation + FrameTime * current;
        }
        base.OnUpdate();
        if (m_IsBeat) return;
        float k = RestFactor;
        // Stands before the null check because the speed is this object's own field and relaxes
        // even without a gradient.
        if (IsSynchronizeRotation && rotatinType == RotationType.BySpeed) current = Mathf.Lerp(current, gradiantRotateMin, k);
        if (g is null) return;
        if (IsSynchronizeOffset) g.Offset = Mathf.Lerp(g.Offset, minGradiant, k);
        if (IsSynchronizeVerticleHorizontalOffset) g.Offset2 = Mathf.Lerp(g.Offset2, minVgOffset, k);
        if (IsSynchronizeRotation && rotatinType == RotationType.Inherent) g.Rotation = Mathf.Lerp(g.Rotation, gradiantRotateMin, k);
    }

    public override void OnBeat()
    {
        base.OnBeat();
        if (IsSynchronizeOffset) RestartTask("UIGradientOffset", UIGradientOffset(maxGradiant));
        if (IsSynchronizeVerticleHorizontalOffset) RestartTask("UIGradientVerticleAndHorizontalOffset", UIGradientVerticleAndHorizontalOffset(maxVhOffset));
        if (IsSynchronizeRotation) RestartTask("UIGradientRotation", UIGradientRotation(gradiantRotateMax));
    }

    /// <summary>
    /// Has no yield, so the flag and the gradient are checked when OnBeat calls it; clearing the
    /// flag later does not end a ramp already running.
    /// </summary>
    private IEnumerator UIGradientOffset(float target)
    {
        if (!IsSynchronizeOffset || Target is not { } g) return NoTarget();
        return EaseFloat(() => g.Offset, v => g.Offset = v, target);
    }

    private IEnumerator UIGradientVerticleAndHorizontalOffset(Vector2 target)
    {
        if (!IsSynchronizeVerticleHorizontalOffset || Target is not { } g) return NoTarget();
        return EaseVector2(() => g.Offset2, v => g.Offset2 = v, target);
    }

    private IEnumerator UIGradientRotation(float target)
    {
        if (!IsSynchronizeRotation) return NoTarget();
        // Needs no gradient, since only current is ramped.
        if (rotatinType == RotationType.BySpeed) return EaseFloat(() => current, v => current = v, target);
        if (Target is not { } g) return NoTarget();
        return EaseFloat(() => g.Rotation, v => g.Rotation = v, target);
    }
}
