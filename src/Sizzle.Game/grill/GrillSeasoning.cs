using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The seasoning at a grill, shared by the chicken grill and the skewer grill: the salt shaker is offered,
/// flies over the food, shakes and flies back, then the pepper does the same, and the pepper's return starts
/// the heating. The scripts answer the handlers by name and pass each call on to one of these.
/// </summary>
public sealed class GrillSeasoning
{
    public const string Salt = "salt_button";
    public const string Pepper = "pepper_button";

    private readonly Component _script;
    private readonly ShakerRun _shakers;

    public GrillSeasoning(Component script)
    {
        _script = script;
        _shakers = new ShakerRun(script, tilt: 135, shakeSeconds: 0.75f, removeButton: false);
    }

    /// <summary>The pepper shaker has risen: the salt works.</summary>
    public void OfferSalt() => ShakerRun.Offer(_script.World, Salt);

    /// <summary>The salt is back: the pepper works.</summary>
    public void OfferPepper() => ShakerRun.Offer(_script.World, Pepper);

    public void SaltTapped(string then) => _shakers.FlyOver(Salt, "path1", then);
    public void PepperTapped(string then) => _shakers.FlyOver(Pepper, "path2", then);

    public void SaltTipped(string then) => _shakers.Shake(Salt, "salt_particles", then);
    public void PepperTipped(string then) => _shakers.Shake(Pepper, "pepper_particles", then);

    public void SaltDone(string then) => _shakers.FlyBack(Salt, "path1_1", then);

    /// <summary>The pepper flies back while <paramref name="heat"/> starts at once.</summary>
    public void PepperDone(Action heat)
    {
        ArgumentNullException.ThrowIfNull(heat);
        _shakers.FlyBack(Pepper, "path2_1", null);
        heat();
    }
}
