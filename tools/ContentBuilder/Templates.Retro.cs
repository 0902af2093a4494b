/*
 * Builds four retro scenes that mix particles, drawn lines and canvas images with text. Each
 * method gives Template a callback, which creates the visuals under root, ties them to the beat
 * and hands the texts to TextSlot together with pd. Most beat links go through Add; Direct is used
 * where a template configures the sync component itself, and a second lambda then puts that
 * component in one of pd's lists. Several rest values repeat the figures a part was created with,
 * so the two have to be edited as a pair. World objects are placed in scene units and canvas items
 * in much larger layout units, which is why vibration amounts differ so widely.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>The built-in templates of the Retro category.</summary>
internal static partial class Templates
{
    /// <summary>
    /// Stars fly outwards from a small circle in the middle, so the viewer seems to move forward.
    /// The glow at the origin covers the spot they come from.
    /// </summary>
    private static GameObject Starfield(Kit k) => Template("Starfield", WaterMarkPosition.BottomLeft, (root, pd) =>
    {
        var warp = k.Emitter(root, "Warp Stars", Vector3.Zero, k.Particle("sprites/glow-dot.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
            ps.Shape.Radius = 0.6f;
            // Speed and lifetime set how far a star gets: from 1.76 units (0.8 for 2.2 seconds) to
            // 11.52 units (3.2 for 3.6 seconds). The spread makes some stars seem nearer than
            // others.
            ps.Main.StartSpeed = new MinMaxCurve(0.8f, 3.2f);
            ps.Main.StartLifetime = new MinMaxCurve(2.2f, 3.6f);
            ps.Main.StartSize = new MinMaxCurve(0.04f, 0.1f);
            ps.Main.StartColor = Palette(Rgb(0xFFFFFF), Rgb(0xBFE3FF), Rgb(0xFFD8F0));
            // 220 stars a second living 2.9 seconds on average make about 638 alive at once, which
            // leaves little room under this cap.
            ps.Main.MaxParticles = 700;
            ps.Emission.RateOverTime = 220f;
            ps.VelocityOverLifetime.Enabled = true;
            SizeCurve(ps, 0.4f, 2.6f);
            FadeInOut(ps, 1f, 0.25f, 0.9f);
        }, 1);
        var r = warp.GetComponent<ParticleSystemRenderer>()!;
        r.RenderMode = ParticleSystemRenderMode.Stretch;
        r.LengthScale = 1f;
        // The streak grows with the star's speed, so fast stars become long lines and slow ones
        // stay close to dots. This has an effect only in Stretch mode.
        r.VelocityScale = 0.8f;
        Add<AddInSynchronizeParticle>(warp.GameObject, pd, 14f, true, a => { a.beatSimulation = 3f; a.restSimulation = 1f; });
        OnOwnLayer(warp.GameObject);
        var cam = OwnCamera(root, pd, HalfH);
        // Shaking the camera moves the whole star picture at once and leaves the emitter in place.
        // It needs the object returned by OwnCamera, so that call comes first.
        Add<AddInSynchronizeVibration>(cam.GameObject, pd, 14f, false, a => { a.beatVibration = 0.05f; a.restVibration = 0f; });
        var centre = Glow(root, "Vanishing Point", Vector3.Zero, new Color(0.6f, 0.75f, 1f), 0.35f, 1.6f);
        Add<AddInSynchronizeLight>(centre.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.2f; a.restIntensity = 0.3f; });
        var canvas = Canvas(root);
        var t = Label(canvas, "Title", "TO THE STARS", 0f, 520f, 680f, 100f, 62f, new Color(0.85f, 0.92f, 1f));
        TextSlot(pd, "TO THE STARS", [t], []);
        // Only X differs between the two scales and the axis is set to x, so the title widens on
        // the beat without growing taller. Axiss is a different type from the Axis used for
        // particle sizes.
        Add<AddInSynchronizeScale>(t.GameObject, pd, 14f, false, a => { a.beatScale = new Vector3(1.08f, 1f, 1f); a.restScale = Vector3.One; a._ScaleOnAxis = Axiss.x; });
    });

    private static GameObject Synthwave(Kit k) => Template("Synthwave", WaterMarkPosition.TopLeft, (root, pd) =>
    {
        // The sun's 1.25 is also the rest scale on the next line, and its position is also that of
        // the glow. Changing one alone would make the sun jump in size or part from its glow.
        var sun = k.SpriteObject(root, "Sun", "templates/sprites/retro-sun.png", new Vector3(0f, -2.6f, 0f), 1.25f, Color.White, 0);
        Add<AddInSynchronizeScale>(sun.GameObject, pd, 14f, true, a => { a.beatScale = new Vector3(1.32f, 1.32f, 1f); a.restScale = new Vector3(1.25f, 1.25f, 1f); });
        var glow = Glow(root, "Sun Glow", new Vector3(0f, -2.6f, 0f), new Color(1f, 0.35f, 0.6f), 0.6f, 3.6f);
        Add<AddInSynchronizeLight>(glow.GameObject, pd, 14f, true, a => { a.beatIntensity = 1.6f; a.restIntensity = 0.55f; });
        // Rails and rungs hang under one parent whose origin is the horizon. Their points are
        // relative to it, with y from 0 at the horizon to -2.4 at the near edge, and the add-in
        // can shift the whole floor.
        var grid = root.Child("Grid");
        grid.Transform.LocalPosition = new Vector3(0f, -4.2f, 0f);
        var neon = new Color(1f, 0.25f, 0.85f, 0.9f);
        var fade = new Color(0.3f, 0.8f, 1f, 0.25f);
        for (int i = -6; i <= 6; i++)
            k.Line(grid, "Rail " + (i + 6), Vector3.Zero, [new Vector3(i * 0.18f, 0f, 0f), new Vector3(i * 1.1f, -2.4f, 0f)], 0.04f, fade, neon);
        for (int j = 0; j < 6; j++)
        {
            // The power spaces the rungs more tightly near the horizon: rung 1 lies at about
            // -0.18, rung 4 at about -1.68 and rung 5 at -2.4. The divisor 5 is the last index, so
            // a change in the number of rungs must change it too, and the 2.4 must match the depth
            // of the rails.
            float y = -MathF.Pow(j / 5f, 1.6f) * 2.4f;
            // The half width grows linearly with depth, from 1.1 at the horizon, just past the
            // outermost rail, to HalfW + 2 at the near edge, beyond the sides of the picture.
            float half = 1.1f + (HalfW + 2f - 1.1f) * (-y / 2.4f);
            k.Line(grid, "Rung " + j, Vector3.Zero, [new Vector3(-half, y, 0f), new Vector3(half, y, 0f)], 0.035f + j * 0.008f, neon, neon);
        }
        // The rest position repeats the grid's own y of -4.2; on the beat the floor rises by 0.15.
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
        // The first lambda sets the range and the second adds the component to pd._ParticleLists,
        // since Direct isn't given pd.
        Direct<AudioSyncWithParticleSimulation>(stars.GameObject, 14f, true, fx => { fx.max = 2f; fx.min = 1f; }, fx => pd._ParticleLists.Add(fx));
    });

    /// <summary>
    /// Flickering specks and streaks lie with a toned vignette and two film strips. On the beat the
    /// sepia and the grey drop back, so the colour comes through for a moment.
    /// </summary>
    private static GameObject OldFilm(Kit k) => Template("Old Film", WaterMarkPosition.BottomRight, (root, pd) =>
    {
        var dust = k.Emitter(root, "Dust", Vector3.Zero, k.Particle("sprites/dust.png", additive: false), ps =>
        {
            // Lifetimes of a quarter second or less make each speck flash up and vanish like dirt
            // on single frames. For the same reason there is no fade. About 12 are alive at a
            // time, far below the cap.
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
            // Separate axes let Y stretch on its own: the constant curve multiplies it by 40, so a
            // size of 0.04 becomes 1.6 long and 0.08 becomes 3.2, while the thickness stays as it
            // was. Keep these lines after SizeCurve, which sets up the size first.
            ps.SizeOverLifetime.SeparateAxes = true;
            ps.SizeOverLifetime.Y = new MinMaxCurve(1f, AnimationCurve.Constant(0f, 1f, 40f));
        }, 2);
        var canvas = Canvas(root, 1);
        var vignette = k.ImageBox(canvas, "Vignette", "templates/sprites/vignette.png", 0f, 0f, 720f, 1280f, new Color(1f, 0.92f, 0.78f, 1f));
        var tone = vignette.GameObject.AddComponent<UIEffect>();
        tone.ToneMode = ToneMode.Sepia;
        Add<AddInSynchronizeUiEffectToneMode>(vignette.GameObject, pd, 14f, true, a => { a.BeatAmount = 0.2f; a.RestAmount = 1f; });
        // Strips 80 high centred at 600 and -600 end exactly at 640 and -640, the edges of the
        // 1280-high vignette.
        var frameTop = k.ImageBox(canvas, "Sprockets Top", "templates/sprites/sprockets.png", 0f, 600f, 720f, 80f, new Color(1f, 1f, 1f, 0.9f));
        var frameBottom = k.ImageBox(canvas, "Sprockets Bottom", "templates/sprites/sprockets.png", 0f, -600f, 720f, 80f, new Color(1f, 1f, 1f, 0.9f));
        frameTop.GameObject.AddComponent<GrayscaleEffectApplier>();
        frameBottom.GameObject.AddComponent<GrayscaleEffectApplier>();
        // Full grey is the rest state and zero the beat state, so the strips show their own
        // colours on the beat. The applier is added to each strip before the add-in that drives
        // it.
        Add<AddInSynchronizeGivenGrayscale>(frameTop.GameObject, pd, 14f, true, a => { a.BeatAmount = 0f; a.RestAmount = 1f; });
        Add<AddInSynchronizeGivenGrayscale>(frameBottom.GameObject, pd, 14f, false, a => { a.BeatAmount = 0f; a.RestAmount = 1f; });
        // The amounts are in canvas units, hence 4 here against 0.05 for the camera in Starfield.
        // The rest value isn't zero, so the top strip keeps trembling slightly between beats.
        Add<AddInSynchronizeVibration>(frameTop.GameObject, pd, 14f, true, a => { a.beatVibration = 4f; a.restVibration = 0.5f; });
        var t = Label(canvas, "Title", "Memories", 0f, -470f, 600f, 110f, 72f, new Color(1f, 0.95f, 0.85f, 0.95f), style: FontStyle.Italic);
        var bulb = Glow(root, "Projector Light", new Vector3(0f, 0f, 0f), new Color(1f, 0.9f, 0.7f), 0.15f, 6f);
        Add<AddInSynchronizeLight>(bulb.GameObject, pd, 14f, false, a => { a.beatIntensity = 0.35f; a.restIntensity = 0.12f; });
        TextSlot(pd, "Memories", [t], []);
    });

    private static GameObject ArcadeHearts(Kit k) => Template("Arcade Hearts", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        // Hearts rise from below the picture and cover between 6 units (1.2 for 5 seconds) and
        // 16.8 units (2.4 for 7 seconds). Even if all lived the full 7 seconds there would be 91,
        // so the cap of 100 doesn't hold back emission.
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
        // The text contains a colour tag, so rich has to be true, or the tag would show as plain
        // characters.
        var score = Label(canvas, "Score", "PLAYER 1  <color=#FFEC27>♥♥♥</color>", 0f, 560f, 680f, 80f, 44f, Color.White, rich: true);
        var big = Label(canvas, "Title", "LEVEL UP!", 0f, 420f, 680f, 140f, 100f, Rgb(0xFFEC27));
        var bg = big.GameObject.AddComponent<UIGradient>();
        bg.Direction = GradientDirection.Vertical;
        bg.Color1 = Rgb(0xFFEC27);
        bg.Color2 = Rgb(0xFF004D);
        Add<AddInSynchronizeScale>(big.GameObject, pd, 13f, true, a => { a.beatScale = new Vector3(1.12f, 1.12f, 1f); a.restScale = Vector3.One; });
        Add<AddInSynchronizeVibration>(score.GameObject, pd, 13f, false, a => { a.beatVibration = 3f; a.restVibration = 0f; });
        TextSlot(pd, "LEVEL UP!", [big], []);
        // The score goes in the second list and the title above in the first. The string must keep
        // its tag here as well, to match the label.
        TextSlot(pd, "PLAYER 1  <color=#FFEC27>♥♥♥</color>", [], [score]);
        var glow = Glow(root, "Screen Glow", new Vector3(0f, 4.4f, 0f), new Color(1f, 0.2f, 0.45f), 0.4f, 3f);
        // The default colour repeats the glow's own, so it returns to that look between beats. The
        // second lambda enters the component in pd._SynchronizeColor.
        Direct<AudioSyncWithColor>(glow.GameObject, 13f, true, fx => { fx.colors = [Rgb(0xFF004D), Rgb(0x29ADFF), Rgb(0xFFEC27)]; fx.defaultColor = new Color(1f, 0.2f, 0.45f); }, fx => pd._SynchronizeColor.Add(fx));
    });
}
