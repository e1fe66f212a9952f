using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>An elastic pulse: x and y grow by 0.1 from their size at start and back, endlessly.</summary>
public sealed class ScaleBtnEffect : Component
{
    protected override void Start()
    {
        var s = Owner.LocalScale;
        Tweens.ScaleTo(Owner, x: s.X + 0.1f, y: s.Y + 0.1f).Time(0.5f).Ease(EaseType.easeOutElastic).Loop(LoopType.pingPong).Start();
    }
}
