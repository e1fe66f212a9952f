using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// One line of a choreography table: object, tween, destination, time, delay, easing, loop, and the method
/// called on the script's object when the tween ends. Only the axes a row names change; a move is in world
/// space unless it is local. Scripts keep their tables as static arrays and play them with <see cref="Play"/>.
/// </summary>
public sealed record Row(
    string Object,
    TweenKind Kind,
    float? X = null,
    float? Y = null,
    float? Z = null,
    string? Path = null,
    bool Local = false,
    float Time = 1,
    float Delay = 0,
    EaseType Ease = EaseType.linear,
    LoopType Loop = LoopType.none,
    string? Then = null)
{
    public static Row Move(string obj, float? x = null, float? y = null, float? z = null, float time = 1, float delay = 0,
        EaseType ease = EaseType.linear, LoopType loop = LoopType.none, string? then = null) =>
        new(obj, TweenKind.Move, x, y, z, null, false, time, delay, ease, loop, then);

    public static Row MoveLocal(string obj, float? x = null, float? y = null, float? z = null, float time = 1, float delay = 0,
        EaseType ease = EaseType.linear, LoopType loop = LoopType.none, string? then = null) =>
        new(obj, TweenKind.Move, x, y, z, null, true, time, delay, ease, loop, then);

    public static Row MoveAlong(string obj, string path, float time = 1, float delay = 0,
        EaseType ease = EaseType.linear, LoopType loop = LoopType.none, string? then = null) =>
        new(obj, TweenKind.Move, null, null, null, path, false, time, delay, ease, loop, then);

    public static Row Scale(string obj, float? x = null, float? y = null, float? z = null, float time = 1, float delay = 0,
        EaseType ease = EaseType.linear, LoopType loop = LoopType.none, string? then = null) =>
        new(obj, TweenKind.Scale, x, y, z, null, false, time, delay, ease, loop, then);

    public static Row Rotate(string obj, float z, float time = 1, float delay = 0,
        EaseType ease = EaseType.linear, LoopType loop = LoopType.none, string? then = null) =>
        new(obj, TweenKind.Rotate, null, null, z, null, false, time, delay, ease, loop, then);

    /// <summary>A shake of the local scale by up to x, y around where it is.</summary>
    public static Row ShakeScale(string obj, float x, float y, float time = 1, float delay = 0,
        LoopType loop = LoopType.none, string? then = null) =>
        new(obj, TweenKind.ShakeScale, x, y, null, null, false, time, delay, EaseType.linear, loop, then);

    /// <summary>Starts every row of a table, in order; completions go to <paramref name="script"/>'s object.</summary>
    public static void Play(Component script, ReadOnlySpan<Row> rows)
    {
        ArgumentNullException.ThrowIfNull(script);
        foreach (var row in rows)
        {
            row.Start(script);
        }
    }

    /// <summary>Starts this row's tween on its object, found by name now.</summary>
    public void Start(Component script)
    {
        ArgumentNullException.ThrowIfNull(script);
        Start(script, script.World.Find(Object));
    }

    /// <summary>Starts this row's tween on an object the script already holds (a hidden one, say).</summary>
    public void Start(Component script, SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(script);
        ArgumentNullException.ThrowIfNull(target);
        var request = new TweenRequest(target, Kind).To(X, Y, Z).Time(Time).Delay(Delay).Ease(Ease).Loop(Loop);
        if (Path != null)
        {
            request = request.Along(Path);
        }
        if (Local)
        {
            request = request.Local();
        }
        if (Then != null)
        {
            request = request.OnComplete(Then, script.Owner);
        }
        request.Start();
    }
}
