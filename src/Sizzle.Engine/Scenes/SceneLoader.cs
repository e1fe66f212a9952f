using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Sizzle.Engine;

/// <summary>
/// The component classes a world's scene data may name, by class name: one registry per world, handed in
/// through <see cref="WorldOptions.Components"/>. It starts with the engine's own components; a second class
/// under a name already taken is an error, so no class silently stands in for another.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>Registers every concrete component class of an assembly that can be made without arguments.</summary>
    /// <exception cref="InvalidOperationException">A class of the assembly has the name of one already registered.</exception>
    public ComponentRegistry Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        foreach (var t in assembly.GetTypes())
        {
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            {
                Register(t);
            }
        }
        return this;
    }

    /// <summary>Registers one component class under its class name.</summary>
    /// <exception cref="InvalidOperationException">Another class has that name already.</exception>
    public ComponentRegistry Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type.FullName} is not a component that scene data can make", nameof(type));
        }
        if (_types.TryGetValue(type.Name, out var taken))
        {
            if (taken == type)
            {
                return this;
            }
            throw new InvalidOperationException($"two component classes are named {type.Name}: {taken.FullName} and {type.FullName}");
        }
        _types[type.Name] = type;
        return this;
    }

    public Type? Find(string name) => _types.GetValueOrDefault(name);
}

/// <summary>Builds a scene's objects from its data: objects first, then fields (so references resolve), then early starts.</summary>
internal static class SceneLoader
{
    public static void Instantiate(World world, SceneData data)
    {
        // Filled parent before child and in data order; the passes below all follow that order.
        var created = new List<(SceneObject Owner, Component Component, ComponentData Data)>();
        foreach (var o in data.Objects)
        {
            Create(world, o, null, created);
        }
        foreach (var (owner, component, cd) in created)
        {
            if (component is Button button)
            {
                // Must come before the field loop, so that values in the data are applied over
                // these defaults.
                DefaultBinding(world, data, owner, button, cd);
            }
            foreach (var (field, value) in cd.Fields)
            {
                try
                {
                    SetField(world, component, field, value);
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or MissingSceneObjectException or ArgumentException)
                {
                    // Caught per field, so one bad value costs only that field and the component's
                    // others are still set.
                    world.Log.Error($"scene {world.CurrentSceneIndex}: {owner.Name}.{cd.Type}.{field}: {ex.Message}");
                }
            }
        }
        // All components are on their objects before any early start runs.
        foreach (var (owner, component, _) in created)
        {
            owner.AttachLoaded(component);
        }
        foreach (var (owner, component, _) in created)
        {
            // Code run for an earlier component may have destroyed this owner, so the check is
            // made afresh for each entry.
            if (!owner.IsDestroyed)
            {
                world.OnComponentAdded(component);
            }
        }
    }

    /// <summary>
    /// A button that names no target calls the scene's script, and one that names no method calls the
    /// method named after its own object when released ("next_button" reaches <c>next_button</c>).
    /// </summary>
    private static void DefaultBinding(World world, SceneData data, SceneObject owner, Button button, ComponentData cd)
    {
        // Tests whether the key is present, not its value: "target": null counts as named and
        // keeps the script from being bound. Key case is ignored.
        if (!cd.Fields.ContainsKey(nameof(Button.Target)) && data.Script is { } script)
        {
            button.Target = world.FindIncludingInactive(script);
            if (button.Target == null)
            {
                world.Log.Error($"scene {world.CurrentSceneIndex}: {owner.Name}.Button: no script object named {script}");
            }
        }
        // Naming either method turns the default off, so a button with only a press method gets no
        // release method here.
        if (!cd.Fields.ContainsKey(nameof(Button.PressMethod)) && !cd.Fields.ContainsKey(nameof(Button.ReleaseMethod)))
        {
            button.ReleaseMethod = owner.Name;
        }
    }

    private static void Create(World world, ObjectData data, SceneObject? parent, List<(SceneObject, Component, ComponentData)> created)
    {
        var o = world.Create(data.Name, parent);
        o.Tag = data.Tag;
        o.LocalPosition = data.Position;
        o.LocalScale = data.Scale;
        o.Rotation = data.Rotation;
        o.SetActive(data.Active);
        foreach (var cd in data.Components)
        {
            var type = world.Components.Find(cd.Type);
            if (type == null)
            {
                world.Log.Error($"scene {world.CurrentSceneIndex}: {data.Name}: no component class named {cd.Type}");
                continue;
            }
            created.Add((o, (Component)Activator.CreateInstance(type)!, cd));
        }
        foreach (var child in data.Children)
        {
            Create(world, child, o, created);
        }
    }

    private static void SetField(World world, Component component, string name, JsonElement value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase;
        var type = component.GetType();
        // A writable property wins over a field of the same name. Conversion finishes before the
        // assignment, so a failed one leaves the member's old value.
        if (type.GetProperty(name, flags) is { CanWrite: true } prop)
        {
            prop.SetValue(component, Convert(world, prop.PropertyType, value));
        }
        else if (type.GetField(name, flags) is { } field)
        {
            field.SetValue(component, Convert(world, field.FieldType, value));
        }
        else
        {
            throw new InvalidOperationException($"{type.Name} has no field {name}");
        }
    }

    /// <summary>
    /// Matches the member's exact type, so enums and nullable numbers, for example, reach the final
    /// throw, which Instantiate logs.
    /// </summary>
    private static object? Convert(World world, Type type, JsonElement v)
    {
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(Vector2))
        {
            var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vector2(a[0], a[1]);
        }
        // Two numbers give z = 0: [1, 2] becomes (1, 2, 0).
        if (type == typeof(Vector3)) return SceneData.ReadVector3(v);
        if (type == typeof(Vector4))
        {
            var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (type == typeof(SceneObject)) return v.ValueKind == JsonValueKind.Null ? null : Resolve(world, v.GetString()!);
        if (type == typeof(SceneObject[])) return v.EnumerateArray().Select(x => Resolve(world, x.GetString()!)).ToArray();
        if (type == typeof(List<SceneObject>)) return v.EnumerateArray().Select(x => Resolve(world, x.GetString()!)).ToList();
        if (type == typeof(string[])) return v.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
        throw new InvalidOperationException($"fields of type {type.Name} cannot be set from scene data");
    }

    /// <summary>
    /// Inactive objects count too, since Create has already applied each object's active flag by
    /// the time references resolve.
    /// </summary>
    private static SceneObject Resolve(World world, string name) =>
        world.FindIncludingInactive(name) ?? throw new MissingSceneObjectException(world.CurrentSceneIndex, name);
}
