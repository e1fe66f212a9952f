using Sizzle.Desktop.Host;

namespace Sizzle.Desktop.Tests;

public class SoftwareRendererTests
{
    [Theory]
    [InlineData(true, null, "nopt")] // Mesa is the graphics library and nobody chose: unoptimised pipelines
    [InlineData(true, "", null)] // the player's own setting, even an empty one, stays
    [InlineData(true, "brilinear", null)]
    [InlineData(false, null, null)] // Windows, macOS: no Mesa to ask
    public void Unoptimised_software_pipelines_are_asked_for_only_where_the_player_chose_nothing(bool mesaSystem, string? current, string? expected) =>
        Assert.Equal(expected, SoftwareRenderer.Choice(mesaSystem, current));
}
