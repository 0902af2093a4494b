/*
 * Checks the value types behind particle parameters: curves with a mode, keyframe curves and
 * gradients. The tests evaluate them directly, without a scene or a frame. A curve takes an age
 * and a random draw; the mode decides which of the two matter, and the multiplier scales whatever
 * the keyframes give.
 */
using Xunit;

namespace Kivo.Platform.Tests.Particles;

public class CurveTests
{
    /// <summary>
    /// Rises from 0 to 2, so it is 1 at half time. The tests share this instance and only read it.
    /// </summary>
    private static readonly AnimationCurve Ramp = AnimationCurve.Linear(0f, 0f, 1f, 2f);

    /// <summary>
    /// Builds new curve objects on every read, which matters because the theory overwrites the
    /// curve it is given.
    /// </summary>
    public static TheoryData<string, MinMaxCurve, float> ReadAsConstantCases => new()
    {
        { "constant", new MinMaxCurve(3f), 3f },
        { "two constants: the upper end", new MinMaxCurve(1f, 4f), 4f },
        { "curve: its multiplier", new MinMaxCurve(2.5f, Ramp), 2.5f },
        { "two curves: their multiplier", new MinMaxCurve(0.5f, AnimationCurve.Constant(0, 1, 1), Ramp), 0.5f },
    };

    [Theory]
    [MemberData(nameof(ReadAsConstantCases))]
    public void Every_mode_reads_as_one_constant_and_writing_a_constant_replaces_it(string _, MinMaxCurve curve, float expected)
    {
        Assert.Equal(expected, curve.Constant);

        curve.Constant = 7f;

        Assert.Equal(ParticleSystemCurveMode.Constant, curve.Mode);
        // Whatever the curve or range was, the parameter is now 7 at every age for every particle.
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            // Draws of 0 and 1 are the two ends of a range, so equal results at both show that no
            // range is left.
            Assert.Equal(7f, curve.Evaluate(t, 0f));
            Assert.Equal(7f, curve.Evaluate(t, 1f));
        }
    }

    [Fact]
    public void Writing_the_multiplier_scales_a_curve_and_keeps_its_shape()
    {
        var c = new MinMaxCurve(1f, Ramp);
        c.CurveMultiplier = 3f;
        Assert.Equal(ParticleSystemCurveMode.Curve, c.Mode);
        Assert.Equal(3f, c.Evaluate(0.5f), 4);   // ramp is 1 at half time
        Assert.Equal(6f, c.Evaluate(1f), 4);
        // In curve mode the constant reads back the multiplier, not a point on the curve.
        Assert.Equal(3f, c.Constant);
    }

    [Fact]
    public void A_float_assigned_to_a_curve_field_is_a_fresh_constant()
    {
        var noise = new NoiseModule { Strength = new MinMaxCurve(2f, Ramp) };
        var before = noise.Strength;
        // The float converts implicitly to a new curve, so the one held in before keeps its mode.
        noise.Strength = 0.25f;
        Assert.Equal(ParticleSystemCurveMode.Constant, noise.Strength.Mode);
        Assert.Equal(0.25f, noise.Strength.Evaluate(0.9f));
        Assert.Equal(ParticleSystemCurveMode.Curve, before.Mode); // the old value object is untouched
    }

    [Fact]
    public void Range_modes_blend_by_the_particles_random_draw()
    {
        var twoConstants = new MinMaxCurve(1f, 3f);
        Assert.Equal(1f, twoConstants.Evaluate(0.7f, 0f));
        // The draw blends the ends: 1 + (3 − 1) × 0.5 = 2. The age of 0.7 plays no part.
        Assert.Equal(2f, twoConstants.Evaluate(0.7f, 0.5f));
        Assert.Equal(3f, twoConstants.Evaluate(0.7f, 1f));

        var twoCurves = new MinMaxCurve(2f, AnimationCurve.Linear(0, 0, 1, 0), AnimationCurve.Linear(0, 0, 1, 1));
        Assert.Equal(0.5f, twoCurves.Evaluate(0.5f, 0.5f), 4); // halfway between 0 and 0.5, times 2
        Assert.Equal(2f, twoCurves.Evaluate(1f, 1f), 4);
    }

    [Fact]
    public void Animation_curves_interpolate_between_keys_and_hold_their_ends()
    {
        var line = AnimationCurve.Linear(1f, 10f, 3f, 20f);
        Assert.Equal(10f, line.Evaluate(-5f));
        // Time 2 is midway between the keys at 1 and 3, hence 15. Times outside the keys take the
        // nearest end value.
        Assert.Equal(15f, line.Evaluate(2f), 4);
        Assert.Equal(20f, line.Evaluate(99f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f, "an ease starts slower than a straight line");

        var three = new AnimationCurve(new Keyframe(1f, 5f), new Keyframe(0f, 0f), new Keyframe(2f, 0f));
        Assert.Equal(5f, three.Evaluate(1f)); // keys given out of order are sorted
        // A curve without keys evaluates to 0 instead of failing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
    }

    [Fact]
    public void Gradients_blend_colour_and_alpha_keys_separately()
    {
        // The alpha key at 0.5 has no colour partner, so colour is already half blended there
        // while alpha is still 1.
        var g = new Gradient(
            [new(Color.Red, 0f), new(Color.Blue, 1f)],
            [new(1f, 0f), new(1f, 0.5f), new(0f, 1f)]);
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 4);
        Assert.Equal(0.5f, mid.b, 4);
        Assert.Equal(1f, mid.a, 4);
        // Halfway from alpha 1 at 0.5 to alpha 0 at 1.
        Assert.Equal(0.5f, g.Evaluate(0.75f).a, 4);
        Assert.Equal(Color.Blue.WithAlpha(0f), g.Evaluate(2f));
    }
}
