using System.Numerics;

namespace Kivo.Platform.Lighting;

using Kivo.Platform.Core;
using Kivo.Platform.Particles;
using Kivo.Platform.Rendering;
using Kivo.Platform.Scene;

/// <summary>A point light, drawn in the 2D composition as an additive glow: a soft disc of radius
/// <see cref="Range"/> in <see cref="Color"/> × <see cref="Intensity"/>. Intensity 0 shows nothing;
/// above 1 the centre saturates and the glow widens, as a brighter light looks.</summary>
public sealed class Light : Renderer
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Radius of the glow in world units.</summary>
    public float Range = 1f;

    private Material? glow;

    public override bool IsVisible => base.IsVisible && Intensity > 0f && Range > 0f;

    protected internal override void Render(DrawContext context)
    {
        glow ??= new Material(ShaderRegistry.ParticlesAdditive) { Name = "Light glow" };
        // The additive particle shader doubles the tint; the intensity rides on it unclamped.
        var c = new Color(Color.r, Color.g, Color.b, 1f) * (0.5f * Mathf.Clamp01(Color.a));
        glow.SetColor("_TintColor", new Color(c.r * Intensity, c.g * Intensity, c.b * Intensity, c.a));
        float spread = 1f + MathF.Max(0f, MathF.Log2(MathF.Max(Intensity, 1f))) * 0.25f;
        var size = new Vector2(Range * 2f * spread * MathF.Abs(ParticleSystem.ScaleOf(Transform)));
        context.DrawBillboard(Transform.Position, size, 0f, Color.White, SharedMaterial?.MainTexture ?? GlowTextures.SoftDot, glow);
    }
}
