/*
 * Builds the four light-based scenes: drifting bokeh, sparkle bursts, light streaks with a ray
 * fan, and an aurora over a starry sky. Each method fills the root that Template hands to its
 * callback and returns the finished GameObject. Most of the sprites are drawn additively, so
 * overlapping pieces add up to brighter light and the colours carry low alpha where many overlap.
 * Positions and hues shared by several objects, such as a flare and its rays, are repeated as
 * literals and have to be changed together.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>The built-in templates of the Glow category.</summary>
internal static partial class Templates
{
    /// <summary>
    /// Large soft discs and smaller hexagons come from one loop and share a palette, differing in
    /// sprite, size range and rate. A wide ambient glow lies behind them and follows the beat.
    /// </summary>
    private static GameObject BokehDrift(Kit k) => Template("Bokeh Drift", WaterMarkPosition.BottomRandom, (root, pd) =>
    {
        var warm = Palette(Rgb(0xFFB86B, 0.55f), Rgb(0xFF6B9A, 0.5f), Rgb(0xFFE3A3, 0.5f), Rgb(0x9BD1FF, 0.45f));
        foreach (var (sprite, min, max, rate) in new[] { ("bokeh", 0.5f, 1.3f, 5f), ("bokeh-hex", 0.25f, 0.6f, 8f) })
        {
            var b = k.Emitter(root, "Bokeh " + sprite, Vector3.Zero, k.Particle($"sprites/{sprite}.png", additive: true), ps =>
            {
                ps.Main.StartLifetime = new MinMaxCurve(6f, 10f);
                ps.Main.StartSize = new MinMaxCurve(min, max);
                // A fixed rotation gives all the hexagons the same orientation, as highlights from
                // a single lens would have.
                ps.Main.StartRotation = 0f;
                ps.Main.StartColor = warm;
                ps.Main.MaxParticles = 70;
                ps.Emission.RateOverTime = rate;
                ps.VelocityOverLifetime.Enabled = true;
                ps.VelocityOverLifetime.X = new MinMaxCurve(-0.15f, 0.15f);
                // The range stays above zero, so every piece drifts upwards, by at most 0.3 x 10 =
                // 3 units in its life, while the sideways range is even on both sides.
                ps.VelocityOverLifetime.Y = new MinMaxCurve(0.05f, 0.3f);
                FadeInOut(ps, 1f, 0.25f, 0.65f);
            });
            // The sprite name decides the beat response: large discs change size, and hexagons
            // change simulation speed. Renaming the sprite in the list above without changing this
            // test would switch the large discs to the speed response.
            if (sprite == "bokeh") Add<AddInSynchronizeParticleSize>(b.GameObject, pd, 14f, true, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.3f; a.minValue = 1f; });
            else Add<AddInSynchronizeParticle>(b.GameObject, pd, 14f, true, a => { a.beatSimulation = 3f; a.restSimulation = 1f; });
            Pulse(b);
        }
        var light = Glow(root, "Ambient", new Vector3(-1.5f, 2f, 0f), new Color(1f, 0.7f, 0.45f), 0.35f, 5f);
        Add<AddInSynchronizeLight>(light.GameObject, pd, 14f, false, a => { a.beatIntensity = 0.8f; a.restIntensity = 0.3f; });
    });

    /// <summary>
    /// Each of the four points gets a burst of sparkles and a glow of the same hue at its centre.
    /// Star dust covers the picture, and a flare marks the first point.
    /// </summary>
    private static GameObject SparkleBurst(Kit k) => Template("Sparkle Burst", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        foreach (var (x, y, hue) in new[] { (-1.8f, 3.6f, new Color(1f, 0.85f, 0.45f)), (1.9f, 1.2f, new Color(0.6f, 0.85f, 1f)), (-1.2f, -2.8f, new Color(1f, 0.55f, 0.85f)), (1.5f, -4.6f, new Color(0.85f, 1f, 0.6f)) })
        {
            // The coordinates go into the name, so the four bursts, and the glows named after
            // them, can be told apart.
            var burst = k.Emitter(root, $"Burst {x:0.#},{y:0.#}", new Vector3(x, y, 0f), k.Particle("sprites/sparkle.png", additive: true), ps =>
            {
                ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
                ps.Shape.Radius = 0.1f;
                ps.Main.StartSpeed = new MinMaxCurve(1.5f, 4f);
                ps.Main.StartLifetime = new MinMaxCurve(0.9f, 1.6f);
                ps.Main.StartSize = new MinMaxCurve(0.18f, 0.5f);
                ps.Main.StartColor = new MinMaxGradient(hue, Color.White);
                ps.Main.MaxParticles = 220;
                // The cycle length depends on how far the point is from the centre line: 1.66,
                // 1.68, 1.54 and 1.6 s. Since these differ, the four bursts fall out of step
                // instead of firing together each time.
                ps.Main.Duration = 1.3f + MathF.Abs(x) * 0.2f;
                ps.Main.GravityModifier = 0.05f;
                ps.Emission.RateOverTime = 6f;
                // A sparkle lives at most 1.6 s and the shortest cycle is 1.54 s, so two bursts
                // overlap only briefly. That is 140 sparkles plus about 10 from the steady rate,
                // under the cap of 220.
                ps.Emission.Bursts.Add(new Burst(0f, 70f));
                SizeCurve(ps, 1f, 0.2f);
                FadeInOut(ps, 1f, 0.02f, 0.55f);
            }, 2);
            Add<AddInSynchronizeParticle>(burst.GameObject, pd, 13f, true, a => { a.beatSimulation = 2.6f; a.restSimulation = 0.8f; });
            var core = Glow(root, "Core " + burst.GameObject.Name, new Vector3(x, y, 0f), hue, 0.3f, 1f);
            Add<AddInSynchronizeLight>(core.GameObject, pd, 13f, false, a => { a.beatIntensity = 1.6f; a.restIntensity = 0.2f; });
        }
        var dust = k.Emitter(root, "Star Dust", Vector3.Zero, k.Particle("sprites/twinkle.png", additive: true), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(1f, 2f);
            ps.Main.StartSize = new MinMaxCurve(0.05f, 0.14f);
            ps.Main.MaxParticles = 120;
            ps.Emission.RateOverTime = 55f;
            FadeInOut(ps, 1f, 0.3f, 0.5f);
        }, 3);
        Direct<AudioSyncWithParticleScale>(dust.GameObject, 13f, false, fx => { fx.max = 0.01f; fx.min = 0f; });
        // Placed on the first burst point, (-1.8, 3.6), so moving that entry in the list means
        // moving the flare too.
        var flare = Flare(root, "Sparkle Flare", new Vector3(-1.8f, 3.6f, 0f), new Color(1f, 0.9f, 0.7f), 0.3f);
        // Direct is given a second callback that adds the component to pd's flare list, a step the
        // Add calls do not spell out.
        Direct<AudioSyncWithLensFlareBright>(flare.GameObject, 13f, true, fx => { fx.max = 1.3f; fx.min = 0.25f; }, fx => pd._SynchroniseFlare.Add(fx));
    });

    /// <summary>
    /// Stretched streaks cross the picture from beyond its left side, while six rays turn slowly
    /// around a lens flare near the upper right.
    /// </summary>
    private static GameObject LightStreaks(Kit k) => Template("Light Streaks", WaterMarkPosition.Random, (root, pd) =>
    {
        var streaks = k.Emitter(root, "Streaks", new Vector3(-HalfW - 1.5f, 0f, 0f), k.Particle("sprites/light-streak.png", additive: true), ps =>
        {
            ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, 18f);
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = 8f;
            // An edge sends its particles at right angles to itself. Turning it by -90 degrees
            // stands it upright and points the emission to the right, and the 18 degree tilt of
            // the transform then slopes the paths upwards.
            ps.Shape.Rotation = new Vector3(0f, 0f, -90f);
            ps.Main.StartSpeed = new MinMaxCurve(6f, 11f);
            ps.Main.StartLifetime = new MinMaxCurve(1.2f, 2.2f);
            ps.Main.StartSize = new MinMaxCurve(0.1f, 0.22f);
            ps.Main.StartRotation = 0f;
            ps.Main.StartColor = Palette(Rgb(0xFF9E3D), Rgb(0xFF3D8B), Rgb(0x3DC8FF), Rgb(0xFFFFFF));
            ps.Main.MaxParticles = 90;
            ps.Emission.RateOverTime = 30f;
            FadeInOut(ps, 1f, 0.1f, 0.6f);
        }, 1);
        // The renderer is set up after Emitter returns, because the callback above receives only
        // the particle system. Stretch mode draws each streak along its direction of travel.
        var r = streaks.GetComponent<ParticleSystemRenderer>()!;
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.LengthScale = 10f;
        Add<AddInSynchronizeParticle>(streaks.GameObject, pd, 14f, true, a => { a.beatSimulation = 2.4f; a.restSimulation = 1f; });
        var rays = root.Child("Rays");
        rays.Transform.LocalPosition = new Vector3(2.4f, 4.8f, 0f);
        for (int i = 0; i < 6; i++)
        {
            // Dividing the full turn by the number of rays leaves an even 60 degree step with no
            // ray doubled. Ray 1, for example, ends at about (2.25, 3.9), which is 4.5 units from
            // the centre.
            float a = MathF.Tau * i / 6f;
            k.Line(rays, "Ray " + i, Vector3.Zero, [Vector3.Zero, new Vector3(MathF.Cos(a) * 4.5f, MathF.Sin(a) * 4.5f, 0f)], 0.25f, new Color(1f, 0.85f, 0.6f, 0.4f), new Color(1f, 0.6f, 0.4f, 0f));
        }
        // The rays all start at the parent's origin, so turning the parent spins them as a wheel
        // around that point.
        Add<AddInSynchronizeRotation>(rays, pd, 14f, true, a => { a.beatSpeed = 60f; a.restSpeed = 8f; });
        // Uses the same position as the Rays object, so the flare stays at the hub of the wheel.
        var sun = Flare(root, "Sun Flare", new Vector3(2.4f, 4.8f, 0f), new Color(1f, 0.85f, 0.65f), 0.5f);
        Add<AddInSynchronizeFlare>(sun.GameObject, pd, 14f, false, a => { a.beatBrightness = 1.3f; a.restBrightness = 0.45f; });
    });

    /// <summary>
    /// Large, faint smoke sprites form the veil, small stars twinkle behind the scene's colours,
    /// and a canvas image with a four-colour gradient adds a broad band of light.
    /// </summary>
    private static GameObject Aurora(Kit k) => Template("Aurora", WaterMarkPosition.TopRight, (root, pd) =>
    {
        var veil = k.Emitter(root, "Aurora Veil", new Vector3(0f, 3.8f, 0f), k.Particle("sprites/smoke.png", additive: true), ps =>
        {
            ps.Shape.Scale = new Vector3(9f, 3.4f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(5f, 8f);
            ps.Main.StartSize = new MinMaxCurve(2f, 3.2f);
            // Alphas of about 0.15 matter here: the sprites are 2 to 3.2 units wide, overlap
            // heavily and add their light, so stronger values would soon wash out to white.
            ps.Main.StartColor = Palette(Rgb(0x3DFFA8, 0.16f), Rgb(0x3DD8FF, 0.14f), Rgb(0xB36BFF, 0.14f));
            // Five a second over a mean life of 6.5 s is about 32, so the cap sits right at the
            // usual number and bounds how many large sprites overlap.
            ps.Main.MaxParticles = 32;
            ps.Emission.RateOverTime = 5f;
            ps.RotationOverLifetime.Enabled = true;
            ps.RotationOverLifetime.Z = new MinMaxCurve(-10f, 10f);
            ps.VelocityOverLifetime.Enabled = true;
            ps.VelocityOverLifetime.X = new MinMaxCurve(0.1f, 0.35f);
            FadeInOut(ps, 0.8f, 0.3f, 0.6f);
        });
        Add<AddInSynchronizeColor>(veil.GameObject, pd, 14f, true, a =>
        {
            a.UseWithoutSelf = true;
            a._ParticleSystem = [veil];
            a.beatColors = [Tint(0.6f, 0.75f, 0.7f), Tint(0.7f, 0.6f, 0.8f)];
            a.restColor = Tint(0.5f, 0.5f, 0.5f);
        });
        Add<AddInSynchronizeParticle>(veil.GameObject, pd, 14f, false, a => { a.beatSimulation = 2.5f; a.restSimulation = 1f; });
        var stars = k.Emitter(root, "Night Stars", new Vector3(0f, 2f, 0f), k.Particle("sprites/star-4.png", additive: true), ps =>
        {
            ps.Shape.Scale = new Vector3(7.2f, 8.4f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(2f, 4f);
            ps.Main.StartSize = new MinMaxCurve(0.05f, 0.15f);
            ps.Main.StartRotation = 0f;
            ps.Main.MaxParticles = 90;
            ps.Emission.RateOverTime = 30f;
            FadeInOut(ps, 1f, 0.3f, 0.6f);
        });
        Add<AddInSynchronizeParticleSize>(stars.GameObject, pd, 14f, false, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.7f; a.minValue = 1f; });
        Pulse(stars);
        var canvas = Canvas(root, 0);
        var band = k.ImageBox(canvas, "Glow Band", "sprites/glow-wide.png", 0f, 380f, 900f, 520f, new Color(1f, 1f, 1f, 0.35f));
        // The gradient goes onto the same object as the beat component added below, which shifts
        // its offsets between the beat and rest vectors. Color1 and Color4 are the same green.
        var g = band.GameObject.AddComponent<UIGradient>();
        g.Direction = GradientDirection.Diagonal;
        g.Color1 = Rgb(0x00FFA3);
        g.Color2 = Rgb(0x00C2FF);
        g.Color3 = Rgb(0x8F5BFF);
        g.Color4 = Rgb(0x00FFA3);
        Add<AddInSynchronizeUIGradient>(band.GameObject, pd, 14f, true, a => { a.IsSynchronizeVerticleHorizontalOffset = true; a.IsSynchronizeFourColor = true; a.VAndHBeatOffset = new Vector2(0.3f, 0.2f); a.VAndHRestOffset = new Vector2(-0.2f, 0f); });
    });
}
