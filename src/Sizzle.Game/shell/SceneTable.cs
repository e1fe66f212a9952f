/*
 * Turns a build index into parsed scene data: Get looks the index up in the fixed list, reads the
 * JSON embedded in the assembly and keeps the result. Later requests to the same table skip both
 * reading and parsing.
 */
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>The scenes of the build by index, their roles and their scene data.</summary>
public sealed class SceneTable : ISceneSource
{
    public sealed record Entry(int Index, string Role, string Script, string? Resource);

    /// <summary>
    /// The indexes are what the scripts pass to LoadScene (the dish choice loads 2 or 6), so
    /// renumbering an entry means changing those calls too.
    /// </summary>
    public static IReadOnlyList<Entry> Scenes { get; } =
    [
        new(0, "title scene", "main_menu", "scene0.json"),
        new(1, "dish choice", "selection_scene", "scene1.json"),
        new(2, "chicken piece choice", "bbq_xene", "scene2.json"),
        new(3, "seasoning", "bbq_xene1", "scene3.json"),
        new(4, "chicken grill", "bbq_xene2", "scene4.json"),
        new(5, "chicken serving and eating", "bbq_xene3", "scene5.json"),
        new(6, "skewer course", "skewer_xene", "scene6.json"),
    ];

    private readonly Dictionary<int, SceneData> _cache = [];

    public SceneData? Get(int index)
    {
        if (_cache.TryGetValue(index, out var cached))
        {
            return cached;
        }
        var entry = Scenes.FirstOrDefault(s => s.Index == index);
        if (entry?.Resource == null)
        {
            // An index outside the list, such as 7, and an entry without a resource both end here;
            // neither is cached.
            return null;
        }
        var data = SceneData.Parse(ReadResource(entry.Resource));
        // Stored only after parsing succeeds, so a failed read throws again on the next request.
        // Callers share this one instance.
        _cache[index] = data;
        return data;
    }

    /// <summary>The scene data file of a scene, as shipped inside the game.</summary>
    public static string ReadResource(string file)
    {
        using var stream = typeof(SceneTable).Assembly.GetManifestResourceStream("scenes/" + file)
            ?? throw new FileNotFoundException($"scene data {file} is not in the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
