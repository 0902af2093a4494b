namespace Kivo.ContentTools.Audio;

/// <summary>A song being arranged: a tempo grid of sixteenth steps, named instrument buses and the kick times.</summary>
internal sealed class Arrangement
{
    private readonly Dictionary<string, Bus> _buses = [];

    public Arrangement(double bpm, int bars, double swing, double tailSeconds)
    {
        Bpm = bpm;
        Bars = bars;
        Swing = swing;
        StepSeconds = 60.0 / bpm / 4;
        Length = (int)((bars * 16 * StepSeconds + tailSeconds) * Synth.Rate);
    }

    public double Bpm { get; }
    public int Bars { get; }
    /// <summary>Fraction of a step by which the off sixteenths are late (0 = straight).</summary>
    public double Swing { get; }
    public double StepSeconds { get; }
    public int Length { get; }
    public List<int> KickStarts { get; } = [];

    public Bus this[string name] => _buses.TryGetValue(name, out var bus) ? bus : _buses[name] = new Bus(Length);

    public int Sample(int bar, double step)
    {
        double s = bar * 16 + step;
        if (Swing > 0 && Math.Abs(step % 2 - 1) < 1e-9) s += Swing;
        return (int)Math.Round(s * StepSeconds * Synth.Rate);
    }

    public double Seconds(double steps) => steps * StepSeconds;

    public void Place(string bus, double[] voice, int bar, double step, double gain, double pan = 0) =>
        this[bus].AddMono(Sample(bar, step), voice, gain, pan);

    public void Kick(string bus, double[] voice, int bar, double step, double gain)
    {
        KickStarts.Add(Sample(bar, step));
        Place(bus, voice, bar, step, gain);
    }

    /// <summary>A gain curve that dips after every kick, so pads and bass breathe around it.</summary>
    public double[] Sidechain(double depth, double recoverSeconds)
    {
        var env = new double[Length];
        Array.Fill(env, 1.0);
        int span = (int)(recoverSeconds * 4 * Synth.Rate);
        foreach (int k in KickStarts)
        {
            for (int i = 0; i < span && k + i < Length; i++)
            {
                double t = i / (double)Synth.Rate;
                double attack = Math.Min(1, t / 0.004);
                double duck = 1 - depth * attack * Math.Exp(-t / recoverSeconds);
                env[k + i] = Math.Min(env[k + i], duck);
            }
        }
        return env;
    }

    /// <summary>Plays a chord as layered detuned pad voices spread across the stereo field.</summary>
    public void Pad(string bus, int[] notes, int bar, double step, double steps, double gain, double cutoff, Noise noise)
    {
        double gate = Seconds(steps);
        for (int n = 0; n < notes.Length; n++)
        {
            foreach (var (cents, pan) in new[] { (-9.0, -0.7), (0.0, 0.0), (9.0, 0.7) })
            {
                var voice = Instruments.PadVoice(notes[n], cents, gate, 0.35, 0.9, cutoff, noise.Next());
                Place(bus, voice, bar, step, gain / notes.Length, pan * (n % 2 == 0 ? 1 : -1));
            }
        }
    }

    public Bus Buses(params string[] names)
    {
        var sum = new Bus(Length);
        foreach (string name in names) this[name].MixInto(sum, 1);
        return sum;
    }
}
