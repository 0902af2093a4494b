/*
 * Builds the four love-themed scenes: rising hearts, a beating heart with a pulse line, falling
 * rose petals, and a captioned ribbon. Each method creates its objects under the root received
 * from Template, then attaches beat components with values for beat and rest. HeartbeatTrace only
 * supplies the points of the pulse line. Where an object has a starting scale, fill, noise or
 * colour of its own, the rest value usually repeats it, so change both when tuning.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>The built-in templates of the Love category.</summary>
internal static partial class Templates
{
    /// <summary>
    /// Two layers of hearts rise from the same line below the picture: a solid pink one, and a
    /// slower, larger, translucent one that adds depth. A pink glow and small twinkles complete the
    /// scene.
    /// </summary>
    private static GameObject RisingHearts(Kit k) => Template("Rising Hearts", WaterMarkPosition.BottomRight, (root, pd) =>
    {
        var hearts = k.Emitter(root, "Hearts", new Vector3(0f, -HalfH - 0.5f, 0f), k.Particle("sprites/heart-pink.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW;
            ps.Main.StartSpeed = new MinMaxCurve(1.1f, 2f);
            ps.Main.StartLifetime = new MinMaxCurve(6f, 9f);
            ps.Main.StartSize = new MinMaxCurve(0.25f, 0.6f);
            ps.Main.StartRotation = new MinMaxCurve(-18f, 18f);
            ps.Main.MaxParticles = 140;
            // At most 14 x 9 = 126 hearts are alive, within the cap of 140.
            ps.Emission.RateOverTime = 14f;
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.45f;
            ps.Noise.Frequency = 0.5f;
            ps.Noise.ScrollSpeed = 0.25f;
            FadeInOut(ps, 0.95f, 0.08f, 0.75f);
        });
        Add<AddInSynchronizeParticle>(hearts.GameObject, pd, 13f, true, a => { a.beatSimulation = 2.4f; a.restSimulation = 1f; });
        var soft = k.Emitter(root, "Glow Hearts", new Vector3(0f, -HalfH - 0.5f, 0f), k.Particle("sprites/heart-glow.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW;
            ps.Main.StartSpeed = new MinMaxCurve(0.6f, 1.2f);
            ps.Main.StartLifetime = new MinMaxCurve(8f, 11f);
            ps.Main.StartSize = new MinMaxCurve(0.5f, 0.9f);
            // The alpha of 0.4 to 0.45 keeps this additive layer from outshining the solid hearts
            // it overlaps.
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.35f, 0.6f, 0.45f), new Color(1f, 0.55f, 0.75f, 0.4f));
            ps.Main.MaxParticles = 60;
            ps.Emission.RateOverTime = 5f;
            FadeInOut(ps, 0.8f, 0.15f, 0.7f);
        });
        // Only the x axis is selected here, where the other size components in these templates
        // select XYZ.
        Add<AddInSynchronizeParticleSize>(soft.GameObject, pd, 13f, false, a => { a._SelectAxis = Axis.x; a.beatSize = 1.35f; a.minValue = 1f; });
        Pulse(soft);
        var glow = Glow(root, "Pulse Glow", new Vector3(0f, -4.2f, 0f), new Color(1f, 0.35f, 0.6f), 0.45f, 3.2f);
        Add<AddInSynchronizeLight>(glow.GameObject, pd, 13f, true, a => { a.beatIntensity = 1.4f; a.restIntensity = 0.4f; });
        var twinkles = k.Emitter(root, "Twinkles", Vector3.Zero, k.Particle("sprites/twinkle.png", additive: true), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(1f, 2.2f);
            ps.Main.StartSize = new MinMaxCurve(0.06f, 0.16f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.85f, 0.9f), Color.White);
            ps.Main.MaxParticles = 90;
            ps.Emission.RateOverTime = 36f;
            FadeInOut(ps, 1f, 0.3f, 0.5f);
        }, 3);
        Direct<AudioSyncWithParticleScale>(twinkles.GameObject, 13f, false, fx => { fx.max = 0.012f; fx.min = 0f; });
    });

    /// <summary>
    /// The heart, the shock rings and the glow share the centre (0, -3.9), so they read as one
    /// beating object and must be moved together. The pulse line runs above them.
    /// </summary>
    private static GameObject Heartbeat(Kit k) => Template("Heartbeat", WaterMarkPosition.Random, (root, pd) =>
    {
        var heart = k.SpriteObject(root, "Big Heart", "sprites/heart-glow.png", new Vector3(0f, -3.9f, 0f), 0.9f, new Color(1f, 0.3f, 0.45f, 0.95f), 2);
        // The rest scale matches the 0.9 the heart is created with. A beat takes it to 1.07, about
        // 19 percent larger.
        Add<AddInSynchronizeScale>(heart.GameObject, pd, 14f, true, a => { a.beatScale = new Vector3(1.07f, 1.07f, 1f); a.restScale = new Vector3(0.9f, 0.9f, 1f); });
        var rings = k.Emitter(root, "Shock Rings", new Vector3(0f, -3.9f, 0f), k.Particle("sprites/ring-glow.png", additive: true), ps =>
        {
            // With the shape turned off, each ring starts exactly at the emitter's position, which
            // keeps the rings concentric with the heart.
            ps.Shape.Enabled = false;
            ps.Main.StartLifetime = 1.6f;
            ps.Main.StartSize = 1.2f;
            ps.Main.StartRotation = 0f;
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.4f, 0.6f, 0.8f));
            ps.Main.MaxParticles = 12;
            ps.Main.Duration = 0.97f;
            // No steady emission: the single-particle burst below is the only source, giving one
            // ring per 0.97 s cycle. A ring lives 1.6 s, so no more than two are visible at once
            // and the cap of 12 is never approached.
            ps.Emission.RateOverTime = 0f;
            ps.Emission.Bursts.Add(new Burst(0f, 1f));
            SizeCurve(ps, 0.6f, 4.2f);
            FadeInOut(ps, 0.9f, 0.05f, 0.3f);
        }, 1);
        Add<AddInSynchronizeParticle>(rings.GameObject, pd, 14f, true, a => { a.beatSimulation = 1.8f; a.restSimulation = 1f; });
        var line = k.Line(root, "Pulse Line", new Vector3(0f, -1.6f, 0f), HeartbeatTrace(), 0.08f, new Color(1f, 0.45f, 0.6f, 0.2f), new Color(1f, 0.6f, 0.75f, 0.95f));
        // Only the height is scaled. The flat parts of the trace have y = 0 and stay where they
        // are, while the main peak grows from 1.1 to 1.76.
        Add<AddInSynchronizeScale>(line.GameObject, pd, 14f, false, a => { a.beatScale = new Vector3(1f, 1.6f, 1f); a.restScale = Vector3.One; a._ScaleOnAxis = Axiss.y; });
        var drift = k.Emitter(root, "Tiny Hearts", Vector3.Zero, k.Particle("sprites/heart.png", additive: true), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(3f, 5f);
            ps.Main.StartSize = new MinMaxCurve(0.08f, 0.2f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.5f, 0.7f, 0.8f), new Color(1f, 0.8f, 0.85f, 0.8f));
            ps.Main.MaxParticles = 80;
            ps.Emission.RateOverTime = 18f;
            ps.VelocityOverLifetime.Enabled = true;
            ps.VelocityOverLifetime.Y = new MinMaxCurve(0.2f, 0.5f);
            FadeInOut(ps, 1f, 0.2f, 0.6f);
        });
        Add<AddInSynchronizeRotation>(drift.GameObject, pd, 14f, false, a => { a.beatSpeed = 40f; a.restSpeed = 4f; });
        var glow = Glow(root, "Heart Glow", new Vector3(0f, -3.9f, 0f), new Color(1f, 0.25f, 0.45f), 0.8f, 2.6f);
        Add<AddInSynchronizeLight>(glow.GameObject, pd, 14f, true, a => { a.beatIntensity = 2.6f; a.restIntensity = 0.7f; });
    });

    /// <summary>
    /// Yields the pulse line's points from left to right, relative to the line object's own
    /// position. Being an iterator, it produces them only as the caller enumerates.
    /// </summary>
    private static IEnumerable<Vector3> HeartbeatTrace()
    {
        // The two arrays are read in parallel, so a point is added or removed in both. The loop
        // follows xs, and a shorter ys would throw.
        float[] xs = { -3.6f, -1.4f, -1.0f, -0.7f, -0.35f, 0f, 0.35f, 0.8f, 1.3f, 3.6f };
        // Index 4 is the tall peak at (-0.35, 1.1) and index 5 the dip after it at (0, -0.8). The
        // zeros at both ends make the flat baseline.
        float[] ys = { 0f, 0f, 0.25f, -0.35f, 1.1f, -0.8f, 0.3f, 0f, 0f, 0f };
        for (int i = 0; i < xs.Length; i++) yield return new Vector3(xs[i], ys[i], 0f);
    }

    /// <summary>
    /// Petals fall from above the top edge and are carried to the right, with a soft light in the
    /// upper left and an editable caption near the bottom.
    /// </summary>
    private static GameObject RosePetals(Kit k) => Template("Rose Petals", WaterMarkPosition.TopRight, (root, pd) =>
    {
        var petals = k.Emitter(root, "Petals", new Vector3(0f, HalfH + 0.5f, 0f), k.Particle("sprites/petal.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            // Reaches one unit past each side because the petals drift right by 0.2 to 0.6 units a
            // second, and those starting beyond the left side move into the picture.
            ps.Shape.Radius = HalfW + 1f;
            ps.Main.StartSpeed = new MinMaxCurve(-1.3f, -0.7f);
            ps.Main.StartLifetime = new MinMaxCurve(8f, 11f);
            ps.Main.StartSize = new MinMaxCurve(0.22f, 0.42f);
            ps.Main.StartColor = new MinMaxGradient(Rgb(0xC2185B), Rgb(0xF06292));
            ps.Main.MaxParticles = 130;
            ps.Emission.RateOverTime = 13f;
            ps.RotationOverLifetime.Enabled = true;
            ps.RotationOverLifetime.Z = new MinMaxCurve(-120f, 120f);
            ps.VelocityOverLifetime.Enabled = true;
            ps.VelocityOverLifetime.X = new MinMaxCurve(0.2f, 0.6f);
            ps.Noise.Enabled = true;
            // With separate axes each strength is set on its own: strong sideways sway, a little
            // vertical, and none in depth, so the petals stay in the picture's plane.
            ps.Noise.SeparateAxes = true;
            ps.Noise.Strength = 0.8f;
            ps.Noise.StrengthY = 0.3f;
            ps.Noise.StrengthZ = 0f;
            ps.Noise.Frequency = 0.4f;
            ps.Noise.ScrollSpeed = 0.3f;
            FadeInOut(ps, 1f, 0.05f, 0.85f);
        });
        // The resting vector (0.8, 0.3, 0) repeats the strengths set on the emitter, so the petals
        // fall as authored between beats. The beat vector also leaves z at 0.
        Add<AddInSynchronizeParticleNoice>(petals.GameObject, pd, 13f, true, a => { a.beatNoice = 2f; a.restNoice = 0.8f; a._beatNoice = new Vector3(2.2f, 1f, 0f); a._restNoice = new Vector3(0.8f, 0.3f, 0f); });
        Add<AddInSynchronizeParticle>(petals.GameObject, pd, 13f, true, a => { a.beatSimulation = 2f; a.restSimulation = 1f; });
        var bloom = Glow(root, "Rose Light", new Vector3(-2.4f, 5.2f, 0f), new Color(1f, 0.45f, 0.5f), 0.3f, 2.6f);
        Add<AddInSynchronizeLight>(bloom.GameObject, pd, 13f, false, a => { a.beatIntensity = 0.9f; a.restIntensity = 0.25f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Caption", "Forever Yours", 0f, -520f, 640f, 110f, 70f, new Color(1f, 0.92f, 0.94f), style: FontStyle.Italic);
        // The rest colour is the label's own colour, so the caption returns to its authored look
        // after each beat.
        Add<AddInSynchronizeColor>(t.GameObject, pd, 13f, true, a => { a.beatColors = [Rgb(0xFFB3C6), Rgb(0xFFFFFF)]; a.restColor = new Color(1f, 0.92f, 0.94f); });
        TextSlot(pd, "Forever Yours", [t], []);
    });

    /// <summary>
    /// Outlined hearts rise behind a ribbon that fills on the beat, with the words and their offset
    /// shadow laid over it and a warm glow at the same height.
    /// </summary>
    private static GameObject LoveLetters(Kit k) => Template("Love Letters", WaterMarkPosition.BottomRandom, (root, pd) =>
    {
        var outlines = k.Emitter(root, "Heart Outlines", new Vector3(0f, -HalfH - 0.5f, 0f), k.Particle("sprites/heart-outline.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW;
            ps.Main.StartSpeed = new MinMaxCurve(0.8f, 1.6f);
            ps.Main.StartLifetime = new MinMaxCurve(7f, 10f);
            ps.Main.StartSize = new MinMaxCurve(0.3f, 0.7f);
            ps.Main.StartRotation = new MinMaxCurve(-25f, 25f);
            ps.Main.StartColor = new MinMaxGradient(Rgb(0xFF80AB), Rgb(0xFFFFFF));
            ps.Main.MaxParticles = 90;
            // Nine a second for at most 10 s is 90, exactly the cap, so a higher rate or longer
            // life needs a higher cap too.
            ps.Emission.RateOverTime = 9f;
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.35f;
            ps.Noise.Frequency = 0.4f;
            FadeInOut(ps, 0.9f, 0.1f, 0.7f);
        });
        Add<AddInSynchronizeParticleSize>(outlines.GameObject, pd, 14f, true, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.4f; a.minValue = 1f; });
        Pulse(outlines);
        var canvas = Canvas(root);
        var card = k.ImageBox(canvas, "Ribbon", "sprites/light-streak.png", 0f, -470f, 720f, 170f, new Color(1f, 0.5f, 0.7f, 0.75f));
        Add<AddInSynchronizeImageFill>(card.GameObject, pd, 14f, true, a => { a.BeatAmount = 1f; a.RestAmount = 0.55f; });
        // Filled mode is what gives the fill amount an effect. The starting 0.55 equals
        // RestAmount, so the ribbon starts at its resting length and a beat opens it to full
        // width.
        card.Type = ImageType.Filled;
        card.FillMethod = FillMethod.Horizontal;
        card.FillAmount = 0.55f;
        var words = Label(canvas, "Words", "I Love You", 0f, -470f, 640f, 130f, 86f, Color.White, style: FontStyle.BoldAndItalic);
        // The same words at the same size, 4 to the right and 6 lower, in a dark translucent red,
        // which makes a drop shadow.
        var shadow = Label(canvas, "Words Glow", "I Love You", 4f, -476f, 640f, 130f, 86f, new Color(0.6f, 0.05f, 0.25f, 0.6f), style: FontStyle.BoldAndItalic);
        // Later siblings are drawn on top, and the shadow was created after the words. Moving it
        // to the words' index pushes them one place later, so the order becomes shadow, then
        // words.
        shadow.Transform.SetSiblingIndex(words.Transform.GetSiblingIndex());
        // Both labels share one slot, so a change of text reaches the shadow as well as the words.
        // With only one listed, the other would keep showing the old text.
        TextSlot(pd, "I Love You", [shadow, words], []);
        var g = Glow(root, "Warm Glow", new Vector3(0f, -4.7f, 0f), new Color(1f, 0.4f, 0.6f), 0.6f, 3f);
        Direct<AudioSyncWithLight>(g.GameObject, 14f, false, fx => { fx.max = 1.5f; fx.min = 0.5f; });
    });
}
