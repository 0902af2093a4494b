using System.Numerics;

namespace Kivo.Platform.Lighting;

using Kivo.Platform.Core;
using Kivo.Platform.Particles;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

/// <summary>A lens flare: additive sprites along the line from the object through the centre of the view,
/// scaled by <see cref="Brightness"/> (0 hides it) and coloured by <see cref="Color"/> × each element's
/// colour. Without elements of its own it draws a bright core, a halo ring and three ghosts.</summary>
public sealed class LensFlare : Renderer
{
    public float Brightness = 1f;
    public Color Color = Color.White;
    public List<FlareElement> Elements = new();

    private static readonly FlareElement[] DefaultElements =
    {
        new(0f, 0.18f, new Color(1f, 1f, 1f, 1f)),
        new(0f, 0.32f, new Color(1f, 0.9f, 0.7f, 0.45f), ring: true),
        new(0.55f, 0.05f, new Color(0.6f, 0.8f, 1f, 0.5f)),
        new(1.1f, 0.09f, new Color(1f, 0.6f, 0.9f, 0.35f)),
        new(1.6f, 0.04f, new Color(0.7f, 1f, 0.7f, 0.5f)),
    };

    private Material? additive;

    public override bool IsVisible => base.IsVisible && Brightness > 0f;

    protected internal override void Render(DrawContext context)
    {
        additive ??= new Material(ShaderRegistry.ParticlesAdditive) { Name = "Flare" };
        // Brightness beyond 1 grows the sprites rather than over-saturating them.
        float strength = Mathf.Clamp01(Brightness);
        float grow = MathF.Sqrt(MathF.Max(Brightness, 0f));
        additive.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        var source = context.ToTarget(Transform.Position);
        var centre = new Vector2(context.TargetWidth * 0.5f, context.TargetHeight * 0.5f);
        float unit = context.PixelsPerWorldUnit;
        if (unit <= 0f) return;
        var elements = Elements.Count > 0 ? (IReadOnlyList<FlareElement>)Elements : DefaultElements;
        foreach (var e in elements)
        {
            if (e is null) continue;
            var at = source + (centre - source) * e.Position;
            // Back to world units, since billboards are sized in world units.
            float sidePx = e.Size * context.TargetHeight * grow;
            var world = PixelToWorld(context, at);
            var c = Color * e.Color;
            c = new Color(c.r, c.g, c.b, c.a * strength);
            var texture = e.Texture ?? (e.Ring ? GlowTextures.Ring : GlowTextures.SoftDot);
            context.DrawBillboard(world, new Vector2(sidePx / unit), 0f, c, texture, additive);
        }
    }

    private static Vector3 PixelToWorld(DrawContext context, Vector2 pixel) =>
        Matrix4x4.Invert(context.WorldToTarget, out var inv) ? Vector3.Transform(new Vector3(pixel, 0f), inv) : Vector3.Zero;
}
