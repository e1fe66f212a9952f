using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The "next" convention of the cooking scenes: "next_button" waits invisible and inert until the scene's
/// task is done, then shows and works.
/// </summary>
public static class NextButton
{
    public const string Name = "next_button";

    public static void Hide(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var next = world.Find(Name);
        next.Button.Disable();
        next.Tint = Tints.Hidden;
    }

    public static void Show(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var next = world.Find(Name);
        next.Button.Enable();
        next.Tint = Tints.Shown;
    }
}
