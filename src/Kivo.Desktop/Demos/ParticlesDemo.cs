/*
 * Builds a fixed scene of particle emitters, a light, a flare and a line, and leaves it to run by
 * itself. The emitters share one helper that applies common settings and then a per-emitter
 * change. The line is driven by two behaviours: one bobs each point in Update, the other copies
 * the points into the line renderer in LateUpdate, so the line is drawn from positions already
 * moved in that frame.
 */
using System.Numerics;
using Kivo.Platform;

namespace Kivo.Desktop.Demos;

/// <summary>A scene that shows every particle feature on its own: one emitter of each shape, noise on and
/// off side by side, a light, a lens flare and a line through moving points, under one portrait camera
/// (12.8 units high, origin at the centre).</summary>
public static class ParticlesDemo
{
    /// <summary>Builds the demo into the current world and returns its camera.</summary>
    public static Camera Build(RenderTexture? target = null)
    {
        var camera = new GameObject("Demo Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.03f, 0.03f, 0.06f, 1f);
        camera.TargetTexture = target;

        // Both materials are shared by several emitters through SharedMaterial, so a change to one
        // tint shows on every emitter that uses it.
        var additive = new Material(ShaderRegistry.ParticlesAdditive);
        additive.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        var blended = new Material(ShaderRegistry.ParticlesAlphaBlended);
        blended.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));

        // Emitters face the viewer along +z by default; turning them −90° about x aims them up the screen.
        var up = new Vector3(-90f, 0f, 0f);
        Emitter("Point", new Vector3(-2.2f, 4.2f, 0), ParticleSystemShapeType.Point, new Color(1f, 0.8f, 0.3f), additive, up, s => s.Main.StartSpeed = new MinMaxCurve(1f, 2.5f));
        Emitter("Circle", new Vector3(0f, 4.2f, 0), ParticleSystemShapeType.Circle, new Color(0.4f, 0.8f, 1f), additive, Vector3.Zero, s => s.Shape.Radius = 0.4f);
        Emitter("Cone", new Vector3(2.2f, 3.4f, 0), ParticleSystemShapeType.Cone, new Color(1f, 0.4f, 0.7f), additive, up, s => { s.Shape.Angle = 20f; s.Shape.Radius = 0.2f; });
        Emitter("Box", new Vector3(-2.2f, 0.8f, 0), ParticleSystemShapeType.Box, new Color(0.6f, 1f, 0.5f), blended, up, s => s.Shape.Scale = new Vector3(1.4f, 1.4f, 0.1f));
        Emitter("Edge", new Vector3(0f, 0.2f, 0), ParticleSystemShapeType.Edge, new Color(1f, 0.6f, 0.3f), additive, Vector3.Zero, s => s.Shape.Radius = 0.8f);
        Emitter("Sphere", new Vector3(2.2f, 0.8f, 0), ParticleSystemShapeType.Sphere, new Color(0.8f, 0.6f, 1f), additive, Vector3.Zero, s => s.Shape.Radius = 0.3f);

        // Noise off and on, same emitter otherwise.
        for (int i = 0; i < 2; i++)
        {
            // The first pass builds the still emitter at x = -1.4, the second the noisy one at x =
            // 1.4.
            bool noisy = i == 1;
            Emitter(noisy ? "Noise on" : "Noise off", new Vector3(noisy ? 1.4f : -1.4f, -3.6f, 0), ParticleSystemShapeType.Edge,
                new Color(0.5f, 0.9f, 1f), additive, Vector3.Zero, s =>
                {
                    s.Shape.Radius = 0.5f;
                    s.Main.StartSpeed = 1.2f;
                    s.Main.StartLifetime = 2.2f;
                    // Only this switch differs between the two. The noise values below are set on
                    // both, so the pair stays comparable when they are tuned.
                    s.Noise.Enabled = noisy;
                    s.Noise.Strength = 1.5f;
                    s.Noise.Frequency = 1.2f;
                    s.Noise.ScrollSpeed = 0.6f;
                    s.Noise.Octaves = 2;
                });
        }

        var light = new GameObject("Light").AddComponent<Light>();
        light.Transform.LocalPosition = new Vector3(-1.8f, -1.6f, 0);
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Intensity = 1.2f;
        light.Range = 1.1f;

        var flare = new GameObject("Flare").AddComponent<LensFlare>();
        flare.Transform.LocalPosition = new Vector3(2.3f, -5.4f, 0);
        flare.Brightness = 0.9f;
        flare.Color = new Color(1f, 0.9f, 0.75f);

        var lineObject = new GameObject("Line");
        var line = lineObject.AddComponent<LineRenderer>();
        line.StartWidth = 0.06f;
        line.EndWidth = 0.02f;
        line.StartColor = new Color(1f, 1f, 1f, 0.9f);
        line.EndColor = new Color(0.4f, 0.8f, 1f, 0.3f);
        var points = new Transform[4];
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject("Line point " + i);
            // Four points 1.6 apart give x = -2.4, -0.8, 0.8 and 2.4, centred on the origin. The
            // position must be set before Bob starts, since Bob takes it as its resting place.
            p.Transform.LocalPosition = new Vector3(-2.4f + i * 1.6f, -2.2f, 0);
            var bob = p.AddComponent<Bob>();
            // Shifting each point's sine by 1.3 radians makes the line ripple; with equal phases
            // it would only move up and down as a whole.
            bob.Phase = i * 1.3f;
            points[i] = p.Transform;
        }
        lineObject.AddComponent<LinePoints>().Points = points;
        return camera;
    }

    /// <summary>
    /// Sets the defaults first and runs the tweak after them, so a tweak overrides what it names
    /// and inherits the rest. "Circle", for example, ends with radius 0.4 instead of 0.5 but keeps
    /// the default speed.
    /// </summary>
    private static ParticleSystem Emitter(string name, Vector3 at, ParticleSystemShapeType shape, Color color, Material material, Vector3 euler, Action<ParticleSystem> tweak)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = euler;
        var ps = go.AddComponent<ParticleSystem>();
        ps.Main.StartLifetime = new MinMaxCurve(1.2f, 1.8f);
        ps.Main.StartSpeed = new MinMaxCurve(0.6f, 1.4f);
        ps.Main.StartSize = new MinMaxCurve(0.12f, 0.3f);
        ps.Main.StartRotation = new MinMaxCurve(0f, 360f);
        // The two ends of the range are the given colour and the same colour with 0.6 times its
        // alpha.
        ps.Main.StartColor = new MinMaxGradient(color, color * new Color(1f, 1f, 1f, 0.6f));
        // The cap leaves room: 60 particles a second living at most 1.8 seconds is about 108
        // alive, and about 132 with the 2.2 second lifetime of the noise pair.
        ps.Main.MaxParticles = 600;
        ps.Emission.RateOverTime = 60f;
        ps.Shape.ShapeType = shape;
        ps.Shape.Radius = 0.5f;
        ps.ColorOverLifetime.Enabled = true;
        // The colour stays white, so only alpha changes: from 0 up to 1 at 15% of the lifetime,
        // then back to 0 at the end. Particles therefore neither pop in nor vanish abruptly.
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            [new(Color.White, 0f), new(Color.White, 1f)], [new(0f, 0f), new(1f, 0.15f), new(0f, 1f)]));
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 0.6f, 1f, 1.2f));
        tweak(ps);
        go.AddComponent<ParticleSystemRenderer>().SharedMaterial = material;
        return ps;
    }

    /// <summary>Keeps the demo line's points on its moving transforms.</summary>
    public sealed class LinePoints : Behaviour
    {
        public Transform[] Points = Array.Empty<Transform>();

        protected override void LateUpdate()
        {
            var line = GetComponent<LineRenderer>();
            if (line is null) return;
            // The count is written only when it differs, and before the loop, so that each index
            // passed to SetPosition is within it.
            if (line.PositionCount != Points.Length) line.PositionCount = Points.Length;
            for (int i = 0; i < Points.Length; i++) line.SetPosition(i, Points[i].Position);
        }
    }

    /// <summary>Moves its object up and down.</summary>
    public sealed class Bob : Behaviour
    {
        public float Phase;
        private Vector3 home;

        protected override void Start() => home = Transform.LocalPosition;

        /// <summary>
        /// The offset is added to the stored home and not to the current position, so the motion
        /// cannot drift. It swings 0.35 units either way and repeats about every 3.14 seconds.
        /// </summary>
        protected override void Update() =>
            Transform.LocalPosition = home + new Vector3(0f, MathF.Sin((float)Time.Now * 2f + Phase) * 0.35f, 0f);
    }
}
