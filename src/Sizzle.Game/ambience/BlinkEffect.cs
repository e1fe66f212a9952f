using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>A twinkle: hidden, then shown, each for a random time up to a second, endlessly; each object draws its own waits.</summary>
public sealed class BlinkEffect : Component
{
    /// <summary>The wait most recently drawn.</summary>
    public float time;

    protected override void Start() => StartSequence(blink());

    private IEnumerator<float> blink() => Sequence.Named(nameof(blink), Blink());

    private IEnumerable<float> Blink()
    {
        // Running the cycle again in place is the same as starting a fresh blink at its end.
        while (true)
        {
            Owner.Tint = Tints.Hidden;
            time = World.Random.Range(0f, 1f);
            yield return time;
            Owner.Tint = Tints.Shown;
            time = World.Random.Range(0f, 1f);
            yield return time;
        }
    }
}
