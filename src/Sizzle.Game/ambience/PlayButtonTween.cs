using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>A gentle pulse to 1.06 and back, endlessly.</summary>
public sealed class PlayButtonTween : Component
{
    protected override void Start() =>
        Tweens.ScaleTo(Owner, new Vector3(1.06f, 1.06f, 0)).Time(0.5f).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
}
