using static Sizzle.SoundSynth.Dsp;

namespace Sizzle.SoundSynth;

/// <summary>
/// The one-shot cues. Each renders at arbitrary level; the catalog scales it to the shared peak.
/// Every cue uses its own fixed noise seed, so the output never changes between runs.
/// </summary>
public static class Effects
{
    /// <summary>Food lands: a noise whoosh sweeping up, then a rising "pop" blip.</summary>
    public static double[] PickSound()
    {
        var x = new double[Samples(0.35)];
        var rng = new Noise(0x51C0FFEE);
        var band = new Biquad();
        var blip = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double sweep = Math.Min(t / 0.2, 1);
            double whooshEnv = t < 0.2 ? Math.Pow(Math.Sin(Math.PI * sweep), 2) : 0;
            band.SetBandpass(LogLerp(700, 3800, sweep), 1.4);
            double whoosh = band.Process(rng.NextSigned()) * whooshEnv * 1.6;

            double tb = t - 0.1;
            double pop = 0;
            if (tb >= 0)
            {
                double p = blip.Next(LogLerp(520, 1400, tb / 0.08));
                pop = (Math.Sin(p) + (0.25 * Math.Sin(2 * p))) * Ramp(tb / 0.006) * Math.Exp(-tb / 0.1);
            }

            x[i] = whoosh + pop;
        }

        FadeEdges(x, 0.003, 0.03);
        return x;
    }

    /// <summary>A button springs in: pitch glides up, overshoots and settles with a fading wobble.</summary>
    public static double[] ButtonCome()
    {
        var x = new double[Samples(0.45)];
        var osc = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double glide = 600 - (340 * Math.Exp(-t / 0.06) * Math.Cos(TwoPi * 7 * t));
            double vibrato = 1 + (0.06 * Math.Sin(TwoPi * 11 * t) * Math.Exp(-t / 0.18) * Ramp(t / 0.04));
            double p = osc.Next(glide * vibrato);
            double env = Ramp(t / 0.01) * (t < 0.3 ? 1 : Math.Exp(-(t - 0.3) / 0.05));
            x[i] = (Math.Sin(p) + (0.3 * Math.Sin(2 * p)) + (0.12 * Math.Sin(3 * p))) * env;
        }

        FadeEdges(x, 0.003, 0.04);
        return x;
    }

    /// <summary>Two soft, slightly overlapping tones, a little above the music's key.</summary>
    public static double[] Beep17()
    {
        var x = new double[Samples(0.25)];
        AddTone(x, 0.0, 0.125, MidiToHz(80));
        AddTone(x, 0.11, 0.14, MidiToHz(85));
        FadeEdges(x, 0.002, 0.01);
        return x;

        static void AddTone(double[] x, double start, double length, double hz)
        {
            int first = Samples(start);
            int count = Math.Min(Samples(length), x.Length - first);
            for (int j = 0; j < count; j++)
            {
                double t = j * Dt;
                double w = TwoPi * hz * t;
                double env = Ramp(t / 0.008) * Ramp((length - t) / 0.03);
                x[first + j] += (Math.Sin(w) + (0.15 * Math.Sin(2 * w)) + (0.05 * Math.Sin(3 * w))) * env;
            }
        }
    }

    /// <summary>A wooden bowl lands: a falling low body, short wood resonances and a soft knock.</summary>
    public static double[] Drop()
    {
        var x = new double[Samples(0.3)];
        var rng = new Noise(0xB0771E);
        var knockFilter = Biquad.Lowpass(2000, 0.7);
        var body = new Phase();
        (double Hz, double Decay, double Amp)[] modes = [(420, 0.035, 0.35), (1130, 0.018, 0.15), (2150, 0.01, 0.06)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double v = Math.Sin(body.Next(95 + (130 * Math.Exp(-t / 0.025)))) * Ramp(t / 0.003) * Math.Exp(-t / 0.07);
            foreach ((double hz, double decay, double amp) in modes)
            {
                v += amp * Math.Sin(TwoPi * hz * t) * Ramp(t / 0.002) * Math.Exp(-t / decay);
            }

            v += 0.3 * knockFilter.Process(rng.NextSigned()) * Ramp(t / 0.001) * Math.Exp(-t / 0.006);
            x[i] = v;
        }

        FadeEdges(x, 0.002, 0.04);
        return x;
    }

    /// <summary>A warm low drum: a sine dropping from about 128 Hz to 58 Hz with a felt beater tap.</summary>
    public static double[] Dum()
    {
        var x = new double[Samples(0.4)];
        var rng = new Noise(0xD0D0D0);
        var beater = Biquad.Lowpass(900, 0.7);
        var osc = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double p = osc.Next(58 + (70 * Math.Exp(-t / 0.035)));
            double tone = (Math.Sin(p) + (0.2 * Math.Sin(2 * p) * Math.Exp(-t / 0.05))) * Ramp(t / 0.004) * Math.Exp(-t / 0.16);
            double tap = 0.15 * beater.Process(rng.NextSigned()) * Ramp(t / 0.0015) * Math.Exp(-t / 0.01);
            x[i] = tone + tap;
        }

        FadeEdges(x, 0.002, 0.05);
        return x;
    }

    /// <summary>Cheer: a rising major arpeggio on bells (D6 F#6 A6 D7) with a scatter of sparkles.</summary>
    public static double[] Great()
    {
        var x = new double[Samples(1.2)];
        int[] notes = [86, 90, 93, 98];
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            AddBell(x, k * 0.11, MidiToHz(notes[k]), last ? 1.1 : 0.85, last ? 0.6 : 0.35);
        }

        // A soft chord under the top note keeps the ending full.
        AddBell(x, 0.33, MidiToHz(90), 0.35, 0.5);
        AddBell(x, 0.33, MidiToHz(93), 0.35, 0.5);

        var rng = new Noise(0x57A12);
        for (int k = 0; k < 16; k++)
        {
            double start = rng.Range(0.3, 1.0);
            double hz = rng.Range(3000, 6500);
            double amp = rng.Range(0.08, 0.18);
            double decay = rng.Range(0.03, 0.06);
            int first = Samples(start);
            for (int j = 0; first + j < x.Length && j < Samples(decay * 8); j++)
            {
                double t = j * Dt;
                x[first + j] += amp * Math.Sin(TwoPi * hz * t) * Ramp(t / 0.001) * Math.Exp(-t / decay);
            }
        }

        FadeEdges(x, 0.002, 0.15);
        return x;

        static void AddBell(double[] x, double start, double hz, double amp, double decay)
        {
            // Bar-bell partials: the inharmonic overtones are what make it ring like metal.
            (double Ratio, double Amp, double Decay)[] partials =
                [(1, 1, 1), (2, 0.2, 0.6), (2.76, 0.35, 0.3), (5.4, 0.12, 0.12)];
            int first = Samples(start);
            for (int j = 0; first + j < x.Length; j++)
            {
                double t = j * Dt;
                double v = 0;
                foreach ((double ratio, double pa, double pd) in partials)
                {
                    v += pa * Math.Sin(TwoPi * hz * ratio * t) * Math.Exp(-t / (decay * pd));
                }

                x[first + j] += amp * v * Ramp(t / 0.0015);
            }
        }
    }

    /// <summary>Salt shaker: eight shakes in one second, each a cloud of tiny grain ticks over soft hiss.</summary>
    public static double[] SaltSound()
    {
        var x = new double[Samples(1.0)];
        var rng = new Noise(0x5A17);
        const double beat = 0.125;
        const double decay = 0.045;
        for (int k = 0; k < 8; k++)
        {
            double accent = k % 2 == 0 ? 1.0 : 0.7;
            for (int g = 0; g < 120; g++)
            {
                double offset = (rng.Next() * 0.015) - (decay * Math.Log(1 - (rng.Next() * 0.98)));
                double hz = rng.Range(3500, 8000);
                double tau = rng.Range(0.0008, 0.002);
                double amp = accent * rng.Range(0.4, 1) * Math.Exp(-offset / (decay * 1.5));
                int first = Samples((k * beat) + offset);
                for (int j = 0; first + j < x.Length && j < Samples(tau * 8); j++)
                {
                    double t = j * Dt;
                    x[first + j] += amp * Math.Sin(TwoPi * hz * t) * Math.Exp(-t / tau);
                }
            }
        }

        // Hiss bed shaped like the shakes, so the grains sit in a soft cloud.
        var band = Biquad.Bandpass(6000, 0.8);
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            int k = Math.Min((int)(t / beat), 7);
            double tk = t - (k * beat);
            double env = (k % 2 == 0 ? 1.0 : 0.7) * Ramp(tk / 0.006) * Math.Exp(-tk / decay);
            x[i] += 1.5 * band.Process(rng.NextSigned()) * env;
        }

        // Keep only the bright part (a shaker has no thump), then round off the rare grain pile-ups.
        var low1 = Biquad.Highpass(1500, 0.7);
        var low2 = Biquad.Highpass(1500, 0.7);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = low2.Process(low1.Process(x[i]));
        }

        SoftLimit(x, 3);

        FadeEdges(x, 0.002, 0.02);
        return x;
    }

    /// <summary>Slide whistle: glides down ("whip"), dips, then sweeps up ("woop").</summary>
    public static double[] WhipWoop()
    {
        var x = new double[Samples(0.6)];
        var rng = new Noise(0x0A1F);
        var breath = new Biquad();
        var osc = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double hz = t < 0.27
                ? LogLerp(1700, 560, Ramp(t / 0.27))
                : LogLerp(560, 1900, Ramp((t - 0.27) / 0.3));
            hz *= 1 + (0.012 * Math.Sin(TwoPi * 5.5 * t));
            double p = osc.Next(hz);
            double dip = 1 - (0.6 * Math.Exp(-Math.Pow((t - 0.27) / 0.03, 2)));
            double env = Ramp(t / 0.015) * dip;
            breath.SetBandpass(hz, 4);
            x[i] = ((Math.Sin(p) + (0.08 * Math.Sin(2 * p))) * env) + (0.6 * breath.Process(rng.NextSigned()) * env);
        }

        FadeEdges(x, 0.002, 0.08);
        return x;
    }

    /// <summary>UI click: a very short sine blip, falling slightly in pitch, with a smooth fast envelope.</summary>
    public static double[] Click()
    {
        var x = new double[Samples(0.08)];
        var osc = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;
            double p = osc.Next(1100 + (400 * Math.Exp(-t / 0.01)));
            x[i] = Math.Sin(p) * Ramp(t / 0.0025) * Math.Exp(-t / 0.012);
        }

        FadeEdges(x, 0.001, 0.02);
        return x;
    }
}
