namespace Sizzle.Engine;

/// <summary>All particle effects of the world, stepped together at the fixed step.</summary>
public sealed class ParticleSystem
{
    private readonly List<ParticleEffect> _effects = [];

    public IReadOnlyList<ParticleEffect> Effects => _effects;

    internal void Register(ParticleEffect effect) => _effects.Add(effect);
    internal void Unregister(ParticleEffect effect) => _effects.Remove(effect);

    internal void Step(float dt)
    {
        for (var i = 0; i < _effects.Count; i++)
        {
            _effects[i].Step(dt);
        }
    }
}
