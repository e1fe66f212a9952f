using static Sizzle.SoundSynth.Dsp;

namespace Sizzle.SoundSynth;

public static class Loops
{
    /// <summary>
    /// Grill sizzle, a 2 s loop: band-limited hiss that breathes with slow periodic swells,
    /// plus scattered crackles and a few deeper pops, all written circularly.
    /// </summary>
    public static double[] Sizzle()
    {
        var buffer = new LoopBuffer(Samples(2.0));
        var rng = new Noise(0x5122);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer.Data[i] = rng.NextSigned();
        }

        buffer.FilterCircular(Biquad.Highpass(2500, 0.7), Biquad.Lowpass(9000, 0.7));
        for (int i = 0; i < buffer.Length; i++)
        {
            // Whole numbers of cycles per 2 s keep the swell periodic with the loop.
            double t = i * Dt;
            double swell = 0.6 + (0.2 * Math.Sin(TwoPi * 3 * t)) + (0.15 * Math.Sin((TwoPi * 5 * t) + 1))
                + (0.1 * Math.Sin((TwoPi * 7.5 * t) + 2));
            buffer.Data[i] *= 0.5 * swell;
        }

        AddCrackles(buffer, rng, count: 140, minHz: 1800, maxHz: 6500, minTau: 0.0003, maxTau: 0.0015, sharpness: 3);
        AddCrackles(buffer, rng, count: 12, minHz: 800, maxHz: 1500, minTau: 0.0015, maxTau: 0.003, sharpness: 1);
        return buffer.Data;
    }

    private static void AddCrackles(LoopBuffer buffer, Noise rng, int count, double minHz, double maxHz,
        double minTau, double maxTau, double sharpness)
    {
        for (int k = 0; k < count; k++)
        {
            long start = (long)(rng.Next() * buffer.Length);
            double hz = rng.Range(minHz, maxHz);
            double tau = rng.Range(minTau, maxTau);
            double amp = 0.2 + (0.8 * Math.Pow(rng.Next(), sharpness));
            int length = Samples(tau * 8);
            for (int j = 0; j < length; j++)
            {
                double t = j * Dt;
                buffer.Add(start + j, amp * Math.Sin(TwoPi * hz * t) * Math.Exp(-t / tau));
            }
        }
    }
}
