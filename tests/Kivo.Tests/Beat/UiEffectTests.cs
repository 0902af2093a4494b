/*
 * Drives beat-synced UI effects frame by frame through a BeatRig, with a level of 0 for silence
 * and 20 for a beat, and checks the gradient, image or material they write to. Where a beat is
 * tested, silent frames run first. Expected values depend on the frame count: in the ramps checked
 * here, the second loud frame stands at two thirds of the range and the rotation reaches its end
 * on the third.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using Xunit;

namespace Kivo.Tests.Beat;

public class UiEffectTests
{
    [Fact]
    public void The_gradient_tasks_share_one_flag_the_first_to_finish_lets_rest_easing_run_for_all()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var g = go.AddComponent<UIGradient>();
        g.Direction = GradientDirection.Angle;
        g.Offset = 0.5f;      // already at the offset target: that task ends in the beat frame
        g.Rotation = 0f;
        var fx = go.AddComponent<AudioSyncWithGradiant>();
        fx.IsSynchronizeOffset = true;
        fx.IsSynchronizeRotation = true;
        fx.rotatinType = RotationType.Inherent;
        fx.maxGradiant = 0.5f;
        fx.minGradiant = 0f;
        fx.gradiantRotateMax = 90f;
        fx.gradiantRotateMin = 0f;
        // At time scale 0 the first frame eases nothing, so Offset still stands at its target of
        // 0.5 when the beat frame starts.
        rig.Driver.Clock.TimeScale = 0f;
        rig.Frame(0f);
        rig.Driver.Clock.TimeScale = 1f;
        fx.m_Timer = 1f;

        rig.Frame(20f);
        Assert.False(fx.m_IsBeat); // cleared by the offset task inside OnBeat
        Assert.True(fx.IsTaskRunning("UIGradientRotation"));
        // The value is 0.5 × (1 − 7/60), about 0.4417. The offset task ended at once and cleared
        // the shared flag, which let the easing towards minGradiant run although the rotation task
        // was still going.
        Assert.Equal(Mathf.Lerp(0.5f, 0f, 7f / 60f), g.Offset); // rest easing ran in the same frame
        rig.Frame(20f);
        Assert.Equal(60f, g.Rotation, 3); // the rotation task writes after the rest easing
        Assert.True(g.Offset < Mathf.Lerp(0.5f, 0f, 7f / 60f));
        rig.Frame(20f);
        Assert.Equal(90f, g.Rotation, 3);
    }

    /// <summary>
    /// A finishing task is what clears m_IsBeat. With no IsSynchronize flag set there is no such
    /// task, so the flag is still up after five loud frames.
    /// </summary>
    [Fact]
    public void A_gradient_with_no_sync_kind_starts_no_task_and_keeps_its_flag()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        go.AddComponent<UIGradient>();
        var fx = go.AddComponent<AudioSyncWithGradiant>();
        rig.Frames(2, 0f);
        rig.Frames(5, 20f);
        Assert.True(fx.m_IsBeat);
    }

    /// <summary>
    /// A speed of 60 over a 0.25 second frame turns the gradient by 15. The limit is tested before
    /// the turn is added: 179 is not above 180 and becomes 194, while 181 first drops to −180 and
    /// ends at −165.
    /// </summary>
    [Theory]
    [InlineData(GradientDirection.Angle, 179f, 179f + 15f)]     // passes 180 this frame; jumps next frame
    [InlineData(GradientDirection.Angle, 181f, -180f + 15f)]    // above 180: back to rotaionVal, then the turn
    [InlineData(GradientDirection.Diagonal, 200f, -180f + 15f)]
    [InlineData(GradientDirection.Horizontal, 200f, -90f)]      // reads back −90 whatever it stores
    public void A_gradient_spinning_by_speed_wraps_past_180(GradientDirection direction, float angle, float expected)
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var g = go.AddComponent<UIGradient>();
        // The rotation is stored while the direction is Angle, and the tested direction is set
        // afterwards, so the other directions also start from the given angle.
        g.Direction = GradientDirection.Angle;
        g.Rotation = angle;
        g.Direction = direction;
        var fx = go.AddComponent<AudioSyncWithGradiant>();
        fx.IsSynchronizeRotation = true;
        fx.current = 60f;
        fx.gradiantRotateMin = 60f;
        rig.Frame(0f, frameTime: 0.25f);
        float read = g.Rotation;
        if (direction == GradientDirection.Horizontal) Assert.Equal(-90f, read);
        else Assert.Equal(expected, read, 3);
    }

    /// <summary>
    /// Offset reads the same stored value as the y of Offset2, so driving one property also moves
    /// the other; here both end at 0.7.
    /// </summary>
    [Fact]
    public void Offset_and_two_axis_offset_drive_the_same_stored_y()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var g = go.AddComponent<UIGradient>();
        var fx = go.AddComponent<AudioSyncWithGradiant>();
        fx.IsSynchronizeVerticleHorizontalOffset = true;
        fx.maxVhOffset = new Vector2(0.3f, 0.7f);
        rig.Frames(2, 0f);
        rig.Frames(3, 20f);
        Assert.Equal(new Vector2(0.3f, 0.7f), g.Offset2);
        Assert.Equal(0.7f, g.Offset);
    }

    [Fact]
    public void Fill_and_tone_ramp_on_unclamped_values_and_end_normally()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var image = go.AddComponent<Image>();
        image.FillAmount = 0f;
        var fill = go.AddComponent<AudioSyncWithImageFillAmount>();
        // The target of 3 lies beyond the 1 at which the image clamps, so a ramp that waited for
        // FillAmount itself to reach it would not end. After two loud frames the fill ramp is at 2
        // of 3, and the tone at two thirds of 1.5, which is the 1 checked below.
        fill.max = 3f;
        var toneGo = rig.Object("tone");
        toneGo.AddComponent<Image>();
        var tone = toneGo.AddComponent<UIEffect>();
        tone.ToneLevel = 0f;
        var mtone = toneGo.AddComponent<AudioSyncWithMtone>();
        mtone.max = 1.5f;
        rig.Frames(2, 0f);
        rig.Frame(20f);
        rig.Frame(20f);
        Assert.Equal(1f, image.FillAmount); // 2 would be written; the image clamps it
        Assert.Equal(1f, tone.ToneLevel);
        rig.Frames(2, 20f);
        Assert.False(fill.m_IsBeat);
        Assert.False(mtone.m_IsBeat);
    }

    [Fact]
    public void The_grayscale_tone_reaches_the_material_through_the_applier()
    {
        using var rig = new BeatRig();
        var go = rig.Object();
        var image = go.AddComponent<Image>();
        var applier = go.AddComponent<GrayscaleEffectApplier>();
        var fx = go.AddComponent<AudioSyncWithGivenTone>();
        fx.max = 1f;
        fx.min = 0.25f;
        rig.Frame(0f);
        Assert.Equal(GrayscaleEffectApplier.MaterialName, image.Material.Name);
        Assert.Same(applier, fx.grayscale);
        // In silence the effect settles at min. The material is then compared to two decimals,
        // which leaves room for it to trail the applier slightly.
        rig.Frames(120, 0f);
        Assert.Equal(0.25f, applier.effect, 3);
        Assert.Equal(applier.effect, image.MaterialForRendering.GetFloat(GrayscaleEffectApplier.AmountProperty), 2);
        rig.Frames(4, 20f);
        Assert.Equal(1f, applier.effect);
        // One more frame runs before the exact comparison, so the material need not carry the new
        // value in the very frame that set it.
        rig.Frame(20f);
        Assert.Equal(1f, image.MaterialForRendering.GetFloat(GrayscaleEffectApplier.AmountProperty));
    }

    [Fact]
    public void Each_grayscale_image_gets_its_own_material_and_a_grayscale_material_is_kept()
    {
        using var rig = new BeatRig();
        var a = rig.Object("a").AddComponent<Image>();
        var b = rig.Object("b").AddComponent<Image>();
        // A material that already bears MaterialName must stay in place. The images a and b start
        // without one and must get separate materials, or the amounts 0.2 and 0.9 would overwrite
        // each other.
        var own = new Material("GrayscaleEffect") { Name = GrayscaleEffectApplier.MaterialName };
        var c = rig.Object("c").AddComponent<Image>();
        c.Material = own;
        var ga = a.GameObject.AddComponent<GrayscaleEffectApplier>();
        var gb = b.GameObject.AddComponent<GrayscaleEffectApplier>();
        c.GameObject.AddComponent<GrayscaleEffectApplier>();
        ga.effect = 0.2f;
        gb.effect = 0.9f;
        rig.Frames(2, 0f);
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(0.2f, a.Material.GetFloat(GrayscaleEffectApplier.AmountProperty));
        Assert.Equal(0.9f, b.Material.GetFloat(GrayscaleEffectApplier.AmountProperty));
        Assert.Same(own, c.Material);
    }
}
