using Sizzle.Desktop.Startup;

namespace Sizzle.Desktop.Tests;

public class SeedTests
{
    [Fact]
    public void A_played_start_draws_a_fresh_seed_and_a_scripted_one_keeps_its_own()
    {
        // Played: the grown-up check's numbers must not be the same at every start.
        var played = Enumerable.Range(0, 4).Select(_ => Options.Parse([]).Seed).ToHashSet();
        Assert.True(played.Count > 1, $"four starts drew the seed {string.Join(", ", played)}");
        // Scripted runs are repeatable, with the seed given or the default.
        Assert.Equal(1, Options.Parse(["--script", "s.txt"]).Seed);
        Assert.Equal(7, Options.Parse(["--seed", "7"]).Seed);
        Assert.Equal(7, Options.Parse(["--script", "s.txt", "--seed", "7"]).Seed);
    }
}
