using Xunit.Abstractions;

namespace Sizzle.SoundSynth.Tests;

/// <summary>
/// Game tests find cues in a recording by correlating waveforms, so no cue may look like
/// any stretch of the music, while a cue mixed over the music must still stand out.
/// </summary>
public sealed class CueDetectionTests(RenderedSounds sounds, ITestOutputHelper output) : IClassFixture<RenderedSounds>
{
    public static TheoryData<string> EffectNames => SoundFileTests.EffectNames;

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Cue_resembles_no_stretch_of_the_music(string name)
    {
        double[] cue = Signal.ToDouble(sounds.Load(name).Samples);
        double[] music = Signal.ToDouble(sounds.Load("music").Samples);

        (double score, _) = Signal.BestMatch(cue, music);
        output.WriteLine($"{name}: best match against the music {score:0.000}");

        Assert.InRange(score, 0, 0.5);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Cue_mixed_over_the_music_is_found_where_it_plays(string name)
    {
        double[] cue = Signal.ToDouble(sounds.Load(name).Samples);
        double[] mix = Signal.ToDouble(sounds.Load("music").Samples);
        int at = 3 * 44100 / 2 + 777;
        for (int i = 0; i < cue.Length; i++)
        {
            mix[at + i] += cue[i];
        }

        (double score, int offset) = Signal.BestMatch(cue, mix);
        output.WriteLine($"{name}: found at {offset} (placed at {at}) with {score:0.000}");

        // Low cues have a broad correlation peak; a sample or two either way is still a hit.
        Assert.InRange(offset, at - 2, at + 2);
        Assert.True(score > 0.8, $"{name} only matched with {score:0.00}");
    }
}
