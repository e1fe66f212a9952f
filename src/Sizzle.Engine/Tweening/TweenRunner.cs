using System.Numerics;

namespace Sizzle.Engine;

/// <summary>
/// Runs every tween of the world. A request is accepted at once and begins after its delay, taking its
/// start values from the object at that moment; the later passes of a looping tween reuse them.
/// Tweens are also kept by their object, so whatever looks for an object's tweens (a start checking for its
/// twin, a stop, a count) costs what that object holds, not what the world holds.
/// </summary>
public sealed class TweenRunner
{
    private const double Epsilon = 1e-6;
    private readonly World _world;
    private readonly List<Tween> _tweens = [];
    private readonly Stack<Tween> _pool = new();
    private readonly Dictionary<SceneObject, List<Tween>> _byTarget = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<Tween>> _listPool = new();

    internal TweenRunner(World world) => _world = world;

    /// <summary>Tweens not yet ended (waiting, running or resting between passes).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.State != TweenState.Dead)
                {
                    n++;
                }
            }
            return n;
        }
    }

    public int CountOn(SceneObject target)
    {
        var n = 0;
        foreach (var t in On(target))
        {
            if (t.State != TweenState.Dead)
            {
                n++;
            }
        }
        return n;
    }

    public int CountOn(SceneObject target, TweenKind kind)
    {
        var n = 0;
        foreach (var t in On(target))
        {
            if (t.State != TweenState.Dead && t.Kind == kind)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>The object's tweens not yet released, in the order they were requested.</summary>
    private ReadOnlySpan<Tween> On(SceneObject target) =>
        _byTarget.TryGetValue(target, out var list) ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list) : [];

    /// <summary>Accepts a request at once; it begins after its delay. Its path, if it names one, is looked up now.</summary>
    public void Start(in TweenRequest request)
    {
        var target = request.Target ?? throw new ArgumentException("a tween request names no object", nameof(request));
        // Looked up before a tween is taken from the pool, so a path the scene lacks leaves nothing behind.
        var points = request.PathName is { } name ? _world.Path(name) : request.PathPoints;
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.Reset(request);
        if (points is { Length: > 0 })
        {
            if (t.PathBuffer.Length < points.Length)
            {
                t.PathBuffer = new Vector3[points.Length];
            }
            points.CopyTo(t.PathBuffer, 0);
            t.PathCount = points.Length;
        }
        t.IsLocal = request.Kind switch
        {
            TweenKind.Scale => true, // scale always acts on the local scale
            TweenKind.Move when t.PathCount > 0 => false,
            _ => request.IsLocal,
        };
        t.PassStart = _world.Time + request.DelaySeconds;
        t.State = TweenState.Waiting;
        _tweens.Add(t);
        if (!_byTarget.TryGetValue(target, out var own))
        {
            own = _listPool.Count > 0 ? _listPool.Pop() : [];
            _byTarget.Add(target, own);
        }
        own.Add(t);
    }

    /// <summary>Drops every tween of the object (not of its children) where it stands, without completion calls.</summary>
    public void StopAll(SceneObject target)
    {
        foreach (var t in On(target))
        {
            t.State = TweenState.Dead;
        }
    }

    internal void Run()
    {
        // Tweens requested by completion calls join the same pass (the list may grow while we walk it).
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.State == TweenState.Dead)
            {
                continue;
            }
            if (t.Target.IsDestroyed)
            {
                t.State = TweenState.Dead;
                continue;
            }
            Advance(t);
        }
        var write = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.State == TweenState.Dead)
            {
                Release(t);
            }
            else
            {
                _tweens[write++] = t;
            }
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }

    private void Advance(Tween t)
    {
        var now = _world.Time;
        if (t.State is TweenState.Waiting or TweenState.Resting)
        {
            if (now + Epsilon < t.PassStart)
            {
                return;
            }
            if (!t.Begun)
            {
                Begin(t);
                if (t.State == TweenState.Dead)
                {
                    return;
                }
            }
            t.State = TweenState.Running;
        }
        var p = t.Duration <= 0 ? 1f : (float)Math.Clamp((now - t.PassStart) / t.Duration, 0, 1);
        if (now + Epsilon >= t.PassStart + t.Duration)
        {
            p = 1f;
        }
        Apply(t, p);
        if (p < 1f)
        {
            return;
        }
        // The pass is over: its final value has been applied exactly.
        ref readonly var r = ref t.Request;
        if (r.Repeat == LoopType.none)
        {
            t.State = TweenState.Dead;
        }
        else
        {
            t.State = TweenState.Resting;
            t.PassStart += t.Duration + r.DelaySeconds;
            if (r.Repeat == LoopType.pingPong)
            {
                t.Forward = !t.Forward;
            }
        }
        if (!string.IsNullOrEmpty(r.CompletionMethod))
        {
            var receiver = r.CompletionTarget ?? r.Target;
            if (receiver.Exists)
            {
                _world.Messages.Send(receiver, r.CompletionMethod, 0);
            }
        }
    }

    /// <summary>The first pass begins: replacement rule, start values, the target and the duration.</summary>
    private void Begin(Tween t)
    {
        t.Begun = true;
        if (t.Kind != TweenKind.ShakeScale)
        {
            foreach (var other in On(t.Target))
            {
                if (other == t || other.State != TweenState.Running || other.Kind != t.Kind)
                {
                    continue;
                }
                if (t.SameRequestAs(other))
                {
                    t.State = TweenState.Dead; // the running twin stays, the newcomer goes
                    return;
                }
                other.State = TweenState.Dead;
            }
        }
        var from = t.ReadCurrent();
        t.From = from;
        ref readonly var r = ref t.Request;
        // A shake's axes not named do not shake; the other kinds' keep where they start.
        var to = Named(r.Axes, r.Goal, t.Kind == TweenKind.ShakeScale ? Vector3.Zero : from);
        if (t.Kind == TweenKind.Rotate)
        {
            to = new Vector3(AdjustAngle(from.X, to.X), AdjustAngle(from.Y, to.Y), AdjustAngle(from.Z, to.Z));
        }
        var distance = Vector3.Distance(from, to);
        if (t.Kind == TweenKind.Move && t.PathCount > 0)
        {
            BuildNodes(t, from);
            to = t.Nodes[t.NodeCount - 1];
            distance = 0;
            for (var i = 1; i < t.NodeCount; i++)
            {
                distance += Vector3.Distance(t.Nodes[i - 1], t.Nodes[i]);
            }
        }
        t.To = to;
        t.Duration = r.UnitsPerSecond is { } speed && t.Kind != TweenKind.ShakeScale ? (speed > 0 ? distance / speed : 0) : r.Seconds;
    }

    /// <summary>The named axes from <paramref name="named"/>, the others from <paramref name="rest"/>.</summary>
    private static Vector3 Named(TweenAxes axes, Vector3 named, Vector3 rest) => new(
        (axes & TweenAxes.X) != 0 ? named.X : rest.X,
        (axes & TweenAxes.Y) != 0 ? named.Y : rest.Y,
        (axes & TweenAxes.Z) != 0 ? named.Z : rest.Z);

    /// <summary>Start angles read in 0..360; a target more than half a turn away is brought within it.</summary>
    internal static float AdjustAngle(float start, float target)
    {
        if (target - start > 180)
        {
            return target - 360;
        }
        if (target - start < -180)
        {
            return target + 360;
        }
        return target;
    }

    private static void BuildNodes(Tween t, Vector3 current)
    {
        var skipCurrent = t.PathBuffer[0] == current;
        var count = t.PathCount + (skipCurrent ? 0 : 1);
        if (t.Nodes.Length < count)
        {
            t.Nodes = new Vector3[count];
        }
        var n = 0;
        if (!skipCurrent)
        {
            t.Nodes[n++] = current;
        }
        for (var i = 0; i < t.PathCount; i++)
        {
            t.Nodes[n++] = t.PathBuffer[i];
        }
        t.NodeCount = n;
    }

    private void Apply(Tween t, float p)
    {
        if (t.Kind == TweenKind.ShakeScale)
        {
            if (p >= 1f)
            {
                t.Target.LocalScale = t.From;
                return;
            }
            var reach = t.Forward ? 1 - p : p;
            var amp = t.To * reach;
            var r = _world.Random;
            t.Target.LocalScale = t.From + new Vector3(
                amp.X != 0 ? r.Range(-amp.X, amp.X) : 0,
                amp.Y != 0 ? r.Range(-amp.Y, amp.Y) : 0,
                amp.Z != 0 ? r.Range(-amp.Z, amp.Z) : 0);
            return;
        }
        var eased = Easing.Apply(t.Request.Curve, p);
        var u = t.Forward ? eased : 1 - eased;
        if (p >= 1f)
        {
            u = t.Forward ? 1 : 0; // the end of a pass lands exactly
        }
        var value = t.Kind == TweenKind.Move && t.PathCount > 0 ? PointOnPath(t.Nodes.AsSpan(0, t.NodeCount), u)
            : p >= 1f ? (t.Forward ? t.To : t.From) // exactly, not by arithmetic that may round
            : t.From + (t.To - t.From) * u;
        if (t.PathCount == 0)
        {
            // Axes the request does not name keep whatever value they have now.
            if (t.Request.Axes != TweenAxes.All)
            {
                value = Named(t.Request.Axes, value, t.ReadCurrent());
            }
        }
        t.Write(value);
    }

    /// <summary>Catmull–Rom through the nodes, each segment taking an equal share of the progress.</summary>
    internal static Vector3 PointOnPath(ReadOnlySpan<Vector3> nodes, float u)
    {
        if (nodes.Length == 1)
        {
            return nodes[0];
        }
        if (u <= 0)
        {
            return nodes[0];
        }
        if (u >= 1)
        {
            return nodes[^1];
        }
        var segments = nodes.Length - 1;
        var scaled = u * segments;
        var i = Math.Min((int)scaled, segments - 1);
        var s = scaled - i;
        var p1 = nodes[i];
        var p2 = nodes[i + 1];
        var p0 = i > 0 ? nodes[i - 1] : 2 * p1 - p2;
        var p3 = i + 2 < nodes.Length ? nodes[i + 2] : 2 * p2 - p1;
        var s2 = s * s;
        var s3 = s2 * s;
        return 0.5f * (2 * p1 + (p2 - p0) * s + (2 * p0 - 5 * p1 + 4 * p2 - p3) * s2 + (3 * p1 - p0 - 3 * p2 + p3) * s3);
    }

    /// <summary>Takes an ended tween out of its object's list and back to the pool.</summary>
    private void Release(Tween t)
    {
        if (_byTarget.TryGetValue(t.Target, out var own))
        {
            own.Remove(t);
            if (own.Count == 0)
            {
                _byTarget.Remove(t.Target);
                _listPool.Push(own);
            }
        }
        t.Clear();
        _pool.Push(t);
    }
}

/// <summary>
/// The tween requests scripts make, each begun with <c>Start</c>:
/// <c>Tweens.MoveTo(obj, x: 2).Time(0.5f).Ease(EaseType.linear).Start()</c>. Only the axes named change.
/// </summary>
public static class Tweens
{
    public static TweenRequest MoveTo(SceneObject target, float? x = null, float? y = null, float? z = null) =>
        new TweenRequest(target, TweenKind.Move).To(x, y, z);

    public static TweenRequest MoveTo(SceneObject target, Vector3 position) => new TweenRequest(target, TweenKind.Move).To(position);

    /// <summary>Along a named path of the scene, through the object's position first.</summary>
    public static TweenRequest MoveAlong(SceneObject target, string path) => new TweenRequest(target, TweenKind.Move).Along(path);

    public static TweenRequest MoveAlong(SceneObject target, Vector3[] points) => new TweenRequest(target, TweenKind.Move).Along(points);

    public static TweenRequest ScaleTo(SceneObject target, float? x = null, float? y = null, float? z = null) =>
        new TweenRequest(target, TweenKind.Scale).To(x, y, z);

    public static TweenRequest ScaleTo(SceneObject target, Vector3 scale) => new TweenRequest(target, TweenKind.Scale).To(scale);

    /// <summary>To these Euler angles in degrees; a target more than half a turn from the start is brought within it.</summary>
    public static TweenRequest RotateTo(SceneObject target, float? x = null, float? y = null, float? z = null) =>
        new TweenRequest(target, TweenKind.Rotate).To(x, y, z);

    /// <summary>Shakes the local scale by up to these amplitudes around where it is, fading out over the pass.</summary>
    public static TweenRequest ShakeScale(SceneObject target, float? x = null, float? y = null, float? z = null) =>
        new TweenRequest(target, TweenKind.ShakeScale).To(x, y, z);

    /// <summary>Stops every tween of the object, without completion calls.</summary>
    public static void Stop(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.World.Tweens.StopAll(target);
    }
}
