/*
 * Checks the synthesiser's signal helpers against values worked out by hand or by a slower direct
 * computation. The tests are independent of each other and cover the looping buffer, the circular
 * filter, the conversion to 16-bit samples and the edge fades.
 */
namespace Sizzle.SoundSynth.Tests;

public sealed class DspTests
{
    [Fact]
    public void Loop_buffer_wraps_a_note_written_past_the_end_to_the_start()
    {
        var buffer = new LoopBuffer(300);
        for (int j = 0; j < 150; j++)
        {
            buffer.Add(250 + j, Math.Sin(0.1 * j));
        }

        // Samples 250..299 hold the note's head, 0..99 its continuation; nothing else was written.
        Assert.Equal(Math.Sin(0.1 * 49), buffer.Data[299], 12);
        // j = 49 goes to index 299; j = 50 would be index 300 and lands on 0, and the last, j =
        // 149, lands on 99.
        Assert.Equal(Math.Sin(0.1 * 50), buffer.Data[0], 12);
        Assert.Equal(Math.Sin(0.1 * 149), buffer.Data[99], 12);
        Assert.All(buffer.Data[100..250], v => Assert.Equal(0, v));
    }

    [Fact]
    public void Circular_filtering_matches_the_filter_running_over_the_endlessly_repeated_loop()
    {
        const int n = 2000;
        var rng = new Noise(42);
        double[] period = [.. Enumerable.Range(0, n).Select(_ => rng.NextSigned())];

        var buffer = new LoopBuffer(n);
        period.CopyTo(buffer.Data, 0);
        buffer.FilterCircular(Biquad.Highpass(2500, 0.7), Biquad.Lowpass(9000, 0.7));

        var hp = Biquad.Highpass(2500, 0.7);
        var lp = Biquad.Lowpass(9000, 0.7);
        double[] steady = new double[n];
        // The filters are made outside the loop and carry their state over, so the start-up
        // transient has died away by the sixth pass, whose output is what remains in steady.
        for (int repeat = 0; repeat < 6; repeat++)
        {
            for (int i = 0; i < n; i++)
            {
                steady[i] = lp.Process(hp.Process(period[i]));
            }
        }

        for (int i = 0; i < n; i++)
        {
            Assert.Equal(steady[i], buffer.Data[i], 9);
        }
    }

    [Fact]
    public void Pcm_conversion_rounds_and_clamps_instead_of_wrapping()
    {
        // 1 / 65534 is half of 1 / 32767 and must round up to 1; 1.2 and -1.2 stop at 32767 and
        // -32767.
        short[] pcm = Dsp.ToPcm16([0, 0.5, -0.5, 1.2, -1.2, 1 / 65534.0]);

        Assert.Equal([0, 16384, -16384, 32767, -32767, 1], pcm);
    }

    [Fact]
    public void Fade_edges_start_and_end_at_exact_zero()
    {
        // A constant 1 makes each output equal to the gain applied there.
        double[] x = [.. Enumerable.Repeat(1.0, 1000)];

        Dsp.FadeEdges(x, 0.002, 0.005);

        Assert.Equal(0, x[0]);
        Assert.Equal(0, x[^1]);
        Assert.Equal(1, x[500]);
        Assert.True(x[40] < x[60] && x[^200] < x[^250], "fades should rise and fall monotonically");
    }
}
