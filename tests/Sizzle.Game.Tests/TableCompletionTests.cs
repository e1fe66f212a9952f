using System.Reflection;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// Every static table of rows in the game names only completions that arrive: a row's completion is sent to the
/// object of the script that plays it, so each one must be answered by a component on the object that holds the
/// table's script in its scene.
/// </summary>
public sealed class TableCompletionTests
{
    [Fact]
    public void Every_completion_a_table_names_is_answered_on_the_object_it_is_sent_to()
    {
        var holders = Holders();
        var tables = Tables().ToList();
        Assert.Contains(tables, t => t.Row.Then != null); // the walk finds the tables

        var problems = new List<string>();
        foreach (var (script, field, row) in tables.Where(t => t.Row.Then != null))
        {
            if (!typeof(Component).IsAssignableFrom(script))
            {
                problems.Add($"{script.Name}.{field} names {row.Then}, but {script.Name} is no component: nothing tells where it is sent");
                continue;
            }
            if (!holders.TryGetValue(script, out var places))
            {
                problems.Add($"{script.Name}.{field} names {row.Then}, but no scene holds {script.Name}");
                continue;
            }
            foreach (var (scene, target, components) in places)
            {
                if (!components.Any(c => Messages.Answers(c, row.Then!)))
                {
                    problems.Add($"{script.Name}.{field}: nothing on {target} in scene {scene} answers {row.Then} (the row of {row.Object})");
                }
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>Every row of every static field of the game that holds a row or a table of them, with the class it belongs to.</summary>
    private static IEnumerable<(Type Script, string Field, Row Row)> Tables()
    {
        const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(SizzleGame).Assembly.GetTypes().Where(t => !t.ContainsGenericParameters))
        {
            var owner = type;
            while (owner.DeclaringType != null && !typeof(Component).IsAssignableFrom(owner))
            {
                owner = owner.DeclaringType; // a table kept in a nested class belongs to the class around it
            }
            foreach (var field in type.GetFields(statics))
            {
                switch (field.GetValue(null))
                {
                    case Row row:
                        yield return (owner, field.Name, row);
                        break;
                    case IEnumerable<Row> rows:
                        foreach (var r in rows)
                        {
                            yield return (owner, field.Name, r);
                        }
                        break;
                }
            }
        }
    }

    /// <summary>
    /// Where each game component lives: the objects of each built scene that hold it once the scene is loaded,
    /// each with the classes of all its components, the scripts a handover attaches to it later included.
    /// </summary>
    private static Dictionary<Type, List<(int Scene, string Target, Type[] Components)>> Holders()
    {
        var holders = new Dictionary<Type, List<(int, string, Type[])>>();
        foreach (var entry in SceneTable.Scenes.Where(s => s.Resource != null))
        {
            using var p = new Player(strict: false);
            p.World.LoadScene(entry.Index);
            p.Step(); // loaded at the end of this frame; no script has started yet
            Assert.Equal(entry.Index, p.World.CurrentSceneIndex);
            Assert.All(HandOvers.All.Where(h => h.Scene == entry.Index), h => Assert.True(p.World.FindIncludingInactive(h.Set) != null, $"scene {entry.Index} has no set {h.Set} for {h.Script.Name}"));
            foreach (var o in p.World.Objects)
            {
                Type[] components = [.. o.Components.Select(c => c.GetType()), .. HandOvers.To(entry.Index, o.Name)];
                foreach (var script in components.Where(c => c.Assembly == typeof(SizzleGame).Assembly))
                {
                    if (!holders.TryGetValue(script, out var list))
                    {
                        holders[script] = list = [];
                    }
                    list.Add((entry.Index, o.Name, components));
                }
            }
        }
        return holders;
    }
}
