/*
 * Composes three songs in code and returns each as a mastered stereo mix. Each method renders its
 * reusable drum hits, walks the bars placing notes on named buses of an Arrangement, then ducks
 * and filters the buses, sums them with echo and reverb into a new Bus and passes that to
 * Master.Finish. A bar has 16 steps, four to a beat, and bar % 4 picks the chord, root and phrase
 * together. Each song draws from one seeded Noise, so adding, removing or reordering anything that
 * uses it alters the later noisy sounds.
 */
namespace Kivo.ContentTools.Audio;

/// <summary>The three built-in songs, arranged in sections and mixed through the master chain.</summary>
internal static class Songs
{
    /// <summary>Upbeat 124 BPM house: four-on-the-floor kick, off-beat bass, clap, hats, a pumping pad and a lead hook.</summary>
    public static Bus SunriseDrive()
    {
        var a = new Arrangement(124, 16, 0, 3.0);
        var noise = new Noise(0x5EED_0124);
        // MIDI notes for a four-bar cycle: A minor 7, F major 7, C over G, and G. The roots below
        // use the same index, so both lists must keep matching order.
        int[][] chords = [[57, 60, 64, 67], [53, 57, 60, 64], [55, 60, 64, 67], [55, 59, 62, 67]];
        int[] roots = [45, 41, 48, 43];
        // The drum hits are rendered once here and the same buffers are placed again for each hit.
        var kick = Instruments.Kick(noise, 170, 50, 0.03, 0.21, 0.35, 1.7);
        var clap = Instruments.Clap(noise);
        var hat = Instruments.Hat(noise, 0.028, 7500);
        var open = Instruments.Hat(noise, 0.16, 6500);
        var shaker = Instruments.Hat(noise, 0.015, 9000);

        // Intro 0-1, groove 2-5, break 6-7, drop 8-13, outro 14-15.
        for (int bar = 0; bar < a.Bars; bar++)
        {
            bool breakdown = bar is 6 or 7;
            bool drop = bar is >= 8 and <= 13;
            bool groove = bar is >= 2 and <= 5;
            int c = bar % 4;

            // Hits steps 0, 4, 8 and 12, on every beat. Only the break goes without a kick, so the
            // drop has something to bring back.
            if (!breakdown)
                for (int beat = 0; beat < 4; beat++) a.Kick("kick", kick, bar, beat * 4, 1.0);
            if (groove || drop || bar == 14)
            {
                a.Place("drums", clap, bar, 4, 0.42, 0.05);
                a.Place("drums", clap, bar, 12, 0.42, 0.05);
            }
            for (int beat = 0; beat < 4; beat++)
            {
                // Step 2 of each beat falls halfway between kicks. The drop swaps the closed hat
                // for the longer open one at a lower gain.
                if (!breakdown) a.Place("hats", drop ? open : hat, bar, beat * 4 + 2, drop ? 0.2 : 0.26, 0.25);
                if (groove || drop)
                    for (int s = 0; s < 4; s += 1)
                        if (s != 2) a.Place("hats", shaker, bar, beat * 4 + s, s == 0 ? 0.12 : 0.08, -0.35);
            }

            // The pad opens up over the intro, 700 Hz in bar 0 and 1,100 Hz in bar 1, is brightest
            // in the break at 2,600 Hz and otherwise stays at 1,800 Hz.
            double padCut = bar < 2 ? 700 + bar * 400 : breakdown ? 2600 : 1800;
            a.Pad("pad", chords[c], bar, 0, 15.5, breakdown ? 0.42 : 0.33, padCut, noise);

            if (groove || drop || bar == 14)
            {
                // These steps lie midway between the kicks, so bass and kick take turns.
                foreach (int s in new[] { 2, 6, 10, 14 })
                    a.Place("bass", Instruments.Bass(roots[c], a.Seconds(1.6), 380, 1400, 1.3, 0.1), bar, s, 0.45);
                if (drop)
                    a.Place("bass", Instruments.Bass(roots[c] + 12, a.Seconds(0.8), 300, 1400, 1.4, 0.2), bar, 15, 0.32);
            }

            if (breakdown || drop) Hook(a, bar, drop ? 0.34 : 0.22, drop ? 3800 : 2200);
            if (bar == 7)
                for (int s = 0; s < 16; s += bar == 7 && s >= 8 ? 1 : 2)
                    a.Place("drums", Instruments.Snare(noise, 200, 0.08, 3500), bar, s, 0.08 + 0.3 * s / 16.0);
        }
        // One bar of rising noise from bar 1 peaks as the groove enters at bar 2. The next lasts
        // two bars from bar 6 and peaks at the drop in bar 8, where the falling sweep takes over.
        a.Place("fx", Instruments.Sweep(noise, a.Seconds(16), 300, 6000, true), 1, 0, 0.35);
        a.Place("fx", Instruments.Sweep(noise, a.Seconds(32), 200, 9000, true), 6, 0, 0.4);
        a.Place("fx", Instruments.Sweep(noise, a.Seconds(16), 8000, 300, false), 8, 0, 0.35);

        // Ducking and filtering change the buses in place, so they must follow the last note and
        // come before the mixing below, which also feeds the echo and reverb.
        var duck = a.Sidechain(0.65, 0.11);
        a["pad"].MultiplyBy(duck);
        a["bass"].MultiplyBy(a.Sidechain(0.8, 0.07));
        a["fx"].MultiplyBy(duck);
        // Filters are passed as factories because a Biquad holds the history of one signal; a
        // shared instance would blend separate channels.
        a["hats"].Filter(() => Biquad.HighPass(400, 0.7));
        a["pad"].Filter(() => Biquad.HighPass(180, 0.7));
        a["lead"].Filter(() => Biquad.HighPass(250, 0.7));
        // The bass speaks through its harmonics; its sub is left to the kick, which keeps the beat clear.
        a["bass"].Filter(() => Biquad.HighPass(80, 0.7));

        // These gains set the balance only. Master.Finish measures the result and scales it to its
        // target, so raising all of them alike would leave the loudness about the same.
        var mix = new Bus(a.Length);
        a["kick"].MixInto(mix, 0.95);
        a["drums"].MixInto(mix, 1.3);
        a["hats"].MixInto(mix, 1.6);
        a["bass"].MixInto(mix, 0.9);
        a["pad"].MixInto(mix, 0.55);
        a["lead"].MixInto(mix, 0.55);
        a["fx"].MixInto(mix, 0.25);
        Echo.Process(a["lead"], a.Seconds(3), 0.42, 0.35).MixInto(mix, 0.28);
        Reverb.Process(a.Buses("lead", "pad", "drums"), 0.86, 0.35, 18).MixInto(mix, 0.5);
        // Must come last, as it works on mix in place: about -11.5 LUFS, a ceiling of -1.5 dB and
        // a fade-out of 3.5 seconds.
        Master.Finish(mix, -11.5, -1.5, 3.5);
        return mix;
    }

    /// <summary>
    /// Plays the phrase for the bar's place in the chord cycle. The break in bars 6 and 7 therefore
    /// uses the last two phrases, and the drop in bar 8 starts again from the first. Notes sound
    /// for 90% of their written length, leaving small gaps between them.
    /// </summary>
    private static void Hook(Arrangement a, int bar, double gain, double cutoff)
    {
        (int Step, int Note, double Len)[][] phrases =
        [
            [(0, 76, 2), (2, 79, 2), (4, 81, 3), (8, 79, 2), (10, 76, 2), (12, 74, 4)],
            [(0, 72, 2), (2, 74, 2), (4, 76, 3), (8, 74, 2), (10, 72, 2), (12, 69, 4)],
            [(0, 76, 2), (2, 79, 2), (4, 81, 3), (8, 79, 2), (10, 76, 2), (12, 74, 4)],
            [(0, 76, 2), (2, 74, 2), (4, 72, 2), (6, 74, 2), (8, 76, 4), (12, 79, 4)],
        ];
        foreach (var (step, note, len) in phrases[bar % 4])
            a.Place("lead", Instruments.Lead(note, a.Seconds(len * 0.9), cutoff, 0.004), bar, step, gain, 0.1);
    }

    /// <summary>Warm 90 BPM lo-fi groove: swung hats, deep kick, snare, sine bass, electric-piano chords and a small melody.</summary>
    public static Bus LateNight()
    {
        var a = new Arrangement(90, 12, 0.16, 3.0);
        var noise = new Noise(0x5EED_0090);
        // Voicings meant to be heard with the bass: F, A, C and E over a bass D make a D minor 9.
        int[][] chords = [[53, 57, 60, 64], [53, 59, 64, 67], [52, 55, 59, 62], [55, 59, 60, 64]];
        int[] roots = [38, 31, 36, 33];
        var kick = Instruments.Kick(noise, 130, 47, 0.04, 0.26, 0.14, 2.0);
        var snare = Instruments.Snare(noise, 180, 0.13, 2200);
        var rim = Instruments.Snare(noise, 420, 0.03, 4500);
        var hat = Instruments.Hat(noise, 0.035, 6000);

        // Intro 0-1, groove 2-5, break 6, chorus 7-10, outro 11.
        for (int bar = 0; bar < a.Bars; bar++)
        {
            int c = bar % 4;
            // "and" binds tighter than "or" in a pattern, so this covers bars 2 to 5 and 7 to 10.
            bool full = bar is >= 2 and <= 5 or >= 7 and <= 10;
            bool chorus = bar is >= 7 and <= 10;

            if (full || bar is 1 or 11)
            {
                // The hits on steps 7 and 9 sit either side of the middle of the bar and are
                // softer than the downbeat. Odd full bars add a quiet one on step 14 as a lead-in.
                foreach (double s in new[] { 0.0, 7, 9 }) a.Kick("kick", kick, bar, s, s == 0 ? 1.0 : 0.85);
                if (bar % 2 == 1 && full) a.Kick("kick", kick, bar, 14, 0.6);
            }
            else if (bar == 6) a.Kick("kick", kick, bar, 0, 1.0);
            if (full)
            {
                a.Place("drums", snare, bar, 4, 0.55, 0.08);
                a.Place("drums", snare, bar, 12, 0.55, 0.08);
                if (chorus) a.Place("drums", rim, bar, 15, 0.18, -0.3);
            }
            if (full || bar is 1 or 11)
                for (int s = 0; s < 16; s += 2)
                    a.Place("hats", hat, bar, s, s % 4 == 0 ? 0.2 : 0.13, -0.3);
            if (chorus)
                foreach (int s in new[] { 3, 11 }) a.Place("hats", hat, bar, s, 0.07, 0.3);

            Comp(a, chords[c], bar, bar == 0 || bar == 6 ? 0.26 : 0.22, noise);

            if (full || bar == 6)
            {
                a.Place("bass", Instruments.SineBass(roots[c] + 12, a.Seconds(6), 0.5), bar, 0, 0.4);
                a.Place("bass", Instruments.SineBass(roots[c] + 12, a.Seconds(2), 0.5), bar, 7, 0.32);
                // The third note is a fifth above the root, except in the second chord, where it
                // is a whole tone: 43 moves to 45, not 50.
                a.Place("bass", Instruments.SineBass(roots[c] + 12 + (c == 1 ? 2 : 7), a.Seconds(4), 0.5), bar, 10, 0.32);
            }
            if (chorus) Melody(a, bar);
        }
        // Runs after the last Comp because it draws noise for each sample of the song; called
        // earlier, it would shift the strum timing of the chords.
        Crackle(a, noise);

        a["keys"].MultiplyBy(a.Sidechain(0.3, 0.15));
        a["keys"].Filter(() => Biquad.LowPass(3800, 0.7));
        a["keys"].Filter(() => Biquad.HighPass(140, 0.7));
        a["melody"].Filter(() => Biquad.LowPass(5000, 0.7));
        a["hats"].Filter(() => Biquad.LowPass(9000, 0.7));
        a["drums"].Filter(() => Biquad.LowPass(7000, 0.7));

        var mix = new Bus(a.Length);
        a["kick"].MixInto(mix, 1.0);
        a["drums"].MixInto(mix, 1.4);
        a["hats"].MixInto(mix, 2.0);
        a["bass"].MixInto(mix, 0.55);
        a["keys"].MixInto(mix, 0.6);
        a["melody"].MixInto(mix, 0.8);
        a["vinyl"].MixInto(mix, 0.8);
        Echo.Process(a["melody"], a.Seconds(3), 0.35, 0.25).MixInto(mix, 0.22);
        Reverb.Process(a.Buses("keys", "melody", "drums"), 0.82, 0.5, 25).MixInto(mix, 0.45);
        Master.Finish(mix, -12.5, -1.5, 4.0);
        return mix;
    }

    /// <summary>
    /// Plays the chord three times a bar, on steps 0, 6 and 10, with the middle one at 70% gain.
    /// Each note takes one draw from the noise for its timing.
    /// </summary>
    private static void Comp(Arrangement a, int[] chord, int bar, double gain, Noise noise)
    {
        foreach (var (step, len) in new[] { (0.0, 6.0), (6.0, 2.0), (10.0, 5.0) })
            for (int n = 0; n < chord.Length; n++)
            {
                // A slight strum, low note first, reads as a player rather than a sequencer.
                double strum = n * 0.06 + noise.Next() * 0.03;
                // Spreads four notes evenly from -0.375 to 0.375, low to high. The 1.5 centres a
                // four-note chord; another size would lean to one side.
                double pan = (n - 1.5) * 0.25;
                a.Place("keys", Instruments.Keys(chord[n], a.Seconds(len), 0.9, 0.0025), bar, step + strum, gain * (step == 6 ? 0.7 : 1), pan);
            }
    }

    /// <summary>
    /// Uses the same bar % 4 index as the chords, so each phrase meets its own harmony. The chorus
    /// starts at bar 7 and so opens with the fourth phrase. Notes are written an octave below where
    /// they sound.
    /// </summary>
    private static void Melody(Arrangement a, int bar)
    {
        (double Step, int Note, double Len)[][] phrases =
        [
            [(2, 72, 2), (4, 74, 2), (6, 76, 4), (11, 74, 2), (13, 72, 3)],
            [(0, 71, 4), (6, 74, 2), (8, 79, 4), (13, 76, 3)],
            [(2, 76, 2), (4, 74, 2), (6, 71, 4), (11, 72, 2), (13, 74, 3)],
            [(0, 72, 6), (8, 67, 2), (10, 69, 2), (12, 72, 4)],
        ];
        foreach (var (step, note, len) in phrases[bar % 4])
            a.Place("melody", Instruments.Keys(note + 12, a.Seconds(len), 0.45, 0.004), bar, step, 0.22, 0.2);
    }

    private static void Crackle(Arrangement a, Noise noise)
    {
        var vinyl = a["vinyl"];
        var hiss = Biquad.BandPass(3000, 0.4);
        for (int i = 0; i < a.Length; i++)
        {
            double x = hiss.Process(noise.Bipolar()) * 0.012;
            // At 48,000 samples a second this chance gives about 29 ticks per second. Each tick is
            // one sample of random sign and size, up to 0.25, over the much quieter hiss.
            if (noise.Next() < 0.0006) x += noise.Bipolar() * 0.25;
            vinyl.L[i] += x;
            vinyl.R[i] += x * 0.8;
        }
    }

    /// <summary>Short 140 BPM half-time trap track: gliding 808s, hat rolls, clap on three and a buzzy pluck arpeggio.</summary>
    public static Bus Buzz()
    {
        var a = new Arrangement(140, 12, 0, 2.0);
        var noise = new Noise(0x5EED_0140);
        // Three-note chords: the arpeggio below indexes them with 0 to 2, so none may be shorter.
        int[][] chords = [[65, 68, 72], [61, 65, 68], [68, 72, 75], [67, 70, 75]];
        int[] roots = [29, 37, 32, 39];
        var punch = Instruments.Kick(noise, 190, 60, 0.02, 0.09, 0.5, 1.4);
        var clap = Instruments.Clap(noise);
        var snare = Instruments.Snare(noise, 230, 0.09, 3800);
        var hat = Instruments.Hat(noise, 0.02, 8500);

        // Intro 0-1, verse 2-5, break 6-7, drop 8-11.
        for (int bar = 0; bar < a.Bars; bar++)
        {
            int c = bar % 4;
            bool breakdown = bar is 6 or 7;
            bool full = bar >= 2 && !breakdown;
            if (full)
            {
                (double Step, double Len, int Glide)[] pattern = [(0, 5.5, 0), (6, 2, 0), (10, 5.5, bar % 2 == 1 ? 12 : 0)];
                foreach (var (step, len, glide) in pattern)
                {
                    double hz = Synth.Midi(roots[c]);
                    a.Kick("kick", Instruments.Sub808(hz, glide > 0 ? Synth.Midi(roots[c] + glide) : 0, a.Seconds(len), 2.2), bar, step, 0.85);
                    // The short, higher kick doubles each 808 to give the long low note a clear
                    // attack.
                    a.Place("drums", punch, bar, step, 0.55);
                }
                a.Place("drums", clap, bar, 8, 0.5);
                a.Place("drums", snare, bar, 8, 0.35);
            }
            else if (bar == 6) a.Kick("kick", Instruments.Sub808(Synth.Midi(roots[c]), 0, a.Seconds(30), 2.0), bar, 0, 0.8);

            if (bar >= 1 && !(bar == 7))
                for (int s = 0; s < 16; s += 2)
                {
                    bool roll = full && s == 12 && bar % 2 == 1;
                    if (roll)
                        for (int r = 0; r < 6; r++) a.Place("hats", hat, bar, s + r * (4.0 / 6), 0.1 + r * 0.025, 0.3);
                    else if (!(roll || (full && s > 12 && bar % 2 == 1)))
                        a.Place("hats", hat, bar, s, s % 4 == 0 ? 0.22 : 0.15, 0.3);
                }
            if (bar == 7)
                for (double s = 0; s < 16; s += s < 8 ? 2 : 1)
                    a.Place("drums", snare, bar, s, 0.1 + 0.3 * s / 16);

            int[] arp = [0, 1, 2, 1, 0, 2, 1, 2];
            for (int s = 0; s < 16; s += 2)
            {
                // Every fourth pluck jumps an octave. Over the first chord the bar plays 65, 68,
                // 72, 80, 65, 72, 68, 84.
                int note = chords[c][arp[s / 2]] + (s / 2 % 4 == 3 ? 12 : 0);
                double g = bar < 2 ? 0.12 + bar * 0.06 : 0.2;
                // Plucks alternate left and right. Each draws three start phases from the noise,
                // so repeated notes differ slightly.
                a.Place("pluck", Instruments.BuzzPluck(note, a.Seconds(1.2), noise), bar, s, g, s % 4 == 0 ? -0.35 : 0.35);
            }
            if (bar >= 8)
                foreach (var (step, note, len) in new (double, int, double)[] { (0, 84, 3), (4, 80, 3), (8, 79, 2), (11, 80, 4) })
                    a.Place("lead", Instruments.Lead(note - (c == 3 ? 1 : 0), a.Seconds(len), 3200, 0.006), bar, step, 0.2);
        }
        // Both risers last one bar, peaking where the verse enters at bar 2 and where the drop
        // enters at bar 8.
        a.Place("fx", Instruments.Sweep(noise, a.Seconds(16), 400, 8000, true), 1, 0, 0.3);
        a.Place("fx", Instruments.Sweep(noise, a.Seconds(16), 400, 9000, true), 7, 0, 0.4);

        a["pluck"].MultiplyBy(a.Sidechain(0.45, 0.1));
        a["pluck"].Filter(() => Biquad.HighPass(220, 0.7));
        a["lead"].Filter(() => Biquad.HighPass(300, 0.7));
        a["hats"].Filter(() => Biquad.HighPass(500, 0.7));

        var mix = new Bus(a.Length);
        a["kick"].MixInto(mix, 0.9);
        a["drums"].MixInto(mix, 0.8);
        a["hats"].MixInto(mix, 1.8);
        a["pluck"].MixInto(mix, 0.9);
        a["lead"].MixInto(mix, 0.8);
        a["fx"].MixInto(mix, 0.25);
        Echo.Process(a["pluck"], a.Seconds(3), 0.4, 0.3).MixInto(mix, 0.22);
        Reverb.Process(a.Buses("pluck", "lead", "drums"), 0.8, 0.4, 12).MixInto(mix, 0.4);
        Master.Finish(mix, -11.5, -1.5, 2.5);
        return mix;
    }
}
