namespace Sizzle.Desktop.Tests;

/// <summary>
/// The real binary in a window under Xvfb, heard: the sound it plays, or its silence without a device. The
/// recording is timed against the wall clock, so these run alone, after the tests that run side by side.
/// </summary>
[Collection(Alone.Name)]
public sealed class SoundTests(Display display) : IClassFixture<Display>
{
    [Fact]
    public void Without_an_audio_device_the_game_runs_silent_with_one_warning()
    {
        using var dir = new TempDir();
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path], stdin: "wait 3\n", env: display.Env(alsoftDrivers: "no-such-backend"));
        Assert.Equal(0, result.Exit);
        Assert.Single(result.Err.Split('\n'), l => l.Contains("[warning]", StringComparison.Ordinal) && l.Contains("audio", StringComparison.Ordinal));
    }

    [Fact]
    public void The_title_cues_land_at_their_times_in_the_sound_the_game_plays()
    {
        using var dir = new TempDir();
        var (wav, conf) = Wav.Recording(dir.Path);
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path], stdin: "wait 8.5\n", env: display.Env(alsoftConf: conf));
        Assert.True(result.Exit == 0, result.Err);

        var capture = Wav.Read(wav);
        // The music starts in the scene's first frame: its onset is the scene's time zero in the recording.
        var onset = Array.FindIndex(capture, s => MathF.Abs(s) > 0.002f);
        Assert.True(onset >= 0, "the recording is silent");

        (string Cue, double At)[] expected = [("pick_sound", 2.7), ("pick_sound", 4.2), ("button_come", 6.2), ("button_come", 7.2)];
        var found = expected.Select(e =>
        {
            var clip = Wav.Read(Path.Combine(Sizzle.Assets, "sounds", e.Cue + ".wav"));
            var (offset, score) = Wav.Find(capture, clip, onset + (int)((e.At - 0.3) * 44100), onset + (int)((e.At + 0.5) * 44100));
            return (e.Cue, e.At, Time: (offset - onset) / 44100.0, Score: score);
        }).ToList();
        var report = string.Join("; ", found.Select(f => $"{f.Cue} {f.At}s found at {f.Time:F3}s ({f.Score:F2})"));
        Assert.All(found, f => Assert.True(f.Score > 0.6 && Math.Abs(f.Time - f.At) < 0.12, report));
    }

    [Fact]
    public void The_saved_volumes_reach_the_music_and_the_effects_apart()
    {
        using var dir = new TempDir();
        var (wav, conf) = Wav.Recording(dir.Path);
        // Music off, effects at half: the title's pick sounds are heard at half their height, the music not at all.
        Assert.True(new Engine.FileSettingsStore(dir.Path).Save(new Dictionary<string, int> { ["music_volume"] = 0, ["effects_volume"] = 50 }, out var problem), problem);
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path], stdin: "wait 5\n", env: display.Env(alsoftConf: conf));
        Assert.True(result.Exit == 0, result.Err);

        var capture = Wav.Read(wav);
        var onset = Array.FindIndex(capture, s => MathF.Abs(s) > 0.002f);
        Assert.True(onset >= 0, "the recording is silent");
        var pick = Wav.Read(Path.Combine(Sizzle.Assets, "sounds", "pick_sound.wav"));
        // Nothing sounds before the first pick at 2.7 s: the music, which starts in the first frame, is off.
        Assert.True(onset / 44100.0 > 2.0, $"sound from {onset / 44100.0:F2} s, before the first cue");
        var (offset, score) = Wav.Find(capture, pick, onset - 4410, onset + 44100);
        Assert.True(score > 0.6, $"pick sound score {score:F2}");
        var heard = capture.Skip(offset).Take(pick.Length).Max(MathF.Abs);
        var own = pick.Max(MathF.Abs);
        Assert.InRange(heard / own, 0.35f, 0.65f);
    }
}

/// <summary>Tests that time the game against the wall clock: none of the others runs beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Alone
{
    public const string Name = "alone";
}
