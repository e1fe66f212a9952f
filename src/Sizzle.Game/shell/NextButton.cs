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

    /// <summary>The tilt from which the button swings upright when it first appears, so the eye goes to it.</summary>
    public const float SwingFrom = -25;

    public static void Show(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var next = world.Find(Name);
        next.Button.Enable();
        if (next.Tint.W < 1 && next.Get<SlideEffect>() == null)
        {
            next.Rotation = SwingFrom;
            next.Add<SlideEffect>().slideEffect(0, 0.8f, 50, "z");
        }
        next.Tint = Tints.Shown;
    }
}
