/*
 * Provides the sample-by-sample building blocks of the synthesiser: a seeded random source, two
 * kinds of filter, and pitch, oscillator and envelope functions. The functions in Synth keep no
 * state, so the caller carries phase and time from sample to sample. Noise, Svf and Biquad change
 * with each call, so one filter instance serves one signal and samples must arrive in order. Svf
 * needs Tune before its first Process, while a Biquad gets its coefficients when it is built.
 */
namespace Kivo.ContentTools.Audio;

/// <summary>Deterministic xorshift64* source: the same seed gives the same song on every machine and runtime.</summary>
internal sealed class Noise(ulong seed)
{
    /// <summary>
    /// Zero would stay zero through every shift and xor, so a zero seed is replaced by a nonzero
    /// constant.
    /// </summary>
    private ulong _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    public double Next()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        // Dropping 11 of the 64 bits leaves 53, as many as a double holds exactly, so the result
        // lies in [0, 1) and never rounds up to 1.
        return ((_state * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => Next() * 2.0 - 1.0;
}

/// <summary>Zero-delay-feedback state-variable filter; cheap enough to retune every sample for envelopes.</summary>
internal sealed class Svf
{
    private double _ic1, _ic2, _a1, _a2, _a3, _k;

    public double Low { get; private set; }
    public double Band { get; private set; }
    public double High { get; private set; }

    public void Tune(double cutoff, double q)
    {
        // The upper limit, 21,600 Hz at this rate, keeps the argument of the tangent below π/2,
        // where it would blow up.
        cutoff = Math.Clamp(cutoff, 10.0, Synth.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Synth.Rate);
        _k = 1.0 / q;
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public double Process(double v0)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = v0 - _k * v1 - v2;
        return v2;
    }
}

/// <summary>Direct-form biquad with the usual cookbook designs.</summary>
internal sealed class Biquad
{
    private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    public Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public static Biquad LowPass(double f, double q) => Design(f, q, (c, alpha) => ((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + alpha, -2 * c, 1 - alpha));
    public static Biquad HighPass(double f, double q) => Design(f, q, (c, alpha) => ((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + alpha, -2 * c, 1 - alpha));
    public static Biquad BandPass(double f, double q) => Design(f, q, (c, alpha) => (alpha, 0, -alpha, 1 + alpha, -2 * c, 1 - alpha));

    private static Biquad Design(double f, double q, Func<double, double, (double, double, double, double, double, double)> make)
    {
        double w = 2 * Math.PI * f / Synth.Rate;
        var (b0, b1, b2, a0, a1, a2) = make(Math.Cos(w), Math.Sin(w) / (2 * q));
        return new Biquad(b0, b1, b2, a0, a1, a2);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Run(double[] data)
    {
        for (int i = 0; i < data.Length; i++) data[i] = Process(data[i]);
    }
}

internal static class Synth
{
    public const int Rate = 48_000;

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Band-limited sawtooth step (polyBLEP) so that high notes do not alias into hiss.</summary>
    public static double Saw(double phase, double dt)
    {
        double v = 2 * phase - 1;
        return v - Blep(phase, dt);
    }

    public static double Pulse(double phase, double dt, double width)
    {
        double v = phase < width ? 1 : -1;
        v += Blep(phase, dt);
        // Shifts the phase so that the falling edge at width lands on 0; the added 1 keeps the
        // left side of % from going negative.
        v -= Blep((phase - width + 1) % 1, dt);
        return v;
    }

    /// <summary>
    /// Nonzero only within one sample of the wrap. At t = 0 it returns -1, so Saw gives -1 + 1 = 0,
    /// the middle of its jump.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>Attack/decay/sustain/release envelope; <paramref name="gate"/> is the held length in seconds.</summary>
    public static double Adsr(double t, double gate, double a, double d, double s, double r)
    {
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1 - (1 - s) * ((t - a) / d);
        else level = s;
        if (t > gate)
        {
            // Release starts from the level reached when the gate closed, which avoids a jump.
            // With a 0.004, d 0.15, s 0.7 and gate 0.079, held is 1 - 0.3 * 0.5 = 0.85.
            double held = gate < a ? gate / a : gate < a + d ? 1 - (1 - s) * ((gate - a) / d) : s;
            // e^-4.6 is about 0.01, so r is the time taken to fall to 1% of the held level.
            level = held * Math.Exp(-(t - gate) / (r / 4.6));
        }
        return level;
    }

    /// <summary>Saturator that is linear for small signals and bends smoothly towards ±1.</summary>
    public static double SoftClip(double x) => Math.Tanh(x);
}
