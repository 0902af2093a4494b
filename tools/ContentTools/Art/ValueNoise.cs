/*
 * Fills a 256 × 256 table with seeded values once, then blends the four entries around a point
 * with eased weights; Fractal sums such samples at doubling frequency and halving weight.
 */
namespace Kivo.ContentTools.Art;

/// <summary>Smooth lattice noise for clouds, smoke and grain; deterministic per seed.</summary>
internal sealed class ValueNoise
{
    private readonly double[] _lattice = new double[256 * 256];

    public ValueNoise(ulong seed)
    {
        var noise = new Audio.Noise(seed);
        for (int i = 0; i < _lattice.Length; i++) _lattice[i] = noise.Next();
    }

    public double Sample(double x, double y)
    {
        int xi = (int)Math.Floor(x), yi = (int)Math.Floor(y);
        double fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // Masking with 255 repeats the table every 256 cells and also covers negatives: -1 & 255
        // is 255.
        double At(int i, int j) => _lattice[(j & 255) * 256 + (i & 255)];
        double a = At(xi, yi), b = At(xi + 1, yi), c = At(xi, yi + 1), d = At(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public double Fractal(double x, double y, int octaves)
    {
        double sum = 0, amp = 0.5, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Sample(x, y) * amp;
            norm += amp;
            x = x * 2 + 17.3;
            y = y * 2 + 9.1;
            amp *= 0.5;
        }
        // Dividing by the summed weights keeps Sample's range; octaves must be at least 1.
        return sum / norm;
    }
}
