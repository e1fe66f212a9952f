using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Keeps the background music object alive across scene loads, and makes sure there is only one:
/// a copy that comes alive while a keeper exists removes its whole object, and the music plays on.
/// </summary>
public sealed class BgSoundController : Component
{
    /// <summary>The keeper of the run whose frame is running, or none.</summary>
    public static BgSoundController? Instance => World.Running is { } world ? Keeper(world).Current : null;

    private sealed class Slot
    {
        public BgSoundController? Current;
    }

    private static Slot Keeper(World world) => Run.Of(world, static _ => new Slot());

    protected override void Awake()
    {
        var keeper = Keeper(World);
        if (keeper.Current != null && keeper.Current.Exists && keeper.Current != this)
        {
            Destroy(Owner);
            return;
        }
        keeper.Current = this;
        World.KeepAcrossLoads(Owner);
        if (Owner.Get<SoundSource>() is { } music)
        {
            music.Music = true; // the grown-ups' music volume, not the effects'
        }
    }
}
