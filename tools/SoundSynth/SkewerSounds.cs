using static Sizzle.SoundSynth.Dsp;

namespace Sizzle.SoundSynth;

/// <summary>
/// Cues of the skewer course. Each renders at arbitrary level; the catalog scales it to the shared peak.
/// Fixed noise seeds keep the output the same on every run.
/// </summary>
public static class SkewerSounds
{
    /// <summary>
    /// A piece slides onto the wooden skewer: a soft, moist rub whose pitch falls as the piece travels
    /// (0.2 s, as long as the slide), then a gentle low "thup" as it settles against its neighbour.
    /// </summary>
    public static double[] MeatPouringSound()
    {
        var x = new double[Samples(0.34)];
        var rng = new Noise(0x5EE3E5);
        var rub = new Biquad();
        var rubLow = Biquad.Lowpass(4200, 0.7);
        var squish = new Phase();
        var thup = new Phase();
        const double slide = 0.2;
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;

            // The rub: band-passed noise gliding down, with a faint grain from the wood fibres.
            double s = Math.Clamp(t / slide, 0, 1);
            double rubEnv = t < slide + 0.03 ? Ramp(t / 0.02) * Ramp((slide + 0.03 - t) / 0.06) : 0;
            double grain = 1 + (0.35 * Math.Sin(TwoPi * 38 * t));
            rub.SetBandpass(LogLerp(2600, 900, s), 1.8);
            double v = 0.9 * rubLow.Process(rub.Process(rng.NextSigned())) * rubEnv * grain;

            // A wet, rounded squish under the rub: a low tone wobbling down with the slide.
            double sq = Math.Sin(squish.Next(LogLerp(340, 190, s) * (1 + (0.05 * Math.Sin(TwoPi * 23 * t)))));
            v += 0.22 * sq * rubEnv;

            // The piece settles: a short sine drop with a soft attack, no click.
            double tt = t - slide;
            if (tt >= 0)
            {
                double p = thup.Next(120 + (160 * Math.Exp(-tt / 0.02)));
                v += 0.9 * (Math.Sin(p) + (0.25 * Math.Sin(2 * p))) * Ramp(tt / 0.004) * Math.Exp(-tt / 0.045);
            }

            x[i] = v;
        }

        FadeEdges(x, 0.003, 0.04);
        return x;
    }

    /// <summary>
    /// A button swings in on its cord: a springy rise in two hops that overshoots and settles,
    /// topped by a small wooden knock and a bright "ting" as it comes to rest. Kin to "button_come",
    /// but higher, with two hops and the closing ting.
    /// </summary>
    public static double[] ButtonCome11()
    {
        var x = new double[Samples(0.5)];
        var rng = new Noise(0xB077011);
        var knock = Biquad.Bandpass(1500, 2.5);
        var osc = new Phase();
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dt;

            // Two quick hops up to the resting pitch, then a settling wobble.
            double hop = t < 0.09 ? LogLerp(420, 880, Ramp(t / 0.09)) : 760 + (120 * Math.Exp(-(t - 0.09) / 0.05) * Math.Cos(TwoPi * 9 * (t - 0.09)));
            double dip = t < 0.09 ? 1 - (0.5 * Math.Exp(-Math.Pow((t - 0.045) / 0.012, 2))) : 1;
            double p = osc.Next(hop);
            double env = Ramp(t / 0.01) * dip * (t < 0.26 ? 1 : Math.Exp(-(t - 0.26) / 0.06));
            double v = (Math.Sin(p) + (0.35 * Math.Sin(2 * p)) + (0.1 * Math.Sin(3 * p))) * env * 0.8;

            // The ting on arrival: two bell partials.
            double tt = t - 0.18;
            if (tt >= 0)
            {
                double bell = Math.Sin(TwoPi * 1975.5 * tt) + (0.3 * Math.Sin(TwoPi * 1975.5 * 2.76 * tt) * Math.Exp(-tt / 0.04));
                v += 0.45 * bell * Ramp(tt / 0.003) * Math.Exp(-tt / 0.12);

                // A soft wooden knock under it.
                v += 0.3 * knock.Process(rng.NextSigned()) * Ramp(tt / 0.003) * Math.Exp(-tt / 0.012);
            }

            x[i] = v;
        }

        FadeEdges(x, 0.003, 0.05);
        return x;
    }
}
