using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>A nudge to the right by 0.2 and back, endlessly, from where the object stands (local) when it starts.</summary>
public sealed class LeftArrowEffect : Component
{
    protected override void Start()
    {
        var p = Owner.LocalPosition;
        Tweens.MoveTo(Owner, new Vector3(p.X + 0.2f, p.Y, 0)).Local().Time(0.5f).Ease(EaseType.easeOutSine).Loop(LoopType.pingPong).Start();
    }
}
