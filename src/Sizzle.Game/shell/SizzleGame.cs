using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>Opens the game in a world of its own components and particle looks, and loads the first scene of the build.</summary>
public static class SizzleGame
{
    public static World Create(WorldOptions options) => Create(options, AdSettings.FromBuild(headless: true, noAds: false), out _);

    /// <summary>Opens the game with the offline ads of <paramref name="ads"/>; they come back for the host to show.</summary>
    public static World Create(WorldOptions options, AdSettings ads, out HouseAds house)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Fresh registries for every world, so two runs in one process share none.
        var world = new World(new SceneTable(), options with
        {
            Components = new ComponentRegistry().Register(typeof(SizzleGame).Assembly),
            ParticleLooks = new ParticleLooks(ParticleLooksTable.All),
        });
        house = new HouseAds(world, ads);
        ExhibitAds.Connect(world, house, house);
        FocusRing.Of(world); // listens to keys, pads and switches from the first frame

        world.LoadSceneNow(Scenes.Title);
        return world;
    }
}
