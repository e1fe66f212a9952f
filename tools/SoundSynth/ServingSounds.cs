using static Sizzle.SoundSynth.Dsp;

namespace Sizzle.SoundSynth;

/// <summary>
/// The meal cues: a sip through a straw, a soft gulp and a friendly munch.
/// Like the other cues each uses its own fixed noise seed and renders at arbitrary level.
/// </summary>
public static class ServingSounds
{
    /// <summary>A sip through a straw: airy noise whose pitch climbs, broken up by little rising bubbles.</summary>
    public static double[] Drink()
    {
        double length = 0.5;
        var x = new double[Samples(length)];
        var rng = new Noise(0x5119D81C);
        var air = new Biquad();
        var hiss = Biquad.Bandpass(2400, 0.8);
        var soft1 = Biquad.Lowpass(3800, 0.7);
        var soft2 = Biquad.Lowpass(3800, 0.7);

        // Bubble onsets: a loose, uneven run so the slurp sounds wet rather than mechanical.
        var bubbles = new List<(double Start, double Hz, double Amp)>();
        for (double t = 0.05; t < length - 0.1; t += rng.Range(0.028, 0.055))
        {
            bubbles.Add((t, rng.Range(380, 620), rng.Range(0.35, 0.6)));
        }

        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double u = t / length;
            double env = Ramp(t / 0.05) * Ramp((length - t) / 0.12);
            air.SetBandpass(LogLerp(500, 1500, u), 4);
            double slurp = air.Process(rng.NextSigned()) * 3;
            double breath = 0.08 * hiss.Process(rng.NextSigned());
            // A gentle flutter: liquid and air alternating in the straw.
            double flutter = 0.65 + (0.35 * Math.Sin(TwoPi * 23 * t));
            double v = ((slurp * flutter) + breath) * env;

            foreach ((double start, double hz, double amp) in bubbles)
            {
                double tb = t - start;
                if (tb >= 0 && tb < 0.05)
                {
                    double f = hz * (1 + (6 * tb)) * (1 + (1.2 * u));
                    v += 1.4 * amp * Math.Sin(TwoPi * f * tb) * Ramp(tb / 0.003) * Math.Exp(-tb / 0.014) * env;
                }
            }

            // Keep it wet and round: no hiss above the straw's own band.
            x[i] = soft2.Process(soft1.Process(v));
        }

        FadeEdges(x, 0.004, 0.04);
        return x;
    }

    /// <summary>A soft gulp: a round tone dropping in pitch with a throat "glk" at its start and a small bloop after.</summary>
    public static double[] Swallow()
    {
        var x = new double[Samples(0.42)];
        var rng = new Noise(0x6017C0DE);
        var click = Biquad.Bandpass(1400, 1.2);
        var tone = new Phase();
        var bloop = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;

            // The gulp: a wide, hollow tone that falls from about 330 Hz to 120 Hz.
            double hz = 120 + (210 * Math.Exp(-t / 0.07));
            double p = tone.Next(hz);
            double gulpEnv = Ramp(t / 0.012) * Math.Exp(-t / 0.11);
            double gulp = (Math.Sin(p) + (0.35 * Math.Sin(2 * p)) + (0.1 * Math.Sin(3 * p))) * gulpEnv;

            double glk = 0.5 * click.Process(rng.NextSigned()) * Ramp(t / 0.002) * Math.Exp(-t / 0.01);

            // After the swallow, a single bubble rises back up.
            double tb = t - 0.22;
            double after = 0;
            if (tb >= 0)
            {
                double pb = bloop.Next(LogLerp(260, 620, tb / 0.07));
                after = 0.4 * Math.Sin(pb) * Ramp(tb / 0.006) * Math.Exp(-tb / 0.04);
            }

            x[i] = gulp + glk + after;
        }

        FadeEdges(x, 0.003, 0.05);
        return x;
    }

    /// <summary>A friendly munch: two crunchy bites, each a crackle of noise over a short, round "mm" in the mouth.</summary>
    public static double[] EatingSound()
    {
        var x = new double[Samples(0.5)];
        var rng = new Noise(0xC4A3C4A3);
        var crunch = Biquad.Bandpass(2600, 0.9);
        var low = Biquad.Lowpass(600, 0.7);
        var soft1 = Biquad.Lowpass(5000, 0.7);
        var soft2 = Biquad.Lowpass(5000, 0.7);
        var mouth = new Phase();
        (double Start, double Amp)[] bites = [(0.0, 1.0), (0.24, 0.8)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double v = 0;
            double grain = rng.NextSigned();
            // Crackle: noise gated by random grains, so the bite crunches instead of hissing.
            double gate = rng.Next() < 0.18 ? 1 : 0.25;
            double bright = crunch.Process(grain * gate);
            double dull = low.Process(grain);
            foreach ((double start, double amp) in bites)
            {
                double tb = t - start;
                if (tb < 0 || tb > 0.24)
                {
                    continue;
                }

                double env = amp * Ramp(tb / 0.004) * Math.Exp(-tb / 0.05) * Ramp((0.24 - tb) / 0.04);
                v += env * ((1.8 * bright) + (0.8 * dull));
            }

            // The "mm" under the bites: a low hum that nods once per bite.
            double nod = Math.Max(0, Math.Sin(TwoPi * t / 0.48 * 2));
            double hum = Math.Sin(mouth.Next(170 + (30 * nod))) * 0.22 * nod * Ramp(t / 0.03);
            x[i] = soft2.Process(soft1.Process(v)) + hum;
        }

        FadeEdges(x, 0.003, 0.05);
        return x;
    }
}
