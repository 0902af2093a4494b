/*
 * Builds the four birthday scenes: falling confetti with balloons, a row of candles, corner
 * poppers, and falling gold stars. Each method passes a callback to Template, which supplies the
 * scene root and the pd object, and returns the resulting GameObject. Inside the callback an
 * emitter, label or glow is created first, and then a beat component is attached to its GameObject
 * with a beat value and a rest value. Labels the user can reword are also passed to TextSlot
 * together with their default text.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>The built-in templates of the Birthday category.</summary>
internal static partial class Templates
{
    /// <summary>
    /// Confetti falls from above the top edge while balloons rise from below the bottom edge, both
    /// coloured from the same party palette. The title sits on a canvas and reacts to the beat in
    /// both scale and colour.
    /// </summary>
    private static GameObject HappyBirthday(Kit k) => Template("Happy Birthday", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        var party = Palette(Rgb(0xFF5A7A), Rgb(0xFFC93C), Rgb(0x4FC3F7), Rgb(0x7CE08A), Rgb(0xB388FF), Rgb(0xFF8A50));
        // The number picks the beat behaviour after the emitter is built: 0 changes simulation
        // speed, 1 changes noise, and 2, the ribbon, gets no beat component.
        foreach (var (shape, n) in new[] { ("confetti-rect", 0), ("confetti-circle", 1), ("confetti-ribbon", 2) })
        {
            var c = k.Emitter(root, "Confetti " + shape, new Vector3(0f, HalfH + 0.4f, 0f), k.Particle($"sprites/{shape}.png", additive: false), ps =>
            {
                ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
                ps.Shape.Radius = HalfW;
                // Speeds are negative because the emitter sits above the picture and its pieces
                // have to travel down. The balloons below use positive speeds to rise.
                ps.Main.StartSpeed = new MinMaxCurve(-1.6f, -0.7f);
                ps.Main.StartLifetime = new MinMaxCurve(6f, 9f);
                ps.Main.StartSize = new MinMaxCurve(0.12f, 0.24f);
                ps.Main.StartColor = party;
                ps.Main.GravityModifier = 0.02f;
                ps.Main.MaxParticles = 160;
                // With at most 9 s of life, 16 pieces a second keep about 144 alive, which stays
                // under the cap of 160. Raise MaxParticles along with the rate or the lifetime, or
                // the cap will start to hold back new pieces.
                ps.Emission.RateOverTime = 16f;
                ps.RotationOverLifetime.Enabled = true;
                ps.RotationOverLifetime.Z = new MinMaxCurve(-220f, 220f);
                ps.Noise.Enabled = true;
                ps.Noise.Strength = 0.6f;
                ps.Noise.Frequency = 0.5f;
                ps.Noise.ScrollSpeed = 0.3f;
                FadeInOut(ps, 1f, 0.05f, 0.85f);
            });
            if (n == 0) Add<AddInSynchronizeParticle>(c.GameObject, pd, 14f, true, a => { a.beatSimulation = 2.4f; a.restSimulation = 1f; });
            // The vector values repeat the scalar ones on all three axes, so keep each pair equal
            // when tuning the strength.
            if (n == 1) Add<AddInSynchronizeParticleNoice>(c.GameObject, pd, 14f, true, a => { a.beatNoice = 2.5f; a.restNoice = 0.6f; a._beatNoice = new Vector3(2.5f); a._restNoice = new Vector3(0.6f); });
        }
        var balloons = k.Emitter(root, "Balloons", new Vector3(0f, -HalfH - 1f, 0f), k.Particle("templates/sprites/balloon.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            // The edge is 0.4 shorter on each side than the picture, since balloons are up to 1.05
            // wide and would otherwise start half cut off.
            ps.Shape.Radius = HalfW - 0.4f;
            ps.Main.StartSpeed = new MinMaxCurve(0.7f, 1.2f);
            ps.Main.StartLifetime = new MinMaxCurve(12f, 16f);
            ps.Main.StartSize = new MinMaxCurve(0.7f, 1.05f);
            ps.Main.StartRotation = new MinMaxCurve(-12f, 12f);
            ps.Main.StartColor = party;
            ps.Main.MaxParticles = 24;
            // Over a life of at most 16 s this gives about 21 balloons, within the cap of 24.
            ps.Emission.RateOverTime = 1.3f;
            ps.Main.Duration = 12f;
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.25f;
            ps.Noise.Frequency = 0.3f;
            FadeInOut(ps, 1f, 0.05f, 0.9f);
        });
        Add<AddInSynchronizeVibration>(balloons.GameObject, pd, 14f, false, a => { a.beatVibration = 0.05f; a.restVibration = 0f; });
        var canvas = Canvas(root);
        var title = Label(canvas, "Title", "Happy Birthday", 0f, 470f, 700f, 150f, 76f, Rgb(0xFFFFFF));
        Add<AddInSynchronizeScale>(title.GameObject, pd, 14f, true, a => { a.beatScale = new Vector3(1.1f, 1.1f, 1f); a.restScale = Vector3.One; });
        Add<AddInSynchronizeColor>(title.GameObject, pd, 14f, false, a => { a.beatColors = [Rgb(0xFFE066), Rgb(0xFF8FB1), Rgb(0x9BE7FF)]; a.restColor = Color.White; });
        // The slot's text repeats the label's own string, so change the two together. Plain labels
        // go in the first list.
        TextSlot(pd, "Happy Birthday", [title], []);
    });

    /// <summary>
    /// Candles, flames and their glows are children of one Candles object, so the position
    /// component on that parent moves the whole row together and no flame leaves its wick.
    /// </summary>
    private static GameObject MakeAWish(Kit k) => Template("Make a Wish", WaterMarkPosition.BottomRandom, (root, pd) =>
    {
        var warm = new Color(1f, 0.72f, 0.35f);
        var candles = root.Child("Candles");
        Add<AddInSynchronizePosition>(candles, pd, 13f, false, a => { a.beatPos = 0.08f; a.restPos = 0f; });
        var pastel = new[] { Rgb(0xFF9EC7), Rgb(0x9ED8FF), Rgb(0xFFE08A), Rgb(0xB9F2C5), Rgb(0xD6B8FF) };
        // The loop count must not exceed the five pastel colours, because pastel[i] would throw
        // beyond them.
        for (int i = 0; i < 5; i++)
        {
            // The candles are spread evenly around the centre, at x = -2.4, -1.2, 0, 1.2 and 2.4.
            float x = -2.4f + i * 1.2f;
            // Distance from the middle candle lifts the outer ones into a shallow curve: y is
            // -4.76, -4.98, -5.2, -4.98 and -4.76.
            float y = -5.2f + MathF.Abs(i - 2) * 0.22f;
            k.SpriteObject(candles, "Candle " + i, "templates/sprites/candle.png", new Vector3(x, y, 0f), 1f, pastel[i], 1);
            var flame = k.SpriteObject(candles, "Flame " + i, "templates/sprites/flame.png", new Vector3(x, y + 1.1f, 0f), 0.6f, Color.White, 2);
            // The rest scale of 0.6 equals the scale the flame was created with, so the resting
            // flame looks as authored. The beat stretches it more in height (0.8) than in width
            // (0.66).
            Add<AddInSynchronizeScale>(flame.GameObject, pd, 13f, i % 2 == 1, a => { a.beatScale = new Vector3(0.66f, 0.8f, 1f); a.restScale = new Vector3(0.6f, 0.6f, 1f); });
            var glow = Glow(candles, "Candle Glow " + i, new Vector3(x, y + 1.1f, 0f), warm, 0.55f, 0.7f, 3);
            // Candles 0, 2 and 4 use the add-in light component, and 1 and 3 use
            // AudioSyncWithLight with a narrower range, so neighbours do not flicker alike. The
            // direct kind is put into pd's light list by the callback passed here.
            if (i % 2 == 0) Add<AddInSynchronizeLight>(glow.GameObject, pd, 13f, true, a => { a.beatIntensity = 1.3f; a.restIntensity = 0.5f; });
            else Direct<AudioSyncWithLight>(glow.GameObject, 13f, true, fx => { fx.max = 1.1f; fx.min = 0.45f; }, fx => pd._SynchronizeLight.Add(fx));
        }
        // The start height of -4.1 is that of the middle flame (-5.2 + 1.1), and the 2.6 radius
        // reaches just past the outer candles at 2.4. Change these if the candle row moves.
        var embers = k.Emitter(root, "Embers", new Vector3(0f, -4.1f, 0f), k.Particle("sprites/glow-dot.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = 2.6f;
            ps.Main.StartSpeed = new MinMaxCurve(0.5f, 1.4f);
            ps.Main.StartLifetime = new MinMaxCurve(3f, 6f);
            ps.Main.StartSize = new MinMaxCurve(0.05f, 0.14f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.85f, 0.5f), new Color(1f, 0.55f, 0.2f));
            ps.Main.MaxParticles = 220;
            ps.Emission.RateOverTime = 40f;
            ps.Noise.Enabled = true;
            ps.Noise.Strength = 0.5f;
            ps.Noise.Frequency = 0.8f;
            ps.Noise.ScrollSpeed = 0.4f;
            FadeInOut(ps, 1f, 0.1f, 0.5f);
        });
        Add<AddInSynchronizeParticle>(embers.GameObject, pd, 13f, true, a => { a.beatSimulation = 2.2f; a.restSimulation = 0.9f; });
        var sparkles = k.Emitter(root, "Wish Sparkles", Vector3.Zero, k.Particle("sprites/sparkle.png", additive: true), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(1.2f, 2.5f);
            ps.Main.StartSize = new MinMaxCurve(0.15f, 0.4f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.95f, 0.8f), new Color(1f, 0.8f, 0.5f));
            ps.Main.MaxParticles = 80;
            ps.Emission.RateOverTime = 18f;
            // Together with the offset below, this area covers y from -3 to 6, which keeps the
            // sparkles above the candle flames.
            ps.Shape.Scale = new Vector3(7f, 9f, 0f);
            ps.Shape.Position = new Vector3(0f, 1.5f, 0f);
            FadeInOut(ps, 1f, 0.3f, 0.6f);
        }, 3);
        Add<AddInSynchronizeParticleSize>(sparkles.GameObject, pd, 13f, true, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.8f; a.minValue = 1f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Wish", "Make a Wish", 0f, 500f, 700f, 130f, 84f, new Color(1f, 0.93f, 0.78f), style: FontStyle.BoldAndItalic);
        var sub = Label(canvas, "Name", "<color=#FFD27A>Dear Friend</color>", 0f, 405f, 640f, 80f, 52f, Color.White, rich: true, style: FontStyle.Normal);
        TextSlot(pd, "Make a Wish", [t], []);
        // The name label was created with rich: true because its text carries a colour tag, and
        // such labels go in the second list. The tag is part of the default text here as well.
        TextSlot(pd, "<color=#FFD27A>Dear Friend</color>", [], [sub]);
    });

    /// <summary>
    /// Two mirrored corner emitters throw confetti up and inwards while streamers fall from the top
    /// and a wide glow at the bottom flashes. The side value, -1 or 1, selects the corner, the
    /// fan's angle and the flag given to the beat component.
    /// </summary>
    private static GameObject PartyPoppers(Kit k) => Template("Party Poppers", WaterMarkPosition.TopLeft, (root, pd) =>
    {
        var party = Palette(Rgb(0xFF4D6D), Rgb(0xFFD23F), Rgb(0x3BCEAC), Rgb(0x5E60CE), Rgb(0xF77F00));
        foreach (var side in new[] { -1f, 1f })
        {
            var popper = k.Emitter(root, side < 0 ? "Popper Left" : "Popper Right", new Vector3(side * (HalfW - 0.2f), -HalfH + 0.3f, 0f), k.Particle("sprites/confetti-rect.png", additive: false), ps =>
            {
                // A narrow fan in the picture's plane, aimed up and in from the corner.
                ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
                ps.Shape.Radius = 0.05f;
                ps.Shape.Arc = 24f;
                // The fan covers 24 degrees counted up from this angle. The left one spans 56 to
                // 80, and its mirror image about the vertical is 100 to 124, so the right one
                // starts at 100. If the arc changes, the right start must be worked out again as
                // 180 - 56 - arc.
                ps.Shape.Rotation = new Vector3(0f, 0f, side < 0 ? 56f : 100f);
                ps.Main.StartSpeed = new MinMaxCurve(5.5f, 8.5f);
                ps.Main.StartLifetime = new MinMaxCurve(2.5f, 3.5f);
                ps.Main.StartSize = new MinMaxCurve(0.16f, 0.3f);
                ps.Main.StartColor = party;
                ps.Main.GravityModifier = 0.6f;
                ps.Main.MaxParticles = 400;
                ps.Main.Duration = 2f;
                ps.Emission.RateOverTime = 24f;
                // A 2 s cycle throws 110 pieces at its start and 80 halfway, plus 2 x 24 = 48 from
                // the steady rate, 238 in all.
                ps.Emission.Bursts.Add(new Burst(0f, 110f));
                ps.Emission.Bursts.Add(new Burst(1f, 80f));
                ps.RotationOverLifetime.Enabled = true;
                ps.RotationOverLifetime.Z = new MinMaxCurve(-400f, 400f);
                ps.VelocityOverLifetime.Enabled = true;
                ps.VelocityOverLifetime.Space = ParticleSystemSimulationSpace.World;
                ps.VelocityOverLifetime.X = new MinMaxCurve(-0.3f, 0.3f);
                FadeInOut(ps, 1f, 0.02f, 0.8f);
            });
            Add<AddInSynchronizeParticle>(popper.GameObject, pd, 15f, side < 0, a => { a.beatSimulation = 1.9f; a.restSimulation = 0.8f; });
        }
        var streamers = k.Emitter(root, "Streamers", new Vector3(0f, HalfH + 0.3f, 0f), k.Particle("sprites/confetti-ribbon.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW;
            ps.Main.StartSpeed = new MinMaxCurve(-1.2f, -0.6f);
            ps.Main.StartLifetime = 9f;
            ps.Main.StartSize = new MinMaxCurve(0.18f, 0.3f);
            ps.Main.StartColor = party;
            ps.Main.MaxParticles = 90;
            ps.Emission.RateOverTime = 8f;
            ps.RotationOverLifetime.Enabled = true;
            ps.RotationOverLifetime.Z = new MinMaxCurve(-120f, 120f);
            FadeInOut(ps, 1f, 0.05f, 0.85f);
        });
        Add<AddInSynchronizeColor>(streamers.GameObject, pd, 15f, true, a =>
        {
            // The emitter to tint is named explicitly in _ParticleSystem. Each channel of the beat
            // tints lies above the resting 0.5, so a beat always lifts the colour.
            a.UseWithoutSelf = true;
            a._ParticleSystem = [streamers];
            a.beatColors = [Tint(0.75f, 0.75f, 0.75f), Tint(0.7f, 0.55f, 0.65f)];
            a.restColor = Tint(0.5f, 0.5f, 0.5f);
        });
        var flash = Glow(root, "Flash", new Vector3(0f, -5.6f, 0f), new Color(1f, 0.85f, 0.6f), 0.4f, 4f);
        Add<AddInSynchronizeLight>(flash.GameObject, pd, 15f, false, a => { a.beatIntensity = 1.4f; a.restIntensity = 0.3f; });
    });

    /// <summary>
    /// Gold stars fall from above the top edge, fine glitter twinkles over the picture, and a
    /// two-line title and a lens flare answer the beat. The stars set no start colour, unlike the
    /// confetti, so no party palette is laid over the gold sprite.
    /// </summary>
    private static GameObject GoldenStars(Kit k) => Template("Golden Stars", WaterMarkPosition.BottomLeft, (root, pd) =>
    {
        var stars = k.Emitter(root, "Gold Stars", new Vector3(0f, HalfH + 0.5f, 0f), k.Particle("sprites/star-gold.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW;
            ps.Main.StartSpeed = new MinMaxCurve(-1.4f, -0.6f);
            ps.Main.StartLifetime = new MinMaxCurve(8f, 12f);
            ps.Main.StartSize = new MinMaxCurve(0.18f, 0.42f);
            ps.Main.MaxParticles = 120;
            // At a mean life of 10 s about 110 stars are alive, close to the cap of 120, so there
            // is little room to raise the rate alone.
            ps.Emission.RateOverTime = 11f;
            ps.RotationOverLifetime.Enabled = true;
            ps.RotationOverLifetime.Z = new MinMaxCurve(-90f, 90f);
            FadeInOut(ps, 1f, 0.05f, 0.85f);
        });
        Add<AddInSynchronizeParticle>(stars.GameObject, pd, 14f, true, a => { a.beatSimulation = 2f; a.restSimulation = 1f; });
        var glitter = k.Emitter(root, "Glitter", Vector3.Zero, k.Particle("sprites/twinkle.png", additive: true), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(0.8f, 1.8f);
            ps.Main.StartSize = new MinMaxCurve(0.08f, 0.22f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.9f, 0.55f), new Color(1f, 1f, 0.9f));
            ps.Main.MaxParticles = 140;
            ps.Emission.RateOverTime = 60f;
            FadeInOut(ps, 1f, 0.2f, 0.5f);
        }, 3);
        Direct<AudioSyncWithParticleScale>(glitter.GameObject, 14f, false, fx => { fx.max = 0.014f; fx.min = 0f; });
        var canvas = Canvas(root);
        // One label holds both lines. The size tag drops the second line to 54 against the label's
        // 84, and without rich: true the tags would not be treated as markup.
        var title = Label(canvas, "Title", "<b>Happy Birthday</b>\n<size=54><color=#FFE08A>Superstar</color></size>", 0f, 430f, 680f, 260f, 84f, new Color(1f, 0.86f, 0.45f), rich: true);
        Add<AddInSynchronizeScale>(title.GameObject, pd, 14f, false, a => { a.beatScale = new Vector3(1.06f, 1.06f, 1f); a.restScale = Vector3.One; a._ScaleOnAxis = Axiss.All; });
        // This must stay the same string as the label above, tags and line break included.
        TextSlot(pd, "<b>Happy Birthday</b>\n<size=54><color=#FFE08A>Superstar</color></size>", [], [title]);
        var flare = Flare(root, "Star Flare", new Vector3(2.4f, 5.2f, 0f), new Color(1f, 0.88f, 0.6f), 0.5f);
        Add<AddInSynchronizeFlare>(flare.GameObject, pd, 14f, true, a => { a.beatBrightness = 1.2f; a.restBrightness = 0.35f; });
    });
}
