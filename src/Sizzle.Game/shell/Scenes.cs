namespace Sizzle.Game;

/// <summary>
/// The scenes of the build by name: game code loads <c>Scenes.ChickenTable</c>, never a bare index. Each name
/// is the <see cref="SceneTable.Entry.Name"/> of the table's entry at that index.
/// </summary>
public static class Scenes
{
    public const int Title = 0;
    public const int DishChoice = 1;
    public const int ChickenPieces = 2;
    public const int Seasoning = 3;
    public const int ChickenGrill = 4;
    public const int ChickenTable = 5;
    public const int Skewers = 6;
}
