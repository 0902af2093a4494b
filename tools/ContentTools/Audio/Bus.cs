/*
 * Holds the stereo buffer that voices are mixed into, plus two effects that read it. Bus methods
 * change its own samples, or the target's in MixInto, whereas Reverb and Echo leave the dry bus
 * alone and return a new wet bus of equal length. The caller therefore mixes the wet result back
 * in, and any tail beyond the bus length is cut off.
 */
namespace Kivo.ContentTools.Audio;

/// <summary>A stereo signal of fixed length that instruments write into and effects process in place.</summary>
internal sealed class Bus(int length)
{
    public double[] L { get; } = new double[length];
    public double[] R { get; } = new double[length];
    public int Length => L.Length;

    /// <summary>Adds a mono voice at <paramref name="start"/> with an equal-power pan in [-1, 1].</summary>
    public void AddMono(int start, ReadOnlySpan<double> voice, double gain, double pan)
    {
        // Pan maps to an angle from 0 to π/2. The √2 factor gives a centred voice unity gain on
        // both sides; a hard pan gives about 1.414 on one side and 0 on the other.
        double angle = (pan + 1) * Math.PI / 4;
        double gl = Math.Cos(angle) * gain * Math.Sqrt(2), gr = Math.Sin(angle) * gain * Math.Sqrt(2);
        for (int i = 0; i < voice.Length; i++)
        {
            int n = start + i;
            // A voice starting before the bus loses its first samples, and one running past the
            // end is cut.
            if (n < 0) continue;
            if (n >= Length) break;
            L[n] += voice[i] * gl;
            R[n] += voice[i] * gr;
        }
    }

    public void MixInto(Bus target, double gain)
    {
        // The target must be at least as long as this bus, since the loop runs over this length.
        for (int i = 0; i < Length; i++)
        {
            target.L[i] += L[i] * gain;
            target.R[i] += R[i] * gain;
        }
    }

    public void Filter(Func<Biquad> make)
    {
        // The factory is called once per side so each channel gets its own filter.
        make().Run(L);
        make().Run(R);
    }

    public void MultiplyBy(double[] envelope)
    {
        for (int i = 0; i < Length; i++)
        {
            L[i] *= envelope[i];
            R[i] *= envelope[i];
        }
    }
}

/// <summary>Stereo Schroeder–Moorer reverb (eight damped combs, four allpasses per side), wet signal only.</summary>
internal static class Reverb
{
    private static readonly int[] Combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] Allpasses = [556, 441, 341, 225];

    public static Bus Process(Bus dry, double roomSize, double damping, double preDelayMs)
    {
        var wet = new Bus(dry.Length);
        Run(dry, wet.L, 0, roomSize, damping, preDelayMs);
        // Both sides take the same mono input; the 23 extra samples of delay in each line make the
        // right side differ, which gives the width.
        Run(dry, wet.R, 23, roomSize, damping, preDelayMs);
        return wet;
    }

    private static void Run(Bus dry, double[] output, int spread, double room, double damp, double preDelayMs)
    {
        // The delay tables are in samples at 44,100 Hz, so scaling keeps their times the same at
        // another rate.
        double scale = Synth.Rate / 44_100.0;
        var combs = Combs.Select(c => new double[(int)((c + spread) * scale)]).ToArray();
        var combIndex = new int[combs.Length];
        var combStore = new double[combs.Length];
        var aps = Allpasses.Select(a => new double[(int)((a + spread) * scale)]).ToArray();
        var apIndex = new int[aps.Length];
        int pre = (int)(preDelayMs * Synth.Rate / 1000);
        for (int n = 0; n < output.Length; n++)
        {
            int m = n - pre;
            double input = m >= 0 ? (dry.L[m] + dry.R[m]) * 0.015 : 0;
            double sum = 0;
            for (int c = 0; c < combs.Length; c++)
            {
                var buf = combs[c];
                double y = buf[combIndex[c]];
                // One-pole low-pass in the feedback loop: higher damp makes the highs die sooner,
                // and 0 leaves the echo unfiltered.
                combStore[c] = y * (1 - damp) + combStore[c] * damp;
                // room is the loop gain and must stay below 1 for the tail to decay.
                buf[combIndex[c]] = input + combStore[c] * room;
                combIndex[c] = (combIndex[c] + 1) % buf.Length;
                sum += y;
            }
            for (int a = 0; a < aps.Length; a++)
            {
                var buf = aps[a];
                double b = buf[apIndex[a]];
                buf[apIndex[a]] = sum + b * 0.5;
                sum = b - sum;
                apIndex[a] = (apIndex[a] + 1) % buf.Length;
            }
            output[n] = sum;
        }
    }
}

/// <summary>Tempo-synced ping-pong echo with a darkening feedback path, wet signal only.</summary>
internal static class Echo
{
    public static Bus Process(Bus dry, double delaySeconds, double feedback, double tone)
    {
        var wet = new Bus(dry.Length);
        // The delay must come to at least one sample, because d sizes both lines and is the
        // modulus of the index.
        int d = (int)(delaySeconds * Synth.Rate);
        var bl = new double[d];
        var br = new double[d];
        double lpL = 0, lpR = 0;
        for (int n = 0, i = 0; n < dry.Length; n++, i = (i + 1) % d)
        {
            // Reading a slot before overwriting it yields the sample from exactly d steps ago.
            double outL = bl[i], outR = br[i];
            lpL += (outL - lpL) * tone;
            lpR += (outR - lpR) * tone;
            // Mono input enters the left line only; the cross-feed makes it bounce between sides.
            bl[i] = (dry.L[n] + dry.R[n]) * 0.5 + lpR * feedback;
            // With tone 1 and feedback 0.5, a unit pulse on both inputs returns as 1 on the left
            // after d samples, 0.5 on the right after 2d and 0.25 on the left after 3d.
            br[i] = lpL * feedback;
            wet.L[n] = outL;
            wet.R[n] = outR;
        }
        return wet;
    }
}
