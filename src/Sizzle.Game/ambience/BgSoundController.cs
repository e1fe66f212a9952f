using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Keeps the background music object alive across scene loads, and makes sure there is only one:
/// a copy that comes alive while a keeper exists removes its whole object, and the music plays on.
/// </summary>
public sealed class BgSoundController : Component
{
    private static BgSoundController? instance;

    public static BgSoundController? Instance => instance;

    protected override void Awake()
    {
        if (instance != null && instance.Exists && instance != this)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossLoads(Owner);
    }
}
