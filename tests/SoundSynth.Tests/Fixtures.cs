/*
 * Gives the sound tests their shared tools: generated files, a reader for them and waveform
 * matching. RenderedSounds writes the catalogue to two folders at construction, Load parses a file
 * of the first one into a WavFile, and Signal turns samples into doubles and searches for a cue in
 * a loop. The folders last until Dispose, so files must be read before that.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sizzle.SoundSynth.Tests;

/// <summary>A WAV file as read back from disk, parsed independently of the writer.</summary>
public sealed record WavFile(string FormatTag, int AudioFormat, int Channels, int SampleRate, int ByteRate,
    int BlockAlign, int BitsPerSample, int RiffSize, int FileLength, short[] Samples)
{
    public static WavFile Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        string riff = Encoding.ASCII.GetString(b, 0, 4);
        string wave = Encoding.ASCII.GetString(b, 8, 4);
        int riffSize = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4));
        // The first chunk follows the 12 bytes of id, size and form type.
        int pos = 12;
        int format = 0, channels = 0, rate = 0, byteRate = 0, align = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= b.Length)
        {
            string id = Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            var body = b.AsSpan(pos + 8, size);
            // The trailing space belongs to the four-character id; chunks with ids other than the
            // two tested here are skipped.
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(body[8..]);
                align = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // Samples are read as 16-bit, two bytes each, without consulting bits.
                samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                }
            }

            // Chunks are padded to an even length and the pad byte is not part of size: a size of
            // 5 moves on by 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }

        return new WavFile(riff + "/" + wave, format, channels, rate, byteRate, align, bits, riffSize, b.Length,
            samples ?? throw new InvalidDataException($"{path} has no data chunk."));
    }
}

/// <summary>Runs the generator twice into fresh temporary folders; shared by all tests in a class.</summary>
public sealed class RenderedSounds : IDisposable
{
    public RenderedSounds()
    {
        // The GUID keeps test classes that run at the same time out of each other's folders.
        string root = Path.Combine(Path.GetTempPath(), "soundsynth-tests-" + Guid.NewGuid().ToString("N"));
        Root = root;
        First = Path.Combine(root, "a");
        Second = Path.Combine(root, "b");
        SoundCatalog.WriteAll(First);
        SoundCatalog.WriteAll(Second);
    }

    public string Root { get; }

    public string First { get; }

    public string Second { get; }

    public WavFile Load(string name) => WavFile.Read(Path.Combine(First, name + ".wav"));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public static class Signal
{
    /// <summary>
    /// Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
    /// </summary>
    public static double[] ToDouble(short[] pcm) => [.. pcm.Select(s => s / 32768.0)];

    /// <summary>
    /// Widening to int first matters for -32768, whose absolute value does not fit a short and
    /// would make Math.Abs throw.
    /// </summary>
    public static int PeakAbs(short[] pcm) => pcm.Max(s => Math.Abs((int)s));

    /// <summary>
    /// Best normalised cross-correlation of <paramref name="cue"/> against every window of the looping
    /// <paramref name="loop"/> (1 = the cue's exact waveform is there), computed with one FFT pass.
    /// Returns the score and the offset of the best window.
    /// </summary>
    public static (double Score, int Offset) BestMatch(double[] cue, double[] loop)
    {
        int n = loop.Length, m = cue.Length;
        int size = 1;
        // A product of transforms correlates circularly, so the arrays get room for the n + m loop
        // samples and the cue besides; n = 10 and m = 3 give 16.
        while (size < n + (2 * m))
        {
            size <<= 1;
        }

        // The loop repeats, so append its start to let windows cross the seam.
        var loopRe = new double[size];
        var loopIm = new double[size];
        for (int i = 0; i < n + m; i++)
        {
            loopRe[i] = loop[i % n];
        }

        var cueRe = new double[size];
        var cueIm = new double[size];
        cue.CopyTo(cueRe, 0);
        Fft.Transform(loopRe, loopIm, inverse: false);
        Fft.Transform(cueRe, cueIm, inverse: false);
        for (int k = 0; k < size; k++)
        {
            // loop × conj(cue) gives the correlation at every lag.
            double re = (loopRe[k] * cueRe[k]) + (loopIm[k] * cueIm[k]);
            double im = (loopIm[k] * cueRe[k]) - (loopRe[k] * cueIm[k]);
            loopRe[k] = re;
            loopIm[k] = im;
        }

        Fft.Transform(loopRe, loopIm, inverse: true);
        double cueNorm = Math.Sqrt(cue.Sum(v => v * v));
        // Running sums of squares: energy[lag + m] - energy[lag] is the energy of the window at
        // lag, without adding up m samples for each lag.
        var energy = new double[n + m + 1];
        for (int i = 0; i < n + m; i++)
        {
            double v = loop[i % n];
            energy[i + 1] = energy[i] + (v * v);
        }

        (double best, int at) = (0, 0);
        for (int lag = 0; lag < n; lag++)
        {
            // The floor keeps a silent window, or a difference rounded below zero, from giving a
            // zero divisor or a NaN root.
            double window = Math.Sqrt(Math.Max(energy[lag + m] - energy[lag], 1e-12));
            double score = loopRe[lag] / (cueNorm * window);
            // The strict comparison keeps the earliest of equal windows, and a negative
            // correlation never wins; with no positive score the result is (0, 0).
            if (score > best)
            {
                (best, at) = (score, lag);
            }
        }

        return (best, at);
    }
}
