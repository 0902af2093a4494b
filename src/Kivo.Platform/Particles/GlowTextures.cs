namespace Kivo.Platform.Particles;

using Kivo.Platform.Core;
using Kivo.Platform.Rendering;

/// <summary>Textures made in code for particles, lights and flares that have none of their own: a soft
/// round dot and a thin ring, white with the shape in alpha.</summary>
public static class GlowTextures
{
    private static Texture? softDot;
    private static Texture? ring;

    /// <summary>A 64 px dot fading smoothly from the centre to transparent at the edge.</summary>
    public static Texture SoftDot => softDot is { IsAlive: true } ? softDot : softDot = Make(64, d => Falloff(d));

    /// <summary>A 128 px ring, brightest at 80 % of the radius.</summary>
    public static Texture Ring => ring is { IsAlive: true } ? ring : ring = Make(128, d => MathF.Max(0f, 1f - MathF.Abs(d - 0.8f) / 0.12f) * 0.8f);

    private static float Falloff(float d)
    {
        float t = Mathf.Clamp01(1f - d);
        return t * t * (3f - 2f * t);
    }

    private static Texture Make(int size, Func<float, float> alphaAtDistance)
    {
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            int i = (y * size + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = 255;
            px[i + 3] = (byte)MathF.Round(Mathf.Clamp01(alphaAtDistance(d)) * 255f);
        }
        return new Texture(size, size, px) { Name = "Glow" };
    }
}
