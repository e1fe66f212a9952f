using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The seasoning run of a shaker, shared by the seasoning table and both grills: the shaker flies over the
/// food along a path and tips, shakes its grains out with a sound, then cheers and flies back upright.
/// Scripts keep one in a field and call it from their one-line handlers.
/// </summary>
/// <param name="script">The scene script whose methods the run calls back.</param>
/// <param name="tilt">How far the shaker tips over the food, in degrees.</param>
/// <param name="shakeSeconds">How long it shakes before it flies back.</param>
/// <param name="removeButton">Whether the tapped shaker loses its button for good (else it is only disabled).</param>
public sealed class ShakerRun(Component script, float tilt, float shakeSeconds, bool removeButton)
{
    private const string Sound = "salt_sound";

    /// <summary>The tap: the shaker travels along <paramref name="path"/> and tips; <paramref name="then"/> when tipped.</summary>
    public void FlyOver(string shaker, string path, string then)
    {
        var s = script.World.Find(shaker);
        Tweens.Stop(s);
        s.SetLocalScale(1, 1);
        if (removeButton)
        {
            script.World.Destroy(s.Button);
        }
        else
        {
            s.Button.Disable();
        }
        Row.MoveAlong(shaker, path, time: 1.5f).Start(script, s);
        Row.Rotate(shaker, tilt, time: 0.5f, delay: 0.75f, then: then).Start(script, s);
    }

    /// <summary>Tipped over the food: it shakes and pours; <paramref name="then"/> when the shaking is over.</summary>
    public void Shake(string shaker, string particles, string then)
    {
        Row.Move(shaker, x: 0.79f, y: 1.87f, time: 0.1f, loop: LoopType.pingPong).Start(script);
        script.World.Find(Sound).Require<SoundSource>().Play();
        script.World.Find(particles).Require<ParticleEffect>().Play();
        script.World.Timers.Schedule(script, then, shakeSeconds);
    }

    /// <summary>Done: a cheer, and the shaker flies back along <paramref name="path"/> and stands up; then <paramref name="then"/>.</summary>
    public void FlyBack(string shaker, string path, string? then)
    {
        var world = script.World;
        world.Find("great").Require<SoundSource>().Play();
        world.Find("task_particles").Require<ParticleEffect>().Play();
        var s = world.Find(shaker);
        Tweens.Stop(s);
        world.Find(Sound).Require<SoundSource>().Stop();
        Row.MoveAlong(shaker, path, time: 1.5f).Start(script, s);
        Row.Rotate(shaker, 0, time: 0.5f, delay: 0.75f, then: then).Start(script, s);
    }

    /// <summary>A shaker's button comes on, and it pulses to be tapped.</summary>
    public static void Offer(World world, string shaker)
    {
        var s = world.Find(shaker);
        s.Button.Enable();
        s.Add<ScaleBtnEffect>();
    }
}
