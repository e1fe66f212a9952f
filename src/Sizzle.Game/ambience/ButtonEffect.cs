using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>A wobble between +5 and −5 degrees that draws the eye to a button.</summary>
public sealed class ButtonEffect : Component
{
    protected override void Start()
    {
        Owner.Rotate(5);
        Tweens.RotateTo(Owner, z: -5).Speed(45).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
    }
}
