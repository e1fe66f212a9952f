using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>An arrow that breathes: its x scale narrows to 0.98 and back, endlessly.</summary>
public sealed class ArrowEffect : Component
{
    protected override void Start() =>
        Tweens.ScaleTo(Owner, x: 0.98f).Speed(0.1f).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
}
