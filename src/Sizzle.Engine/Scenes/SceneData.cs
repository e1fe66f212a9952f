using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Sizzle.Engine;

/// <summary>Where scenes come from: scene data by build index, or null for a scene not built.</summary>
public interface ISceneSource
{
    SceneData? Get(int index);
}

/// <summary>A scene's objects and named paths, as read from its data file.</summary>
public sealed class SceneData
{
    public string Name { get; init; } = "";

    /// <summary>The object that holds the scene's script: buttons that name no target call it.</summary>
    public string? Script { get; init; }

    public List<ObjectData> Objects { get; } = [];
    public Dictionary<string, Vector3[]> Paths { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the scene format: <c>{"name": …, "script": …, "paths": {"path1": [[x, y], …]}, "objects": [ … ], "sounds": [ … ]}</c>,
    /// where an object is <c>{"name", "tag", "active", "position", "scale", "rotation", "components": [{"type": …, field: value…}],
    /// "children": […]}</c>. A sound is its name (an object of that name playing the clip of that name) or
    /// <c>{"name", field: value…}</c> with further fields of its sound source ("loop", "volume", "clip").
    /// </summary>
    public static SceneData Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var scene = new SceneData
        {
            Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
            Script = root.TryGetProperty("script", out var script) ? script.GetString() : null,
        };
        if (root.TryGetProperty("paths", out var paths))
        {
            foreach (var p in paths.EnumerateObject())
            {
                scene.Paths[p.Name] = p.Value.EnumerateArray().Select(ReadVector3).ToArray();
            }
        }
        if (root.TryGetProperty("objects", out var objects))
        {
            foreach (var o in objects.EnumerateArray())
            {
                scene.Objects.Add(ObjectData.Read(o));
            }
        }
        if (root.TryGetProperty("sounds", out var sounds))
        {
            foreach (var sound in sounds.EnumerateArray())
            {
                scene.Objects.Add(ObjectData.Sound(sound));
            }
        }
        return scene;
    }

    internal static Vector3 ReadVector3(JsonElement e)
    {
        var values = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return values.Length switch
        {
            2 => new Vector3(values[0], values[1], 0),
            3 => new Vector3(values[0], values[1], values[2]),
            _ => throw new FormatException($"expected [x, y] or [x, y, z], got {e.GetRawText()}"),
        };
    }
}

public sealed class ObjectData
{
    public string Name { get; init; } = "";
    public string Tag { get; init; } = "";
    public bool Active { get; init; } = true;
    public Vector3 Position { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;
    public float Rotation { get; init; }
    public List<ComponentData> Components { get; } = [];
    public List<ObjectData> Children { get; } = [];

    /// <summary>A sound object: a name alone, or a name with fields of its sound source.</summary>
    internal static ObjectData Sound(JsonElement e)
    {
        var source = new ComponentData { Type = nameof(SoundSource) };
        string name;
        if (e.ValueKind == JsonValueKind.String)
        {
            name = e.GetString() ?? "";
        }
        else
        {
            name = e.GetProperty("name").GetString() ?? "";
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name != "name")
                {
                    source.Fields[p.Name] = p.Value.Clone();
                }
            }
        }
        source.Fields.TryAdd("clip", JsonSerializer.SerializeToElement(name, EngineJson.Default.String));
        var o = new ObjectData { Name = name };
        o.Components.Add(source);
        return o;
    }

    internal static ObjectData Read(JsonElement e)
    {
        var o = new ObjectData
        {
            Name = e.GetProperty("name").GetString() ?? "",
            Tag = e.TryGetProperty("tag", out var tag) ? tag.GetString() ?? "" : "",
            Active = !e.TryGetProperty("active", out var active) || active.GetBoolean(),
            Position = e.TryGetProperty("position", out var pos) ? SceneData.ReadVector3(pos) : Vector3.Zero,
            // A scale written as [x, y] keeps z at 1 in scene data.
            Scale = e.TryGetProperty("scale", out var scale)
                ? (scale.GetArrayLength() == 2 ? SceneData.ReadVector3(scale) with { Z = 1 } : SceneData.ReadVector3(scale))
                : Vector3.One,
            Rotation = e.TryGetProperty("rotation", out var rot) ? rot.GetSingle() : 0,
        };
        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                o.Components.Add(ComponentData.Read(c));
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var c in children.EnumerateArray())
            {
                o.Children.Add(Read(c));
            }
        }
        return o;
    }
}

public sealed class ComponentData
{
    public string Type { get; init; } = "";
    public Dictionary<string, JsonElement> Fields { get; } = new(StringComparer.OrdinalIgnoreCase);

    internal static ComponentData Read(JsonElement e)
    {
        var c = new ComponentData { Type = e.GetProperty("type").GetString() ?? "" };
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "type")
            {
                c.Fields[p.Name] = p.Value.Clone();
            }
        }
        return c;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Type} ({Fields.Count} fields)");
}
