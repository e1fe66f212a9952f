/*
 * Measures rendered 16-bit PCM and formats the result as text, so a sound can be judged by its
 * numbers. Peak, RMS and loudest-window levels come straight from the samples. The spectral
 * figures go through BandPower, which windows overlapping frames, runs them through Fft.Transform
 * and sums the bins into coarse bands and time slices. CentroidHz reduces that table to one
 * frequency, and Describe combines everything into a header line and a shaded chart.
 */
using System.Globalization;
using System.Text;

namespace Sizzle.SoundSynth;

/// <summary>In-place iterative radix-2 FFT on separate real and imaginary arrays.</summary>
public static class Fft
{
    /// <summary>
    /// Overwrites both arrays with the result. Only the inverse divides by n, so a forward pass
    /// followed by an inverse one restores the input up to rounding.
    /// </summary>
    public static void Transform(double[] re, double[] im, bool inverse)
    {
        int n = re.Length;
        // A power of two shares no bit with the number below it: 1024 & 1023 is 0, while 1000 &
        // 999 is 992.
        if (n != im.Length || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("FFT needs two arrays of the same power-of-two length.");
        }

        // Puts the input into bit-reversed order, which the in-place passes below rely on. j
        // counts with its bits mirrored: for n = 8, i = 1 pairs with 4 and i = 3 with 6. Testing i
        // < j swaps each pair once instead of swapping it back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        // Each pass joins neighbouring transforms of len / 2 points into one of len points, until
        // a single one spans the array.
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = (inverse ? 2 : -2) * Math.PI / len;
            double wRe = Math.Cos(angle), wIm = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cRe = 1, cIm = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = i + k + (len / 2);
                    double tRe = (re[b] * cRe) - (im[b] * cIm);
                    double tIm = (re[b] * cIm) + (im[b] * cRe);
                    // The b half must be written first, since it needs the old value at a.
                    re[b] = re[a] - tRe;
                    im[b] = im[a] - tIm;
                    re[a] += tRe;
                    im[a] += tIm;
                    // Held in a temporary because the next line still needs the old cRe.
                    double nRe = (cRe * wRe) - (cIm * wIm);
                    cIm = (cRe * wIm) + (cIm * wRe);
                    cRe = nRe;
                }
            }
        }

        if (inverse)
        {
            for (int i = 0; i < n; i++)
            {
                re[i] /= n;
                im[i] /= n;
            }
        }
    }
}

/// <summary>Level and coarse spectrum report, our stand-in for listening to the files.</summary>
public static class Analysis
{
    private const int Frame = 1024;
    private static readonly double[] BandEdges = [0, 250, 500, 1000, 2000, 4000, 8000, 22050];
    /// <summary>
    /// Darkest for the loudest; each character stands for a 6 dB step.
    /// </summary>
    private const string Shades = "@%#*+=-:. ";

    public static double PeakDb(ReadOnlySpan<short> pcm)
    {
        int peak = 0;
        foreach (short s in pcm)
        {
            peak = Math.Max(peak, Math.Abs((int)s));
        }

        return Dsp.GainToDb(peak / 32767.0);
    }

    public static double RmsDb(ReadOnlySpan<short> pcm)
    {
        double sum = 0;
        foreach (short s in pcm)
        {
            sum += (double)s * s;
        }

        // Max keeps an empty input from dividing by zero; it then reports negative infinity.
        return Dsp.GainToDb(Math.Sqrt(sum / Math.Max(1, pcm.Length)) / 32767.0);
    }

    /// <summary>Loudest 50 ms stretch (RMS, dBFS): a fair loudness guide for short cues.</summary>
    public static double LoudestDb(ReadOnlySpan<short> pcm)
    {
        int window = Math.Min(pcm.Length, Dsp.Samples(0.05));
        double sum = 0, best = 0;
        for (int i = 0; i < pcm.Length; i++)
        {
            // Running sum over 2205 samples: at i = 2205 sample 0 drops out. The squares are whole
            // numbers small enough for a double to hold exactly, so the subtraction builds up no
            // rounding error.
            sum += (double)pcm[i] * pcm[i];
            if (i >= window)
            {
                sum -= (double)pcm[i - window] * pcm[i - window];
            }

            best = Math.Max(best, sum);
        }

        return Dsp.GainToDb(Math.Sqrt(best / Math.Max(1, window)) / 32767.0);
    }

    /// <summary>Power per band (rows) and time slice (columns), from averaged Hann-windowed frames.</summary>
    public static double[,] BandPower(ReadOnlySpan<short> pcm, int slices)
    {
        var power = new double[BandEdges.Length - 1, slices];
        var re = new double[Frame];
        var im = new double[Frame];
        // Frames overlap by half. The start == 0 case gives a sound shorter than 1024 samples one
        // frame, padded with zeros.
        for (int start = 0; start + Frame <= pcm.Length || start == 0; start += Frame / 2)
        {
            // The previous transform left its output here, and the samples are purely real.
            Array.Clear(im);
            for (int i = 0; i < Frame; i++)
            {
                double s = start + i < pcm.Length ? pcm[start + i] / 32767.0 : 0;
                re[i] = s * (0.5 - (0.5 * Math.Cos(Dsp.TwoPi * i / Frame)));
            }

            Fft.Transform(re, im, inverse: false);
            // A frame belongs to the slice holding its middle. For 300 samples and 16 slices that
            // gives 27, past the end, so it is capped at 15.
            int slice = Math.Min(slices - 1, (int)((long)(start + (Frame / 2)) * slices / Math.Max(1, pcm.Length)));
            // Bin 0 is skipped so a constant offset does not count as bass. Bins are about 43 Hz
            // apart: bin 5 (215 Hz) falls in the first band, bin 6 (258 Hz) in the second.
            for (int k = 1; k < Frame / 2; k++)
            {
                double hz = (double)k * Dsp.SampleRate / Frame;
                int band = Array.FindLastIndex(BandEdges, e => e <= hz);
                power[Math.Min(band, BandEdges.Length - 2), slice] += (re[k] * re[k]) + (im[k] * im[k]);
            }

            if (start + Frame >= pcm.Length)
            {
                break;
            }
        }

        return power;
    }

    public static double CentroidHz(ReadOnlySpan<short> pcm)
    {
        double[,] p = BandPower(pcm, 1);
        double sum = 0, weighted = 0;
        for (int b = 0; b < p.GetLength(0); b++)
        {
            // Geometric middle of the band. The floor of 125 stops the lowest band's zero edge
            // from making it 0, giving about 177 Hz.
            double centre = Math.Sqrt(Math.Max(BandEdges[b], 125) * BandEdges[b + 1]);
            sum += p[b, 0];
            weighted += p[b, 0] * centre;
        }

        return sum > 0 ? weighted / sum : 0;
    }

    /// <summary>
    /// Needs at least one sample, since it prints the first and last.
    /// </summary>
    public static string Describe(string name, ReadOnlySpan<short> pcm)
    {
        const int slices = 16;
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"{name,-12} {pcm.Length / (double)Dsp.SampleRate,6:0.000} s  peak {PeakDb(pcm),6:0.0} dBFS  " +
            $"rms {RmsDb(pcm),6:0.0}  loudest 50 ms {LoudestDb(pcm),6:0.0} dBFS  first {pcm[0],6} last {pcm[^1],6}  centroid ~{CentroidHz(pcm),5:0} Hz");
        double[,] p = BandPower(pcm, slices);
        // Shading is relative to the strongest cell of this sound, so charts of two sounds do not
        // compare in level.
        double max = p.Cast<double>().Max();
        for (int b = p.GetLength(0) - 1; b >= 0; b--)
        {
            text.Append(inv, $"    {BandEdges[b],5:0}-{BandEdges[b + 1],5:0} Hz |");
            for (int s = 0; s < slices; s++)
            {
                double db = max > 0 && p[b, s] > 0 ? 10 * Math.Log10(p[b, s] / max) : double.NegativeInfinity;
                // A cell 13 dB down gives index 2, '#'; one 54 dB down prints a blank.
                text.Append(Shades[Math.Clamp((int)(-db / 6), 0, Shades.Length - 1)]);
            }

            text.AppendLine("|");
        }

        return text.ToString();
    }
}
