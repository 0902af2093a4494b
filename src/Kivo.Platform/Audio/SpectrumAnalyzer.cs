namespace Kivo.Platform;

/// <summary>Magnitude spectrum of a block of 2N samples into N bins. Bin k is centred on
/// k × rate / (2N), so the N bins are equal bands from 0 Hz to half the sample rate and bin 0 holds the
/// bass (0 to about 190 Hz at 48 kHz with 128 bins).
/// Normalisation: magnitude = 2 |X_k| / Σ w, so a sine of amplitude A centred on a bin (k ≥ 1) reads A
/// whatever the window, and a constant level D reads 2D in bin 0. Measured through a Hamming window: a
/// full-scale 60 Hz sine reads about 1.5 in bin 0, a kick drum of amplitude 0.4 peaks near 0.65 (mean
/// 0.1), so a level multiplier of about 20 puts beats of ordinary music around thresholds of 10 to 14.
/// Not thread-safe: one instance per caller; buffers are reused, so a read allocates nothing.</summary>
public sealed class SpectrumAnalyzer
{
    private int size;
    private float[] re = [];
    private float[] im = [];
    private float[] cos = [];
    private float[] sin = [];
    private int[] bitReverse = [];
    private float[] window = [];
    private FftWindow windowKind = (FftWindow)(-1);
    private float windowSum;

    /// <summary>Smallest and largest bin counts accepted (powers of two).</summary>
    public const int MinBins = 64, MaxBins = 8192;

    /// <summary>The analysis block for <paramref name="bins"/> bins, in samples.</summary>
    public static int BlockSize(int bins) => bins * 2;

    /// <summary>Fills <paramref name="bins"/> with magnitudes of <paramref name="block"/> (2 × bins samples,
    /// oldest first).</summary>
    public void Analyze(ReadOnlySpan<float> block, Span<float> bins, FftWindow kind)
    {
        int n = bins.Length;
        if (n < MinBins || n > MaxBins || (n & (n - 1)) != 0)
            throw new ArgumentException($"A spectrum has a power-of-two number of bins from {MinBins} to {MaxBins}, not {n}.", nameof(bins));
        if (block.Length != 2 * n)
            throw new ArgumentException($"{n} bins need a block of {2 * n} samples, not {block.Length}.", nameof(block));
        Prepare(2 * n, kind);

        for (int i = 0; i < size; i++)
        {
            int j = bitReverse[i];
            re[j] = block[i] * window[i];
            im[j] = 0f;
        }
        Transform();
        float scale = windowSum > 0f ? 2f / windowSum : 0f;
        for (int k = 0; k < n; k++)
            bins[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }

    private void Transform()
    {
        for (int len = 2; len <= size; len <<= 1)
        {
            int half = len >> 1, stride = size / len;
            for (int start = 0; start < size; start += len)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = cos[k * stride], wi = sin[k * stride];
                    int a = start + k, b = a + half;
                    float tr = re[b] * wr - im[b] * wi;
                    float ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                }
            }
        }
    }

    private void Prepare(int m, FftWindow kind)
    {
        if (m != size)
        {
            size = m;
            re = new float[m];
            im = new float[m];
            cos = new float[m / 2];
            sin = new float[m / 2];
            for (int k = 0; k < m / 2; k++)
            {
                double angle = -2.0 * Math.PI * k / m;
                cos[k] = (float)Math.Cos(angle);
                sin[k] = (float)Math.Sin(angle);
            }
            bitReverse = new int[m];
            int bits = System.Numerics.BitOperations.Log2((uint)m);
            for (int i = 0; i < m; i++)
            {
                int r = 0;
                for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
                bitReverse[i] = r;
            }
            windowKind = (FftWindow)(-1);
        }
        if (kind == windowKind) return;
        windowKind = kind;
        window = new float[m];
        double sum = 0;
        for (int i = 0; i < m; i++)
        {
            window[i] = (float)WindowValue(kind, i, m);
            sum += window[i];
        }
        windowSum = (float)sum;
    }

    private static double WindowValue(FftWindow kind, int i, int m)
    {
        double x = (double)i / (m - 1);
        return kind switch
        {
            FftWindow.Rectangular => 1.0,
            FftWindow.Triangle => 1.0 - Math.Abs(2.0 * x - 1.0),
            FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(2 * Math.PI * x),
            FftWindow.Hanning => 0.5 - 0.5 * Math.Cos(2 * Math.PI * x),
            FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(2 * Math.PI * x) + 0.08 * Math.Cos(4 * Math.PI * x),
            FftWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(2 * Math.PI * x) + 0.14128 * Math.Cos(4 * Math.PI * x) - 0.01168 * Math.Cos(6 * Math.PI * x),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown spectrum window."),
        };
    }
}
