using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The game state shared by all scenes: the chosen chicken piece and the skewer flags. One instance for the
/// whole run, created on first use, never saved; every field starts false.
/// </summary>
public sealed class GameManager
{
    private GameManager() { }

    /// <summary>The state of the run whose frame is running.</summary>
    public static GameManager Instance => Of(Run.Current);

    /// <summary>The state of the run of <paramref name="world"/>.</summary>
    public static GameManager Of(World world) => Run.Of(world, static _ => new GameManager());

    public bool thie;
    public bool leg;
    public bool breast;
    public bool isBowl1MeatCreated;
    public bool isBowl2MeatCreated;
    public bool isBowl3MeatCreated;
    public bool isBowl4MeatCreated;
    public bool isBowl5MeatCreated;
    public bool isBowl6MeatCreated;
    public bool isFishSelected;

    /// <summary>The field names, in declaration order (automation reads and sets them by name).</summary>
    public static IReadOnlyList<string> FieldNames { get; } =
        typeof(GameManager).GetFields().Where(f => f.FieldType == typeof(bool) && !f.IsStatic).Select(f => f.Name).ToArray();

    public bool Get(string field) =>
        (bool)(typeof(GameManager).GetField(field)?.GetValue(this) ?? throw new ArgumentException($"GameManager has no field {field}", nameof(field)));

    public void Set(string field, bool value) =>
        (typeof(GameManager).GetField(field) ?? throw new ArgumentException($"GameManager has no field {field}", nameof(field))).SetValue(this, value);
}
