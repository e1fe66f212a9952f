/*
 * Checks the WAV files of the synthesiser as finished products: format, length, peak level, clean
 * edges for effects and a smooth join for loops. xUnit creates one RenderedSounds for the class,
 * so the tests read the same two output folders, First and Second, and must leave them unchanged.
 * The hand-written Sounds table states the expected values, while EffectNames and LoopNames come
 * from SoundCatalog by kind. A coverage test ties table, catalog and folder together, so a sound
 * added to one alone fails.
 */
namespace Sizzle.SoundSynth.Tests;

public sealed class SoundFileTests(RenderedSounds sounds) : IClassFixture<RenderedSounds>
{
    /// <summary>
    /// The largest magnitude Dsp.ToPcm16 can produce, because it clamps symmetrically to ±32767. A
    /// peak that reaches it therefore counts as clipped.
    /// </summary>
    private const int FullScale = 32767;

    /// <summary>Every shipped sound: nominal length (s), allowed deviation (s; 0 = exact), target peak (dBFS).</summary>
    public static TheoryData<string, double, double, double> Sounds => new()
    {
        { "pick_sound", 0.35, 0.05, -3 },
        { "button_come", 0.45, 0.05, -3 },
        { "beep17", 0.25, 0.05, -3 },
        { "drop", 0.3, 0.05, -3 },
        { "dum", 0.4, 0.05, -3 },
        { "great", 1.2, 0.1, -3 },
        { "salt_sound", 1.0, 0, -3 },
        { "whip_woop", 0.6, 0.05, -3 },
        { "click", 0.08, 0.02, -3 },
        { "drink", 0.5, 0.05, -3 },
        { "swallow", 0.42, 0.05, -3 },
        { "eating_sound", 0.5, 0.05, -3 },
        { "meatPouringSound", 0.34, 0.05, -3 },
        { "button_come11", 0.5, 0.05, -3 },
        { "excellent", 2.3, 0.1, -3 },
        { "gameover", 1.05, 0.1, -3 },
        { "coal_fire", 3.0, 0, -12 },
        { "sizzle", 2.0, 0, -12 },
        { "music", 16.0, 0, -10 },
    };

    public static TheoryData<string> EffectNames => new(SoundCatalog.All.Where(s => s.Kind == SoundKind.Effect).Select(s => s.Name));

    public static TheoryData<string> LoopNames => new(SoundCatalog.All.Where(s => s.Kind == SoundKind.Loop).Select(s => s.Name));

    [Fact]
    public void The_table_covers_every_sound_the_tool_makes()
    {
        // Sorting makes the order of rows irrelevant, but a duplicate or missing name still fails
        // because whole sequences are compared. Each name must also be the file name without its
        // extension.
        var tabled = Sounds.Select(row => (string)row[0]).Order();
        Assert.Equal(tabled, SoundCatalog.All.Select(s => s.Name).Order());
        Assert.Equal(tabled, Directory.GetFiles(sounds.First).Select(Path.GetFileNameWithoutExtension).Order());
    }

    [Fact]
    public void Two_runs_write_byte_identical_files()
    {
        foreach (string path in Directory.GetFiles(sounds.First))
        {
            byte[] again = File.ReadAllBytes(Path.Combine(sounds.Second, Path.GetFileName(path)));
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(again), $"{Path.GetFileName(path)} differs between runs");
        }
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void File_is_mono_16_bit_pcm_of_the_right_length_and_level(string name, double seconds, double tolerance, double peakDb)
    {
        WavFile wav = sounds.Load(name);

        Assert.Equal("RIFF/WAVE", wav.FormatTag);
        // The RIFF size leaves out the four-byte tag and the size field itself, hence 8 less than
        // the file.
        Assert.Equal(wav.FileLength - 8, wav.RiffSize);
        Assert.Equal(1, wav.AudioFormat);
        Assert.Equal(1, wav.Channels);
        Assert.Equal(44100, wav.SampleRate);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.Equal(2, wav.BlockAlign);
        Assert.Equal(88200, wav.ByteRate);
        // 44 header bytes plus two per mono sample leave no room for extra chunks or padding.
        Assert.Equal(44 + (2 * wav.Samples.Length), wav.FileLength);

        // A tolerance of 0 demands the exact sample count: 2.0 s must be 88200 samples.
        if (tolerance == 0)
        {
            Assert.Equal((int)Math.Round(seconds * 44100), wav.Samples.Length);
        }
        else
        {
            Assert.InRange(wav.Samples.Length / 44100.0, seconds - tolerance, seconds + tolerance);
        }

        int peak = Signal.PeakAbs(wav.Samples);
        double measuredDb = 20 * Math.Log10(peak / (double)FullScale);
        // A target of -3 dBFS accepts -4 to -2.5, which is a peak of roughly 20675 to 24571.
        Assert.InRange(measuredDb, peakDb - 1, peakDb + 0.5);
        Assert.True(peak < FullScale, $"{name} clips");
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effect_fades_in_from_and_out_to_silence(string name)
    {
        short[] x = sounds.Load(name).Samples;
        const int edge = 10;
        const int nearSilence = FullScale / 50;

        // Widening to int first matters because Math.Abs on a short throws for -32768. The limit
        // here is 655, and the outermost samples below must stay within 32.
        Assert.All(x[..edge], s => Assert.InRange(Math.Abs((int)s), 0, nearSilence));
        Assert.All(x[^edge..], s => Assert.InRange(Math.Abs((int)s), 0, nearSilence));
        Assert.InRange(Math.Abs((int)x[0]), 0, FullScale / 1000);
        Assert.InRange(Math.Abs((int)x[^1]), 0, FullScale / 1000);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loop_seam_is_no_bigger_than_the_steps_around_it(string name)
    {
        // Played as a loop, the step from the last sample to the first must look like its neighbours;
        // a note cut off at the end, or one missing its wrapped tail at the start, makes it jump.
        short[] x = sounds.Load(name).Samples;
        int seam = Math.Abs(x[^1] - x[0]);
        // Collects 16 steps on each side of the seam. After sorting the 32 values, index 16 is the
        // upper median, so a few large steps in a noisy loop do not loosen the limit.
        int[] around = [.. Enumerable.Range(1, 16).SelectMany(k => new[]
        {
            Math.Abs(x[^k] - x[^(k + 1)]),
            Math.Abs(x[k] - x[k - 1]),
        }).Order()];
        int typical = around[around.Length / 2];

        // With a typical step of 40 the seam may be up to 120.
        Assert.InRange(seam, 0, 3 * typical);
    }

    [Fact]
    public void Music_start_carries_the_tail_of_the_last_bar()
    {
        // Every voice fades in from exactly zero, so sound at sample 0 can only be notes ringing over the loop point.
        short[] x = sounds.Load("music").Samples;

        Assert.InRange(Math.Abs((int)x[0]), 30, FullScale);
    }

    [Fact]
    public void Effects_play_louder_than_the_music_and_the_sizzle()
    {
        int musicPeak = Signal.PeakAbs(sounds.Load("music").Samples);
        int sizzlePeak = Signal.PeakAbs(sounds.Load("sizzle").Samples);
        foreach (string name in SoundCatalog.All.Where(s => s.Kind == SoundKind.Effect).Select(s => s.Name))
        {
            int peak = Signal.PeakAbs(sounds.Load(name).Samples);
            // Twice the peak is about 6 dB. Targets of -3 and -10 dBFS give a ratio near 2.24, so
            // raising the music target by little more than 1 dB would fail here.
            Assert.True(peak > 2 * musicPeak && peak > 2 * sizzlePeak, $"{name} is not clearly above the background");
        }
    }
}
