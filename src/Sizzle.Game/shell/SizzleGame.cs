using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>Opens the game in a world: registers its components and particle looks, and loads the first scene of the build.</summary>
public static class SizzleGame
{
    public static World Create(WorldOptions options) => Create(options, AdSettings.FromBuild(headless: true, noAds: false), out _);

    /// <summary>Opens the game with the offline ads of <paramref name="ads"/>; they come back for the host to show.</summary>
    public static World Create(WorldOptions options, AdSettings ads, out HouseAds house)
    {
        ComponentRegistry.Register(typeof(SizzleGame).Assembly);
        ParticleLooks.Register(ParticleLooksTable.All);
        var world = new World(new SceneTable(), options);
        house = new HouseAds(world, ads);
        ExhibitAds.Connect(world, house, house);
        world.LoadSceneNow(0);
        return world;
    }
}
