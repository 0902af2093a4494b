/*
 * Builds four nature scenes as object trees, one per method, each returning the GameObject that
 * Template produces. Template hands its callback a root, under which the visuals are made, and pd,
 * which goes to nearly every call that ties a visual to the beat. Within a callback the order is
 * fixed by data: a visual must exist before its GameObject can be given to Add or Direct, which
 * attach a component and set its beat and rest values through a lambda. The methods share no state
 * with one another and can be changed one at a time.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>The built-in templates of the Nature category.</summary>
internal static partial class Templates
{
    /// <summary>
    /// Two layers give depth: large, slow flakes that turn, and small, faster snow that only
    /// drifts. The first layer reacts to the beat through its simulation speed and the second
    /// through its noise, so the two don't surge in the same way.
    /// </summary>
    private static GameObject Snowfall(Kit k) => Template("Snowfall", WaterMarkPosition.TopRight, (root, pd) =>
    {
        var flakes = k.Emitter(root, "Snowflakes", new Vector3(0f, HalfH + 0.4f, 0f), k.Particle("sprites/snowflake.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW + 0.5f;
            // The speeds are negative because the edge emitter sits above the picture and its
            // positive direction is up, as Bubbles shows with positive speeds from below. Turning
            // the sign round would send the snow out of sight.
            ps.Main.StartSpeed = new MinMaxCurve(-1f, -0.5f);
            ps.Main.StartLifetime = new MinMaxCurve(12f, 16f);
            ps.Main.StartSize = new MinMaxCurve(0.18f, 0.38f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 1f, 1f, 0.95f), new Color(0.85f, 0.93f, 1f, 0.9f));
            // At 11 flakes a second living 14 seconds on average, about 154 are alive, just under
            // this cap. Raise the rate or the lifetime and the cap must rise too, or emission will
            // stall in bursts.
            ps.Main.MaxParticles = 160;
            ps.Emission.RateOverTime = 11f;
            ps.Main.Duration = 10f;
            ps.RotationOverLifetime.Enabled = true;
            ps.RotationOverLifetime.Z = new MinMaxCurve(-40f, 40f);
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.35f;
            ps.Noise.Frequency = 0.3f;
            FadeInOut(ps, 1f, 0.04f, 0.9f);
        });
        Add<AddInSynchronizeParticle>(flakes.GameObject, pd, 14f, true, a => { a.beatSimulation = 1.8f; a.restSimulation = 1f; });
        var fine = k.Emitter(root, "Fine Snow", new Vector3(0f, HalfH + 0.4f, 0f), k.Particle("sprites/snowflake-simple.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW + 0.5f;
            ps.Main.StartSpeed = new MinMaxCurve(-1.8f, -1f);
            ps.Main.StartLifetime = new MinMaxCurve(8f, 10f);
            ps.Main.StartSize = new MinMaxCurve(0.05f, 0.12f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 1f, 1f, 0.8f));
            ps.Main.MaxParticles = 320;
            ps.Emission.RateOverTime = 34f;
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.5f;
            ps.Noise.Frequency = 0.6f;
            FadeInOut(ps, 1f, 0.04f, 0.9f);
        });
        Add<AddInSynchronizeParticleNoice>(fine.GameObject, pd, 14f, false, a => { a.beatNoice = 1.6f; a.restNoice = 0.5f; });
        // Light and flare share the position (2.2, 5.4), so that they read as one moon; move them
        // together.
        var sky = Glow(root, "Moonlight", new Vector3(2.2f, 5.4f, 0f), new Color(0.7f, 0.85f, 1f), 0.55f, 2.4f);
        Add<AddInSynchronizeLight>(sky.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.3f; a.restIntensity = 0.5f; });
        var flare = Flare(root, "Moon Flare", new Vector3(2.2f, 5.4f, 0f), new Color(0.75f, 0.88f, 1f), 0.3f);
        Add<AddInSynchronizeFlare>(flare.GameObject, pd, 14f, false, a => { a.beatBrightness = 0.8f; a.restBrightness = 0.25f; });
    });

    private static GameObject Fireflies(Kit k) => Template("Fireflies", WaterMarkPosition.BottomLeft, (root, pd) =>
    {
        var flies = k.Emitter(root, "Fireflies", new Vector3(0f, -1.2f, 0f), k.Particle("sprites/glow-dot.png", additive: true), ps =>
        {
            // No ShapeType is set here, so Scale alone sizes the spawn area: 7.2 by 9 units around
            // y = -1.2, which reaches from -5.7 to 3.3. The zero depth keeps the spawn points in
            // one plane.
            ps.Shape.Scale = new Vector3(7.2f, 9f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(4f, 7f);
            ps.Main.StartSize = new MinMaxCurve(0.14f, 0.32f);
            ps.Main.StartColor = new MinMaxGradient(new Color(0.85f, 1f, 0.4f), new Color(1f, 0.85f, 0.3f));
            ps.Main.MaxParticles = 140;
            ps.Emission.RateOverTime = 26f;
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.7f;
            ps.Noise.Frequency = 0.45f;
            ps.Noise.ScrollSpeed = 0.2f;
            ps.Noise.Octaves = 2;
            ps.ColorOverLifetime.Enabled = true;
            // The colour keys stay white, so StartColor keeps its hue and only alpha changes. Each
            // alpha key is a value and then a time, giving three flashes at 0.15, 0.45 and 0.8 of
            // the lifetime. A fly living 4 seconds peaks at 0.6, 1.8 and 3.2 seconds, and the
            // zeros at both ends stop it popping in or out.
            ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient([new(Color.White, 0f), new(Color.White, 1f)],
                [new(0f, 0f), new(1f, 0.15f), new(0.2f, 0.3f), new(1f, 0.45f), new(0.3f, 0.65f), new(1f, 0.8f), new(0f, 1f)]));
        });
        Add<AddInSynchronizeParticleNoice>(flies.GameObject, pd, 13f, true, a => { a.beatNoice = 2.2f; a.restNoice = 0.7f; });
        Add<AddInSynchronizeParticleSize>(flies.GameObject, pd, 13f, true, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.7f; a.minValue = 1f; });
        Pulse(flies);
        // The halos use the same area, lifetime and noise figures as the flies but are separate
        // particles, so a halo is not tied to a particular fly. Keep those figures equal if both
        // layers are to fill the same space and move alike.
        var halos = k.Emitter(root, "Halos", new Vector3(0f, -1.2f, 0f), k.Particle("sprites/glow-soft.png", additive: true), ps =>
        {
            ps.Shape.Scale = new Vector3(7.2f, 9f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(4f, 7f);
            ps.Main.StartSize = new MinMaxCurve(0.5f, 0.9f);
            ps.Main.StartColor = new MinMaxGradient(new Color(0.7f, 1f, 0.3f, 0.55f), new Color(1f, 0.8f, 0.3f, 0.5f));
            ps.Main.MaxParticles = 30;
            ps.Emission.RateOverTime = 5f;
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.7f;
            ps.Noise.Frequency = 0.45f;
            FadeInOut(ps, 0.6f, 0.3f, 0.6f);
        });
        // Direct names the sync component itself and isn't given pd. Its lambda sets max and min
        // where the add-ins have beat and rest values.
        Direct<AudioSyncWithParticleNoice>(halos.GameObject, 13f, false, fx => { fx.max = 1.6f; fx.min = 0.6f; });
        var dusk = Glow(root, "Dusk", new Vector3(0f, -6f, 0f), new Color(1f, 0.6f, 0.25f), 0.4f, 4.5f);
        Add<AddInSynchronizeLight>(dusk.GameObject, pd, 13f, false, a => { a.beatIntensity = 0.9f; a.restIntensity = 0.35f; });
    });

    private static GameObject CherryBlossom(Kit k) => Template("Cherry Blossom", WaterMarkPosition.TopLeft, (root, pd) =>
    {
        // The emitter is shifted left and made wider than the picture because
        // VelocityOverLifetime.X pushes the petals right. It spans from -HalfW - 2.5 to HalfW +
        // 0.5, and the drift carries a petal between 2.7 units (0.3 for 9 seconds) and 9.6 units
        // (0.8 for 12 seconds). Without the extra width the left side would thin out lower down.
        var petals = k.Emitter(root, "Blossom", new Vector3(-1f, HalfH + 0.5f, 0f), k.Particle("sprites/petal-blossom.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW + 1.5f;
            ps.Main.StartSpeed = new MinMaxCurve(-1.1f, -0.5f);
            ps.Main.StartLifetime = new MinMaxCurve(9f, 12f);
            ps.Main.StartSize = new MinMaxCurve(0.15f, 0.32f);
            ps.Main.MaxParticles = 150;
            ps.Emission.RateOverTime = 14f;
            ps.RotationOverLifetime.Enabled = true;
            ps.RotationOverLifetime.Z = new MinMaxCurve(-160f, 160f);
            ps.VelocityOverLifetime.Enabled = true;
            ps.VelocityOverLifetime.X = new MinMaxCurve(0.3f, 0.8f);
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.6f;
            ps.Noise.Frequency = 0.35f;
            ps.Noise.ScrollSpeed = 0.25f;
            FadeInOut(ps, 1f, 0.04f, 0.88f);
        });
        Add<AddInSynchronizeParticle>(petals.GameObject, pd, 14f, true, a => { a.beatSimulation = 2.1f; a.restSimulation = 1f; });
        var branch = k.SpriteObject(root, "Branch Bloom", "sprites/glow-wide.png", new Vector3(-2.8f, 5.6f, 0f), 1.6f, new Color(1f, 0.75f, 0.85f, 0.55f), 0);
        // The rest scale repeats the 1.6 given to SpriteObject, so the bloom sits at its authored
        // size between beats. Change both together.
        Add<AddInSynchronizeScale>(branch.GameObject, pd, 14f, false, a => { a.beatScale = new Vector3(1.7f, 1.7f, 1f); a.restScale = new Vector3(1.6f, 1.6f, 1f); });
        var sun = Glow(root, "Spring Sun", new Vector3(2.6f, 5.8f, 0f), new Color(1f, 0.9f, 0.75f), 0.6f, 2.5f);
        Add<AddInSynchronizeLight>(sun.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.4f; a.restIntensity = 0.5f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Caption", "Spring Days", 0f, -540f, 620f, 100f, 64f, new Color(1f, 0.95f, 0.97f), style: FontStyle.Italic);
        // The caption's wording is given to Label and again to TextSlot, so an edit has to touch
        // both.
        TextSlot(pd, "Spring Days", [t], []);
        // The rest colour is the label's own colour, which lets the caption return to its authored
        // look after a pink beat.
        Add<AddInSynchronizeColor>(t.GameObject, pd, 14f, false, a => { a.beatColors = [Rgb(0xFFC1D6)]; a.restColor = new Color(1f, 0.95f, 0.97f); });
    });

    private static GameObject Bubbles(Kit k) => Template("Bubbles", WaterMarkPosition.BottomRight, (root, pd) =>
    {
        // The bubbles start below the picture and rise on positive speeds. A bubble travels
        // between 5.6 units (0.8 for 7 seconds) and 18 units (1.8 for 10 seconds), so the slow
        // ones end their life on the way up, where the fade hides it.
        var bubbles = k.Emitter(root, "Bubbles", new Vector3(0f, -HalfH - 0.5f, 0f), k.Particle("sprites/bubble.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW;
            ps.Main.StartSpeed = new MinMaxCurve(0.8f, 1.8f);
            ps.Main.StartLifetime = new MinMaxCurve(7f, 10f);
            ps.Main.StartSize = new MinMaxCurve(0.2f, 0.75f);
            ps.Main.StartRotation = 0f;
            ps.Main.MaxParticles = 90;
            ps.Emission.RateOverTime = 9f;
            ps.Noise.Enabled = true;
            // With separate axes, Strength acts on X only. The bubbles then sway sideways by 0.6,
            // while the small Y value hardly disturbs their climb and the zero Z value keeps them
            // in plane.
            ps.Noise.SeparateAxes = true;
            ps.Noise.Strength = 0.6f;
            ps.Noise.StrengthY = 0.1f;
            ps.Noise.StrengthZ = 0f;
            ps.Noise.Frequency = 0.5f;
            FadeInOut(ps, 0.95f, 0.05f, 0.85f);
        });
        Add<AddInSynchronizeParticleSize>(bubbles.GameObject, pd, 13f, true, a => { a._SelectAxis = Axis.x; a.beatSize = 1.25f; a.minValue = 1f; });
        Add<AddInSynchronizeParticle>(bubbles.GameObject, pd, 13f, false, a => { a.beatSimulation = 2f; a.restSimulation = 1f; });
        var glints = k.Emitter(root, "Water Light", new Vector3(0f, 5.8f, 0f), k.Particle("sprites/glow-wide.png", additive: true), ps =>
        {
            ps.Shape.Scale = new Vector3(7.2f, 1.2f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(3f, 5f);
            ps.Main.StartSize = new MinMaxCurve(1.5f, 2.5f);
            ps.Main.StartColor = new MinMaxGradient(new Color(0.4f, 0.85f, 1f, 0.3f), new Color(0.6f, 1f, 0.95f, 0.3f));
            ps.Main.MaxParticles = 20;
            ps.Emission.RateOverTime = 4f;
            FadeInOut(ps, 0.5f, 0.3f, 0.6f);
        });
        Add<AddInSynchronizeColor>(glints.GameObject, pd, 13f, true, a =>
        {
            a.UseWithoutSelf = true;
            // The emitter is named as the target explicitly, together with UseWithoutSelf,
            // although the add-in sits on the same object. DiscoLights sets up its floor spots in
            // the same way.
            a._ParticleSystem = [glints];
            a.beatColors = [Tint(0.55f, 0.8f, 0.9f)];
            a.restColor = Tint(0.5f, 0.5f, 0.5f);
        });
    });
}
