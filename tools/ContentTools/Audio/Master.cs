namespace Kivo.ContentTools.Audio;

/// <summary>The master chain: gain to a loudness target, soft clipping, a look-ahead peak limiter and the fades.</summary>
internal static class Master
{
    /// <summary>Finishes <paramref name="mix"/> in place at about <paramref name="targetLufs"/> with peaks under <paramref name="ceilingDb"/>.</summary>
    public static void Finish(Bus mix, double targetLufs, double ceilingDb, double fadeOutSeconds)
    {
        // DC and sub-sonic rumble waste headroom and move the limiter for nothing.
        mix.Filter(() => Biquad.HighPass(25, 0.707));
        var source = new Bus(mix.Length);
        Array.Copy(mix.L, source.L, mix.Length);
        Array.Copy(mix.R, source.R, mix.Length);

        // The limiter is not linear, so converge on the target in a few measured passes.
        double gainDb = targetLufs - Loudness.Integrated(source);
        for (int pass = 0; pass < 5; pass++)
        {
            Render(source, mix, gainDb, ceilingDb, fadeOutSeconds);
            double error = targetLufs - Loudness.Integrated(mix);
            if (Math.Abs(error) < 0.1) break;
            gainDb += error;
        }
    }

    private static void Render(Bus source, Bus output, double gainDb, double ceilingDb, double fadeOutSeconds)
    {
        double gain = Math.Pow(10, gainDb / 20);
        double ceiling = Math.Pow(10, ceilingDb / 20);
        int n = source.Length;
        var l = output.L;
        var r = output.R;
        for (int i = 0; i < n; i++)
        {
            // Gentle clipping above -3 dBFS rounds off drum peaks before the limiter sees them.
            l[i] = Shape(source.L[i] * gain);
            r[i] = Shape(source.R[i] * gain);
        }
        Limit(l, r, ceiling);
        int fadeIn = Synth.Rate / 100;
        int fadeOut = (int)(fadeOutSeconds * Synth.Rate);
        for (int i = 0; i < n; i++)
        {
            double g = 1;
            if (i < fadeIn) g = i / (double)fadeIn;
            int fromEnd = n - 1 - i;
            if (fromEnd < fadeOut)
            {
                double x = fromEnd / (double)fadeOut;
                g *= x * x * (3 - 2 * x);
            }
            l[i] *= g;
            r[i] *= g;
        }
    }

    private static double Shape(double x)
    {
        const double knee = 0.7;
        double a = Math.Abs(x);
        if (a <= knee) return x;
        return Math.Sign(x) * (knee + (1 - knee) * Math.Tanh((a - knee) / (1 - knee)));
    }

    /// <summary>Look-ahead brick-wall limiter: the gain reaches its floor before the peak arrives, then recovers slowly.</summary>
    private static void Limit(double[] l, double[] r, double ceiling)
    {
        int n = l.Length;
        int look = Synth.Rate * 5 / 1000;
        var needed = new double[n];
        for (int i = 0; i < n; i++)
        {
            double peak = Math.Max(Math.Abs(l[i]), Math.Abs(r[i]));
            needed[i] = peak > ceiling ? ceiling / peak : 1;
        }
        // Minimum of the needed gain over the look-ahead window, via a simple deque.
        var windowMin = new double[n];
        var deque = new int[n];
        int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            while (tail > head && needed[deque[tail - 1]] >= needed[i]) tail--;
            deque[tail++] = i;
            while (deque[head] > i + look) head++;
            windowMin[i] = needed[deque[head]];
        }
        double release = Math.Exp(-1.0 / (0.08 * Synth.Rate));
        double attack = Math.Exp(-1.0 / (look / 3.0));
        double g = 1;
        for (int i = 0; i < n; i++)
        {
            double target = windowMin[i];
            g = target < g ? target + (g - target) * attack : target + (g - target) * release;
            if (g > needed[i]) g = needed[i];
            l[i] *= g;
            r[i] *= g;
        }
    }
}

/// <summary>Integrated loudness after ITU-R BS.1770 (K-weighting, 400 ms blocks, absolute and relative gates).</summary>
internal static class Loudness
{
    public static double Integrated(Bus mix)
    {
        var l = KWeight(mix.L);
        var r = KWeight(mix.R);
        int block = Synth.Rate * 4 / 10, hop = block / 4;
        var powers = new List<double>();
        for (int start = 0; start + block <= l.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += l[i] * l[i] + r[i] * r[i];
            powers.Add(sum / block);
        }
        static double Lufs(double p) => -0.691 + 10 * Math.Log10(p);
        var absolute = powers.Where(p => Lufs(p) > -70).ToList();
        if (absolute.Count == 0) return -70;
        double relative = Lufs(absolute.Average()) - 10;
        var gated = absolute.Where(p => Lufs(p) > relative).ToList();
        return Lufs(gated.Average());
    }

    private static double[] KWeight(double[] x)
    {
        // The standard's 48 kHz coefficients: a high-shelf for the head, then the RLB high-pass.
        var shelf = new Biquad(1.53512485958697, -2.69169618940638, 1.19839281085285, 1, -1.69065929318241, 0.73248077421585);
        var highPass = new Biquad(1, -2, 1, 1, -1.99004745483398, 0.99007225036621);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = highPass.Process(shelf.Process(x[i]));
        return y;
    }
}
