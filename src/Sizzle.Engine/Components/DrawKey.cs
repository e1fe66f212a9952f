namespace Sizzle.Engine;

/// <summary>
/// Where an object stands in the drawing and under the pointer: what compares higher draws in front and takes
/// the press. Its group's order first (an item that draws as one lends its order to every part), then the
/// group (newer in front), then the object's own order within the group, then the object (newer in front).
/// An object outside any group is its own group, so it sorts by its order and then by age, as ever.
/// </summary>
public readonly record struct DrawKey(int GroupOrder, int Group, int Order, int Serial) : IComparable<DrawKey>
{
    /// <summary>The key of an object: its sprite's order (0 without a sprite), placed in its outermost group.</summary>
    public static DrawKey Of(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var order = obj.Get<Sprite>()?.Order ?? 0;
        var root = obj;
        var rootOrder = order;
        for (var up = obj.Parent; up != null; up = up.Parent)
        {
            if (up.Get<Sprite>() is { DrawsAsOne: true } holder)
            {
                root = up;
                rootOrder = holder.Order;
            }
        }
        return new DrawKey(rootOrder, root.Serial, order, obj.Serial);
    }

    public int CompareTo(DrawKey other) =>
        GroupOrder != other.GroupOrder ? GroupOrder.CompareTo(other.GroupOrder)
        : Group != other.Group ? Group.CompareTo(other.Group)
        : Order != other.Order ? Order.CompareTo(other.Order)
        : Serial.CompareTo(other.Serial);

    public static bool operator <(DrawKey a, DrawKey b) => a.CompareTo(b) < 0;
    public static bool operator >(DrawKey a, DrawKey b) => a.CompareTo(b) > 0;
    public static bool operator <=(DrawKey a, DrawKey b) => a.CompareTo(b) <= 0;
    public static bool operator >=(DrawKey a, DrawKey b) => a.CompareTo(b) >= 0;
}
