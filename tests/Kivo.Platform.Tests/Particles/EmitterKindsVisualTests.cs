/*
 * Builds one scene holding all the effects, renders it once, then samples the picture at pixels
 * worked out from the world positions. Emitters are judged by the share of inked pixels in their
 * cell and by how many of those fall in the right colour class; the glow, flare and line are
 * judged at single points. Positions, sizes and sample pixels therefore depend on one another, and
 * moving an object means moving its samples.
 */
using System.Numerics;
using Xunit;

namespace Kivo.Platform.Tests.Particles;

/// <summary>Every emitter shape, a light, a lens flare and a line drawn in a real window: each lands in its
/// own cell of the picture, in its own colour, and nothing spills into the empty margin.</summary>
[Trait("Category", "Visual")]
public class EmitterKindsVisualTests
{
    /// <summary>
    /// Ink is measured against this colour, so an effect colour close to it would not be counted.
    /// </summary>
    private static readonly Color Background = new(0.05f, 0.05f, 0.08f);

    // World units of the 100-pixels-a-unit camera; cell centres in pixels are (360 + 100 x, 640 − 100 y).
    private static readonly (ParticleSystemShapeType Shape, Vector2 At, Color Colour)[] Emitters =
    {
        (ParticleSystemShapeType.Point, new(-2.4f, 4.2f), new Color(1f, 0.3f, 0.3f)),
        (ParticleSystemShapeType.Circle, new(0f, 4.2f), new Color(0.3f, 1f, 0.3f)),
        (ParticleSystemShapeType.Cone, new(2.4f, 4.2f), new Color(0.3f, 0.5f, 1f)),
        (ParticleSystemShapeType.Box, new(-2.4f, 1.4f), new Color(1f, 1f, 0.3f)),
        (ParticleSystemShapeType.Edge, new(0f, 1.4f), new Color(1f, 0.3f, 1f)),
        (ParticleSystemShapeType.Sphere, new(2.4f, 1.4f), new Color(0.3f, 1f, 1f)),
    };

    [Fact]
    public void Each_emitter_kind_the_glow_the_flare_and_the_line_draw_where_and_how_they_should()
    {
        using var v = new VisualScreen();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = Background;
        var dot = VisualScreen.Disc(32);
        foreach (var (shape, at, colour) in Emitters)
        {
            var go = new GameObject(shape.ToString());
            go.Transform.LocalPosition = new Vector3(at, 0f);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Main.StartLifetime = 10f;
            ps.Main.StartSpeed = 0.6f;
            ps.Main.StartSize = 0.12f;
            ps.Main.StartColor = new MinMaxGradient(colour);
            ps.Emission.RateOverTime = new MinMaxCurve(120f);
            ps.Shape.ShapeType = shape;
            // Every emitter gets the same settings and its shape uses those that apply: radius for
            // circle, cone and sphere, angle for the cone, scale for box and edge. A radius of 0.6
            // and a half-extent of 1.2 / 2 both start particles within 60 pixels of the centre on
            // either axis, inside the 90-pixel half cell.
            ps.Shape.Radius = 0.6f;
            ps.Shape.Angle = 25f;
            ps.Shape.Scale = new Vector3(1.2f, 1.2f, 0f);
            go.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(ShaderRegistry.ParticlesAlphaBlended) { MainTexture = dot };
        }
        var light = new GameObject("Light");
        light.Transform.LocalPosition = new Vector3(-2f, -1.6f, 0f);
        var l = light.AddComponent<Light>();
        l.Color = new Color(1f, 0.55f, 0.1f);
        l.Intensity = 1.5f;
        l.Range = 1.2f;
        var flare = new GameObject("Flare");
        flare.Transform.LocalPosition = new Vector3(2f, -1.6f, 0f);
        flare.AddComponent<LensFlare>().Color = new Color(0.6f, 0.8f, 1f);
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-3f, -4.6f, 0f), new Vector3(3f, -4.6f, 0f) });
        line.StartWidth = line.EndWidth = 0.12f;
        line.StartColor = line.EndColor = new Color(0.2f, 1f, 0.6f);

        // Everything must be in the scene before this call, because the checks below read the
        // picture it leaves.
        v.Render("emitter-kinds", frames: 45);

        bool Ink(Color c) => !VisualScreen.Near(c, Background, 0.08f);
        foreach (var (shape, at, colour) in Emitters)
        {
            // The emitter at (−2.4, 4.2) is centred on pixel (120, 220), and its cell covers 30 to
            // 210 across and 130 to 310 down.
            int cx = (int)(360 + 100 * at.X), cy = (int)(640 - 100 * at.Y);
            float share = v.Share(cx - 90, cy - 90, 180, 180, Ink);
            // A point emitter sends every particle along the view axis: they stack on one spot.
            float least = shape == ParticleSystemShapeType.Point ? 0.0005f : 0.02f;
            Assert.True(share > least, $"{shape}: too few particles in its cell ({share:P1})");
            float own = v.Share(cx - 90, cy - 90, 180, 180, c => Ink(c) && Dominant(c) == Dominant(colour));
            // Only 60 % of the ink has to match, which leaves room for soft edges and overlaps
            // that shift the colour.
            Assert.True(own > share * 0.6f, $"{shape}: its cell is not in its colour ({own:P1} of {share:P1})");
        }
        // The glow is warm and brightest at its centre; the flare is cool; the line is a thin green band.
        var glowCentre = v.At(160, 800);
        Assert.True(glowCentre.r > 0.5f && glowCentre.r > glowCentre.b + 0.2f, $"glow centre {glowCentre}");
        // The second sample is 100 pixels above the centre, still within the 120-pixel range, so
        // it compares two points of the same glow.
        Assert.True(v.At(160, 800).r > v.At(160, 700).r, "the glow does not fall off from its centre");
        var flareCentre = v.At(560, 800);
        Assert.True(flareCentre.b > 0.4f && flareCentre.b >= flareCentre.r, $"flare centre {flareCentre}");
        var onLine = v.At(360, 1100);
        Assert.True(onLine.g > 0.6f && onLine.g > onLine.r + 0.3f, $"line {onLine}");
        // The line is 12 pixels thick around y = 1100 and ends near 1106, so 1130 must show
        // background.
        Assert.True(VisualScreen.Near(v.At(360, 1130), Background, 0.08f), "the line is thicker than its width");
        Assert.True(v.Share(0, 1180, 720, 100, Ink) < 0.001f, "something drew in the empty bottom margin");
    }

    /// <summary>
    /// Sorts a colour into a class by its largest channel and by which others exceed 60 % of it: 0
    /// red, 1 green, 2 blue, 3 red with green, 4 red with blue, 5 green with blue, 6 all three.
    /// Ties go to red, then green, so (1, 1, 0.3) gives 3 and (0.3, 1, 1) gives 5. The six emitter
    /// colours fall into six different classes; a new one should keep that.
    /// </summary>
    private static int Dominant(Color c) => c.r >= c.g && c.r >= c.b ? (c.g > 0.6f * c.r ? (c.b > 0.6f * c.r ? 6 : 3) : c.b > 0.6f * c.r ? 4 : 0)
        : c.g >= c.b ? (c.b > 0.6f * c.g ? 5 : 1) : 2;
}
