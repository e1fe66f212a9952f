using System.Collections.Frozen;
using System.Numerics;

namespace Sizzle.Engine;

/// <summary>
/// Tells which one of the value properties is meaningful; the others keep their defaults, so check
/// Kind before reading one directly.
/// </summary>
public enum TweenArgKind { Number, Flag, Text, Vector, Object, Points }

/// <summary>The keys a tween request knows, whatever their case; <see cref="Unknown"/> for any other.</summary>
public enum TweenKey
{
    /// <summary>
    /// Member names are themselves the accepted key texts, so renaming one changes what requests
    /// may say. Unknown must stay first: a failed lookup yields the enum's default, 0.
    /// </summary>
    Unknown, X, Y, Z, Position, Scale, Rotation, Amount, Path, IsLocal, Time, Speed, Delay, EaseType, LoopType, OnComplete, OnCompleteTarget,
}

/// <summary>
/// One key and value of a tween request in its string-keyed form, read into a <see cref="TweenRequest"/> by
/// <see cref="Parse"/>. Written as tuples, e.g. <c>("time", 1.5)</c>, <c>("easetype", "linear")</c>,
/// <c>("position", new Vector3(1, 2, 0))</c>; integers and floats are the same number.
/// </summary>
public readonly struct TweenArg
{
    private TweenArg(string key, TweenArgKind kind, double number = 0, bool flag = false, string? text = null,
        Vector3 vector = default, SceneObject? obj = null, Vector3[]? points = null)
    {
        Key = key;
        // The null test comes first because a dictionary lookup throws on a null key. An unmatched
        // key is not an error yet; the runner's Parse rejects it.
        Id = key is null ? TweenKey.Unknown : Keys.GetValueOrDefault(key);
        Kind = kind;
        Number = number;
        Flag = flag;
        Text = text;
        Vector = vector;
        Object = obj;
        Points = points;
    }

    /// <summary>
    /// Built from the enum, so a new member is accepted as a key at once, but Parse throws until it
    /// has a case for it. Leaving out Unknown changes nothing in the lookup result, as the text
    /// "unknown" yields Unknown either way.
    /// </summary>
    private static readonly FrozenDictionary<string, TweenKey> Keys =
        Enum.GetValues<TweenKey>().Where(k => k != TweenKey.Unknown)
            .ToFrozenDictionary(k => k.ToString(), k => k, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Kept as the caller wrote it, for error messages and for telling two unknown keys apart in
    /// Equals.
    /// </summary>
    public string Key { get; }

    /// <summary>The key this argument names, looked up once without regard to case.</summary>
    public TweenKey Id { get; }
    public TweenArgKind Kind { get; }
    /// <summary>
    /// Integers convert exactly, but a float keeps its rounding when widened: 0.1f becomes about
    /// 0.1000000015 and does not equal the double 0.1, so such requests are not twins.
    /// </summary>
    public double Number { get; }
    public bool Flag { get; }
    public string? Text { get; }
    public Vector3 Vector { get; }
    public SceneObject? Object { get; }
    public Vector3[]? Points { get; }

    public static implicit operator TweenArg((string Key, int Value) a) => new(a.Key, TweenArgKind.Number, number: a.Value);
    public static implicit operator TweenArg((string Key, float Value) a) => new(a.Key, TweenArgKind.Number, number: a.Value);
    public static implicit operator TweenArg((string Key, double Value) a) => new(a.Key, TweenArgKind.Number, number: a.Value);
    public static implicit operator TweenArg((string Key, bool Value) a) => new(a.Key, TweenArgKind.Flag, flag: a.Value);
    public static implicit operator TweenArg((string Key, string Value) a) => new(a.Key, TweenArgKind.Text, text: a.Value);
    public static implicit operator TweenArg((string Key, Vector3 Value) a) => new(a.Key, TweenArgKind.Vector, vector: a.Value);
    public static implicit operator TweenArg((string Key, SceneObject Value) a) => new(a.Key, TweenArgKind.Object, obj: a.Value);
    /// <summary>
    /// Holds the caller's array itself, not a copy. The runner copies the points into the tween's
    /// own buffer during the request, so later changes to the array do not reach a queued tween.
    /// </summary>
    public static implicit operator TweenArg((string Key, Vector3[] Value) a) => new(a.Key, TweenArgKind.Points, points: a.Value);

    /// <summary>
    /// Narrows to float, the precision the tween's fields use.
    /// </summary>
    internal float AsNumber() => Kind == TweenArgKind.Number ? (float)Number : throw WrongKind("a number");
    internal bool AsFlag() => Kind == TweenArgKind.Flag ? Flag : throw WrongKind("true or false");
    internal string AsText() => Kind == TweenArgKind.Text ? Text! : throw WrongKind("a method name");
    internal Vector3 AsVector() => Kind == TweenArgKind.Vector ? Vector : throw WrongKind("a vector");
    /// <summary>
    /// May return null for an Object argument; completion calls then go to the tween's own target.
    /// </summary>
    internal SceneObject? AsObject() => Kind == TweenArgKind.Object ? Object : throw WrongKind("an object");
    /// <summary>
    /// A null list reads as empty, which leaves PathCount at 0, so the request is not treated as a
    /// path move. The runner resolves a path given by name before it gets here.
    /// </summary>
    internal Vector3[] AsPoints() => Kind == TweenArgKind.Points ? Points ?? [] : throw WrongKind("a path name or points");

    /// <summary>An easing by its number in the full list or by its name (without case).</summary>
    internal EaseType AsEase() => Kind switch
    {
        TweenArgKind.Number when Number == Math.Floor(Number) && Enum.IsDefined((EaseType)(int)Number) => (EaseType)(int)Number,
        TweenArgKind.Text when Easing.TryParse(Text!, out var e) => e,
        TweenArgKind.Number or TweenArgKind.Text => throw new ArgumentException($"tween key '{Key}': no easing {ValueText()}"),
        _ => throw WrongKind("an easing"),
    };

    /// <summary>none, loop or ping-pong, by number (0, 1, 2) or by name (without case).</summary>
    internal LoopType AsLoop() => Kind switch
    {
        TweenArgKind.Number when Number is 0 or 1 or 2 => (LoopType)(int)Number,
        TweenArgKind.Text when TextIs("none") => LoopType.none,
        TweenArgKind.Text when TextIs("loop") => LoopType.loop,
        TweenArgKind.Text when TextIs("pingpong") || TextIs("ping-pong") => LoopType.pingPong,
        TweenArgKind.Number or TweenArgKind.Text => throw new ArgumentException($"tween key '{Key}': no loop type {ValueText()}"),
        _ => throw WrongKind("a loop type"),
    };

    private bool TextIs(string name) => string.Equals(Text, name, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in a throw
    /// expression. A text given for time reads: tween key 'time' takes a number, not "fast".
    /// </summary>
    private ArgumentException WrongKind(string expected) => new($"tween key '{Key}' takes {expected}, not {ValueText()}");

    /// <summary>
    /// Formats numbers with the invariant culture, so 1.5 reads the same on every system.
    /// </summary>
    private string ValueText() => Kind switch
    {
        TweenArgKind.Number => Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
        TweenArgKind.Flag => Flag ? "true" : "false",
        TweenArgKind.Text => $"\"{Text}\"",
        TweenArgKind.Vector => Vector.ToString(),
        TweenArgKind.Object => $"object {Object?.Name}",
        _ => "a list of points",
    };

    public override string ToString() => $"{Key}={ValueText()}";

    /// <summary>
    /// Reads a request written in the string-keyed form into a typed one. A key, easing or loop that names
    /// nothing, or a value of the wrong kind, is an error; a later key overrides an earlier one.
    /// </summary>
    public static TweenRequest Parse(SceneObject target, TweenKind kind, params ReadOnlySpan<TweenArg> args)
    {
        var r = new TweenRequest(target, kind);
        foreach (var a in args)
        {
            r = a.Id switch
            {
                TweenKey.X => r.To(x: a.AsNumber()),
                TweenKey.Y => r.To(y: a.AsNumber()),
                TweenKey.Z => r.To(z: a.AsNumber()),
                TweenKey.Position or TweenKey.Scale or TweenKey.Rotation or TweenKey.Amount => r.To(a.AsVector()),
                TweenKey.Path => a.Kind == TweenArgKind.Text ? r.Along(a.Text!) : r.Along(a.AsPoints()),
                TweenKey.IsLocal => r.Local(a.AsFlag()),
                TweenKey.Time => r.Time(a.AsNumber()),
                TweenKey.Speed => r.Speed(a.AsNumber()),
                TweenKey.Delay => r.Delay(a.AsNumber()),
                TweenKey.EaseType => r.Ease(a.AsEase()),
                TweenKey.LoopType => r.Loop(a.AsLoop()),
                TweenKey.OnComplete => r.OnComplete(a.AsText(), r.CompletionTarget),
                TweenKey.OnCompleteTarget => r.CompleteOn(a.AsObject()),
                _ => throw new ArgumentException($"a tween has no key '{a.Key}'", nameof(args)),
            };
        }
        return r;
    }
}
