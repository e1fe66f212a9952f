namespace Sizzle.SoundSynth.Tests;

/// <summary>What the grill's three sounds must say without anyone listening: a big finish, a falling "uh-oh", a soft bed.</summary>
public sealed class GrillSoundTests(RenderedSounds sounds) : IClassFixture<RenderedSounds>
{
    private const int Rate = 44100;

    [Fact]
    public void Excellent_is_a_bigger_moment_than_great()
    {
        short[] excellent = sounds.Load("excellent").Samples;
        short[] great = sounds.Load("great").Samples;

        Assert.True(excellent.Length > 1.5 * great.Length, "the finishing fanfare should last clearly longer");
        Assert.True(Energy(excellent) > 2 * Energy(great), "the finishing fanfare should carry clearly more sound");
        Assert.True(LoudestWindowRms(excellent) >= LoudestWindowRms(great), "the finishing fanfare should not sound quieter");
    }

    [Fact]
    public void Gameover_says_uh_oh_falling_in_a_friendly_register()
    {
        short[] x = sounds.Load("gameover").Samples;

        // Two syllables with a breath between them: the middle of the gap is near silence.
        double[] rms = WindowRms(x, Rate / 50);
        double loudest = rms.Max();
        int gap = Array.FindIndex(rms, 5, r => r < loudest * 0.05);
        Assert.InRange(gap, 5, rms.Length / 2);
        Assert.Contains(rms[(gap + 1)..], r => r > loudest * 0.5);

        double uh = PitchHz(x, (int)(0.08 * Rate));
        double oh = PitchHz(x, (int)(0.45 * Rate));
        double end = PitchHz(x, (int)(0.85 * Rate));

        Assert.True(uh > oh * 1.2, $"\"oh\" ({oh:0} Hz) should be clearly lower than \"uh\" ({uh:0} Hz)");
        Assert.True(oh > end * 1.05, $"\"oh\" should slide down at its end ({oh:0} -> {end:0} Hz)");
        Assert.All(new[] { uh, oh, end }, hz => Assert.InRange(hz, 250, 900));
    }

    [Fact]
    public void Coal_fire_is_a_soft_bed_that_never_drops_out()
    {
        short[] coal = sounds.Load("coal_fire").Samples;
        double[] rms = WindowRms(coal, Rate / 20);

        // Steady: no 50 ms stretch falls silent or jumps out far above the rest.
        double median = rms.Order().ElementAt(rms.Length / 2);
        Assert.True(rms.Min() > median / 4, "the crackle bed drops out");
        Assert.True(rms.Max() < median * 4, "a crackle bursts out of the bed");

        // Background: every effect stands well above it.
        foreach (string name in SoundCatalog.All.Where(s => s.Kind == SoundKind.Effect).Select(s => s.Name))
        {
            Assert.True(LoudestWindowRms(sounds.Load(name).Samples) > 2 * rms.Max(), $"{name} does not stand above the coal fire");
        }
    }

    [Fact]
    public void Coal_fire_is_warmer_than_the_sizzle()
    {
        // Both play under the grills, so they must not be the same hiss: the coals sit lower.
        Assert.True(HighShare(sounds.Load("coal_fire").Samples) < HighShare(sounds.Load("sizzle").Samples) / 2);
    }

    private static double Energy(short[] x) => x.Sum(s => (double)s * s);

    private static double LoudestWindowRms(short[] x) => WindowRms(x, Rate / 20).Max();

    private static double[] WindowRms(short[] x, int window)
    {
        var result = new double[x.Length / window];
        for (int w = 0; w < result.Length; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
            {
                sum += (double)x[i] * x[i];
            }

            result[w] = Math.Sqrt(sum / window);
        }

        return result;
    }

    /// <summary>Fundamental near <paramref name="at"/> from the normalised autocorrelation (200 to 1000 Hz).</summary>
    private static double PitchHz(short[] x, int at)
    {
        const int frame = 2048;
        int shortest = Rate / 1000, longest = Rate / 200;
        var score = new double[longest + 1];
        for (int l = shortest; l <= longest; l++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (int i = 0; i < frame; i++)
            {
                double a = x[at + i], b = x[at + i + l];
                sum += a * b;
                e1 += a * a;
                e2 += b * b;
            }

            score[l] = sum / Math.Sqrt((e1 * e2) + 1);
        }

        // The first lag nearly as good as the best is the period; later ones are its multiples (octaves below).
        double best = score.Max();
        int period = Enumerable.Range(shortest, longest - shortest + 1).First(l => score[l] > 0.95 * best);
        return (double)Rate / period;
    }

    /// <summary>Share of the power above about 2 kHz.</summary>
    private static double HighShare(short[] x)
    {
        // A one-pole low-pass at 2 kHz; what it takes away is the high part.
        double alpha = Math.Exp(-2 * Math.PI * 2000 / Rate);
        double low = 0, high = 0, total = 0;
        foreach (short s in x)
        {
            low = (alpha * low) + ((1 - alpha) * s);
            double h = s - low;
            high += h * h;
            total += (double)s * s;
        }

        return high / total;
    }
}
