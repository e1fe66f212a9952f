namespace Sizzle.SoundSynth;

/// <summary>Small signal helpers shared by every sound: envelopes, gain, quantisation.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;
    public const double Dt = 1.0 / SampleRate;
    public const double TwoPi = 2 * Math.PI;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    public static double DbToGain(double db) => Math.Pow(10, db / 20);

    public static double GainToDb(double gain) => gain <= 0 ? double.NegativeInfinity : 20 * Math.Log10(gain);

    public static double MidiToHz(double midi) => 440 * Math.Pow(2, (midi - 69) / 12);

    /// <summary>Raised-cosine ramp: 0 at x ≤ 0, 1 at x ≥ 1, with zero slope at both ends.</summary>
    public static double Ramp(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - (0.5 * Math.Cos(Math.PI * x));

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> as x goes 0 → 1.</summary>
    public static double LogLerp(double from, double to, double x) => from * Math.Pow(to / from, Math.Clamp(x, 0, 1));

    /// <summary>Smooth in and out fades so an effect starts and ends at exactly zero.</summary>
    public static void FadeEdges(double[] x, double inSeconds, double outSeconds)
    {
        int nIn = Math.Max(1, Samples(inSeconds));
        int nOut = Math.Max(1, Samples(outSeconds));
        for (int i = 0; i < nIn && i < x.Length; i++)
        {
            x[i] *= Ramp((double)i / nIn);
        }

        for (int i = 0; i < nOut && i < x.Length; i++)
        {
            x[x.Length - 1 - i] *= Ramp((double)i / nOut);
        }
    }

    /// <summary>
    /// Gentle tanh saturation with its knee at <paramref name="kneeOverRms"/> times the RMS level:
    /// rounds off rare spikes so a grainy sound is not quieter than the rest at the same peak.
    /// </summary>
    public static void SoftLimit(double[] x, double kneeOverRms)
    {
        double sum = 0;
        foreach (double v in x)
        {
            sum += v * v;
        }

        double knee = kneeOverRms * Math.Sqrt(sum / Math.Max(1, x.Length));
        if (knee <= 0)
        {
            return;
        }

        for (int i = 0; i < x.Length; i++)
        {
            x[i] = knee * Math.Tanh(x[i] / knee);
        }
    }

    public static double Peak(ReadOnlySpan<double> x)
    {
        double peak = 0;
        foreach (double v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak;
    }

    /// <summary>Scales the signal so its absolute peak sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalize(double[] x, double peakDb)
    {
        double peak = Peak(x);
        if (peak <= 0)
        {
            return;
        }

        double gain = DbToGain(peakDb) / peak;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= gain;
        }
    }

    /// <summary>Rounds to 16-bit PCM; values are clamped so nothing can wrap around.</summary>
    public static short[] ToPcm16(ReadOnlySpan<double> x)
    {
        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double v = Math.Round(x[i] * short.MaxValue, MidpointRounding.AwayFromZero);
            pcm[i] = (short)Math.Clamp(v, -short.MaxValue, short.MaxValue);
        }

        return pcm;
    }
}

/// <summary>Seeded xorshift noise: the same seed always gives the same sequence.</summary>
public sealed class Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextUInt() >> 8) / 16777216.0;

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => (2 * Next()) - 1;

    public double Range(double min, double max) => min + ((max - min) * Next());
}

/// <summary>Phase accumulator, so pitch can glide without jumps in the waveform.</summary>
public sealed class Phase
{
    private double phase;

    /// <summary>Returns the current phase, then advances by one sample at <paramref name="hz"/>.</summary>
    public double Next(double hz)
    {
        double p = phase;
        phase += Dsp.TwoPi * hz * Dsp.Dt;
        if (phase >= Dsp.TwoPi)
        {
            phase -= Dsp.TwoPi;
        }

        return p;
    }
}

/// <summary>Second-order filter (transposed direct form II); coefficients may change while running.</summary>
public sealed class Biquad
{
    private double b0, b1, b2, a1, a2, z1, z2;

    public static Biquad Lowpass(double hz, double q) => new Biquad().SetLowpass(hz, q);

    public static Biquad Highpass(double hz, double q) => new Biquad().SetHighpass(hz, q);

    public static Biquad Bandpass(double hz, double q) => new Biquad().SetBandpass(hz, q);

    public Biquad SetLowpass(double hz, double q)
    {
        (double cos, double alpha) = Prewarp(hz, q);
        return Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public Biquad SetHighpass(double hz, double q)
    {
        (double cos, double alpha) = Prewarp(hz, q);
        return Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with 0 dB gain at the centre.</summary>
    public Biquad SetBandpass(double hz, double q)
    {
        (double cos, double alpha) = Prewarp(hz, q);
        return Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        double y = (b0 * x) + z1;
        z1 = (b1 * x) - (a1 * y) + z2;
        z2 = (b2 * x) - (a2 * y);
        return y;
    }

    private static (double Cos, double Alpha) Prewarp(double hz, double q)
    {
        double w0 = Dsp.TwoPi * Math.Clamp(hz, 10, (Dsp.SampleRate / 2.0) - 100) / Dsp.SampleRate;
        return (Math.Cos(w0), Math.Sin(w0) / (2 * q));
    }

    private Biquad Set(double nb0, double nb1, double nb2, double a0, double na1, double na2)
    {
        b0 = nb0 / a0;
        b1 = nb1 / a0;
        b2 = nb2 / a0;
        a1 = na1 / a0;
        a2 = na2 / a0;
        return this;
    }
}

/// <summary>
/// Circular buffer for loops: whatever is written past the end wraps to the start,
/// so a note ringing over the loop point continues seamlessly at sample 0.
/// </summary>
public sealed class LoopBuffer(int length)
{
    public double[] Data { get; } = new double[length];

    public int Length => Data.Length;

    public void Add(long index, double value)
    {
        long n = Data.Length;
        Data[(int)(((index % n) + n) % n)] += value;
    }

    /// <summary>
    /// Runs filters over the buffer as if it repeated forever: a first pass settles the filter state
    /// on the loop's own tail, the second pass is kept, so the output has no seam either.
    /// </summary>
    public void FilterCircular(params Biquad[] chain)
    {
        var output = new double[Data.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < Data.Length; i++)
            {
                double y = Data[i];
                foreach (Biquad f in chain)
                {
                    y = f.Process(y);
                }

                output[i] = y;
            }
        }

        output.CopyTo(Data, 0);
    }
}
