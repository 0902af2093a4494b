/*
 * Renders single notes and drum hits sample by sample into mono buffers at Synth.Rate. The voices
 * share one pattern: size the buffer from the note or decay length, then loop over time, building
 * an oscillator or noise signal, filtering or saturating it and shaping it with an envelope.
 * Filters and phases are local to a call, so notes do not affect each other. The exception is the
 * Noise passed in by the caller: each draw advances it, so the order in which noisy voices are
 * rendered changes how later ones sound.
 */
namespace Kivo.ContentTools.Audio;

/// <summary>The drum and synth voices. Each renders one note into a fresh mono buffer.</summary>
internal static class Instruments
{
    private static int Samples(double seconds) => (int)(seconds * Synth.Rate);

    /// <summary>Kick: a sine swept down from <paramref name="startHz"/> to <paramref name="endHz"/> with a short click on top.</summary>
    public static double[] Kick(Noise noise, double startHz, double endHz, double pitchTau, double decay, double click, double drive)
    {
        // Seven decay times bring the envelope down to e^-7, about 0.001, so the end of the buffer
        // makes no audible click.
        var v = new double[Samples(decay * 7)];
        double phase = 0;
        var clickFilter = Biquad.HighPass(1500, 0.7);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double f = endHz + (startHz - endHz) * Math.Exp(-t / pitchTau);
            // Phase is summed step by step because the frequency changes; computing sin(2πft) with
            // a moving f would give the wrong pitch.
            phase += f / Synth.Rate;
            double amp = Math.Min(1, t / 0.0015) * Math.Exp(-t / decay);
            double body = Math.Sin(2 * Math.PI * phase) * amp;
            double tick = clickFilter.Process(noise.Bipolar()) * Math.Exp(-t / 0.004) * click;
            // Dividing by tanh(drive) maps an input of 1 back to 1, so drive changes the colour of
            // the sound and hardly its peak.
            v[i] = Math.Tanh((body + tick) * drive) / Math.Tanh(drive);
        }
        return v;
    }

    /// <summary>808-style sub kick holding a pitch, optionally gliding to a second one.</summary>
    public static double[] Sub808(double hz, double glideTo, double length, double drive)
    {
        var v = new double[Samples(length + 0.08)];
        double phase = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // Starts at 2.8 times the pitch and settles within a few multiples of 20 ms, which
            // makes the attack audible.
            double f = hz * (1 + 1.8 * Math.Exp(-t / 0.02));
            // A glideTo of 0 means no glide. Otherwise the pitch moves in a straight line from hz
            // to glideTo, starting halfway through the length and taking 80 ms.
            if (glideTo > 0 && t > length * 0.5) f = hz + (glideTo - hz) * Math.Min(1, (t - length * 0.5) / 0.08);
            phase += f / Synth.Rate;
            double amp = Math.Min(1, t / 0.002) * (0.5 * Math.Exp(-t / 0.07) + 0.5 * Math.Exp(-t / (length * 0.7)));
            // Fades in a straight line to zero over the 80 ms added to the buffer, since the
            // exponential decay alone is still well above zero at length.
            if (t > length) amp *= Math.Max(0, 1 - (t - length) / 0.08);
            v[i] = Math.Tanh(Math.Sin(2 * Math.PI * phase) * drive) / Math.Tanh(drive) * amp;
        }
        return v;
    }

    /// <summary>Snare: two tuned body partials under band-passed noise.</summary>
    public static double[] Snare(Noise noise, double tone, double noiseDecay, double bright)
    {
        var v = new double[Samples(noiseDecay * 7)];
        var bp = Biquad.BandPass(bright, 0.6);
        var hp = Biquad.HighPass(900, 0.7);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double body = (Math.Sin(2 * Math.PI * tone * t) + 0.5 * Math.Sin(2 * Math.PI * tone * 1.78 * t)) * Math.Exp(-t / 0.045);
            // One draw feeds both filters, so they shape the same noise and the shared source
            // advances once per sample.
            double n = noise.Bipolar();
            double snap = (bp.Process(n) * 1.6 + hp.Process(n) * 0.5) * Math.Exp(-t / noiseDecay);
            v[i] = Math.Min(1, t / 0.001) * (body * 0.55 + snap * 0.8);
        }
        return v;
    }

    /// <summary>Clap: three quick noise bursts and a short room tail.</summary>
    public static double[] Clap(Noise noise)
    {
        var v = new double[Samples(0.5)];
        var bp = Biquad.BandPass(1300, 0.9);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double env = 0;
            for (int b = 0; b < 3; b++)
            {
                double tb = t - b * 0.011;
                // Each burst lives only in its own 11 ms slot, starting at 0, 11 and 22 ms. Taking
                // the maximum rather than the sum keeps env at or below 1.
                if (tb >= 0 && tb < 0.011) env = Math.Max(env, Math.Exp(-tb / 0.003));
            }
            if (t >= 0.022) env = Math.Max(env, Math.Exp(-(t - 0.022) / 0.11));
            v[i] = bp.Process(noise.Bipolar()) * env * 2.2;
        }
        return v;
    }

    /// <summary>Hi-hat: metallic square partials and noise, high-passed; <paramref name="decay"/> sets closed or open.</summary>
    public static double[] Hat(Noise noise, double decay, double brightness)
    {
        double[] ratios = [2.0, 3.0, 4.16, 5.43, 6.79, 8.21];
        var v = new double[Samples(decay * 6)];
        var hp = Biquad.HighPass(brightness, 0.8);
        // A second identical filter in series doubles the steepness of the cut; it needs its own
        // instance because each one holds its own history.
        var hp2 = Biquad.HighPass(brightness, 0.8);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double metal = 0;
            // Sign turns each sine into a square wave. The fundamentals run from 410 to about
            // 1,683 Hz, so with a cutoff of several kHz it is mainly their upper harmonics that
            // are heard.
            foreach (double ratio in ratios) metal += Math.Sign(Math.Sin(2 * Math.PI * 205 * ratio * t));
            double x = metal / ratios.Length * 0.6 + noise.Bipolar() * 0.7;
            v[i] = hp2.Process(hp.Process(x)) * Math.Exp(-t / decay) * Math.Min(1, t / 0.0005);
        }
        return v;
    }

    /// <summary>Analogue-style bass: saw plus sub sine through a resonant low-pass whose cutoff falls after the attack.</summary>
    public static double[] Bass(double note, double gate, double cutoff, double envAmount, double resonance, double sub)
    {
        // The extra 0.12 s is twice the release time, by which point the envelope is at about
        // 0.0001 of its held level.
        var v = new double[Samples(gate + 0.12)];
        double f = Synth.Midi(note), dt = f / Synth.Rate, phase = 0;
        var svf = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            phase = (phase + dt) % 1;
            // Retuned per sample to follow the envelope. With cutoff 380 and envAmount 1400 it
            // starts at 1,780 Hz and is near 895 Hz after 90 ms.
            svf.Tune(cutoff + envAmount * Math.Exp(-t / 0.09), resonance);
            double osc = Synth.Saw(phase, dt) * 0.6 + Math.Sin(2 * Math.PI * phase) * sub;
            v[i] = Math.Tanh(svf.Process(osc) * 1.4) * Synth.Adsr(t, gate, 0.004, 0.15, 0.7, 0.06);
        }
        return v;
    }

    /// <summary>Round sine bass with a touch of second harmonic, for the warmer tracks.</summary>
    public static double[] SineBass(double note, double gate, double warmth)
    {
        var v = new double[Samples(gate + 0.3)];
        double f = Synth.Midi(note);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // The pitch is constant, so phase can come straight from t. The 0.3 offset makes the
            // first sample nonzero, but the envelope starts at 0 and hides the step.
            double x = Math.Sin(2 * Math.PI * f * t) + warmth * Math.Sin(4 * Math.PI * f * t + 0.3);
            v[i] = Math.Tanh(x * 1.2) * Synth.Adsr(t, gate, 0.01, 0.3, 0.75, 0.15);
        }
        return v;
    }

    /// <summary>One detuned-saw pad voice; the caller layers several with pans for width.</summary>
    public static double[] PadVoice(double note, double detuneCents, double gate, double attack, double release, double cutoff, double startPhase)
    {
        var v = new double[Samples(gate + release * 1.6)];
        // 1200 cents make an octave, so a detune of 7 cents multiplies the frequency by about
        // 1.004. A different startPhase per layer keeps stacked voices from starting in step.
        double f = Synth.Midi(note) * Math.Pow(2, detuneCents / 1200), dt = f / Synth.Rate, phase = startPhase;
        var svf = new Svf();
        // The cutoff is fixed for the note, so one call is enough, but it must come before the
        // loop: an untuned Svf has zero coefficients and outputs silence.
        svf.Tune(cutoff, 0.8);
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            phase = (phase + dt) % 1;
            v[i] = svf.Process(Synth.Saw(phase, dt)) * Synth.Adsr(t, gate, attack, 0.4, 0.85, release);
        }
        return v;
    }

    /// <summary>Lead: pulse and saw with delayed vibrato and an opening filter.</summary>
    public static double[] Lead(double note, double gate, double cutoff, double vibratoDepth)
    {
        var v = new double[Samples(gate + 0.25)];
        double f0 = Synth.Midi(note), phaseA = 0, phaseB = 0.37;
        var svf = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // Vibrato is absent for the first 120 ms, then grows to full depth over the next 200
            // ms, at 5.5 Hz.
            double vib = 1 + vibratoDepth * Math.Min(1, Math.Max(0, t - 0.12) / 0.2) * Math.Sin(2 * Math.PI * 5.5 * t);
            // Both steps follow the vibrato because the edge correction in Pulse and Saw needs the
            // current phase increment. The second oscillator is 0.4% sharp, about 7 cents, so the
            // two beat slowly.
            double dtA = f0 * vib / Synth.Rate, dtB = f0 * vib * 1.004 / Synth.Rate;
            phaseA = (phaseA + dtA) % 1;
            phaseB = (phaseB + dtB) % 1;
            // The cutoff begins at 1.4 times the argument and falls towards 0.6 times: 3,800 gives
            // 5,320 Hz down to 2,280 Hz.
            svf.Tune(cutoff * (0.6 + 0.8 * Math.Exp(-t / 0.15)), 1.1);
            double osc = Synth.Pulse(phaseA, dtA, 0.35) * 0.5 + Synth.Saw(phaseB, dtB) * 0.5;
            v[i] = svf.Process(osc) * Synth.Adsr(t, gate, 0.006, 0.2, 0.7, 0.12);
        }
        return v;
    }

    /// <summary>Electric-piano tone by two-operator FM, the bell of the attack fading into a soft sine.</summary>
    public static double[] Keys(double note, double gate, double brightness, double wobble)
    {
        var v = new double[Samples(gate + 0.9)];
        double f = Synth.Midi(note);
        double phase = 0;
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // Slow pitch wander as on a worn tape.
            double wow = 1 + wobble * Math.Sin(2 * Math.PI * 0.6 * t + note);
            phase += f * wow / Synth.Rate;
            // The modulation depth falls from 2.6 to 0.4 times brightness, so the tone loses
            // overtones as it rings.
            double index = brightness * (0.4 + 2.2 * Math.Exp(-t / 0.18));
            double mod = Math.Sin(2 * Math.PI * phase) * index;
            double tine = Math.Sin(2 * Math.PI * phase * 14) * 0.12 * Math.Exp(-t / 0.03);
            double carrier = Math.Sin(2 * Math.PI * phase + mod) + tine;
            // Adsr has a sustain of 1 here and adds little more than the release after the gate;
            // the decay while the note is held comes from the 0.35 + 0.65 term.
            double amp = Math.Min(1, t / 0.003) * (0.35 + 0.65 * Math.Exp(-t / 0.7)) * Synth.Adsr(t, gate, 0.001, 0.001, 1, 0.5);
            v[i] = carrier * amp;
        }
        return v;
    }

    /// <summary>Short buzzy pluck: three detuned saws, hard-driven, with a snapping filter.</summary>
    public static double[] BuzzPluck(double note, double gate, Noise noise)
    {
        var v = new double[Samples(gate + 0.3)];
        double f = Synth.Midi(note);
        double[] detune = [-0.011, 0, 0.012];
        // Takes three draws from the shared noise for random start phases. ToArray draws them once
        // and gives the loop an array it can update.
        var phases = detune.Select(_ => noise.Next()).ToArray();
        var svf = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            double osc = 0;
            for (int k = 0; k < detune.Length; k++)
            {
                double dt = f * (1 + detune[k]) / Synth.Rate;
                phases[k] = (phases[k] + dt) % 1;
                osc += Synth.Saw(phases[k], dt);
            }
            // The cutoff snaps from 5,800 Hz towards 600 Hz and is near 2,500 Hz after 80 ms.
            svf.Tune(600 + 5200 * Math.Exp(-t / 0.08), 2.2);
            v[i] = Math.Tanh(svf.Process(osc / 3) * 2.5) * Synth.Adsr(t, gate, 0.002, 0.12, 0.5, 0.1);
        }
        return v;
    }

    /// <summary>Riser or down-sweep: filtered noise moving between two cutoffs.</summary>
    public static double[] Sweep(Noise noise, double seconds, double fromHz, double toHz, bool swellIn)
    {
        var v = new double[Samples(seconds)];
        var svf = new Svf();
        for (int i = 0; i < v.Length; i++)
        {
            double x = i / (double)v.Length;
            // Moves by equal ratios, not equal steps in Hz, so the sweep sounds even: from 300 to
            // 6,000 the midpoint is about 1,342 Hz. Both ends must be above zero.
            svf.Tune(fromHz * Math.Pow(toHz / fromHz, x), 2.5);
            // The low-pass return value is ignored; the call is needed to update Band, which is
            // read below.
            svf.Process(noise.Bipolar());
            // A swell ends at nearly full level and then stops dead, so its length should end on
            // the beat it leads to. The other shape starts full and fades to nothing.
            double env = swellIn ? x * x : (1 - x) * (1 - x);
            v[i] = svf.Band * env;
        }
        return v;
    }
}
