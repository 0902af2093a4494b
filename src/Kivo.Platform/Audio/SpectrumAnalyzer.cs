namespace Kivo.Platform.Audio;

/// <summary>Magnitude spectrum of a block of samples into N bins. Bin k is the band from k × rate / (2N) to
/// (k + 1) × rate / (2N), so the N bins are equal bands from 0 Hz to half the sample rate and bin 0 holds the
/// bass (0 to 187.5 Hz at 48 kHz with 128 bins).
/// The block is never shorter than <see cref="MinBlock"/> samples (43 ms at 48 kHz): a kick drum's bass
/// (40–100 Hz) then fits a whole period or more into every analysis, so one kick reads as one rise of bin 0
/// instead of a reading that swings with the waveform's phase from frame to frame. When N bins would need a
/// shorter block, a longer transform is taken and its fine bins are pooled into the N bands by energy.
/// Normalisation: a sine of amplitude A inside a band (away from its edges) reads about A whatever the
/// window; with no pooling (2N samples ≥ <see cref="MinBlock"/>) magnitude = 2 |X_k| / Σ w.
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
    private float noiseBandwidth = 1f;

    /// <summary>Smallest and largest bin counts accepted (powers of two).</summary>
    public const int MinBins = 64, MaxBins = 8192;

    /// <summary>The shortest analysis block, in samples.</summary>
    public const int MinBlock = 2048;

    /// <summary>The analysis block for <paramref name="bins"/> bins, in samples: 2 × bins, and never less
    /// than <see cref="MinBlock"/>.</summary>
    public static int BlockSize(int bins) => Math.Max(bins * 2, MinBlock);

    /// <summary>Fills <paramref name="bins"/> with magnitudes of <paramref name="block"/>
    /// (<see cref="BlockSize"/> samples, oldest first).</summary>
    public void Analyze(ReadOnlySpan<float> block, Span<float> bins, FftWindow kind)
    {
        int n = bins.Length;
        if (n < MinBins || n > MaxBins || (n & (n - 1)) != 0)
            throw new ArgumentException($"A spectrum has a power-of-two number of bins from {MinBins} to {MaxBins}, not {n}.", nameof(bins));
        int m = BlockSize(n);
        if (block.Length != m)
            throw new ArgumentException($"{n} bins need a block of {m} samples, not {block.Length}.", nameof(block));
        Prepare(m, kind);

        for (int i = 0; i < size; i++)
        {
            int j = bitReverse[i];
            re[j] = block[i] * window[i];
            im[j] = 0f;
        }
        Transform();
        float scale = windowSum > 0f ? 2f / windowSum : 0f;
        int pool = m / (2 * n);
        if (pool == 1)
        {
            for (int k = 0; k < n; k++)
                bins[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
            return;
        }
        // A sine spreads over the window's main lobe; the lobe's summed energy is the equivalent noise
        // bandwidth (in fine bins) times the peak's, so dividing by it gives the sine's amplitude back.
        float energyScale = scale * scale / noiseBandwidth;
        for (int k = 0, j = 0; k < n; k++)
        {
            float energy = 0f;
            for (int end = j + pool; j < end; j++) energy += re[j] * re[j] + im[j] * im[j];
            bins[k] = MathF.Sqrt(energy * energyScale);
        }
    }

    private float[][] bassCos = [];
    private float[][] bassSin = [];
    private (int Size, int Pool, FftWindow Kind) bassTables = (0, 0, (FftWindow)(-1));

    /// <summary>Bin 0 alone, as <see cref="Analyze"/> gives it for <paramref name="bins"/> bins, from a
    /// direct transform of the few fine bins it pools: many times cheaper than the whole spectrum, for
    /// passes over a whole song.</summary>
    public float Bass(ReadOnlySpan<float> block, int bins, FftWindow kind)
    {
        int m = BlockSize(bins);
        if (block.Length != m)
            throw new ArgumentException($"{bins} bins need a block of {m} samples, not {block.Length}.", nameof(block));
        Prepare(m, kind);
        int pool = m / (2 * bins);
        if (bassTables != (m, pool, kind))
        {
            bassCos = new float[pool][];
            bassSin = new float[pool][];
            for (int j = 0; j < pool; j++)
            {
                bassCos[j] = new float[m];
                bassSin[j] = new float[m];
                for (int i = 0; i < m; i++)
                {
                    double angle = -2.0 * Math.PI * j * i / m;
                    bassCos[j][i] = (float)(window[i] * Math.Cos(angle));
                    bassSin[j][i] = (float)(window[i] * Math.Sin(angle));
                }
            }
            bassTables = (m, pool, kind);
        }
        float scale = windowSum > 0f ? 2f / windowSum : 0f;
        float energy = 0f;
        for (int j = 0; j < pool; j++)
        {
            float a = Dot(block, bassCos[j]), b = Dot(block, bassSin[j]);
            energy += a * a + b * b;
        }
        return pool == 1 ? MathF.Sqrt(energy) * scale : MathF.Sqrt(energy * (scale * scale / noiseBandwidth));
    }

    private static float Dot(ReadOnlySpan<float> x, float[] y)
    {
        var sum = System.Numerics.Vector<float>.Zero;
        int width = System.Numerics.Vector<float>.Count, i;
        var xs = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(x);
        var ys = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(y.AsSpan());
        for (int v = 0; v < xs.Length; v++) sum += xs[v] * ys[v];
        i = xs.Length * width;
        float total = System.Numerics.Vector.Sum(sum);
        for (; i < x.Length; i++) total += x[i] * y[i];
        return total;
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
        double sum = 0, squares = 0;
        for (int i = 0; i < m; i++)
        {
            window[i] = (float)WindowValue(kind, i, m);
            sum += window[i];
            squares += (double)window[i] * window[i];
        }
        windowSum = (float)sum;
        noiseBandwidth = sum > 0 ? (float)(m * squares / (sum * sum)) : 1f;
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
