using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>The two bunting flags of a scene flutter for as long as it runs.</summary>
public static class Flags
{
    private static readonly Row[] Wobble =
    [
        Row.ShakeScale("flag1", x: 0.01f, y: 0.03f, time: 1, loop: LoopType.pingPong),
        Row.ShakeScale("flag2", x: 0.01f, y: 0.03f, time: 1, loop: LoopType.pingPong),
    ];

    /// <summary>Starts the flutter; <paramref name="then"/>, if given, is called after every wave of "flag2".</summary>
    public static void Flutter(Component script, string? then = null)
    {
        Wobble[0].Start(script);
        (then == null ? Wobble[1] : Wobble[1] with { Then = then }).Start(script);
    }
}
