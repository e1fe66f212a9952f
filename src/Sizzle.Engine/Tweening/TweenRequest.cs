using System.Numerics;

namespace Sizzle.Engine;

/// <summary>The axes a request names; the axes it does not name keep their value.</summary>
[Flags]
public enum TweenAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// One tween request: the object, the kind, the target, and how it runs. Immutable: every option returns a
/// changed copy, so a request is written in one expression and begun with <see cref="Start"/>, e.g.
/// <c>Tweens.MoveTo(obj, x: 2).Time(0.5f).Delay(1).Ease(EaseType.easeOutBack).OnComplete("action", Owner).Start()</c>.
/// Left unset: one second a pass, no delay, easeOutExpo, no loop, world space, no completion call.
/// Two requests are the same request when every field is equal (a running tween keeps out its twin). A request
/// built and never started is a build error (CA1806, with these methods named in .editorconfig).
/// </summary>
public readonly record struct TweenRequest
{
    public TweenRequest(SceneObject target, TweenKind kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        Kind = kind;
    }

    public SceneObject Target { get; }
    public TweenKind Kind { get; }

    /// <summary>The axes of <see cref="Goal"/> the request names.</summary>
    public TweenAxes Axes { get; private init; }

    /// <summary>Position (move), local scale (scale), Euler angles in degrees (rotate) or amplitude (shake-scale).</summary>
    public Vector3 Goal { get; private init; }

    /// <summary>A named path of the scene, looked up when the request starts.</summary>
    public string? PathName { get; private init; }

    /// <summary>The points of a path given directly; the tween takes its own copy when the request starts.</summary>
    public Vector3[]? PathPoints { get; private init; }

    /// <summary>A move in the parent's space; scale always acts on the local scale and a path move in world space.</summary>
    public bool IsLocal { get; private init; }

    /// <summary>Duration of one pass, unless <see cref="UnitsPerSecond"/> is set.</summary>
    public float Seconds { get; private init; } = 1;

    /// <summary>When set, a pass lasts the distance from the start to the target divided by this.</summary>
    public float? UnitsPerSecond { get; private init; }

    /// <summary>Wait before the tween begins, and again before every further pass of a looping one.</summary>
    public float DelaySeconds { get; private init; }

    public EaseType Curve { get; private init; } = EaseType.easeOutExpo;
    public LoopType Repeat { get; private init; }

    /// <summary>Called by name at the end of every pass on every component of <see cref="CompletionTarget"/> (or the target).</summary>
    public string? CompletionMethod { get; private init; }
    public SceneObject? CompletionTarget { get; private init; }

    /// <summary>Names the given axes of the target; the others stay as they were in this request.</summary>
    public TweenRequest To(float? x = null, float? y = null, float? z = null)
    {
        var axes = Axes;
        var goal = Goal;
        if (x is { } gx)
        {
            axes |= TweenAxes.X;
            goal.X = gx;
        }
        if (y is { } gy)
        {
            axes |= TweenAxes.Y;
            goal.Y = gy;
        }
        if (z is { } gz)
        {
            axes |= TweenAxes.Z;
            goal.Z = gz;
        }
        return this with { Axes = axes, Goal = goal };
    }

    /// <summary>The whole target: every axis named.</summary>
    public TweenRequest To(Vector3 whole) => this with { Axes = TweenAxes.All, Goal = whole };

    /// <summary>Along a named path of the scene, instead of to a point.</summary>
    public TweenRequest Along(string pathName)
    {
        ArgumentNullException.ThrowIfNull(pathName);
        return this with { PathName = pathName, PathPoints = null };
    }

    /// <summary>Along these points, instead of to a point.</summary>
    public TweenRequest Along(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        return this with { PathPoints = points, PathName = null };
    }

    public TweenRequest Local(bool local = true) => this with { IsLocal = local };

    public TweenRequest Time(float seconds) => this with { Seconds = seconds };

    public TweenRequest Speed(float unitsPerSecond) => this with { UnitsPerSecond = unitsPerSecond };

    public TweenRequest Delay(float seconds) => this with { DelaySeconds = seconds };

    public TweenRequest Ease(EaseType ease) => this with { Curve = ease };

    public TweenRequest Loop(LoopType loop) => this with { Repeat = loop };

    /// <summary>The method called at the end of every pass, on <paramref name="receiver"/> (by default the tween's own object).</summary>
    public TweenRequest OnComplete(string method, SceneObject? receiver = null)
    {
        ArgumentNullException.ThrowIfNull(method);
        return this with { CompletionMethod = method, CompletionTarget = receiver };
    }

    /// <summary>The receiver of the completion call alone, as the string-keyed form may give it before the method.</summary>
    internal TweenRequest CompleteOn(SceneObject? receiver) => this with { CompletionTarget = receiver };

    /// <summary>Hands the request to its object's world: it is accepted now and begins after its delay.</summary>
    public void Start() =>
        (Target ?? throw new InvalidOperationException("a tween request names no object")).World.Tweens.Start(this);
}
