using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>A wobble between +5 and −5 degrees that draws the eye to a button.</summary>
public sealed class ButtonEffect : Component
{
    protected override void Start()
    {
        Owner.Rotate(5);
        Tweens.RotateTo(Owner, ("z", -5), ("speed", 45), ("easetype", "linear"), ("looptype", "pingPong"));
    }
}
