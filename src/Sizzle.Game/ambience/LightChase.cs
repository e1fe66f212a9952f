using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Two strips of lamps lit in three interleaved groups, one after the other, so light seems to run along
/// them; an optional "LED" sign blinks with the first strip, either going out (over a sign of its own that
/// shows then) or showing its tubes unlit. A lamp is lit at scale (1, 1) and dark at (0, 0).
/// Each scene script owns one chase per strip as its timed sequences <c>light</c> and <c>light1</c>.
/// </summary>
public sealed class LightChase
{
    private const float Step = 0.3f;
    private readonly string[][] _groups;
    private readonly bool _led;
    private readonly string? _ledOff;

    /// <param name="groups">Lamp numbers of the three groups in the order they light.</param>
    /// <param name="suffix">"" for the first strip ("light1"…), "_1" for the second ("light1_1"…).</param>
    /// <param name="led">Whether the "LED" sign blinks with this strip.</param>
    /// <param name="ledOff">The sign's frame while it is off (its tubes unlit); null hides it instead.</param>
    public LightChase(int[][] groups, string suffix, bool led, string? ledOff = null)
    {
        ArgumentNullException.ThrowIfNull(groups);
        // Names are built once: the chase runs all game long and should not allocate.
        _groups = groups.Select(g => g.Select(n => $"light{n}{suffix}").ToArray()).ToArray();
        _led = led;
        _ledOff = ledOff;
    }

    /// <summary>Groups A, B, C of the first strip and C, B, A of the second, for a strip of 13 lamps.</summary>
    public static readonly int[] A = [1, 4, 7, 10, 13];
    public static readonly int[] B = [2, 5, 8, 11];
    public static readonly int[] C = [3, 6, 9, 12];

    /// <summary>
    /// The endless cycle: dark, first group, second group, third group, 0.3 s each. Running the cycle again
    /// in place is the same as starting a fresh instance of the sequence at its end.
    /// </summary>
    public IEnumerable<float> Run(Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var world = owner.World;
        while (true)
        {
            yield return Step;
            if (_led)
            {
                Sign(world, on: false);
            }
            Switch(world, _groups[0], on: true);
            yield return Step;
            Switch(world, _groups[0], on: false);
            Switch(world, _groups[1], on: true);
            yield return Step;
            if (_led)
            {
                Sign(world, on: true);
            }
            Switch(world, _groups[1], on: false);
            Switch(world, _groups[2], on: true);
            yield return Step;
            Switch(world, _groups[2], on: false);
        }
    }

    /// <summary>Every lamp of both strips of 13, by name ("light1"… and "light1_1"…).</summary>
    private static readonly string[] AllLamps =
        [.. Enumerable.Range(1, 13).Select(n => $"light{n}"), .. Enumerable.Range(1, 13).Select(n => $"light{n}_1")];

    /// <summary>
    /// Hangs every lamp on <paramref name="set"/>, at the place it had on what it hung from before, so that lamps
    /// slide with the set whose strings carry them.
    /// </summary>
    public static void HangOn(World world, SceneObject set)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var name in AllLamps)
        {
            var lamp = world.Find(name);
            var socket = lamp.LocalPosition;
            lamp.SetParent(set, keepWorldPosition: false);
            lamp.LocalPosition = socket;
        }
    }

    private void Sign(World world, bool on)
    {
        var sign = world.Find("LED");
        if (_ledOff is null)
        {
            sign.Tint = on ? Tints.Shown : Tints.Hidden;
            return;
        }
        sign.Sprite.Frame = on ? "LED" : _ledOff;
    }

    private static void Switch(World world, string[] lamps, bool on)
    {
        var scale = on ? 1 : 0;
        foreach (var name in lamps)
        {
            Tweens.ScaleTo(world.Find(name), x: scale, y: scale).Time(0.01f).Ease(EaseType.linear).Start();
        }
    }
}
