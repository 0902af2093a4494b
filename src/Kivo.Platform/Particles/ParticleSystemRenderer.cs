using System.Numerics;

namespace Kivo.Platform.Particles;

using Kivo.Platform.Core;
using Kivo.Platform.Rendering;

/// <summary>How particles face the camera.</summary>
public enum ParticleSystemRenderMode
{
    /// <summary>Square sprites facing the camera, turned by each particle's rotation.</summary>
    Billboard = 0,
    /// <summary>Sprites stretched along the particle's velocity.</summary>
    Stretch = 1,
}

/// <summary>Draws the <see cref="ParticleSystem"/> of its object with its material's main texture (a soft
/// dot when there is none) and "_TintColor". On-screen sizes are kept within
/// [<see cref="MinParticleSize"/>, <see cref="MaxParticleSize"/>] as fractions of the view height. One draw
/// call per emitter: point sprites where the backend has them, otherwise one triangle list.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public ParticleSystemRenderMode RenderMode = ParticleSystemRenderMode.Billboard;
    /// <summary>Smallest on-screen size of a particle, as a fraction of the view height (0 = no limit).</summary>
    public float MinParticleSize;
    /// <summary>Largest on-screen size of a particle, as a fraction of the view height.</summary>
    public float MaxParticleSize = 0.5f;
    /// <summary>Stretch mode: length as a multiple of the size.</summary>
    public float LengthScale = 2f;
    /// <summary>Stretch mode: extra length, in sizes, per unit of speed.</summary>
    public float VelocityScale;
    /// <summary>Depth nudge kept with the template's data; draw order between renderers follows <see cref="Renderer.SortingOrder"/>.</summary>
    public float SortingFudge;

    private PointSprite[] sprites = Array.Empty<PointSprite>();
    private Vertex[] vertices = Array.Empty<Vertex>();
    private ParticleSystem? system;

    private ParticleSystem? System => system is { IsAlive: true } ? system : system = GetComponent<ParticleSystem>();

    public override bool IsVisible => base.IsVisible && System is { ParticleCount: > 0 };

    protected internal override void Render(DrawContext context)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0) return;
        var material = SharedMaterial;
        var texture = material?.MainTexture ?? GlowTextures.SoftDot;
        var sheet = ps.TextureSheetAnimation;
        int tilesX = Math.Max(1, sheet.NumTilesX), tilesY = Math.Max(1, sheet.NumTilesY);
        float minPx = MathF.Max(0f, MinParticleSize) * context.TargetHeight;
        float maxPx = MathF.Max(minPx, MaxParticleSize * context.TargetHeight);
        float ppu = context.PixelsPerWorldUnit;
        var live = ps.Particles;
        var toTarget = context.WorldToTarget;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var toPixels = local ? ps.Transform.LocalToWorld * toTarget : toTarget;
        float scale = ps.SizeScale;

        if (sprites.Length < live.Length) sprites = new PointSprite[Math.Max(live.Length, sprites.Length * 2)];
        bool square = true;
        float largest = 0f;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            var at = Vector3.Transform(p.Position, toPixels);
            var size = ps.SizeOf(p, scale) * ppu;
            size = new Vector2(Limit(size.X, minPx, maxPx), Limit(size.Y, minPx, maxPx));
            if (size.X != size.Y) square = false;
            // A turned sprite needs a point √2 larger for its corners; an upright one fills its point.
            largest = MathF.Max(largest, p.Rotation == 0f ? size.X : size.X * 1.4143f);
            var uv = new Vector4(0f, 0f, 1f, 1f);
            if (sheet.Enabled && tilesX * tilesY > 1)
            {
                int frame = sheet.FrameAt(p.Age, p.RandomC);
                uv = new Vector4((frame % tilesX) / (float)tilesX, (frame / tilesX) / (float)tilesY, 1f / tilesX, 1f / tilesY);
            }
            sprites[i] = new PointSprite
            {
                Position = new Vector2(at.X, at.Y),
                Size = size.X,
                Rotation = p.Rotation * Mathf.Deg2Rad,
                Color = PointSprite.Pack(ps.ColorOf(p)),
                Uv = uv,
            };
        }

        var batch = sprites.AsSpan(0, live.Length);
        if (RenderMode == ParticleSystemRenderMode.Billboard && square && context.Backend is IPointSpriteBackend points &&
            largest <= points.MaxPointSize && IsParticleShader(material))
        {
            points.DrawPointSprites(batch, texture, material?.Blend ?? BlendMode.Alpha, TintOf(material));
            return;
        }
        DrawQuads(context, ps, live, batch, minPx, maxPx, texture, material);
    }

    private void DrawQuads(DrawContext context, ParticleSystem ps, ReadOnlySpan<Particle> live, Span<PointSprite> batch,
        float minPx, float maxPx, Texture texture, Material? material)
    {
        int needed = live.Length * 6;
        if (vertices.Length < needed) vertices = new Vertex[Math.Max(needed, vertices.Length * 2)];
        float ppu = context.PixelsPerWorldUnit;
        bool local = ps.Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
        var velocityToTarget = (local ? ps.Transform.LocalToWorld : Matrix4x4.Identity) * context.WorldToTarget;
        float scale = ps.SizeScale;
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            ref readonly var s = ref batch[i];
            var size = ps.SizeOf(p, scale) * ppu;
            float w = Limit(size.X, minPx, maxPx), h = Limit(size.Y, minPx, maxPx);
            Vector2 ex, ey;
            if (RenderMode == ParticleSystemRenderMode.Stretch)
            {
                var v = Vector3.TransformNormal(p.Velocity, velocityToTarget);
                var dir = new Vector2(v.X, v.Y);
                float speedPx = dir.Length();
                dir = speedPx > 1e-4f ? dir / speedPx : new Vector2(0f, -1f);
                float length = w * LengthScale + (speedPx / MathF.Max(ppu, 1e-6f)) * VelocityScale * w;
                ex = new Vector2(-dir.Y, dir.X) * (h * 0.5f);
                ey = dir * (length * 0.5f);
            }
            else
            {
                float cs = MathF.Cos(s.Rotation), sn = MathF.Sin(s.Rotation);
                ex = new Vector2(cs, sn) * (w * 0.5f);
                ey = new Vector2(-sn, cs) * (h * 0.5f);
            }
            var color = ps.ColorOf(p);
            var c = s.Position;
            var uv = s.Uv;
            var v0 = new Vertex(c - ex - ey, new Vector2(uv.X, uv.Y), color);
            var v1 = new Vertex(c + ex - ey, new Vector2(uv.X + uv.Z, uv.Y), color);
            var v2 = new Vertex(c + ex + ey, new Vector2(uv.X + uv.Z, uv.Y + uv.W), color);
            var v3 = new Vertex(c - ex + ey, new Vector2(uv.X, uv.Y + uv.W), color);
            int k = i * 6;
            vertices[k] = v0; vertices[k + 1] = v1; vertices[k + 2] = v2;
            vertices[k + 3] = v0; vertices[k + 4] = v2; vertices[k + 5] = v3;
        }
        // The material's shader applies "_TintColor" itself.
        context.Backend.DrawTriangles(vertices.AsSpan(0, needed), texture, material);
    }

    private static float Limit(float px, float min, float max) => px < min ? min : (px > max ? max : px);

    private static bool IsParticleShader(Material? m) =>
        m is null || m.ShaderName.StartsWith("Particles/", StringComparison.Ordinal) || m.ShaderName.StartsWith("Mobile/Particles/", StringComparison.Ordinal);

    // The particle shaders draw texture × colour × 2 × "_TintColor" (a grey tint of 0.5 leaves colours alone).
    private static Color TintOf(Material? m) =>
        m is not null && m.HasProperty("_TintColor") ? m.GetColor("_TintColor") * 2f : Color.White;
}
