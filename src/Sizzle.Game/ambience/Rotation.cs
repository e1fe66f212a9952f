using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// A slow clockwise spin (a sun, a fan): a turn of +5 at once, then towards −15000 degrees at 20 degrees a
/// second. The tween reads its target against the start angle, so from 5 it spins 14645 degrees (about 12 minutes).
/// </summary>
public sealed class Rotation : Component
{
    protected override void Start()
    {
        Owner.Rotate(5);
        Tweens.RotateTo(Owner, z: -15000).Speed(20).Ease(EaseType.linear).Start();
    }
}
