using static Sizzle.SoundSynth.Dsp;

namespace Sizzle.SoundSynth;

/// <summary>
/// Sounds of the grills: the finishing fanfare, the comic "uh-oh" of burnt food and the coal crackle loop.
/// Each uses its own fixed noise seed, so the files never change between runs.
/// </summary>
public static class GrillSounds
{
    /// <summary>
    /// Finishing fanfare, bigger than "great": a soft brass "ta-ta-ta-taaa" (A5 A5 A5, then a held D6 chord
    /// with vibrato), bells running up over the held chord, a warm drum under it and a long scatter of sparkles.
    /// </summary>
    public static double[] Excellent()
    {
        var x = new double[Samples(2.3)];
        const double hold = 0.42;

        AddBrass(x, 0.00, 0.11, MidiToHz(81), 1.1);
        AddBrass(x, 0.13, 0.11, MidiToHz(81), 1.1);
        AddBrass(x, 0.26, 0.11, MidiToHz(81), 1.1);
        // The chord's voices start out of phase, so their peaks do not stack and the chord can sit louder.
        AddBrass(x, hold, 1.35, MidiToHz(86), 1.0);
        AddBrass(x, hold, 1.35, MidiToHz(78), 0.55, 2.1);
        AddBrass(x, hold, 1.35, MidiToHz(81), 0.55, 4.2);
        AddBrass(x, hold, 1.35, MidiToHz(74), 0.45, 1.0);

        int[] run = [86, 90, 93, 98, 102];
        for (int k = 0; k < run.Length; k++)
        {
            AddBell(x, hold + 0.05 + (k * 0.075), MidiToHz(run[k]), k == run.Length - 1 ? 0.28 : 0.18, k == run.Length - 1 ? 0.7 : 0.35);
        }

        AddDrum(x, hold, 0.35);

        var rng = new Noise(0xE7CE11E);
        for (int k = 0; k < 30; k++)
        {
            double start = rng.Range(hold + 0.1, 2.0);
            double hz = rng.Range(3200, 7000);
            double amp = rng.Range(0.05, 0.14);
            double decay = rng.Range(0.03, 0.07);
            int first = Samples(start);
            for (int j = 0; first + j < x.Length && j < Samples(decay * 8); j++)
            {
                double t = j * Dt;
                x[first + j] += amp * Math.Sin(TwoPi * hz * t) * Ramp(t / 0.001) * Math.Exp(-t / decay);
            }
        }

        Level(x, 0.45);
        FadeEdges(x, 0.002, 0.25);
        return x;
    }

    /// <summary>
    /// A gentle comic "uh-oh": two sung vowels, the second lower and sliding a little further down,
    /// with a soft wobble at its end, in a child-friendly middle register.
    /// </summary>
    public static double[] GameOver()
    {
        var x = new double[Samples(1.05)];
        AddVowel(x, 0.0, 0.26, t => MidiToHz(76) * (1 + (0.02 * Ramp(t / 0.05))), 650, 1100);
        AddVowel(x, 0.33, 0.68, t => MidiToHz(71) * LogLerp(1, 0.84, (t - 0.18) / 0.45) * (1 + (0.018 * Math.Sin(TwoPi * 6 * t) * Ramp((t - 0.2) / 0.15))), 480, 850);
        FadeEdges(x, 0.002, 0.12);
        return x;
    }

    /// <summary>
    /// Glowing coals, a 3 s loop: a low, breathing rush of air, scattered soft crackles and a few deeper
    /// wood pops, all written circularly so the loop has no seam. Warmer and sparser than the sizzle.
    /// </summary>
    public static double[] CoalFire()
    {
        var buffer = new LoopBuffer(Samples(3.0));
        var rng = new Noise(0xC0A1F1);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer.Data[i] = rng.NextSigned();
        }

        buffer.FilterCircular(Biquad.Highpass(120, 0.7), Biquad.Lowpass(900, 0.7), Biquad.Lowpass(1400, 0.7));
        for (int i = 0; i < buffer.Length; i++)
        {
            // Whole numbers of cycles per 3 s keep the breathing periodic with the loop.
            double t = i * Dt;
            double breath = 0.7 + (0.15 * Math.Sin(TwoPi * t / 3)) + (0.1 * Math.Sin((TwoPi * 2 * t / 3) + 1.3))
                + (0.05 * Math.Sin((TwoPi * 5 * t / 3) + 0.4));
            buffer.Data[i] *= 0.3 * breath;
        }

        AddCrackles(buffer, rng, count: 70, minHz: 900, maxHz: 3200, minTau: 0.0006, maxTau: 0.002, minAmp: 0.08, maxAmp: 0.35);
        AddCrackles(buffer, rng, count: 9, minHz: 260, maxHz: 600, minTau: 0.003, maxTau: 0.007, minAmp: 0.25, maxAmp: 0.5);

        return buffer.Data;
    }

    private static void AddBrass(double[] x, double start, double length, double hz, double amp, double phase = 0)
    {
        // Harmonics fall off like a soft horn; the lowpass and a slow attack keep it round rather than buzzy.
        double[] harmonics = [1, 0.62, 0.42, 0.28, 0.18, 0.11, 0.07, 0.04];
        var lowpass = Biquad.Lowpass(Math.Min(4200, hz * 4), 0.7);
        var osc = new Phase();
        // Short notes stop crisply so "ta-ta-ta" stays three notes; the held one rings out.
        double release = length < 0.3 ? 0.035 : 0.12;
        int first = Samples(start);
        int count = Samples(length + release);
        for (int j = 0; j < count && first + j < x.Length; j++)
        {
            double t = j * Dt;
            double vibrato = 1 + (0.006 * Math.Sin(TwoPi * 5.5 * t) * Ramp((t - 0.15) / 0.2));
            double p = osc.Next(hz * vibrato) + phase;
            double v = 0;
            for (int k = 0; k < harmonics.Length; k++)
            {
                // Spread harmonic phases (k squared) flatten the wave's peaks without changing its colour.
                v += harmonics[k] * Math.Sin(((k + 1) * p) + (Math.PI * (k + 1) * (k + 1) / harmonics.Length));
            }

            double env = Ramp(t / 0.018) * (0.8 + (0.2 * Math.Exp(-t / 0.06))) * Ramp((length + release - t) / release);
            x[first + j] += amp * 0.35 * lowpass.Process(v) * env;
        }
    }

    private static void AddBell(double[] x, double start, double hz, double amp, double decay)
    {
        (double Ratio, double Amp, double Decay)[] partials = [(1, 1, 1), (2, 0.2, 0.6), (2.76, 0.3, 0.3), (5.4, 0.1, 0.12)];
        int first = Samples(start);
        for (int j = 0; first + j < x.Length && j < Samples(decay * 7); j++)
        {
            double t = j * Dt;
            double v = 0;
            foreach ((double ratio, double pa, double pd) in partials)
            {
                v += pa * Math.Sin(TwoPi * hz * ratio * t) * Math.Exp(-t / (decay * pd));
            }

            x[first + j] += amp * v * Ramp(t / 0.004);
        }
    }

    private static void AddDrum(double[] x, double start, double amp)
    {
        var osc = new Phase();
        int first = Samples(start);
        for (int j = 0; first + j < x.Length && j < Samples(0.6); j++)
        {
            double t = j * Dt;
            double p = osc.Next(70 + (60 * Math.Exp(-t / 0.03)));
            x[first + j] += amp * 0.6 * Math.Sin(p) * Ramp(t / 0.004) * Math.Exp(-t / 0.14);
        }
    }

    /// <summary>A sung vowel: a soft buzz shaped by two formants, so it reads as a voice saying "uh" or "oh".</summary>
    private static void AddVowel(double[] x, double start, double length, Func<double, double> pitch, double f1, double f2)
    {
        var formant1 = Biquad.Bandpass(f1, 5);
        var formant2 = Biquad.Bandpass(f2, 6);
        var warmth = Biquad.Lowpass(2500, 0.7);
        var osc = new Phase();
        int first = Samples(start);
        int count = Samples(length);
        for (int j = 0; j < count && first + j < x.Length; j++)
        {
            double t = j * Dt;
            double p = osc.Next(pitch(t));
            // A band-limited ramp wave: rich enough for the formants to colour, without a harsh top.
            double buzz = 0;
            for (int k = 1; k <= 10; k++)
            {
                buzz += Math.Sin(k * p) / k;
            }

            double env = Ramp(t / 0.03) * Ramp((length - t) / 0.09);
            double voice = (formant1.Process(buzz) * 1.0) + (formant2.Process(buzz) * 0.5) + (0.25 * Math.Sin(p));
            x[first + j] += warmth.Process(voice) * env;
        }
    }

    /// <summary>
    /// Smooth peak levelling: the signal's peak envelope (held over 10 ms, then smoothed both ways) sets a gain
    /// that pulls the spots where chord, bells and drum stack down to <paramref name="ceiling"/> times the
    /// loudest peak. The gain moves over milliseconds, not samples, so it adds no distortion, and the cue can
    /// then be normalised louder.
    /// </summary>
    private static void Level(double[] x, double ceiling)
    {
        double threshold = ceiling * Peak(x);
        int hold = Samples(0.01);
        var gain = new double[x.Length];
        var deque = new LinkedList<(int Index, double Value)>();
        for (int i = 0; i < x.Length + hold; i++)
        {
            // Sliding maximum of |x| over [i - 2 hold, i], written at its centre i - hold.
            if (i < x.Length)
            {
                double a = Math.Abs(x[i]);
                while (deque.Count > 0 && deque.Last!.Value.Value <= a)
                {
                    deque.RemoveLast();
                }

                deque.AddLast((i, a));
            }

            while (deque.First!.Value.Index < i - (2 * hold))
            {
                deque.RemoveFirst();
            }

            if (i - hold >= 0)
            {
                double peak = deque.First.Value.Value;
                gain[i - hold] = peak > threshold ? threshold / peak : 1;
            }
        }

        double pole = Math.Exp(-1 / (0.008 * SampleRate));
        for (int pass = 0; pass < 2; pass++)
        {
            double g = 1;
            for (int j = 0; j < x.Length; j++)
            {
                int i = pass == 0 ? j : x.Length - 1 - j;
                // Never above what the held peak allows; run forwards and backwards, so it eases down before a peak and up after it.
                g = Math.Min(gain[i], (pole * g) + ((1 - pole) * gain[i]));
                gain[i] = g;
            }
        }

        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= gain[i];
        }
    }

    private static void AddCrackles(LoopBuffer buffer, Noise rng, int count, double minHz, double maxHz,
        double minTau, double maxTau, double minAmp, double maxAmp)
    {
        for (int k = 0; k < count; k++)
        {
            long start = (long)(rng.Next() * buffer.Length);
            double hz = rng.Range(minHz, maxHz);
            double tau = rng.Range(minTau, maxTau);
            double amp = rng.Range(minAmp, maxAmp);
            int length = Samples(tau * 8);
            for (int j = 0; j < length; j++)
            {
                double t = j * Dt;
                buffer.Add(start + j, amp * Math.Sin(TwoPi * hz * t) * Ramp(t / 0.0003) * Math.Exp(-t / tau));
            }
        }
    }
}
