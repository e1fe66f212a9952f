using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>Opens the game in a world: registers its components and loads the first scene of the build.</summary>
public static class SizzleGame
{
    public static World Create(WorldOptions options)
    {
        ComponentRegistry.Register(typeof(SizzleGame).Assembly);
        var world = new World(new SceneTable(), options);
        world.LoadSceneNow(0);
        return world;
    }
}
