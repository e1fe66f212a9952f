using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>One step of a sound cue sequence: wait, play a sound, or play a particle effect.</summary>
public readonly record struct Cue(float Wait, string? Sound, string? Particles)
{
    public static Cue After(float seconds) => new(seconds, null, null);
    public static Cue Play(string sound) => new(0, sound, null);
    public static Cue PlayParticles(string effect) => new(0, null, effect);
}

/// <summary>Runs a fixed list of cues once, in order, as a timed sequence of the script that owns it.</summary>
public static class SoundCues
{
    public static IEnumerable<float> Run(Component owner, IReadOnlyList<Cue> cues)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(cues);
        var world = owner.World;
        foreach (var cue in cues)
        {
            if (cue.Wait > 0)
            {
                yield return cue.Wait;
            }
            if (cue.Sound != null)
            {
                world.Find(cue.Sound).Require<SoundSource>().Play();
            }
            if (cue.Particles != null)
            {
                world.Find(cue.Particles).Require<ParticleEffect>().Play();
            }
        }
    }
}
