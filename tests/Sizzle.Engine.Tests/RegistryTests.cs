/*
 * Opens small JSON scenes in worlds that were given different component registries and particle
 * looks, and checks that a name resolves within a world's own tables. Scene wraps one component in
 * a scene with a single object called "thing"; Open loads it as scene 0, steps once and returns
 * the world with its error lines. Other tests call the registries directly to see a taken name
 * refused. The last one compares particle velocities under a fixed seed.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

/// <summary>Each world's component classes and particle looks are its own, and no name stands for two things.</summary>
public class RegistryTests
{
    /// <summary>Two component classes of one simple name, as two folders of a game could hold.</summary>
    public static class Kitchen
    {
        /// <summary>
        /// Nesting lets this class and the one in Garden share the simple name Stove, the name a
        /// scene's "type" is matched against.
        /// </summary>
        public sealed class Stove : Component;
    }

    public static class Garden
    {
        public sealed class Stove : Component;
    }

    private static readonly ParticlePreset Smoke = new("smoke", 1, false,
        [new EmitterSpec("puff", 4, 0, 4, 1, 0, 1, 0, 90, 10, Vector2.Zero, Vector2.Zero, 0.2f, 0.4f, Vector4.One, Vector4.Zero)]);

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double ones insert the value. The
    /// component goes in unquoted, so it must be a complete JSON object.
    /// </summary>
    private static SceneData Scene(string component) => SceneData.Parse(
        $$"""{"objects": [{"name": "thing", "components": [{{component}}]}]}""");

    /// <summary>
    /// Leaving a table null gives a world that knows neither Stove nor smoke. The returned list is
    /// the one the log sink writes to, so errors from later steps would land in it too.
    /// </summary>
    private static (World World, List<string> Errors) Open(SceneData scene, ComponentRegistry? components = null, ParticleLooks? looks = null)
    {
        var errors = new List<string>();
        var scenes = new CodeScenes();
        scenes.Scenes[0] = scene;
        var world = new World(scenes, new WorldOptions
        {
            Components = components,
            ParticleLooks = looks,
            LogSink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); },
        });
        world.LoadSceneNow(0);
        world.Step();
        return (world, errors);
    }

    [Fact]
    public void A_second_component_class_under_a_taken_name_is_refused_and_the_first_stays()
    {
        var registry = new ComponentRegistry().Register(typeof(Kitchen.Stove));
        registry.Register(typeof(Kitchen.Stove)); // the same class again is no second class

        var twice = Assert.Throws<InvalidOperationException>(() => registry.Register(typeof(Garden.Stove)));
        Assert.Contains("Stove", twice.Message, StringComparison.Ordinal);
        // The refused call must leave the registry as it was, so the name still finds the first
        // class.
        Assert.Same(typeof(Kitchen.Stove), registry.Find("Stove"));
        // An assembly holding both is refused too, and an engine class's name is taken from the start.
        Assert.Throws<InvalidOperationException>(() => new ComponentRegistry().Register(typeof(RegistryTests).Assembly));
        Assert.Same(typeof(Sprite), new ComponentRegistry().Find("Sprite"));
    }

    [Fact]
    public void A_second_particle_look_under_a_taken_name_is_refused_whatever_its_case()
    {
        var looks = new ParticleLooks([Smoke]);
        looks.Register(Smoke);

        // The name differs in case and the look in Loop, so this is a second look under a taken
        // name, where registering Smoke itself again is accepted.
        Assert.Throws<InvalidOperationException>(() => looks.Register(Smoke with { Name = "Smoke", Loop = true }));
        Assert.Throws<InvalidOperationException>(() => new ParticleLooks([Smoke, Smoke with { Duration = 2 }]));
        Assert.Same(Smoke, looks.Get("SMOKE"));
    }

    [Fact]
    public void A_world_makes_only_the_components_of_its_own_registry()
    {
        // The same parsed scene is opened three times, so differing results can come only from the
        // registries.
        var scene = Scene("""{"type": "Stove"}""");
        var (kitchen, kitchenErrors) = Open(scene, new ComponentRegistry().Register(typeof(Kitchen.Stove)));
        var (garden, gardenErrors) = Open(scene, new ComponentRegistry().Register(typeof(Garden.Stove)));
        var (plain, plainErrors) = Open(scene);

        Assert.Empty(kitchenErrors);
        Assert.Empty(gardenErrors);
        Assert.NotNull(kitchen.Find("thing").Get<Kitchen.Stove>());
        Assert.NotNull(garden.Find("thing").Get<Garden.Stove>());
        Assert.Null(plain.Find("thing").Get<Kitchen.Stove>());
        // An unknown component costs one error line and is left out; the object that asked for it
        // is still made.
        Assert.Contains("no component class named Stove", Assert.Single(plainErrors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_world_plays_only_the_particle_looks_of_its_own_table()
    {
        var scene = Scene("""{"type": "ParticleEffect", "preset": "smoke", "playOnStart": true}""");
        var (smoky, smokyErrors) = Open(scene, looks: new ParticleLooks([Smoke]));
        var (clear, clearErrors) = Open(scene);

        Assert.Empty(smokyErrors);
        Assert.Equal(4, smoky.Find("thing").Require<ParticleEffect>().AliveCount);
        Assert.Contains(clearErrors, e => e.Contains("no particle look named \"smoke\"", StringComparison.Ordinal));
        // Here the component itself exists, since its class is known; it is the look that stays
        // null.
        Assert.Null(clear.Find("thing").Require<ParticleEffect>().Look);
    }

    [Fact]
    public void An_object_made_apart_leaves_the_seeding_of_the_scenes_effects_as_it_was()
    {
        // What a scene's effect draws follows the objects made before it: one made apart changes nothing, one made as usual does.
        static Vector2[] Drawn(Action<World> before)
        {
            // Scenes, looks and world are built anew for each run with the same seed, so the
            // action passed in is the one difference between runs.
            var scenes = new CodeScenes();
            scenes.Scenes[0] = Scene("""{"type": "ParticleEffect", "preset": "smoke", "playOnStart": true}""");
            var world = new World(scenes, new WorldOptions { Seed = 3, ParticleLooks = new ParticleLooks([Smoke]) });
            // This has to come before the scene is loaded: objects made ahead of the effect are
            // what could shift its seeding.
            before(world);
            world.LoadSceneNow(0);
            for (var i = 0; i < 10; i++)
            {
                world.Step();
            }
            return [.. world.Find("thing").Require<ParticleEffect>().Particles.ToArray().Select(p => p.Velocity)];
        }
        var alone = Drawn(_ => { });
        Assert.Equal(alone, Drawn(w => w.CreateApart("corner_button")));
        // The counterpart keeps the check above honest: if ordinary creation changed nothing
        // either, equal velocities would prove nothing.
        Assert.NotEqual(alone, Drawn(w => w.Create("corner_button")));
    }
}
