using System.Runtime.CompilerServices;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// What the game keeps for a whole run (the game state, the ad facade, the music keeper, the drags' shared
/// pick-up points) lives with the run's world, one of each per world, so two runs in one process share
/// nothing. The game's own code reaches its run through the world whose frame is running; hosts and tests,
/// which hold the world, name it.
/// </summary>
public static class Run
{
    /// <summary>The world whose frame is running now.</summary>
    public static World Current =>
        World.Running ?? throw new InvalidOperationException("Outside the game's frame the run is reached through its world (Of(world)).");

    /// <summary>The run's one <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public static T Of<T>(World world, Func<World, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(create);
        return Store<T>.Values.TryGetValue(world, out var value) ? value : Store<T>.Values.GetValue(world, create.Invoke);
    }

    private static class Store<T> where T : class
    {
        public static readonly ConditionalWeakTable<World, T> Values = new();
    }
}
