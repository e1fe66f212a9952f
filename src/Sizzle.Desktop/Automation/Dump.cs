/*
 * Turns a session's world into one JSON object and appends it to a file as a single line. Append
 * prepares the folder and calls Line, which opens the root object and passes one Utf8JsonWriter
 * through the section helpers in turn. The helpers share no state but that writer, so each must
 * close whatever it opens or the sections after it land at the wrong depth. Script fields are
 * found by reflection, so a dump also runs the public property getters of components.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Automation;

/// <summary>Appends one JSON line describing the world at this moment (objects, paths, game state, settings, ads, events, frame cost).</summary>
public static class Dump
{
    /// <summary>Appends the line for the session's world; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be written.</summary>
    public static void Append(Session session, string path, StepMeter meter, int firstEvent = 0)
    {
        ArgumentNullException.ThrowIfNull(session);
        // Made absolute first so that a bare file name still yields a folder, the current
        // directory.
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        // GetDirectoryName gives null for a root path, which CreateDirectory would reject; a
        // folder that already exists is left as it is.
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // Line finishes before the file is opened, so a failure while building it appends nothing.
        // The writer does not indent and escapes line breaks inside strings, so the added "\n" is
        // the only one and each dump stays on one line. Without the encoder setting, a new file
        // would begin with a byte order mark ahead of the first brace.
        File.AppendAllText(full, Line(session, meter, firstEvent) + "\n", new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    /// <summary>The dump line; the event list starts at event <paramref name="firstEvent"/> of the run.</summary>
    public static string Line(Session session, StepMeter meter, int firstEvent = 0)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(meter);
        var world = session.World;
        using var buffer = new MemoryStream();
        // This inner scope ends before the buffer is read because disposing the writer flushes its
        // last bytes; reading earlier would cut the JSON short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            WriteHeader(w, session);
            w.WriteStartArray("objects");
            foreach (var o in world.Objects)
            {
                WriteObject(w, o);
            }
            w.WriteEndArray();
            WriteScripts(w, world);
            WritePaths(w, world);
            WriteState(w, session);
            WriteEvents(w, world, firstEvent);
            WritePerf(w, meter);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The moment, the scene, what the hand points at and what is carried, the language, the camera.</summary>
    private static void WriteHeader(Utf8JsonWriter w, Session session)
    {
        var world = session.World;
        // Six decimals keep the number short: a time of 1/60 is written as 0.016667. Event times
        // are rounded the same way, so the two can be compared.
        w.WriteNumber("time", Math.Round(world.Time, 6));
        w.WriteNumber("scene", world.CurrentSceneIndex);
        // Utf8JsonWriter writes a null string as JSON null, so the key stays in the line even when
        // there is no value.
        w.WriteString("hint", session.Hint);
        w.WriteString("focus", session.Focus);
        w.WriteString("carried", session.Carried);
        w.WriteString("language", world.Frames.Texts.Translation.Code);
        w.WriteStartObject("camera");
        // Any scaling other than Stretch is reported as "fit".
        w.WriteString("scaling", world.CameraScaling == CameraScaling.Stretch ? "stretch" : "fit");
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes each path as a named array of [x, y, z] points, in the order the world holds them.
    /// </summary>
    private static void WritePaths(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject("paths");
        foreach (var (name, points) in world.Paths)
        {
            w.WriteStartArray(name);
            foreach (var p in points)
            {
                Vec(w, null, p);
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>The run's state: the game's fields, the settings in use and the ads.</summary>
    private static void WriteState(Utf8JsonWriter w, Session session)
    {
        var world = session.World;
        w.WriteStartObject("game");
        foreach (var field in GameManager.FieldNames)
        {
            w.WriteBoolean(field, GameManager.Of(world).Get(field));
        }
        w.WriteEndObject();
        w.WriteStartObject("settings");
        foreach (var (key, value) in GrownUpSettings.Of(world).InUse())
        {
            w.WriteNumber(key, value);
        }
        w.WriteEndObject();
        // The commands from keys, pads and switches handed to the game so far, by kind.
        w.WriteStartObject("commands");
        // Goes through the enum itself, so a command added to NavCommand shows up here unaided,
        // and one never dispatched is still listed.
        foreach (var command in Enum.GetValues<NavCommand>())
        {
            // Invariant lower-casing keeps the keys the same under every system language; Turkish
            // rules, for one, would turn "I" into a dotless i.
            w.WriteNumber(command.ToString().ToLowerInvariant(), world.Navigation.Dispatched(command));
        }
        w.WriteEndObject();
        w.WriteStartObject("ads");
        AdsDump.Write(w, session.Ads);
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the events from index firstEvent to the end, so a caller that passes the count it saw
    /// last time gets just the new ones.
    /// </summary>
    private static void WriteEvents(Utf8JsonWriter w, World world, int firstEvent)
    {
        w.WriteStartArray("events");
        var events = world.Events.All;
        // With five events, a start of 3 writes indexes 3 and 4, a start of 5 or more writes an
        // empty array, and a negative start counts as 0.
        for (var i = Math.Max(0, firstEvent); i < events.Count; i++)
        {
            var e = events[i];
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(e.Time, 6));
            w.WriteString("kind", EventRecorder.KindName(e.Kind));
            w.WriteString("name", e.Name);
            // Other kinds leave the "level" key out altogether rather than writing null.
            if (e.Kind == EventKind.Log)
            {
                w.WriteString("level", EventRecorder.LevelName(e.Level));
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Frames, allocation, the slowest frame, and the process's memory (for soaks).</summary>
    private static void WritePerf(Utf8JsonWriter w, StepMeter meter)
    {
        w.WriteStartObject("perf");
        w.WriteNumber("frames", meter.Frames);
        w.WriteNumber("stepAllocatedBytes", meter.AllocatedBytes);
        // An absent value is written as null here and for the slowest frame, while the pixel and
        // page counts further down drop their key instead.
        if (meter.FramesDrawn is { } drawn)
        {
            w.WriteNumber("framesDrawn", drawn);
        }
        else
        {
            w.WriteNull("framesDrawn");
        }
        // Called once and kept in a local, so the test and the written number use the same
        // reading; 16.6667 becomes 16.67.
        if (meter.TakeSlowestFrameMs() is { } slowest)
        {
            w.WriteNumber("slowestFrameMs", Math.Round(slowest, 2));
        }
        else
        {
            w.WriteNull("slowestFrameMs");
        }
        // The process's resident memory, the managed heap (garbage not yet collected included) and the collections so far.
        w.WriteNumber("residentBytes", Environment.WorkingSet);
        // Passing false avoids forcing a collection, which would stall the game and raise the
        // collection count written next.
        w.WriteNumber("managedBytes", GC.GetTotalMemory(forceFullCollection: false));
        // Collecting a higher generation also collects generation 0, so this count covers those
        // collections too.
        w.WriteNumber("collections", GC.CollectionCount(0));
        if (meter.PixelsDrawn is { } pixels)
        {
            w.WriteNumber("pixelsDrawn", pixels);
        }
        if (meter.SheetPagesUploadedLater is { } later)
        {
            w.WriteNumber("pagesUploadedLater", later);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes the same keys for each object, with null standing for a missing parent or component,
    /// so a reader need not test whether a key exists.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        // The parent is given by name alone, so parents that share a name look alike in the dump.
        if (o.Parent == null)
        {
            w.WriteNull("parent");
        }
        else
        {
            w.WriteString("parent", o.Parent.Name);
        }
        w.WriteBoolean("active", o.ActiveSelf);
        Vec(w, "world", o.WorldPosition);
        Vec(w, "local", o.LocalPosition);
        Vec(w, "scale", o.LocalScale);
        w.WriteNumber("rotation", o.RotationReading);
        w.WriteString("tag", o.Tag);
        var sprite = o.Get<Sprite>();
        // One missing sprite accounts for four nulls; a key added to the branch below needs its
        // null here as well.
        if (sprite == null)
        {
            w.WriteNull("frame");
            w.WriteNull("tint");
            w.WriteNull("order");
            w.WriteNull("spriteScale");
        }
        else
        {
            w.WriteString("frame", sprite.Frame);
            w.WriteStartArray("tint");
            w.WriteNumberValue(sprite.Tint.X);
            w.WriteNumberValue(sprite.Tint.Y);
            w.WriteNumberValue(sprite.Tint.Z);
            w.WriteNumberValue(sprite.Tint.W);
            w.WriteEndArray();
            w.WriteNumber("order", sprite.Order);
            Vec(w, "spriteScale", sprite.SpriteScale);
        }
        if (o.Get<Text>() is { } text)
        {
            w.WriteString("text", text.Shown);
        }
        else
        {
            w.WriteNull("text");
        }
        // False means the image is there but disabled, null that the object has none; the collider
        // below follows the same rule.
        if (o.Get<Image>() is { } image)
        {
            w.WriteBoolean("image", image.Enabled);
        }
        else
        {
            w.WriteNull("image");
        }
        var button = o.Get<Button>();
        if (button == null)
        {
            w.WriteNull("button");
        }
        else
        {
            w.WriteString("button", button.Enabled ? "enabled" : "disabled");
        }
        var collider = o.Get<Collider>();
        if (collider == null)
        {
            w.WriteNull("collider");
        }
        else
        {
            w.WriteBoolean("collider", collider.Enabled);
        }
        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            // Skips components that no longer exist and types from the assembly that declares
            // Component. WriteScripts applies the same test, so each name listed here has an entry
            // under "scripts"; change both together.
            if (c.Exists && c.GetType().Assembly != typeof(Component).Assembly)
            {
                w.WriteStringValue(c.GetType().Name);
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Every scene script and game component, with its public whole-number, decimal and yes/no fields by name.</summary>
    private static void WriteScripts(Utf8JsonWriter w, World world)
    {
        w.WriteStartArray("scripts");
        foreach (var o in world.Objects)
        {
            foreach (var c in o.Components)
            {
                var type = c.GetType();
                if (!c.Exists || type.Assembly == typeof(Component).Assembly)
                {
                    continue;
                }
                w.WriteStartObject();
                w.WriteString("object", o.Name);
                w.WriteString("script", type.Name);
                w.WriteStartObject("fields");
                // DeclaredOnly limits the list to members the component's own class declares, so a
                // public field inherited from a base class does not appear. Static members are
                // left out too.
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                foreach (var f in type.GetFields(flags))
                {
                    WriteField(w, f.Name, f.GetValue(c));
                }
                foreach (var prop in type.GetProperties(flags))
                {
                    // An indexer cannot be read without arguments, so it is skipped. The other
                    // getters run on every dump, and one that throws ends the dump before anything
                    // is appended.
                    if (prop.CanRead && prop.GetIndexParameters().Length == 0)
                    {
                        WriteField(w, prop.Name, prop.GetValue(c));
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    private static void WriteField(Utf8JsonWriter w, string name, object? value)
    {
        // Values of other types, null included, write nothing, not even the name. An enum does not
        // match int once boxed, but an int? holding a value does. A float has to be finite, since
        // Utf8JsonWriter throws on NaN and infinity.
        switch (value)
        {
            case int i: w.WriteNumber(name, i); break;
            case float f: w.WriteNumber(name, f); break;
            case bool b: w.WriteBoolean(name, b); break;
        }
    }

    private static void Vec(Utf8JsonWriter w, string? name, Vector3 v)
    {
        // Array elements, such as the points of a path, take no name, while a property of an
        // object must have one; the writer throws if the wrong form is used.
        if (name == null)
        {
            w.WriteStartArray();
        }
        else
        {
            w.WriteStartArray(name);
        }
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
