using System.Numerics;

namespace Sizzle.Engine;

public enum TweenArgKind { Number, Flag, Text, Vector, Object, Points }

/// <summary>
/// One key and value of a tween request. Written as tuples, e.g. <c>("time", 1.5)</c>, <c>("easetype", "linear")</c>,
/// <c>("position", new Vector3(1, 2, 0))</c>; integers and floats are the same number.
/// </summary>
public readonly struct TweenArg : IEquatable<TweenArg>
{
    private TweenArg(string key, TweenArgKind kind, double number = 0, bool flag = false, string? text = null,
        Vector3 vector = default, SceneObject? obj = null, Vector3[]? points = null)
    {
        Key = key;
        Kind = kind;
        Number = number;
        Flag = flag;
        Text = text;
        Vector = vector;
        Object = obj;
        Points = points;
    }

    public string Key { get; }
    public TweenArgKind Kind { get; }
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
    public static implicit operator TweenArg((string Key, Vector3[] Value) a) => new(a.Key, TweenArgKind.Points, points: a.Value);

    public bool Is(string key) => string.Equals(Key, key, StringComparison.OrdinalIgnoreCase);

    /// <summary>Same key (without case) and the same value. Point lists are never the same: each request owns its copy.</summary>
    public bool Equals(TweenArg other) =>
        Is(other.Key) && Kind == other.Kind && Kind switch
        {
            TweenArgKind.Number => Number == other.Number,
            TweenArgKind.Flag => Flag == other.Flag,
            TweenArgKind.Text => string.Equals(Text, other.Text, StringComparison.Ordinal),
            TweenArgKind.Vector => Vector == other.Vector,
            TweenArgKind.Object => ReferenceEquals(Object, other.Object),
            _ => false,
        };

    public override bool Equals(object? obj) => obj is TweenArg other && Equals(other);
    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Key);
    public static bool operator ==(TweenArg left, TweenArg right) => left.Equals(right);
    public static bool operator !=(TweenArg left, TweenArg right) => !left.Equals(right);
    public override string ToString() => $"{Key}={Kind switch { TweenArgKind.Number => Number.ToString(System.Globalization.CultureInfo.InvariantCulture), TweenArgKind.Flag => Flag.ToString(), TweenArgKind.Text => Text, TweenArgKind.Vector => Vector.ToString(), TweenArgKind.Object => Object?.Name, _ => "path" }}";
}
