using System.Numerics;

namespace Sizzle.Engine;

/// <summary>
/// A named node of the current scene: transform, hierarchy, active flag, tag and components.
/// Positions are world units (x right, y up); rotation is the z angle in degrees.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _rotation;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o.ActiveSelf)
                {
                    return false;
                }
            }
            return !IsDestroyed;
        }
    }

    /// <summary>False once the object has been destroyed (by a call or a scene load).</summary>
    public bool Exists => !IsDestroyed;

    internal bool IsDestroyed { get; set; }
    internal bool DestroyQueued { get; set; }
    internal bool KeptAcrossLoads { get; set; }

    /// <summary>Creation serial: the order of objects in their scene, used to break draw-order ties.</summary>
    internal int Serial { get; set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>A destroyed object leaves its parent's children, so counts and indices see only live ones.</summary>
    internal void LeaveParent() => Parent?._children.Remove(this);

    /// <summary>
    /// Makes this object a child of <paramref name="parent"/> (or a root). By default it stays where it is and
    /// as big as it is in the world: its local position and local scale are worked out against the new
    /// parent (its rotation is kept as it stands). Otherwise its local values are kept as they are.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        var world = WorldPosition;
        var size = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPosition)
        {
            WorldPosition = world;
            var parentSize = parent?.LossyScale ?? Vector2.One;
            // A parent scaled to zero on an axis leaves that axis as it was.
            _localScale = new Vector3(
                parentSize.X != 0 ? size.X / parentSize.X : _localScale.X,
                parentSize.Y != 0 ? size.Y / parentSize.Y : _localScale.Y,
                _localScale.Z);
        }
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Sets the local position from (x, y); z becomes 0.</summary>
    public void SetLocalPosition(float x, float y) => _localPosition = new Vector3(x, y, 0);

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Sets the local scale from (x, y); z becomes 0.</summary>
    public void SetLocalScale(float x, float y) => _localScale = new Vector3(x, y, 0);

    /// <summary>The z Euler angle in degrees, as stored (not wrapped).</summary>
    public float Rotation
    {
        get => _rotation;
        set => _rotation = value;
    }

    /// <summary>The z angle read back in the range [0, 360).</summary>
    public float RotationReading
    {
        get
        {
            var r = _rotation % 360f;
            if (r < 0)
            {
                r += 360f;
            }
            return r >= 360f ? 0f : r;
        }
    }

    public void Rotate(float degrees) => _rotation += degrees;

    /// <summary>The 2D affine transform from local space to world space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent)
            {
                m *= p.LocalMatrix;
            }
            return m;
        }
    }

    internal Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
        * Matrix3x2.CreateRotation(_rotation * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Vector3 WorldPosition
    {
        get
        {
            if (Parent == null)
            {
                return _localPosition;
            }
            var parentMatrix = Parent.LocalToWorld;
            var xy = Vector2.Transform(new Vector2(_localPosition.X, _localPosition.Y), parentMatrix);
            return new Vector3(xy, _localPosition.Z + Parent.WorldPosition.Z);
        }
        set
        {
            if (Parent == null)
            {
                _localPosition = value;
                return;
            }
            var parentWorld = Parent.WorldPosition;
            if (Matrix3x2.Invert(Parent.LocalToWorld, out var inverse))
            {
                var xy = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
                _localPosition = new Vector3(xy, value.Z - parentWorld.Z);
            }
            else
            {
                // A parent scaled to zero has no inverse: place the child by offset instead.
                _localPosition = value - parentWorld;
            }
        }
    }

    /// <summary>Sets the world position from (x, y); z becomes 0.</summary>
    public void SetWorldPosition(float x, float y) => WorldPosition = new Vector3(x, y, 0);

    /// <summary>The product of the local scales up the hierarchy (for drawing and hit areas).</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(_localScale.X, _localScale.Y);
            for (var p = Parent; p != null; p = p.Parent)
            {
                s *= new Vector2(p._localScale.X, p._localScale.Y);
            }
            return s;
        }
    }

    // ---- components ----

    public T? Get<T>() where T : Component
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }
        return null;
    }

    public T Require<T>() where T : Component =>
        Get<T>() ?? throw new MissingSceneObjectException(World.CurrentSceneIndex, $"{Name} ({typeof(T).Name})", "component");

    /// <summary>Attaches a new component; its early start runs at once, its start on the next frame.</summary>
    public T Add<T>() where T : Component, new() => (T)Add(new T());

    public Component Add(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void AttachLoaded(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentNow(Component component) => _components.Remove(component);

    public override string ToString() => Name;

    // Convenience shortcuts used everywhere by the scene scripts.

    public Sprite Sprite => Require<Sprite>();
    public Button Button => Require<Button>();

    public Vector4 Tint
    {
        get => Sprite.Tint;
        set => Sprite.Tint = value;
    }
}
