/*
 * Builds four party scenes, mostly from loops that derive each ring, beam, bar or staff line from
 * its index. Each method passes Template a callback that fills a root object and ties the parts to
 * the beat through pd. The index also varies speed, direction or strength, so that neighbouring
 * parts don't move in step. Parts that should move as one hang under a child object, and the sync
 * component goes on that parent. The configuring lambdas often capture the loop index, so they
 * rely on being run within the call that receives them.
 */
using System.Numerics;
using Kivo.Beat;
using Kivo.Platform;
using static Kivo.ContentBuilder.Authoring;
using static Kivo.ContentBuilder.Kit;

namespace Kivo.ContentBuilder;

/// <summary>The built-in templates of the Party category.</summary>
internal static partial class Templates
{
    /// <summary>
    /// Three concentric rings turn and swell around a glowing core, with sparks leaving the
    /// innermost ring. Rings, sparks and core are all centred on (0, 0.3) and have to be moved
    /// together.
    /// </summary>
    private static GameObject NeonRings(Kit k) => Template("Neon Rings", WaterMarkPosition.TopRandom, (root, pd) =>
    {
        var colors = new[] { Rgb(0xFF2BD6), Rgb(0x21E6FF), Rgb(0xA45CFF) };
        for (int i = 0; i < 3; i++)
        {
            // Radii come out as 1.7, 2.25 and 2.8 and widths as 0.16, 0.13 and 0.10, so the rings
            // get thinner outwards. Each line runs from its own colour to the next one; the modulo
            // brings the third ring back to the first colour instead of reading past the array.
            var ring = k.Line(root, "Ring " + i, new Vector3(0f, 0.3f, 0f), Circle(1.7f + i * 0.55f, 64), 0.16f - i * 0.03f, colors[i], colors[(i + 1) % 3], loop: true);
            ring.Transform.LocalScale = new Vector3(1f, 1f, 1f);
            // A for loop has a single i, shared by all the lambdas made in it. The values differ
            // per ring as long as Add runs the lambda before returning; a postponed call would see
            // i = 3. The beat scales are 1.12, 1.16 and 1.20, which takes the outer ring to a
            // radius of 3.36.
            Add<AddInSynchronizeScale>(ring.GameObject, pd, 14f, i == 0, a => { a.beatScale = new Vector3(1.12f + i * 0.04f, 1.12f + i * 0.04f, 1f); a.restScale = Vector3.One; });
            // Beat speeds fall outwards as 160, 120 and 80. Only the middle ring has ClockWise
            // set, so neighbours turn against each other.
            Add<AddInSynchronizeRotation>(ring.GameObject, pd, 14f, true, a => { a.beatSpeed = 160f - i * 40f; a.restSpeed = 20f; a.ClockWise = i % 2 == 1; });
        }
        var sparks = k.Emitter(root, "Ring Sparks", new Vector3(0f, 0.3f, 0f), k.Particle("sprites/spark.png", additive: true), ps =>
        {
            ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
            // This is the radius of ring 0, and a thickness of zero emits from the rim only. The
            // sparks therefore seem to fly off the ring; change its radius and this must follow.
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
        // Stretch mode draws each spark along its motion, as a streak. The null-forgiving operator
        // assumes the emitter carries a renderer; without one this line throws.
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
            // Each pair has its pivot at the mirror ball's position, so rotating the pair swings
            // the beams about the ball. The ball and its glints repeat the same y = 5.6.
            pair.Transform.LocalPosition = new Vector3(0f, 5.6f, 0f);
            // The angles are -60, -15, 30 and 75. As each pair shines both ways, four steps of 45
            // degrees cover the full circle evenly.
            pair.Transform.LocalEulerAngles = new Vector3(0f, 0f, i * 45f - 60f);
            var c = colors[i];
            foreach (float dir in new[] { -1f, 1f })
            {
                // The beam fades from alpha 0.5 to 0.05 over 11 units while its width grows from
                // 0.3 to 2.4 through EndWidth, which gives a cone of light. Pointing straight
                // down, it ends at y = -5.4.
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
        // The layer and the camera made on the next line work as a pair: one sets the glints
        // apart, the other draws them. Starfield does the same with its stars.
        OnOwnLayer(glints.GameObject);
        OwnCamera(root, pd, HalfH);
    });

    private static GameObject Equalizer(Kit k) => Template("Equalizer", WaterMarkPosition.TopLeft, (root, pd) =>
    {
        var canvas = Canvas(root);
        var colors = new[] { Rgb(0xFF3CAC), Rgb(0x784BA0), Rgb(0x2B86C5) };
        for (int i = 0; i < 12; i++)
        {
            // Twelve bars at a spacing of 60 run from x = -330 to 330, symmetric about the centre.
            // With a width of 44 they leave gaps of 16 and fill -352 to 352, just inside a canvas
            // 720 wide.
            float x = -330f + i * 60f;
            var bar = k.ImageBox(canvas, "Bar " + i, "templates/sprites/bar.png", x, -470f, 44f, 300f, Color.White);
            // The Filled type makes FillAmount set the visible height, which is what the add-in
            // below drives. The 0.2 is only the starting value.
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Vertical;
            bar.FillOrigin = 0;
            bar.FillAmount = 0.2f;
            var g = bar.GameObject.AddComponent<UIGradient>();
            g.Direction = GradientDirection.Vertical;
            g.Color1 = colors[i % 3];
            g.Color2 = Rgb(0xFFE66D);
            // The remainder scatters the beat value over 12 to 16 without randomness: bars 0 to 4
            // get 12, 14, 16, 13 and 15, and then it repeats. The build gives the same result each
            // time, yet neighbours differ.
            float beats = 12f + (i * 7 % 5);
            // The remainder is 0 to 6, so the beat fill lies between 0.55 and about 0.98 and stays
            // below a full bar. Bar 4 gets 6 / 14 on top of 0.55. Rest fills step from 0.12 to
            // 0.21.
            Add<AddInSynchronizeImageFill>(bar.GameObject, pd, beats, i % 3 != 1, a => { a.BeatAmount = 0.55f + (i * 5 % 7) / 14f; a.RestAmount = 0.12f + (i % 4) * 0.03f; });
            if (i % 4 == 0) Add<AddInSynchronizeUIGradient>(bar.GameObject, pd, beats, true, a => { a.IsSynchronizeOffset = true; a.beatOffset = 0.4f; a.restOffset = -0.2f; });
        }
        var floor = k.ImageBox(canvas, "Floor Line", "sprites/light-streak.png", 0f, -625f, 760f, 40f, new Color(1f, 0.5f, 0.9f, 0.8f));
        // The beat amount is the lower one here, so the negative tone shows at rest and drops away
        // on the beat.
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
        // The side value places each sprite's emitter at x = -1.8 or 1.8. With a radius of 1.8 one
        // covers -3.6 to 0 and the other 0 to 3.6, so they meet in the middle without overlapping.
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
            // The rest vector repeats the emitter's own noise, 1.1 on X, 0.2 on Y and 0 on Z, so
            // between beats the notes sway as authored. Adjust both places together.
            Add<AddInSynchronizeParticleNoice>(notes.GameObject, pd, 13f, side < 0, a => { a.beatNoice = 2f; a.restNoice = 1f; a._beatNoice = new Vector3(2.6f, 0.6f, 0f); a._restNoice = new Vector3(1.1f, 0.2f, 0f); });
            Add<AddInSynchronizeParticle>(notes.GameObject, pd, 13f, true, a => { a.beatSimulation = 2.2f; a.restSimulation = 1f; });
        }
        var staff = root.Child("Staff");
        staff.Transform.LocalPosition = new Vector3(0f, -4.3f, 0f);
        for (int i = 0; i < 5; i++)
        {
            var wave = new List<Vector3>();
            // The bound is inclusive because 36 segments need 37 points; the last one lands on x =
            // HalfW, so the line crosses the whole width.
            for (int j = 0; j <= 36; j++)
            {
                float x = -HalfW + j * (HalfW * 2f / 36f);
                wave.Add(new Vector3(x, i * 0.22f + MathF.Sin(x * 1.3f + i * 0.2f) * 0.35f, 0f));
            }
            k.Line(staff, "Staff Line " + i, Vector3.Zero, wave, 0.03f, new Color(1f, 1f, 1f, 0.05f), new Color(1f, 1f, 1f, 0.5f));
        }
        // Moving the parent lifts all five lines together. The rest position equals the y set on
        // the staff above, so it doesn't jump when the add-in takes over.
        Add<AddInSynchronizePosition>(staff, pd, 13f, true, a => { a.beatPos = -4.1f; a.restPos = -4.3f; });
        var glow = Glow(root, "Stage Glow", new Vector3(0f, -5.8f, 0f), new Color(0.55f, 0.75f, 1f), 0.5f, 4f);
        Add<AddInSynchronizeLight>(glow.GameObject, pd, 13f, false, a => { a.beatIntensity = 1.5f; a.restIntensity = 0.45f; });
    });
}
