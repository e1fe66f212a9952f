using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>A bob: down by 0.05 and back, endlessly, from where the object stands when it starts.</summary>
public sealed class DownArrowEffect : Component
{
    protected override void Start()
    {
        var p = Owner.WorldPosition;
        Tweens.MoveTo(Owner, new Vector3(p.X, p.Y - 0.05f, 0)).Time(0.5f).Ease(EaseType.easeOutSine).Loop(LoopType.pingPong).Start();
    }
}
