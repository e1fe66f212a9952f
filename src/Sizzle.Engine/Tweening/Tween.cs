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
    public TweenRequest Request;

    // Read from the request when it starts.
    public bool IsLocal;    // the request's, but a scale is always local and a path move always in world space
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

    public SceneObject Target => Request.Target;
    public TweenKind Kind => Request.Kind;

    public void Reset(in TweenRequest request)
    {
        Request = request;
        IsLocal = false;
        PathCount = 0;
        State = TweenState.Waiting;
        PassStart = 0;
        Duration = 0;
        Forward = true;
        Begun = false;
        NodeCount = 0;
    }

    /// <summary>Let go of the request's objects: a pooled tween may wait for many scenes before it is taken again.</summary>
    public void Clear()
    {
        Request = default;
        State = TweenState.Dead;
    }

    /// <summary>The same request, field for field (path moves never match: each owns its copy of the points).</summary>
    public bool SameRequestAs(Tween other) => PathCount == 0 && other.PathCount == 0 && Request == other.Request;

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
