using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>One built-in effect template: its id, its file name, its display name and its category.</summary>
internal sealed record TemplateSpec(int Id, string Slug, string Name, string Category, Func<Kit, GameObject> Build);

/// <summary>The built-in effect templates.</summary>
internal static class Templates
{
    private static readonly Vector3 Up = new(-90f, 0f, 0f);

    public static IReadOnlyList<TemplateSpec> All { get; } =
    [
        // Birthday
        new(1, "happy-birthday", "Happy Birthday", "Birthday", HappyBirthday),
        new(2, "make-a-wish", "Make a Wish", "Birthday", MakeAWish),
        new(3, "party-poppers", "Party Poppers", "Birthday", PartyPoppers),
        new(4, "golden-stars", "Golden Stars", "Birthday", GoldenStars),
        // Love
        new(11, "rising-hearts", "Rising Hearts", "Love", RisingHearts),
        new(5, "heartbeat", "Heartbeat", "Love", Heartbeat),
        new(6, "rose-petals", "Rose Petals", "Love", RosePetals),
        new(7, "love-letters", "Love Letters", "Love", LoveLetters),
        // Party
        new(8, "neon-rings", "Neon Rings", "Party", NeonRings),
        new(9, "disco-lights", "Disco Lights", "Party", DiscoLights),
        new(10, "equalizer", "Equalizer", "Party", Equalizer),
        new(12, "music-notes", "Music Notes", "Party", MusicNotes),
        // Nature
        new(13, "snowfall", "Snowfall", "Nature", Snowfall),
        new(14, "fireflies", "Fireflies", "Nature", Fireflies),
        new(15, "cherry-blossom", "Cherry Blossom", "Nature", CherryBlossom),
        new(16, "bubbles", "Bubbles", "Nature", Bubbles),
        // Glow
        new(17, "bokeh-drift", "Bokeh Drift", "Glow", BokehDrift),
        new(18, "sparkle-burst", "Sparkle Burst", "Glow", SparkleBurst),
        new(19, "light-streaks", "Light Streaks", "Glow", LightStreaks),
        new(20, "aurora", "Aurora", "Glow", Aurora),
        // Retro
        new(21, "starfield", "Starfield", "Retro", Starfield),
        new(22, "synthwave", "Synthwave", "Retro", Synthwave),
        new(23, "old-film", "Old Film", "Retro", OldFilm),
        new(24, "arcade-hearts", "Arcade Hearts", "Retro", ArcadeHearts),
    ];

    // ---------- Birthday ----------

    private static GameObject HappyBirthday(Kit k) => Template("Happy Birthday", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        var party = Palette(Rgb(0xFF5A7A), Rgb(0xFFC93C), Rgb(0x4FC3F7), Rgb(0x7CE08A), Rgb(0xB388FF), Rgb(0xFF8A50));
        foreach (var (shape, n) in new[] { ("confetti-rect", 0), ("confetti-circle", 1), ("confetti-ribbon", 2) })
        {
            var c = k.Emitter(root, "Confetti " + shape, new Vector3(0f, HalfH + 0.4f, 0f), k.Particle($"sprites/{shape}.png", additive: false), ps =>
            {
                ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
                ps.Shape.Radius = HalfW;
                ps.Main.StartSpeed = new MinMaxCurve(-1.6f, -0.7f);
                ps.Main.StartLifetime = new MinMaxCurve(6f, 9f);
                ps.Main.StartSize = new MinMaxCurve(0.12f, 0.24f);
                ps.Main.StartColor = party;
                ps.Main.GravityModifier = 0.02f;
                ps.Main.MaxParticles = 160;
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
            if (n == 1) Add<AddInSynchronizeParticleNoice>(c.GameObject, pd, 14f, true, a => { a.beatNoice = 2.5f; a.restNoice = 0.6f; a._beatNoice = new Vector3(2.5f); a._restNoice = new Vector3(0.6f); });
        }
        var balloons = k.Emitter(root, "Balloons", new Vector3(0f, -HalfH - 1f, 0f), k.Particle("templates/sprites/balloon.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW - 0.4f;
            ps.Main.StartSpeed = new MinMaxCurve(0.7f, 1.2f);
            ps.Main.StartLifetime = new MinMaxCurve(12f, 16f);
            ps.Main.StartSize = new MinMaxCurve(0.7f, 1.05f);
            ps.Main.StartRotation = new MinMaxCurve(-12f, 12f);
            ps.Main.StartColor = party;
            ps.Main.MaxParticles = 24;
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
        TextSlot(pd, "Happy Birthday", [title], []);
    });

    private static GameObject MakeAWish(Kit k) => Template("Make a Wish", WaterMarkPosition.BottomRandom, (root, pd) =>
    {
        var warm = new Color(1f, 0.72f, 0.35f);
        var candles = root.Child("Candles");
        Add<AddInSynchronizePosition>(candles, pd, 13f, false, a => { a.beatPos = 0.08f; a.restPos = 0f; });
        var pastel = new[] { Rgb(0xFF9EC7), Rgb(0x9ED8FF), Rgb(0xFFE08A), Rgb(0xB9F2C5), Rgb(0xD6B8FF) };
        for (int i = 0; i < 5; i++)
        {
            float x = -2.4f + i * 1.2f;
            float y = -5.2f + MathF.Abs(i - 2) * 0.22f;
            k.SpriteObject(candles, "Candle " + i, "templates/sprites/candle.png", new Vector3(x, y, 0f), 1f, pastel[i], 1);
            var flame = k.SpriteObject(candles, "Flame " + i, "templates/sprites/flame.png", new Vector3(x, y + 1.1f, 0f), 0.6f, Color.White, 2);
            Add<AddInSynchronizeScale>(flame.GameObject, pd, 13f, i % 2 == 1, a => { a.beatScale = new Vector3(0.66f, 0.8f, 1f); a.restScale = new Vector3(0.6f, 0.6f, 1f); });
            var glow = Glow(candles, "Candle Glow " + i, new Vector3(x, y + 1.1f, 0f), warm, 0.55f, 0.7f, 3);
            if (i % 2 == 0) Add<AddInSynchronizeLight>(glow.GameObject, pd, 13f, true, a => { a.beatIntensity = 1.3f; a.restIntensity = 0.5f; });
            else Direct<AudioSyncWithLight>(glow.GameObject, 13f, true, fx => { fx.max = 1.1f; fx.min = 0.45f; }, fx => pd._SynchronizeLight.Add(fx));
        }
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
            ps.Shape.Scale = new Vector3(7f, 9f, 0f);
            ps.Shape.Position = new Vector3(0f, 1.5f, 0f);
            FadeInOut(ps, 1f, 0.3f, 0.6f);
        }, 3);
        Add<AddInSynchronizeParticleSize>(sparkles.GameObject, pd, 13f, true, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.8f; a.minValue = 1f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Wish", "Make a Wish", 0f, 500f, 700f, 130f, 84f, new Color(1f, 0.93f, 0.78f), style: FontStyle.BoldAndItalic);
        var sub = Label(canvas, "Name", "<color=#FFD27A>Dear Friend</color>", 0f, 405f, 640f, 80f, 52f, Color.White, rich: true, style: FontStyle.Normal);
        TextSlot(pd, "Make a Wish", [t], []);
        TextSlot(pd, "<color=#FFD27A>Dear Friend</color>", [], [sub]);
    });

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
                ps.Shape.Rotation = new Vector3(0f, 0f, side < 0 ? 56f : 100f);
                ps.Main.StartSpeed = new MinMaxCurve(5.5f, 8.5f);
                ps.Main.StartLifetime = new MinMaxCurve(2.5f, 3.5f);
                ps.Main.StartSize = new MinMaxCurve(0.16f, 0.3f);
                ps.Main.StartColor = party;
                ps.Main.GravityModifier = 0.6f;
                ps.Main.MaxParticles = 400;
                ps.Main.Duration = 2f;
                ps.Emission.RateOverTime = 24f;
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
            a.UseWithoutSelf = true;
            a._ParticleSystem = [streamers];
            a.beatColors = [Tint(0.75f, 0.75f, 0.75f), Tint(0.7f, 0.55f, 0.65f)];
            a.restColor = Tint(0.5f, 0.5f, 0.5f);
        });
        var flash = Glow(root, "Flash", new Vector3(0f, -5.6f, 0f), new Color(1f, 0.85f, 0.6f), 0.4f, 4f);
        Add<AddInSynchronizeLight>(flash.GameObject, pd, 15f, false, a => { a.beatIntensity = 1.4f; a.restIntensity = 0.3f; });
    });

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
        var title = Label(canvas, "Title", "<b>Happy Birthday</b>\n<size=54><color=#FFE08A>Superstar</color></size>", 0f, 430f, 680f, 260f, 84f, new Color(1f, 0.86f, 0.45f), rich: true);
        Add<AddInSynchronizeScale>(title.GameObject, pd, 14f, false, a => { a.beatScale = new Vector3(1.06f, 1.06f, 1f); a.restScale = Vector3.One; a._ScaleOnAxis = Axiss.All; });
        TextSlot(pd, "<b>Happy Birthday</b>\n<size=54><color=#FFE08A>Superstar</color></size>", [], [title]);
        var flare = Flare(root, "Star Flare", new Vector3(2.4f, 5.2f, 0f), new Color(1f, 0.88f, 0.6f), 0.5f);
        Add<AddInSynchronizeFlare>(flare.GameObject, pd, 14f, true, a => { a.beatBrightness = 1.2f; a.restBrightness = 0.35f; });
    });

    // ---------- Love ----------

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
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.35f, 0.6f, 0.45f), new Color(1f, 0.55f, 0.75f, 0.4f));
            ps.Main.MaxParticles = 60;
            ps.Emission.RateOverTime = 5f;
            FadeInOut(ps, 0.8f, 0.15f, 0.7f);
        });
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

    private static GameObject Heartbeat(Kit k) => Template("Heartbeat", WaterMarkPosition.Random, (root, pd) =>
    {
        var heart = k.SpriteObject(root, "Big Heart", "sprites/heart-glow.png", new Vector3(0f, -3.9f, 0f), 0.9f, new Color(1f, 0.3f, 0.45f, 0.95f), 2);
        Add<AddInSynchronizeScale>(heart.GameObject, pd, 14f, true, a => { a.beatScale = new Vector3(1.07f, 1.07f, 1f); a.restScale = new Vector3(0.9f, 0.9f, 1f); });
        var rings = k.Emitter(root, "Shock Rings", new Vector3(0f, -3.9f, 0f), k.Particle("sprites/ring-glow.png", additive: true), ps =>
        {
            ps.Shape.Enabled = false;
            ps.Main.StartLifetime = 1.6f;
            ps.Main.StartSize = 1.2f;
            ps.Main.StartRotation = 0f;
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.4f, 0.6f, 0.8f));
            ps.Main.MaxParticles = 12;
            ps.Main.Duration = 0.97f;
            ps.Emission.RateOverTime = 0f;
            ps.Emission.Bursts.Add(new Burst(0f, 1f));
            SizeCurve(ps, 0.6f, 4.2f);
            FadeInOut(ps, 0.9f, 0.05f, 0.3f);
        }, 1);
        Add<AddInSynchronizeParticle>(rings.GameObject, pd, 14f, true, a => { a.beatSimulation = 1.8f; a.restSimulation = 1f; });
        var line = k.Line(root, "Pulse Line", new Vector3(0f, -1.6f, 0f), HeartbeatTrace(), 0.08f, new Color(1f, 0.45f, 0.6f, 0.2f), new Color(1f, 0.6f, 0.75f, 0.95f));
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

    private static IEnumerable<Vector3> HeartbeatTrace()
    {
        float[] xs = { -3.6f, -1.4f, -1.0f, -0.7f, -0.35f, 0f, 0.35f, 0.8f, 1.3f, 3.6f };
        float[] ys = { 0f, 0f, 0.25f, -0.35f, 1.1f, -0.8f, 0.3f, 0f, 0f, 0f };
        for (int i = 0; i < xs.Length; i++) yield return new Vector3(xs[i], ys[i], 0f);
    }

    private static GameObject RosePetals(Kit k) => Template("Rose Petals", WaterMarkPosition.TopRight, (root, pd) =>
    {
        var petals = k.Emitter(root, "Petals", new Vector3(0f, HalfH + 0.5f, 0f), k.Particle("sprites/petal.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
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
            ps.Noise.SeparateAxes = true;
            ps.Noise.Strength = 0.8f;
            ps.Noise.StrengthY = 0.3f;
            ps.Noise.StrengthZ = 0f;
            ps.Noise.Frequency = 0.4f;
            ps.Noise.ScrollSpeed = 0.3f;
            FadeInOut(ps, 1f, 0.05f, 0.85f);
        });
        Add<AddInSynchronizeParticleNoice>(petals.GameObject, pd, 13f, true, a => { a.beatNoice = 2f; a.restNoice = 0.8f; a._beatNoice = new Vector3(2.2f, 1f, 0f); a._restNoice = new Vector3(0.8f, 0.3f, 0f); });
        Add<AddInSynchronizeParticle>(petals.GameObject, pd, 13f, true, a => { a.beatSimulation = 2f; a.restSimulation = 1f; });
        var bloom = Glow(root, "Rose Light", new Vector3(-2.4f, 5.2f, 0f), new Color(1f, 0.45f, 0.5f), 0.3f, 2.6f);
        Add<AddInSynchronizeLight>(bloom.GameObject, pd, 13f, false, a => { a.beatIntensity = 0.9f; a.restIntensity = 0.25f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Caption", "Forever Yours", 0f, -520f, 640f, 110f, 70f, new Color(1f, 0.92f, 0.94f), style: FontStyle.Italic);
        Add<AddInSynchronizeColor>(t.GameObject, pd, 13f, true, a => { a.beatColors = [Rgb(0xFFB3C6), Rgb(0xFFFFFF)]; a.restColor = new Color(1f, 0.92f, 0.94f); });
        TextSlot(pd, "Forever Yours", [t], []);
    });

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
        card.Type = ImageType.Filled;
        card.FillMethod = FillMethod.Horizontal;
        card.FillAmount = 0.55f;
        var words = Label(canvas, "Words", "I Love You", 0f, -470f, 640f, 130f, 86f, Color.White, style: FontStyle.BoldAndItalic);
        var shadow = Label(canvas, "Words Glow", "I Love You", 4f, -476f, 640f, 130f, 86f, new Color(0.6f, 0.05f, 0.25f, 0.6f), style: FontStyle.BoldAndItalic);
        shadow.Transform.SetSiblingIndex(words.Transform.GetSiblingIndex());
        TextSlot(pd, "I Love You", [shadow, words], []);
        var g = Glow(root, "Warm Glow", new Vector3(0f, -4.7f, 0f), new Color(1f, 0.4f, 0.6f), 0.6f, 3f);
        Direct<AudioSyncWithLight>(g.GameObject, 14f, false, fx => { fx.max = 1.5f; fx.min = 0.5f; });
    });

    // ---------- Party ----------

    private static GameObject NeonRings(Kit k) => Template("Neon Rings", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        var colors = new[] { Rgb(0xFF2BD6), Rgb(0x21E6FF), Rgb(0xA45CFF) };
        for (int i = 0; i < 3; i++)
        {
            var ring = k.Line(root, "Ring " + i, new Vector3(0f, 0.3f, 0f), Circle(1.7f + i * 0.55f, 64), 0.16f - i * 0.03f, colors[i], colors[(i + 1) % 3], loop: true);
            ring.Transform.LocalScale = new Vector3(1f, 1f, 1f);
            Add<AddInSynchronizeScale>(ring.GameObject, pd, 14f, i == 0, a => { a.beatScale = new Vector3(1.12f + i * 0.04f, 1.12f + i * 0.04f, 1f); a.restScale = Vector3.One; });
            Add<AddInSynchronizeRotation>(ring.GameObject, pd, 14f, true, a => { a.beatSpeed = 160f - i * 40f; a.restSpeed = 20f; a.ClockWise = i % 2 == 1; });
        }
        var sparks = k.Emitter(root, "Ring Sparks", new Vector3(0f, 0.3f, 0f), k.Particle("sprites/spark.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
            ps.Shape.Radius = 1.7f;
            ps.Shape.RadiusThickness = 0f;
            ps.Main.StartSpeed = new MinMaxCurve(0.6f, 2f);
            ps.Main.StartLifetime = new MinMaxCurve(0.8f, 1.6f);
            ps.Main.StartSize = new MinMaxCurve(0.12f, 0.3f);
            ps.Main.StartColor = Palette(colors);
            ps.Main.MaxParticles = 260;
            ps.Emission.RateOverTime = 110f;
            FadeInOut(ps, 1f, 0.05f, 0.4f);
        }, 2);
        sparks.GetComponent<ParticleSystemRenderer>()!.RenderMode = ParticleSystemRenderMode.Stretch;
        Add<AddInSynchronizeParticle>(sparks.GameObject, pd, 14f, true, a => { a.beatSimulation = 2.6f; a.restSimulation = 1f; });
        var core = Glow(root, "Core", new Vector3(0f, 0.3f, 0f), new Color(0.8f, 0.3f, 1f), 0.5f, 2.4f);
        Add<AddInSynchronizeColor>(core.GameObject, pd, 14f, false, a => { a.beatColors = colors; a.restColor = new Color(0.6f, 0.3f, 1f); });
    });

    private static GameObject DiscoLights(Kit k) => Template("Disco Lights", WaterMarkPosition.Random, (root, pd) =>
    {
        var rig = root.Child("Light Rig");
        var colors = new[] { Rgb(0xFF3D7F), Rgb(0x3DFFB5), Rgb(0x3DA5FF), Rgb(0xFFE53D) };
        // Each beam shines both ways from the ball, so a spinning pair always sweeps the picture.
        for (int i = 0; i < 4; i++)
        {
            var pair = rig.Child("Beam " + i);
            pair.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
            pair.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 45f - 60f);
            var c = colors[i];
            foreach (float dir in new[] { -1f, 1f })
            {
                var beam = k.Line(pair, dir < 0 ? "Down" : "Up", Vector3.Zero, [Vector3.Zero, new Vector3(0f, dir * 11f, 0f)], 0.3f, new Color(c.r, c.g, c.b, 0.5f), new Color(c.r, c.g, c.b, 0.05f));
                beam.EndWidth = 2.4f;
            }
            Add<AddInSynchronizeRotation>(pair, pd, 14f, i < 2, s => { s.beatSpeed = 70f; s.restSpeed = 14f; s.ClockWise = i % 2 == 0; });
        }
        var ball = k.SpriteObject(rig, "Mirror Ball", "sprites/bokeh-hex.png", new Vector3(0f, 5.6f, 0f), 1.1f, new Color(0.9f, 0.95f, 1f, 1f), 3);
        Add<AddInSynchronizeVibration>(ball.GameObject, pd, 14f, true, s => { s.beatVibration = 0.06f; s.restVibration = 0f; });
        var spots = k.Emitter(root, "Floor Spots", Vector3.Zero, k.Particle("sprites/glow-soft.png", additive: true), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(1.5f, 3f);
            ps.Main.StartSize = new MinMaxCurve(0.5f, 1.2f);
            ps.Main.StartColor = Palette(colors);
            ps.Main.MaxParticles = 40;
            ps.Emission.RateOverTime = 12f;
            FadeInOut(ps, 0.45f, 0.3f, 0.6f);
        });
        Add<AddInSynchronizeColor>(spots.GameObject, pd, 14f, true, s =>
        {
            s.UseWithoutSelf = true;
            s._ParticleSystem = [spots];
            s.beatColors = [Tint(0.9f, 0.5f, 0.7f), Tint(0.5f, 0.9f, 0.8f), Tint(0.5f, 0.7f, 1f)];
            s.restColor = Tint(0.5f, 0.5f, 0.5f);
        });
        // Glints only the rig's own camera draws, a touch closer so they read as in front of the beams.
        var glints = k.Emitter(root, "Mirror Glints", new Vector3(0f, 5.6f, 0f), k.Particle("sprites/flare-cross.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
            ps.Shape.Radius = 0.6f;
            ps.Main.StartSpeed = new MinMaxCurve(0.3f, 1f);
            ps.Main.StartLifetime = new MinMaxCurve(0.5f, 1.2f);
            ps.Main.StartSize = new MinMaxCurve(0.2f, 0.45f);
            ps.Main.StartRotation = 0f;
            ps.Main.MaxParticles = 40;
            ps.Emission.RateOverTime = 24f;
            FadeInOut(ps, 1f, 0.2f, 0.5f);
        }, 4);
        Add<AddInSynchronizeParticleSize>(glints.GameObject, pd, 14f, false, s => { s._SelectAxis = Axis.XYZ; s.beatSize = 1.8f; s.minValue = 1f; });
        Pulse(glints);
        OnOwnLayer(glints.GameObject);
        OwnCamera(root, pd, HalfH);
    });

    private static GameObject Equalizer(Kit k) => Template("Equalizer", WaterMarkPosition.TopLeft, (root, pd) =>
    {
        var canvas = Canvas(root);
        var colors = new[] { Rgb(0xFF3CAC), Rgb(0x784BA0), Rgb(0x2B86C5) };
        for (int i = 0; i < 12; i++)
        {
            float x = -330f + i * 60f;
            var bar = k.ImageBox(canvas, "Bar " + i, "templates/sprites/bar.png", x, -470f, 44f, 300f, Color.White);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Vertical;
            bar.FillOrigin = 0;
            bar.FillAmount = 0.2f;
            var g = bar.GameObject.AddComponent<UIGradient>();
            g.Direction = GradientDirection.Vertical;
            g.Color1 = colors[i % 3];
            g.Color2 = Rgb(0xFFE66D);
            float beats = 12f + (i * 7 % 5);
            Add<AddInSynchronizeImageFill>(bar.GameObject, pd, beats, i % 3 != 1, a => { a.BeatAmount = 0.55f + (i * 5 % 7) / 14f; a.RestAmount = 0.12f + (i % 4) * 0.03f; });
            if (i % 4 == 0) Add<AddInSynchronizeUIGradient>(bar.GameObject, pd, beats, true, a => { a.IsSynchronizeOffset = true; a.beatOffset = 0.4f; a.restOffset = -0.2f; });
        }
        var floor = k.ImageBox(canvas, "Floor Line", "sprites/light-streak.png", 0f, -625f, 760f, 40f, new Color(1f, 0.5f, 0.9f, 0.8f));
        Add<AddInSynchronizeUiEffectToneMode>(floor.GameObject, pd, 14f, false, a => { a.BeatAmount = 0f; a.RestAmount = 0.8f; });
        floor.GameObject.AddComponent<UIEffect>().ToneMode = ToneMode.Negative;
        var title = Label(canvas, "Track", "Now Playing", 0f, -262f, 640f, 90f, 60f, Color.White);
        var tg = title.GameObject.AddComponent<UIGradient>();
        tg.Direction = GradientDirection.Horizontal;
        tg.Color1 = Rgb(0xFF3CAC);
        tg.Color2 = Rgb(0x2BD2FF);
        Add<AddInSynchronizeUIGradient>(title.GameObject, pd, 14f, false, a => { a.IsSynchronizeRotation = true; a.Type = RotationType.BySpeed; a.beatRotation = 240f; a.restRotation = 30f; });
        TextSlot(pd, "Now Playing", [title], []);
        var haze = k.Emitter(root, "Haze", new Vector3(0f, -5f, 0f), k.Particle("sprites/glow-wide.png", additive: true), ps =>
        {
            ps.Shape.Scale = new Vector3(7f, 1.5f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(2f, 4f);
            ps.Main.StartSize = new MinMaxCurve(1.2f, 2.2f);
            ps.Main.StartColor = Palette(colors);
            ps.Main.MaxParticles = 30;
            ps.Emission.RateOverTime = 8f;
            FadeInOut(ps, 0.35f, 0.3f, 0.6f);
        });
        Add<AddInSynchronizeParticle>(haze.GameObject, pd, 14f, true, a => { a.beatSimulation = 2f; a.restSimulation = 1f; });
    });

    private static GameObject MusicNotes(Kit k) => Template("Music Notes", WaterMarkPosition.BottomRight, (root, pd) =>
    {
        foreach (var (sprite, side) in new[] { ("note-eighth", -1f), ("note-beamed", 1f) })
        {
            var notes = k.Emitter(root, "Notes " + sprite, new Vector3(side * 1.8f, -HalfH - 0.4f, 0f), k.Particle($"sprites/{sprite}.png", additive: false), ps =>
            {
                ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
                ps.Shape.Radius = 1.8f;
                ps.Main.StartSpeed = new MinMaxCurve(1f, 1.8f);
                ps.Main.StartLifetime = new MinMaxCurve(6f, 8f);
                ps.Main.StartSize = new MinMaxCurve(0.3f, 0.55f);
                ps.Main.StartRotation = new MinMaxCurve(-20f, 20f);
                ps.Main.StartColor = Palette(Rgb(0xFFFFFF), Rgb(0xFFD166), Rgb(0x8EE3EF), Rgb(0xF78FB3));
                ps.Main.MaxParticles = 70;
                ps.Emission.RateOverTime = 7f;
                ps.Noise.Enabled = true;
                ps.Noise.SeparateAxes = true;
                ps.Noise.Strength = 1.1f;
                ps.Noise.StrengthY = 0.2f;
                ps.Noise.StrengthZ = 0f;
                ps.Noise.Frequency = 0.35f;
                FadeInOut(ps, 1f, 0.08f, 0.75f);
            });
            Add<AddInSynchronizeParticleNoice>(notes.GameObject, pd, 13f, side < 0, a => { a.beatNoice = 2f; a.restNoice = 1f; a._beatNoice = new Vector3(2.6f, 0.6f, 0f); a._restNoice = new Vector3(1.1f, 0.2f, 0f); });
            Add<AddInSynchronizeParticle>(notes.GameObject, pd, 13f, true, a => { a.beatSimulation = 2.2f; a.restSimulation = 1f; });
        }
        var staff = root.Child("Staff");
        staff.Transform.LocalPosition = new Vector3(0f, -4.3f, 0f);
        for (int i = 0; i < 5; i++)
        {
            var wave = new List<Vector3>();
            for (int j = 0; j <= 36; j++)
            {
                float x = -HalfW + j * (HalfW * 2f / 36f);
                wave.Add(new Vector3(x, i * 0.22f + MathF.Sin(x * 1.3f + i * 0.2f) * 0.35f, 0f));
            }
            k.Line(staff, "Staff Line " + i, Vector3.Zero, wave, 0.03f, new Color(1f, 1f, 1f, 0.05f), new Color(1f, 1f, 1f, 0.5f));
        }
        Add<AddInSynchronizePosition>(staff, pd, 13f, true, a => { a.beatPos = -4.1f; a.restPos = -4.3f; });
        var glow = Glow(root, "Stage Glow", new Vector3(0f, -5.8f, 0f), new Color(0.55f, 0.75f, 1f), 0.5f, 4f);
        Add<AddInSynchronizeLight>(glow.GameObject, pd, 13f, false, a => { a.beatIntensity = 1.5f; a.restIntensity = 0.45f; });
    });

    // ---------- Nature ----------

    private static GameObject Snowfall(Kit k) => Template("Snowfall", WaterMarkPosition.TopRight, (root, pd) =>
    {
        var flakes = k.Emitter(root, "Snowflakes", new Vector3(0f, HalfH + 0.4f, 0f), k.Particle("sprites/snowflake.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW + 0.5f;
            ps.Main.StartSpeed = new MinMaxCurve(-1f, -0.5f);
            ps.Main.StartLifetime = new MinMaxCurve(12f, 16f);
            ps.Main.StartSize = new MinMaxCurve(0.18f, 0.38f);
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 1f, 1f, 0.95f), new Color(0.85f, 0.93f, 1f, 0.9f));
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
        var sky = Glow(root, "Moonlight", new Vector3(2.2f, 5.4f, 0f), new Color(0.7f, 0.85f, 1f), 0.55f, 2.4f);
        Add<AddInSynchronizeLight>(sky.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.3f; a.restIntensity = 0.5f; });
        var flare = Flare(root, "Moon Flare", new Vector3(2.2f, 5.4f, 0f), new Color(0.75f, 0.88f, 1f), 0.3f);
        Add<AddInSynchronizeFlare>(flare.GameObject, pd, 14f, false, a => { a.beatBrightness = 0.8f; a.restBrightness = 0.25f; });
    });

    private static GameObject Fireflies(Kit k) => Template("Fireflies", WaterMarkPosition.BottomLeft, (root, pd) =>
    {
        var flies = k.Emitter(root, "Fireflies", new Vector3(0f, -1.2f, 0f), k.Particle("sprites/glow-dot.png", additive: true), ps =>
        {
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
            ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient([new(Color.White, 0f), new(Color.White, 1f)],
                [new(0f, 0f), new(1f, 0.15f), new(0.2f, 0.3f), new(1f, 0.45f), new(0.3f, 0.65f), new(1f, 0.8f), new(0f, 1f)]));
        });
        Add<AddInSynchronizeParticleNoice>(flies.GameObject, pd, 13f, true, a => { a.beatNoice = 2.2f; a.restNoice = 0.7f; });
        Add<AddInSynchronizeParticleSize>(flies.GameObject, pd, 13f, true, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.7f; a.minValue = 1f; });
        Pulse(flies);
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
        Direct<AudioSyncWithParticleNoice>(halos.GameObject, 13f, false, fx => { fx.max = 1.6f; fx.min = 0.6f; });
        var dusk = Glow(root, "Dusk", new Vector3(0f, -6f, 0f), new Color(1f, 0.6f, 0.25f), 0.4f, 4.5f);
        Add<AddInSynchronizeLight>(dusk.GameObject, pd, 13f, false, a => { a.beatIntensity = 0.9f; a.restIntensity = 0.35f; });
    });

    private static GameObject CherryBlossom(Kit k) => Template("Cherry Blossom", WaterMarkPosition.TopLeft, (root, pd) =>
    {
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
        Add<AddInSynchronizeScale>(branch.GameObject, pd, 14f, false, a => { a.beatScale = new Vector3(1.7f, 1.7f, 1f); a.restScale = new Vector3(1.6f, 1.6f, 1f); });
        var sun = Glow(root, "Spring Sun", new Vector3(2.6f, 5.8f, 0f), new Color(1f, 0.9f, 0.75f), 0.6f, 2.5f);
        Add<AddInSynchronizeLight>(sun.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.4f; a.restIntensity = 0.5f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Caption", "Spring Days", 0f, -540f, 620f, 100f, 64f, new Color(1f, 0.95f, 0.97f), style: FontStyle.Italic);
        TextSlot(pd, "Spring Days", [t], []);
        Add<AddInSynchronizeColor>(t.GameObject, pd, 14f, false, a => { a.beatColors = [Rgb(0xFFC1D6)]; a.restColor = new Color(1f, 0.95f, 0.97f); });
    });

    private static GameObject Bubbles(Kit k) => Template("Bubbles", WaterMarkPosition.BottomRight, (root, pd) =>
    {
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
            a._ParticleSystem = [glints];
            a.beatColors = [Tint(0.55f, 0.8f, 0.9f)];
            a.restColor = Tint(0.5f, 0.5f, 0.5f);
        });
    });

    // ---------- Glow ----------

    private static GameObject BokehDrift(Kit k) => Template("Bokeh Drift", WaterMarkPosition.BottomRandom, (root, pd) =>
    {
        var warm = Palette(Rgb(0xFFB86B, 0.55f), Rgb(0xFF6B9A, 0.5f), Rgb(0xFFE3A3, 0.5f), Rgb(0x9BD1FF, 0.45f));
        foreach (var (sprite, min, max, rate) in new[] { ("bokeh", 0.5f, 1.3f, 5f), ("bokeh-hex", 0.25f, 0.6f, 8f) })
        {
            var b = k.Emitter(root, "Bokeh " + sprite, Vector3.Zero, k.Particle($"sprites/{sprite}.png", additive: true), ps =>
            {
                ps.Main.StartLifetime = new MinMaxCurve(6f, 10f);
                ps.Main.StartSize = new MinMaxCurve(min, max);
                ps.Main.StartRotation = 0f;
                ps.Main.StartColor = warm;
                ps.Main.MaxParticles = 70;
                ps.Emission.RateOverTime = rate;
                ps.VelocityOverLifetime.Enabled = true;
                ps.VelocityOverLifetime.X = new MinMaxCurve(-0.15f, 0.15f);
                ps.VelocityOverLifetime.Y = new MinMaxCurve(0.05f, 0.3f);
                FadeInOut(ps, 1f, 0.25f, 0.65f);
            });
            if (sprite == "bokeh") Add<AddInSynchronizeParticleSize>(b.GameObject, pd, 14f, true, a => { a._SelectAxis = Axis.XYZ; a.beatSize = 1.3f; a.minValue = 1f; });
            else Add<AddInSynchronizeParticle>(b.GameObject, pd, 14f, true, a => { a.beatSimulation = 3f; a.restSimulation = 1f; });
            Pulse(b);
        }
        var light = Glow(root, "Ambient", new Vector3(-1.5f, 2f, 0f), new Color(1f, 0.7f, 0.45f), 0.35f, 5f);
        Add<AddInSynchronizeLight>(light.GameObject, pd, 14f, false, a => { a.beatIntensity = 0.8f; a.restIntensity = 0.3f; });
    });

    private static GameObject SparkleBurst(Kit k) => Template("Sparkle Burst", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        foreach (var (x, y, hue) in new[] { (-1.8f, 3.6f, new Color(1f, 0.85f, 0.45f)), (1.9f, 1.2f, new Color(0.6f, 0.85f, 1f)), (-1.2f, -2.8f, new Color(1f, 0.55f, 0.85f)), (1.5f, -4.6f, new Color(0.85f, 1f, 0.6f)) })
        {
            var burst = k.Emitter(root, $"Burst {x:0.#},{y:0.#}", new Vector3(x, y, 0f), k.Particle("sprites/sparkle.png", additive: true), ps =>
            {
                ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
                ps.Shape.Radius = 0.1f;
                ps.Main.StartSpeed = new MinMaxCurve(1.5f, 4f);
                ps.Main.StartLifetime = new MinMaxCurve(0.9f, 1.6f);
                ps.Main.StartSize = new MinMaxCurve(0.18f, 0.5f);
                ps.Main.StartColor = new MinMaxGradient(hue, Color.White);
                ps.Main.MaxParticles = 220;
                ps.Main.Duration = 1.3f + MathF.Abs(x) * 0.2f;
                ps.Main.GravityModifier = 0.05f;
                ps.Emission.RateOverTime = 6f;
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
        var flare = Flare(root, "Sparkle Flare", new Vector3(-1.8f, 3.6f, 0f), new Color(1f, 0.9f, 0.7f), 0.3f);
        Direct<AudioSyncWithLensFlareBright>(flare.GameObject, 13f, true, fx => { fx.max = 1.3f; fx.min = 0.25f; }, fx => pd._SynchroniseFlare.Add(fx));
    });

    private static GameObject LightStreaks(Kit k) => Template("Light Streaks", WaterMarkPosition.Random, (root, pd) =>
    {
        var streaks = k.Emitter(root, "Streaks", new Vector3(-HalfW - 1.5f, 0f, 0f), k.Particle("sprites/light-streak.png", additive: true), ps =>
        {
            ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, 18f);
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = 8f;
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
        var r = streaks.GetComponent<ParticleSystemRenderer>()!;
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.LengthScale = 10f;
        Add<AddInSynchronizeParticle>(streaks.GameObject, pd, 14f, true, a => { a.beatSimulation = 2.4f; a.restSimulation = 1f; });
        var rays = root.Child("Rays");
        rays.Transform.LocalPosition = new Vector3(2.4f, 4.8f, 0f);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6f;
            k.Line(rays, "Ray " + i, Vector3.Zero, [Vector3.Zero, new Vector3(MathF.Cos(a) * 4.5f, MathF.Sin(a) * 4.5f, 0f)], 0.25f, new Color(1f, 0.85f, 0.6f, 0.4f), new Color(1f, 0.6f, 0.4f, 0f));
        }
        Add<AddInSynchronizeRotation>(rays, pd, 14f, true, a => { a.beatSpeed = 60f; a.restSpeed = 8f; });
        var sun = Flare(root, "Sun Flare", new Vector3(2.4f, 4.8f, 0f), new Color(1f, 0.85f, 0.65f), 0.5f);
        Add<AddInSynchronizeFlare>(sun.GameObject, pd, 14f, false, a => { a.beatBrightness = 1.3f; a.restBrightness = 0.45f; });
    });

    private static GameObject Aurora(Kit k) => Template("Aurora", WaterMarkPosition.TopRight, (root, pd) =>
    {
        var veil = k.Emitter(root, "Aurora Veil", new Vector3(0f, 3.8f, 0f), k.Particle("sprites/smoke.png", additive: true), ps =>
        {
            ps.Shape.Scale = new Vector3(9f, 3.4f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(5f, 8f);
            ps.Main.StartSize = new MinMaxCurve(2f, 3.2f);
            ps.Main.StartColor = Palette(Rgb(0x3DFFA8, 0.16f), Rgb(0x3DD8FF, 0.14f), Rgb(0xB36BFF, 0.14f));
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
        var g = band.GameObject.AddComponent<UIGradient>();
        g.Direction = GradientDirection.Diagonal;
        g.Color1 = Rgb(0x00FFA3);
        g.Color2 = Rgb(0x00C2FF);
        g.Color3 = Rgb(0x8F5BFF);
        g.Color4 = Rgb(0x00FFA3);
        Add<AddInSynchronizeUIGradient>(band.GameObject, pd, 14f, true, a => { a.IsSynchronizeVerticleHorizontalOffset = true; a.IsSynchronizeFourColor = true; a.VAndHBeatOffset = new Vector2(0.3f, 0.2f); a.VAndHRestOffset = new Vector2(-0.2f, 0f); });
    });

    // ---------- Retro ----------

    private static GameObject Starfield(Kit k) => Template("Starfield", WaterMarkPosition.BottomLeft, (root, pd) =>
    {
        var warp = k.Emitter(root, "Warp Stars", Vector3.Zero, k.Particle("sprites/glow-dot.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
            ps.Shape.Radius = 0.6f;
            ps.Main.StartSpeed = new MinMaxCurve(0.8f, 3.2f);
            ps.Main.StartLifetime = new MinMaxCurve(2.2f, 3.6f);
            ps.Main.StartSize = new MinMaxCurve(0.04f, 0.1f);
            ps.Main.StartColor = Palette(Rgb(0xFFFFFF), Rgb(0xBFE3FF), Rgb(0xFFD8F0));
            ps.Main.MaxParticles = 700;
            ps.Emission.RateOverTime = 220f;
            ps.VelocityOverLifetime.Enabled = true;
            SizeCurve(ps, 0.4f, 2.6f);
            FadeInOut(ps, 1f, 0.25f, 0.9f);
        }, 1);
        var r = warp.GetComponent<ParticleSystemRenderer>()!;
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.LengthScale = 1f;
        r.VelocityScale = 0.8f;
        Add<AddInSynchronizeParticle>(warp.GameObject, pd, 14f, true, a => { a.beatSimulation = 3f; a.restSimulation = 1f; });
        OnOwnLayer(warp.GameObject);
        var cam = OwnCamera(root, pd, HalfH);
        Add<AddInSynchronizeVibration>(cam.GameObject, pd, 14f, false, a => { a.beatVibration = 0.05f; a.restVibration = 0f; });
        var centre = Glow(root, "Vanishing Point", Vector3.Zero, new Color(0.6f, 0.75f, 1f), 0.35f, 1.6f);
        Add<AddInSynchronizeLight>(centre.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.2f; a.restIntensity = 0.3f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Title", "TO THE STARS", 0f, 520f, 680f, 100f, 62f, new Color(0.85f, 0.92f, 1f));
        TextSlot(pd, "TO THE STARS", [t], []);
        Add<AddInSynchronizeScale>(t.GameObject, pd, 14f, false, a => { a.beatScale = new Vector3(1.08f, 1f, 1f); a.restScale = Vector3.One; a._ScaleOnAxis = Axiss.x; });
    });

    private static GameObject Synthwave(Kit k) => Template("Synthwave", WaterMarkPosition.TopLeft, (root, pd) =>
    {
        var sun = k.SpriteObject(root, "Sun", "templates/sprites/retro-sun.png", new Vector3(0f, -2.6f, 0f), 1.25f, Color.White, 0);
        Add<AddInSynchronizeScale>(sun.GameObject, pd, 14f, true, a => { a.beatScale = new Vector3(1.32f, 1.32f, 1f); a.restScale = new Vector3(1.25f, 1.25f, 1f); });
        var glow = Glow(root, "Sun Glow", new Vector3(0f, -2.6f, 0f), new Color(1f, 0.35f, 0.6f), 0.6f, 3.6f);
        Add<AddInSynchronizeLight>(glow.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.6f; a.restIntensity = 0.55f; });
        var grid = root.Child("Grid");
        grid.Transform.LocalPosition = new Vector3(0f, -4.2f, 0f);
        var neon = new Color(1f, 0.25f, 0.85f, 0.9f);
        var fade = new Color(0.3f, 0.8f, 1f, 0.25f);
        for (int i = -6; i <= 6; i++)
            k.Line(grid, "Rail " + (i + 6), Vector3.Zero, [new Vector3(i * 0.18f, 0f, 0f), new Vector3(i * 1.1f, -2.4f, 0f)], 0.04f, fade, neon);
        for (int j = 0; j < 6; j++)
        {
            float y = -MathF.Pow(j / 5f, 1.6f) * 2.4f;
            float half = 1.1f + (HalfW + 2f - 1.1f) * (-y / 2.4f);
            k.Line(grid, "Rung " + j, Vector3.Zero, [new Vector3(-half, y, 0f), new Vector3(half, y, 0f)], 0.035f + j * 0.008f, neon, neon);
        }
        Add<AddInSynchronizePosition>(grid, pd, 14f, false, a => { a.beatPos = -4.05f; a.restPos = -4.2f; });
        var canvas = Canvas(root);
        var title = Label(canvas, "Title", "NIGHT DRIVE", 0f, 470f, 700f, 130f, 96f, Color.White, style: FontStyle.BoldAndItalic);
        var g = title.GameObject.AddComponent<UIGradient>();
        g.Direction = GradientDirection.Vertical;
        g.Color1 = Rgb(0xFFE66D);
        g.Color2 = Rgb(0xFF3CAC);
        Add<AddInSynchronizeUIGradient>(title.GameObject, pd, 14f, true, a => { a.IsSynchronizeOffset = true; a.IsSynchronizeTwoColor = true; a.beatOffset = 0.35f; a.restOffset = 0f; });
        TextSlot(pd, "NIGHT DRIVE", [title], []);
        var stars = k.Emitter(root, "Stars", new Vector3(0f, 3f, 0f), k.Particle("sprites/star-4.png", additive: true), ps =>
        {
            ps.Shape.Scale = new Vector3(7.2f, 6.6f, 0f);
            ps.Main.StartLifetime = new MinMaxCurve(2f, 4f);
            ps.Main.StartSize = new MinMaxCurve(0.05f, 0.14f);
            ps.Main.StartRotation = 0f;
            ps.Main.StartColor = new MinMaxGradient(Rgb(0xFFFFFF), Rgb(0xFFB3F0));
            ps.Main.MaxParticles = 80;
            ps.Emission.RateOverTime = 26f;
            FadeInOut(ps, 1f, 0.3f, 0.6f);
        });
        Direct<AudioSyncWithParticleSimulation>(stars.GameObject, 14f, true, fx => { fx.max = 2f; fx.min = 1f; }, fx => pd._ParticleLists.Add(fx));
    });

    private static GameObject OldFilm(Kit k) => Template("Old Film", WaterMarkPosition.BottomRight, (root, pd) =>
    {
        var dust = k.Emitter(root, "Dust", Vector3.Zero, k.Particle("sprites/dust.png", additive: false), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(0.08f, 0.25f);
            ps.Main.StartSize = new MinMaxCurve(0.08f, 0.3f);
            ps.Main.StartColor = new MinMaxGradient(new Color(0.1f, 0.08f, 0.05f, 0.8f), new Color(1f, 0.97f, 0.9f, 0.7f));
            ps.Main.MaxParticles = 60;
            ps.Emission.RateOverTime = 70f;
        }, 2);
        Add<AddInSynchronizeParticle>(dust.GameObject, pd, 14f, false, a => { a.beatSimulation = 1.6f; a.restSimulation = 1f; });
        var scratches = k.Emitter(root, "Scratches", Vector3.Zero, k.Particle("sprites/spark.png", additive: true), ps =>
        {
            ps.Main.StartLifetime = new MinMaxCurve(0.1f, 0.3f);
            ps.Main.StartSize = new MinMaxCurve(0.04f, 0.08f);
            ps.Main.StartRotation = 90f;
            ps.Main.StartColor = new MinMaxGradient(new Color(1f, 0.95f, 0.85f, 0.45f));
            ps.Main.MaxParticles = 8;
            ps.Emission.RateOverTime = 9f;
            SizeCurve(ps, 1f, 1f);
            ps.SizeOverLifetime.SeparateAxes = true;
            ps.SizeOverLifetime.Y = new MinMaxCurve(1f, AnimationCurve.Constant(0f, 1f, 40f));
        }, 2);
        var canvas = Canvas(root, 1);
        var vignette = k.ImageBox(canvas, "Vignette", "templates/sprites/vignette.png", 0f, 0f, 720f, 1280f, new Color(1f, 0.92f, 0.78f, 1f));
        var tone = vignette.GameObject.AddComponent<UIEffect>();
        tone.ToneMode = ToneMode.Sepia;
        Add<AddInSynchronizeUiEffectToneMode>(vignette.GameObject, pd, 14f, true, a => { a.BeatAmount = 0.2f; a.RestAmount = 1f; });
        var frameTop = k.ImageBox(canvas, "Sprockets Top", "templates/sprites/sprockets.png", 0f, 600f, 720f, 80f, new Color(1f, 1f, 1f, 0.9f));
        var frameBottom = k.ImageBox(canvas, "Sprockets Bottom", "templates/sprites/sprockets.png", 0f, -600f, 720f, 80f, new Color(1f, 1f, 1f, 0.9f));
        frameTop.GameObject.AddComponent<GrayscaleEffectApplier>();
        frameBottom.GameObject.AddComponent<GrayscaleEffectApplier>();
        Add<AddInSynchronizeGivenGrayscale>(frameTop.GameObject, pd, 14f, true, a => { a.BeatAmount = 0f; a.RestAmount = 1f; });
        Add<AddInSynchronizeGivenGrayscale>(frameBottom.GameObject, pd, 14f, false, a => { a.BeatAmount = 0f; a.RestAmount = 1f; });
        Add<AddInSynchronizeVibration>(frameTop.GameObject, pd, 14f, true, a => { a.beatVibration = 4f; a.restVibration = 0.5f; });
        var t = Label(canvas, "Title", "Memories", 0f, -470f, 600f, 110f, 72f, new Color(1f, 0.95f, 0.85f, 0.95f), style: FontStyle.Italic);
        var bulb = Glow(root, "Projector Light", new Vector3(0f, 0f, 0f), new Color(1f, 0.9f, 0.7f), 0.15f, 6f);
        Add<AddInSynchronizeLight>(bulb.GameObject, pd, 14f, false, a => { a.beatIntensity = 0.35f; a.restIntensity = 0.12f; });
        TextSlot(pd, "Memories", [t], []);
    });

    private static GameObject ArcadeHearts(Kit k) => Template("Arcade Hearts", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        var pixels = k.Emitter(root, "Pixel Hearts", new Vector3(0f, -HalfH - 0.4f, 0f), k.Particle("templates/sprites/pixel-heart.png", additive: false), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Edge;
            ps.Shape.Radius = HalfW;
            ps.Main.StartSpeed = new MinMaxCurve(1.2f, 2.4f);
            ps.Main.StartLifetime = new MinMaxCurve(5f, 7f);
            ps.Main.StartSize = new MinMaxCurve(0.25f, 0.5f);
            ps.Main.StartRotation = 0f;
            ps.Main.StartColor = Palette(Rgb(0xFF004D), Rgb(0xFF77A8), Rgb(0xFFCCAA));
            ps.Main.MaxParticles = 100;
            ps.Emission.RateOverTime = 13f;
            FadeInOut(ps, 1f, 0.05f, 0.85f);
        });
        Add<AddInSynchronizeParticle>(pixels.GameObject, pd, 13f, true, a => { a.beatSimulation = 2.5f; a.restSimulation = 1f; });
        var canvas = Canvas(root);
        var score = Label(canvas, "Score", "PLAYER 1  <color=#FFEC27>♥♥♥</color>", 0f, 560f, 680f, 80f, 44f, Color.White, rich: true);
        var big = Label(canvas, "Title", "LEVEL UP!", 0f, 420f, 680f, 140f, 100f, Rgb(0xFFEC27));
        var bg = big.GameObject.AddComponent<UIGradient>();
        bg.Direction = GradientDirection.Vertical;
        bg.Color1 = Rgb(0xFFEC27);
        bg.Color2 = Rgb(0xFF004D);
        Add<AddInSynchronizeScale>(big.GameObject, pd, 13f, true, a => { a.beatScale = new Vector3(1.12f, 1.12f, 1f); a.restScale = Vector3.One; });
        Add<AddInSynchronizeVibration>(score.GameObject, pd, 13f, false, a => { a.beatVibration = 3f; a.restVibration = 0f; });
        TextSlot(pd, "LEVEL UP!", [big], []);
        TextSlot(pd, "PLAYER 1  <color=#FFEC27>♥♥♥</color>", [], [score]);
        var glow = Glow(root, "Screen Glow", new Vector3(0f, 4.4f, 0f), new Color(1f, 0.2f, 0.45f), 0.4f, 3f);
        Direct<AudioSyncWithColor>(glow.GameObject, 13f, true, fx => { fx.colors = [Rgb(0xFF004D), Rgb(0x29ADFF), Rgb(0xFFEC27)]; fx.defaultColor = new Color(1f, 0.2f, 0.45f); }, fx => pd._SynchronizeColor.Add(fx));
    });
}
