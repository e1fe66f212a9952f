/*
 * Holds the state of one tween, while TweenRunner drives it. Request calls Reset, fills the parsed
 * fields and queues the tween; when the delay is over, the runner captures From, To and Duration
 * once, then calls Write on each step. ReadCurrent and Write hide which property of the target the
 * kind animates. Buffers outlive a request, so only the entries below their counts are valid.
 */
using System.Numerics;

namespace Sizzle.Engine;

public enum TweenKind { Move, Scale, Rotate, ShakeScale }

public enum LoopType { none, loop, pingPong }

/// <summary>
/// Waiting turns to Running when the delay ends; a looping tween then alternates between Resting
/// and Running. Dead tweens stay listed until the runner's sweep releases them.
/// </summary>
internal enum TweenState { Waiting, Running, Resting, Dead }

/// <summary>One tween request and its progress. Pooled: buffers are reused, so running tweens allocate nothing.</summary>
internal sealed class Tween
{
    public SceneObject Target = null!;
    public TweenKind Kind;
    public TweenArg[] Args = new TweenArg[8];
    public int ArgCount;

    // Parsed request.
    public bool HasX, HasY, HasZ, HasWhole, IsLocal, UsesSpeed;
    public Vector3 Goal;
    public float Time, Speed, Delay;
    public EaseType Ease;
    public LoopType Loop;
    public string? OnComplete;
    public SceneObject? CompleteTarget;
    public Vector3[] PathBuffer = new Vector3[8];
    public int PathCount;   // points of the request's path (0: not a path move)

    // Progress.
    public TweenState State;
    /// <summary>
    /// World time at which the current pass starts. Loops advance it by Duration + Delay rather
    /// than from the current time, so late frames do not add up to drift.
    /// </summary>
    public double PassStart;
    public float Duration;
    public bool Forward = true;
    public bool Begun;
    public Vector3 From, To;
    public Vector3[] Nodes = new Vector3[10];
    public int NodeCount;

    public ReadOnlySpan<TweenArg> Parameters => Args.AsSpan(0, ArgCount);

    /// <summary>
    /// Sets the defaults for keys a request omits, such as a time of 1 and easeOutExpo. Args must
    /// be cleared before ArgCount is zeroed, as the count bounds the clearing.
    /// </summary>
    public void Reset()
    {
        Target = null!;
        Array.Clear(Args, 0, ArgCount);
        ArgCount = 0;
        HasX = HasY = HasZ = HasWhole = IsLocal = UsesSpeed = false;
        Goal = default;
        Time = 1;
        Speed = 0;
        Delay = 0;
        Ease = EaseType.easeOutExpo;
        Loop = LoopType.none;
        OnComplete = null;
        CompleteTarget = null;
        PathCount = 0;
        State = TweenState.Waiting;
        PassStart = 0;
        Duration = 0;
        Forward = true;
        Begun = false;
        NodeCount = 0;
    }

    /// <summary>Same kind of request with exactly the same parameter list (path moves never match).</summary>
    public bool SameRequestAs(Tween other)
    {
        if (other.Kind != Kind || other.ArgCount != ArgCount || PathCount > 0 || other.PathCount > 0)
        {
            return false;
        }
        // Compares by position, so the same keys in another order count as a different request.
        for (var i = 0; i < ArgCount; i++)
        {
            if (!Args[i].Equals(other.Args[i]))
            {
                return false;
            }
        }
        return true;
    }

    public Vector3 ReadCurrent() => Kind switch
    {
        TweenKind.Move => IsLocal ? Target.LocalPosition : Target.WorldPosition,
        TweenKind.Rotate => new Vector3(0, 0, Target.RotationReading),
        _ => Target.LocalScale,
    };

    public void Write(Vector3 value)
    {
        switch (Kind)
        {
            case TweenKind.Move:
                if (IsLocal)
                {
                    Target.LocalPosition = value;
                }
                else
                {
                    Target.WorldPosition = value;
                }
                break;
            case TweenKind.Rotate:
                // An angle travels in Z alone, matching ReadCurrent, which leaves X and Y at 0.
                Target.Rotation = value.Z;
                break;
            default:
                Target.LocalScale = value;
                break;
        }
    }
}
