using System.Numerics;

namespace Kivo.Platform.Particles;

/// <summary>Smooth 3D gradient noise in [−1, 1] with a fixed permutation, so that a template's turbulence
/// looks the same on every run and every machine.</summary>
internal static class NoiseField
{
    private static readonly byte[] Perm = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        var p = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    public static float Sample(float x, float y, float z)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y), zi = (int)MathF.Floor(z);
        float xf = x - xi, yf = y - yi, zf = z - zi;
        xi &= 255;
        yi &= 255;
        zi &= 255;
        float u = Fade(xf), v = Fade(yf), w = Fade(zf);
        var p = Perm;
        int a = p[xi] + yi, aa = p[a] + zi, ab = p[a + 1] + zi;
        int b = p[xi + 1] + yi, ba = p[b] + zi, bb = p[b + 1] + zi;
        float x1 = Lerp(Grad(p[aa], xf, yf, zf), Grad(p[ba], xf - 1, yf, zf), u);
        float x2 = Lerp(Grad(p[ab], xf, yf - 1, zf), Grad(p[bb], xf - 1, yf - 1, zf), u);
        float y1 = Lerp(x1, x2, v);
        x1 = Lerp(Grad(p[aa + 1], xf, yf, zf - 1), Grad(p[ba + 1], xf - 1, yf, zf - 1), u);
        x2 = Lerp(Grad(p[ab + 1], xf, yf - 1, zf - 1), Grad(p[bb + 1], xf - 1, yf - 1, zf - 1), u);
        float y2 = Lerp(x1, x2, v);
        return Lerp(y1, y2, w);
    }

    /// <summary>Three independent noise channels at a point, summed over octaves and normalised to [−1, 1].</summary>
    public static Vector3 Sample3(Vector3 p, int octaves)
    {
        octaves = Math.Clamp(octaves, 1, 4);
        Vector3 sum = Vector3.Zero;
        float amplitude = 1f, frequency = 1f, total = 0f;
        for (int o = 0; o < octaves; o++)
        {
            var q = p * frequency;
            // Far-apart offsets make the three channels independent of each other.
            sum += amplitude * new Vector3(
                Sample(q.X, q.Y, q.Z),
                Sample(q.X + 31.416f, q.Y + 47.853f, q.Z + 12.793f),
                Sample(q.X + 93.989f, q.Y + 67.345f, q.Z + 54.221f));
            total += amplitude;
            amplitude *= 0.5f;
            frequency *= 2f;
        }
        // Gradient noise rarely leaves ±0.7; stretch it so a strength of 1 means about 1 unit per second.
        return Vector3.Clamp(sum / total * 1.4f, new Vector3(-1f), Vector3.One);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + t * (b - a);

    private static float Grad(int hash, float x, float y, float z)
    {
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : (h == 12 || h == 14 ? x : z);
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }
}
