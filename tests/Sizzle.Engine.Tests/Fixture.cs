/*
 * Gives engine tests a small world built in code, a component that logs what is called on it, and
 * helpers that drive time and the pointer. A test usually gets its world from Fixture, advances it
 * with Seconds, Until or Tap, then reads the Recorder's calls. Time moves only when the world is
 * stepped, so the logged times do not depend on the machine's speed.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

/// <summary>Scenes built in code for the tests: index → builder.</summary>
internal sealed class CodeScenes : ISceneSource
{
    /// <summary>
    /// An index with no entry makes Get return null rather than throw.
    /// </summary>
    public Dictionary<int, SceneData> Scenes { get; } = [];
    public SceneData? Get(int index) => Scenes.GetValueOrDefault(index);
}

/// <summary>A script that records the calls it receives, with the time of each.</summary>
public sealed class Recorder : Component
{
    public List<(string Call, double Time)> Calls { get; } = [];
    public int LastItem { get; private set; }

    private void Note(string call) => Calls.Add((call, World.Time));

    /// <summary>
    /// Later and the string form of Begin pick a method by its name as text, so renaming one of
    /// these also means changing the strings that tests pass.
    /// </summary>
    public void action() => Note(nameof(action));
    public void action1() => Note(nameof(action1));
    public void action2() => Note(nameof(action2));
    public void action3() => Note(nameof(action3));
    public void pressed() => Note(nameof(pressed));
    public void released() => Note(nameof(released));
    public void item(int number) { LastItem = number; Note(nameof(item)); }
    public void later() => Note(nameof(later));
    /// <summary>
    /// Whether "after" is logged tells a test if the handler carried on past the failed lookup.
    /// </summary>
    public void findsMissing() { Note("before"); World.Find("nowhere"); Note("after"); }
    public void throws() => throw new InvalidOperationException("boom");

    /// <summary>
    /// Being an iterator, it logs nothing when called: "step0" appears only once something advances
    /// it.
    /// </summary>
    public IEnumerator<float> waits()
    {
        Note("step0");
        yield return 0.3f;
        Note("step1");
        yield return 0.5f;
        Note("step2");
    }

    /// <summary>
    /// Does not finish by itself; End with its name is the way to stop a run begun by name.
    /// </summary>
    public IEnumerator<float> forever()
    {
        while (true)
        {
            Note("tick");
            yield return 0.25f;
        }
    }

    public int Count(string call) => Calls.Count(c => c.Call == call);
    /// <summary>
    /// Counts n from zero and throws if the call was logged n times or fewer.
    /// </summary>
    public double TimeOf(string call, int n = 0) => Calls.Where(c => c.Call == call).ElementAt(n).Time;

    public void Begin(string sequence) => StartSequence(sequence);
    public void Begin(IEnumerator<float> sequence) => StartSequence(sequence);
    public void End(string sequence) => StopSequence(sequence);
    public void Later(string method, float seconds) => Invoke(method, seconds);
}

/// <summary>Worlds for the tests, strict unless a test says otherwise: a failing handler or a call nothing answers fails the test.</summary>
internal static class Fixture
{
    /// <summary>
    /// The fixed seed keeps a world's random draws the same from run to run.
    /// </summary>
    public static World NewWorld(CodeScenes? scenes = null, bool strict = true, ISettingsStore? store = null) =>
        new(scenes ?? new CodeScenes(), new WorldOptions { Strict = strict, Seed = 7, SettingsStore = store });

    public static (World World, SceneObject Obj, Recorder Script) WithScript(bool strict = true)
    {
        var world = NewWorld(strict: strict);
        var obj = world.Create("holder");
        var script = obj.Add<Recorder>();
        return (world, obj, script);
    }

    public static void Seconds(this World world, double seconds)
    {
        // Rounds to whole frames, so less than half a frame steps nothing; at 60 frames a second,
        // 0.01 s is 0.6 and becomes one step.
        var frames = (long)Math.Round(seconds * World.FramesPerSecond);
        for (var i = 0; i < frames; i++)
        {
            world.Step();
        }
    }

    /// <summary>Steps until game time reaches <paramref name="time"/> seconds.</summary>
    public static void Until(this World world, double time)
    {
        // Takes a point in game time, not a duration. The small margin stops a sum of frame times
        // that falls a hair short from costing an extra step.
        while (world.Time + 1e-9 < time)
        {
            world.Step();
        }
    }

    public static SceneObject Box(this World world, string name, Vector2 position, Vector2 size, int order = 0)
    {
        var o = world.Create(name);
        o.SetWorldPosition(position.X, position.Y);
        o.Add<Sprite>().Order = order;
        o.Add<BoxCollider>().Size = size;
        return o;
    }

    public static void Tap(this World world, Vector2 at)
    {
        // Press and release go into separate steps, so the world sees the pointer down for a
        // frame; a tap therefore also moves time on by two steps.
        world.Pointer.QueueDown(at);
        world.Step();
        world.Pointer.QueueUp(at);
        world.Step();
    }
}
