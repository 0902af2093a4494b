/// <summary>Synthesised music for measuring bass levels: kick drums at two tempos, a bass line, a quiet
/// passage and a full mix, 48 kHz stereo, peaks near full scale like mastered tracks.</summary>
internal static class TestMusic
{
    /// <summary>
    /// Samples per second for all generators; time in seconds is always the sample index divided by
    /// this.
    /// </summary>
    public const int Rate = 48_000;

    /// <summary>
    /// Builds all pieces anew on each call. Bpm is the tempo of the kick drum, and 0 marks pieces
    /// without one, even where the bass line has a tempo. The quiet passage peaks at 0.12, the
    /// others at 0.9.
    /// </summary>
    public static (string Name, float[] Stereo, float Bpm)[] All(float seconds = 12f) =>
    [
        ("kick 90 bpm", Normalise(Kicks(seconds, 90f, 1f)), 90f),
        ("kick 128 bpm", Normalise(Kicks(seconds, 128f, 1f)), 128f),
        ("bass line", Normalise(Bass(seconds, 110f, 1f)), 0f),
        ("quiet passage", Scale(Mix(Pad(seconds, 0.5f), Bass(seconds, 100f, 0.15f)), 0.12f), 0f),
        ("full mix 120 bpm", Normalise(Mix(Kicks(seconds, 120f, 1f), Bass(seconds, 120f, 0.6f), Hats(seconds, 120f, 0.25f), Pad(seconds, 0.3f))), 120f),
    ];

    private static float[] Kicks(float seconds, float bpm, float amp)
    {
        var s = new float[(int)(seconds * Rate)];
        double beat = 60.0 / bpm;
        for (double t0 = 0; t0 < seconds; t0 += beat)
        {
            int start = (int)(t0 * Rate);
            double phase = 0;
            // A kick rings for up to half a second and is added to what is there, so tails
            // overlap: at 128 bpm the beats are 469 ms apart and the last 31 ms run into the next
            // kick.
            for (int i = 0; i < Rate / 2 && start + i < s.Length; i++)
            {
                double t = i / (double)Rate;
                double f = 50 + 100 * Math.Exp(-t / 0.03); // the pitch sweep of a kick: 150 Hz down to 50 Hz
                // The phase is summed sample by sample because the frequency changes; multiplying
                // the current frequency by the time would distort the sweep.
                phase += 2 * Math.PI * f / Rate;
                s[start + i] += (float)(amp * Math.Sin(phase) * Math.Exp(-t / 0.18));
            }
        }
        return s;
    }

    private static float[] Bass(float seconds, float bpm, float amp)
    {
        double[] notes = [55.0, 55.0, 82.41, 73.42, 65.41, 65.41, 98.0, 73.42]; // A1 … a simple riff in eighths
        var s = new float[(int)(seconds * Rate)];
        // Half a beat: at 100 bpm a note lasts 0.3 s and the eight-note riff 2.4 s.
        double eighth = 30.0 / bpm;
        // Carried across notes, so the wave does not jump when the pitch changes.
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            int n = (int)(t / eighth);
            double within = t - n * eighth;
            double f = notes[n % notes.Length];
            phase += 2 * Math.PI * f / Rate;
            // A 5 ms rise avoids a click at the start of each note; the decay follows.
            double env = Math.Min(1, within / 0.005) * Math.Exp(-within / 0.35);
            // A little second harmonic so it sounds like a bass guitar rather than a test tone.
            s[i] = (float)(amp * env * (Math.Sin(phase) + 0.35 * Math.Sin(2 * phase)));
        }
        return s;
    }

    private static float[] Hats(float seconds, float bpm, float amp)
    {
        // The fixed seed gives the same noise on each call, so measurements can be repeated.
        var rng = new Random(7);
        var s = new float[(int)(seconds * Rate)];
        double step = 15.0 / bpm;
        float prev = 0;
        // Sixteenths shifted by half a step: at 120 bpm they fall at 62.5 ms, 187.5 ms and so on,
        // between the kicks.
        for (double t0 = step / 2; t0 < seconds; t0 += step)
        {
            int start = (int)(t0 * Rate);
            for (int i = 0; i < Rate / 20 && start + i < s.Length; i++)
            {
                float white = (float)(rng.NextDouble() * 2 - 1);
                float high = white - prev; // a crude high-pass keeps the hats out of the bass band
                prev = white;
                s[start + i] += (float)(amp * high * Math.Exp(-i / (Rate * 0.015)));
            }
        }
        return s;
    }

    private static float[] Pad(float seconds, float amp)
    {
        double[] chord = [220.0, 277.18, 329.63, 440.0];
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double v = 0;
            foreach (var f in chord) v += Math.Sin(2 * Math.PI * f * t);
            // Dividing by the number of notes keeps the sum within ±1; the slow swell moves
            // between 0.6 and 1.0 every 4 s.
            s[i] = (float)(amp * v / chord.Length * (0.8 + 0.2 * Math.Sin(2 * Math.PI * 0.25 * t)));
        }
        return s;
    }

    /// <summary>
    /// The first part sets the length, so the others must be at least as long. Sums may exceed 1,
    /// since Scale follows.
    /// </summary>
    private static float[] Mix(params float[][] parts)
    {
        var s = new float[parts[0].Length];
        foreach (var p in parts)
            for (int i = 0; i < s.Length; i++) s[i] += p[i];
        return s;
    }

    private static float[] Scale(float[] mono, float peak)
    {
        float max = mono.Max(MathF.Abs);
        // Silence has no peak to scale by, so it keeps a factor of 1. A peak of 1.5 brought to 0.9
        // gives 0.6.
        return ToStereo(mono, max > 0 ? peak / max : 1f);
    }

    private static float[] Normalise(float[] mono) => Scale(mono, 0.9f);

    private static float[] ToStereo(float[] mono, float k)
    {
        var st = new float[mono.Length * 2];
        // Interleaved, with mono sample i copied to positions 2i and 2i + 1.
        for (int i = 0; i < mono.Length; i++) st[2 * i] = st[2 * i + 1] = mono[i] * k;
        return st;
    }
}
