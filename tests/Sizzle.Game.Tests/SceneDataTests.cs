/*
 * Checks scene data two ways: by loading the game's own scenes in a Player, and by feeding small
 * JSON scenes to a bare World through OneScene. The first walks the objects of each loaded scene
 * and gathers bindings and frames that lead nowhere. The JSON tests load scene 0, step once, and
 * read the errors that their log sink collected. A last test uses reflection alone to compare the
 * method names of scripts with those of the shared components.
 */
using System.Reflection;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>Every built scene's data holds together: components, fields, frames, looks and button bindings.</summary>
public sealed class SceneDataTests
{
    /// <summary>
    /// Yields the index of each scene that has a resource, so a table entry without one gets no
    /// test case.
    /// </summary>
    public static TheoryData<int> BuiltScenes()
    {
        var data = new TheoryData<int>();
        foreach (var s in SceneTable.Scenes.Where(s => s.Resource != null))
        {
            data.Add(s.Index);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void A_scene_loads_without_errors_and_every_button_reaches_a_method_its_target_has(int scene)
    {
        // Not strict: the test reads the error events from the log itself and lists their names
        // when it fails.
        using var p = new Player(strict: false);
        p.World.LoadScene(scene);
        p.Step();
        p.Step();

        Assert.Equal(scene, p.World.CurrentSceneIndex);
        Assert.Empty(p.Events(EventKind.Log).Where(e => e.Level == LogLevel.Error).Select(e => e.Name));
        // Gathered over the whole scene before asserting, so one failing run names each broken
        // binding and frame at once.
        var problems = new List<string>();
        foreach (var o in p.World.Objects)
        {
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case Button b:
                        foreach (var method in new[] { b.PressMethod, b.ReleaseMethod })
                        {
                            // An empty method name means no binding and is passed over. A button
                            // without a target is checked against its own object.
                            if (!string.IsNullOrEmpty(method) && !Reaches(scene, b.Target ?? o, method))
                            {
                                problems.Add($"{o.Name}: {(b.Target ?? o).Name} has no method {method}");
                            }
                        }
                        break;
                    // A sprite with an empty frame name has nothing to look up and is not checked.
                    case Sprite s when s.Frame.Length > 0 && !p.World.Frames.Has(s.Sheet, s.Frame):
                        problems.Add($"{o.Name}: no frame \"{s.Frame}\" in sheet {s.Sheet}");
                        break;
                }
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>
    /// Whether a call reaches the target: one of its components answers it, or a script that the scene attaches
    /// to it when it hands over does.
    /// </summary>
    private static bool Reaches(int scene, SceneObject target, string method) =>
        Messages.Answers(target, method) || HandOvers.To(scene, target.Name).Any(script => Messages.Answers(script, method));

    [Fact]
    public void Buttons_default_to_the_scene_script_and_their_own_name_and_sounds_list_compactly()
    {
        // Only "bad" holds a mistake, a field that Button lacks. The other objects must load
        // silently, since the test allows exactly one error.
        const string json = """
            {"script": "host", "sounds": ["great", {"name": "fire", "loop": true}],
             "objects": [
               {"name": "host", "components": [{"type": "SceneDataFixture"}]},
               {"name": "poke", "components": [{"type": "BoxCollider", "size": [1, 1]}, {"type": "Button"}]},
               {"name": "other", "components": [{"type": "Button", "pressMethod": "poke"}]},
               {"name": "bad", "components": [{"type": "Button", "nosuchfield": 1}]}
             ]}
            """;
        var errors = new List<string>();
        var world = new World(new OneScene(SceneData.Parse(json)), new WorldOptions
        {
            LogSink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); },
            Components = new ComponentRegistry().Register(typeof(SceneDataFixture)),
        });
        world.LoadSceneNow(0);
        world.Step();

        Assert.Contains("bad.Button.nosuchfield", Assert.Single(errors));
        // "poke" names neither target nor method, so it gets the scene's script object and its own
        // name. "other" names a press method only, and its release method stays null instead of
        // taking a default.
        var poke = world.Find("poke").Button;
        Assert.Same(world.Find("host"), poke.Target);
        Assert.Equal("poke", poke.ReleaseMethod);
        Assert.Null(world.Find("other").Button.ReleaseMethod);
        // Both forms of a sound entry, plain string and object, become a scene object named after
        // the sound.
        Assert.Equal("great", world.Find("great").Require<SoundSource>().Clip);
        Assert.True(world.Find("fire").Require<SoundSource>().Loop);
        Assert.False(Messages.Answers(world.Find("host"), "bad"));
        Assert.True(Messages.Answers(world.Find("host"), "poke"));
    }

    [Fact]
    public void An_effect_naming_a_look_nobody_registered_is_an_error_not_another_look()
    {
        const string json = """{"objects": [{"name": "fx", "components": [{"type": "ParticleEffect", "preset": "no such look"}]}]}""";
        var errors = new List<string>();
        var world = new World(new OneScene(SceneData.Parse(json)), new WorldOptions
        {
            LogSink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); },
            Components = new ComponentRegistry().Register(typeof(SizzleGame).Assembly),
            ParticleLooks = new ParticleLooks(ParticleLooksTable.All),
        });
        world.LoadSceneNow(0);
        world.Step();

        Assert.Contains(errors, e => e.Contains("no such look"));
    }

    private sealed class OneScene(SceneData data) : ISceneSource
    {
        /// <summary>
        /// Only index 0 has data; null for other indexes tells the caller that there is no such
        /// scene.
        /// </summary>
        public SceneData? Get(int index) => index == 0 ? data : null;
    }

    /// <summary>A script and the shared piece the scene data puts beside it answer no handler name both.</summary>
    [Theory]
    [InlineData(typeof(bbq_xene3), typeof(ServingTable), "fries_button")]
    [InlineData(typeof(bbq_xene6), typeof(ServingTable), "fries_button")]
    [InlineData(typeof(bbq_xene2), typeof(Grill), "salt_button")]
    [InlineData(typeof(bbq_xene5), typeof(Grill), "salt_button")]
    public void No_handler_is_answered_by_both_a_script_and_the_shared_piece_beside_it(Type script, Type shared, string sharedHandler)
    {
        // DeclaredOnly leaves out methods inherited from a common base, which would otherwise
        // count as shared. Private methods count too, property accessors do not, and methods with
        // two or more parameters are skipped.
        static HashSet<string> Handlers(Type t) =>
            [.. t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => !m.IsSpecialName && m.GetParameters().Length <= 1).Select(m => m.Name)];
        var piece = Handlers(shared);
        Assert.Empty(Handlers(script).Intersect(piece));
        // Guards the check above: if the filter found no methods, the intersection would be empty
        // and prove nothing.
        Assert.Contains(sharedHandler, piece);
    }
}

/// <summary>
/// Script for the JSON scene's "host" object. Its method is spelled exactly like the button object
/// "poke", which lets the default binding find it.
/// </summary>
public sealed class SceneDataFixture : Component
{
    public int Pokes;
    public void poke() => Pokes++;
}
