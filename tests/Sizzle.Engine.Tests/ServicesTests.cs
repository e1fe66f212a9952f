/*
 * Checks what surrounds the game loop: stored settings, opening addresses, random numbers, scene
 * data, sprite sizes, tint, the event record and the log output. Tests that need files work in a
 * temporary folder which Dispose removes. Services are handed in through Fixture or WorldOptions,
 * and much of the outcome is read back from world.Events, where warnings and errors appear as log
 * events.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, each theory row included, so the random name
    /// keeps cases from seeing one another's files. The folder is not created here, which is why
    /// Dispose first asks whether it exists.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sizzle-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Settings_survive_a_restart_and_are_written_atomically()
    {
        var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.False(world.Settings.HasKey("IsRated"));
        world.Settings.SetInt("IsRated", 1);
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName)); // no temp file left

        // A second store on the same folder stands for the restart. It shares no memory with the
        // first, so the value can only come from the file that SetInt wrote without a separate
        // save call.
        var again = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.Equal(1, again.Settings.GetInt("IsRated"));
    }

    /// <summary>
    /// The rows cover an empty file, JSON that breaks off, valid JSON that is an array instead of
    /// an object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"IsRated\": ")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_or_empty_settings_file_gives_a_warning_and_defaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "settings.json"), content);
        var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.False(world.Settings.HasKey("IsRated"));
        Assert.Contains(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Warning);
        world.Settings.SetInt("IsRated", 1); // and it can be repaired
        Assert.Equal(1, Fixture.NewWorld(store: new FileSettingsStore(_dir)).Settings.GetInt("IsRated"));
    }

    [Fact]
    public void An_unwritable_settings_folder_keeps_the_value_in_memory_with_one_warning()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the store needs a parent folder, so creating the folder fails
        // without any change of access rights.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "not a folder");
        var world = Fixture.NewWorld(store: new FileSettingsStore(Path.Combine(blocker, "sizzle")));
        world.Settings.SetInt("IsRated", 1);
        // Setting the value again must not add a second warning. Single below fails on two as well
        // as on none.
        world.Settings.SetInt("IsRated", 1);
        Assert.Equal(1, world.Settings.GetInt("IsRated"));
        Assert.Single(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Warning);
    }

    [Theory]
    [InlineData("https://www.example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_browser(string url, bool opened)
    {
        var platform = new RecordingPlatform();
        var world = new World(new CodeScenes(), new WorldOptions { Platform = platform });
        Device.OpenUrl(world, url);
        Assert.Equal(opened, platform.Opened.Contains(url));
        // A refused address leaves no Url event either, so the event record matches what the
        // platform was really asked to open.
        Assert.Equal(opened, world.Events.All.Any(e => e.Kind == EventKind.Url && e.Name == url));
    }

    /// <summary>
    /// Notes the addresses it is asked to open instead of starting a browser. Its other actions do
    /// nothing.
    /// </summary>
    private sealed class RecordingPlatform : IPlatform
    {
        public List<string> Opened { get; } = [];
        public void OpenUrl(string url) => Opened.Add(url);
        public void Vibrate() { }
        public void ShowPointer(bool visible) { }
        public string AppIdentifier => "test";
    }

    [Fact]
    public void Random_ranges_are_closed_and_repeat_with_the_seed()
    {
        var a = new GameRandom(3);
        var b = new GameRandom(3);
        for (var i = 0; i < 1000; i++)
        {
            // One draw from each generator per pass keeps the two in step, and a single extra draw
            // from either would break the equality. InRange accepts both end values.
            var v = a.Range(0f, 1f);
            Assert.InRange(v, 0f, 1f);
            Assert.Equal(v, b.Range(0f, 1f));
        }
    }

    [Fact]
    public void Scene_data_links_objects_by_name_and_reports_what_it_cannot_build()
    {
        var scenes = new CodeScenes();
        // The panel is inactive, yet the button must still find it as its target by name.
        // Positions and scales given with two numbers get a z of 0 and 1 respectively. The unknown
        // component type is reported as an error while the rest of its object is still built.
        scenes.Scenes[0] = SceneData.Parse("""
            {"name": "t", "objects": [
              {"name": "panel", "active": false, "children": [{"name": "close", "position": [1, 2], "components": [{"type": "BoxCollider", "size": [0.8, 0.8]}]}]},
              {"name": "btn", "scale": [2, 2], "components": [
                {"type": "Sprite", "sheet": "title", "frame": "play", "order": 20, "tint": [1, 1, 1, 0.5]},
                {"type": "Button", "target": "panel", "releaseMethod": "go", "itemNumber": 3},
                {"type": "NoSuchThing"}
              ]}
            ]}
            """);
        var world = Fixture.NewWorld(scenes);
        world.LoadSceneNow(0);
        var btn = world.Find("btn");
        Assert.Same(world.FindIncludingInactive("panel"), btn.Button.Target);
        Assert.Equal(3, btn.Button.ItemNumber);
        Assert.Equal(new Vector4(1, 1, 1, 0.5f), btn.Sprite.Tint);
        Assert.Equal(20, btn.Sprite.Order);
        Assert.Equal(new Vector3(2, 2, 1), btn.LocalScale);
        Assert.Equal(new Vector3(1, 2, 0), world.FindIncludingInactive("close")!.WorldPosition);
        Assert.Contains(world.Events.All, e => e.Level == LogLevel.Error && e.Name.Contains("NoSuchThing", StringComparison.Ordinal));
    }

    [Fact]
    public void Frame_sizes_come_from_the_svg_header_at_240_pixels_a_unit()
    {
        var sheet = Path.Combine(_dir, "title");
        Directory.CreateDirectory(sheet);
        // At 240 pixels a unit, 480 by 120 gives 2 by 0.5. The height shows that a px ending is
        // accepted.
        File.WriteAllText(Path.Combine(sheet, "leg 2.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="480" height="120px" viewBox="0 0 480 120"/>""");
        File.WriteAllText(Path.Combine(sheet, "broken.svg"), "<svg");
        // The size must come from the root element's own width and height: not from the comment,
        // stroke-width or the inner rect. Line breaks, single quotes and spaces around the equals
        // sign are allowed. 240 by 360 gives 1 by 1.5.
        File.WriteAllText(Path.Combine(sheet, "declared.svg"), """
            <?xml version="1.0" encoding="UTF-8"?>
            <!-- <svg width="1" height="1"> in a comment is not the root -->
            <svg
              xmlns="http://www.w3.org/2000/svg" stroke-width="6"
              viewBox="0 0 240 360" height = '360' width="240"><rect width="10" height="10"/></svg>
            """);
        // Neither the viewBox nor the inner rect may stand in for a missing size, so this frame is
        // left out of the catalog just like the broken one.
        File.WriteAllText(Path.Combine(sheet, "sizeless.svg"), """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10"><rect width="10" height="10"/></svg>""");
        var catalog = FrameCatalog.FromSpriteFolders(_dir);
        Assert.Equal(new Vector2(2, 0.5f), catalog.SizeOf("title", "leg 2"));
        Assert.Equal(new Vector2(1, 1.5f), catalog.SizeOf("title", "declared"));
        Assert.False(catalog.Has("title", "broken"));
        Assert.False(catalog.Has("title", "sizeless"));
    }

    [Fact]
    public void Tint_is_stored_unclamped()
    {
        var world = Fixture.NewWorld();
        var sprite = world.Create("s").Add<Sprite>();
        sprite.Tint = new Vector4(1, 1, 1, 0);
        // Fifteen steps of 0.1 add up to about 1.5, where a clamped tint would stop at 1. The
        // limit of 1.4 leaves room for rounding.
        for (var i = 0; i < 15; i++)
        {
            sprite.Tint += new Vector4(0, 0, 0, 0.1f);
        }
        Assert.True(sprite.Tint.W > 1.4f);
    }

    [Fact]
    public void The_event_record_keeps_every_event_in_order_across_its_blocks()
    {
        var world = Fixture.NewWorld();
        // The world may already hold events when it is made, so positions are counted from here
        // and not from 0.
        var before = world.Events.All.Count;
        // Two full blocks and 3 more events force the record past two block edges.
        var count = EventRecorder.BlockSize * 2 + 3;
        for (var i = 0; i < count; i++)
        {
            if (i < EventRecorder.BlockSize && i % 1000 == 0)
            {
                world.Events.MakeRoom(); // as the script runner does between frames; later blocks come as needed
            }
            world.Log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var all = world.Events.All;
        Assert.Equal(before + count, all.Count);
        // Reads by index at the first event, on both sides of a block's length and at the last
        // event. The comparison after the loop then covers the whole order, and an index equal to
        // the count must throw.
        foreach (var i in new[] { 0, EventRecorder.BlockSize - 1, EventRecorder.BlockSize, count - 1 })
        {
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), all[before + i].Name);
        }
        Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), all.Skip(before).Select(e => e.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => all[all.Count]);
    }

    [Fact]
    public void Log_lines_are_written_whole_with_their_level_however_long()
    {
        var text = new StringWriter();
        var lines = new LogLineWriter(text);
        var world = new World(new CodeScenes(), new WorldOptions { LogSink = lines.Write });
        var longLine = new string('x', 1000);
        world.Log.Info("4");
        world.Log.Warning(longLine);
        // An empty message still gives a line of its own, with the level, the space after it and
        // the line end. The 1000-character line before it must come out unbroken.
        world.Log.Error("");
        Assert.Equal($"[info] 4{Environment.NewLine}[warning] {longLine}{Environment.NewLine}[error] {Environment.NewLine}", text.ToString());
    }
}
