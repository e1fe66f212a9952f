namespace Sizzle.Desktop.Tests;

/// <summary>Reads 16-bit PCM WAV files (plain or extensible header) and finds one sound inside another.</summary>
public static class Wav
{
    /// <summary>A settings file for the sound library that records what the game plays into a mono WAV file in <paramref name="dir"/>.</summary>
    public static (string Wav, string Conf) Recording(string dir)
    {
        var wav = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\nchannels = mono\nsample-type = int16\nfrequency = 44100\n[wave]\nfile = {wav}\n");
        return (wav, conf);
    }

    public static float[] Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var channels = 1;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, pos + 10);
            }
            if (id == "data")
            {
                // A recording cut off while running may not have its final size written.
                var end = size <= 0 || pos + 8 + size > bytes.Length ? bytes.Length : pos + 8 + size;
                var frames = (end - pos - 8) / (2 * channels);
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    samples[i] = BitConverter.ToInt16(bytes, pos + 8 + i * 2 * channels) / 32768f;
                }
                return samples;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    /// <summary>The offset in [from, to) where <paramref name="clip"/> matches best, by normalised correlation (sampled every 2).</summary>
    public static (int Offset, double Score) Find(float[] signal, float[] clip, int from, int to)
    {
        var clipEnergy = 0.0;
        for (var i = 0; i < clip.Length; i += 2)
        {
            clipEnergy += clip[i] * clip[i];
        }
        var best = (Offset: -1, Score: double.MinValue);
        for (var o = Math.Max(0, from); o < Math.Min(to, signal.Length - clip.Length); o++)
        {
            double dot = 0, energy = 0;
            for (var i = 0; i < clip.Length; i += 2)
            {
                var s = signal[o + i];
                dot += s * clip[i];
                energy += s * s;
            }
            var score = energy > 0 ? dot / Math.Sqrt(energy * clipEnergy) : 0;
            if (score > best.Score)
            {
                best = (o, score);
            }
        }
        return best;
    }
}
