using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>The scenes of the build by index, their names, their roles and their scene data.</summary>
public sealed class SceneTable : ISceneSource
{
    /// <param name="Name">The scene's name in <see cref="Game.Scenes"/> (automation's <c>scene NAME</c> takes it too).</param>
    public sealed record Entry(int Index, string Name, string Role, string Script, string? Resource);

    public static IReadOnlyList<Entry> Scenes { get; } =
    [
        new(Game.Scenes.Title, nameof(Game.Scenes.Title), "title scene", "main_menu", "scene0.json"),
        new(Game.Scenes.DishChoice, nameof(Game.Scenes.DishChoice), "dish choice", "selection_scene", "scene1.json"),
        new(Game.Scenes.ChickenPieces, nameof(Game.Scenes.ChickenPieces), "chicken piece choice", "bbq_xene", "scene2.json"),
        new(Game.Scenes.Seasoning, nameof(Game.Scenes.Seasoning), "seasoning", "bbq_xene1", "scene3.json"),
        new(Game.Scenes.ChickenGrill, nameof(Game.Scenes.ChickenGrill), "chicken grill", "bbq_xene2", "scene4.json"),
        new(Game.Scenes.ChickenTable, nameof(Game.Scenes.ChickenTable), "chicken serving and eating", "bbq_xene3", "scene5.json"),
        new(Game.Scenes.Skewers, nameof(Game.Scenes.Skewers), "skewer course", "skewer_xene", "scene6.json"),
    ];

    /// <summary>
    /// The index of a scene given by its number or its name (case aside), if the table has it; null for a
    /// number or a name it does not hold.
    /// </summary>
    public static int? IndexOf(string scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var isNumber = int.TryParse(scene, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number);
        foreach (var entry in Scenes)
        {
            if (isNumber ? entry.Index == number : string.Equals(entry.Name, scene, StringComparison.OrdinalIgnoreCase))
            {
                return entry.Index;
            }
        }
        return null;
    }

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
