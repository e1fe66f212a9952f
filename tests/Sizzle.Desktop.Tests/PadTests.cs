using System.Text.Json;
using Sizzle.Desktop.Startup;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Game pads in a real window: scripts plug in SDL's virtual joystick as a game controller and press it, so SDL
/// maps and reports it as it does a real pad. The dump's <c>commands</c> counts what reached the game.
/// </summary>
public sealed class PadTests(Display display) : IClassFixture<Display>
{
    /// <summary>A mapping line for the virtual pad: its A and B swapped, under a name of the test's own.</summary>
    private static string SwappedMapping(string guid, string name) =>
        $"{guid},{name},a:b1,b:b0,x:b2,y:b3,back:b4,guide:b5,start:b6,leftstick:b7,rightstick:b8,leftshoulder:b9,rightshoulder:b10,"
        + "dpup:b11,dpdown:b12,dpleft:b13,dpright:b14,leftx:a0,lefty:a1,rightx:a2,righty:a3,lefttrigger:a4,righttrigger:a5,platform:Linux,\n";

    /// <summary>Plays <paramref name="script"/> in a window with <paramref name="data"/> as the data folder; DUMP names the dump file.</summary>
    private List<JsonElement> Play(string script, string data, Dictionary<string, string?>? env = null, params string[] extra)
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var vars = display.Env(alsoftDrivers: "null");
        foreach (var (k, v) in env ?? [])
        {
            vars[k] = v;
        }
        var result = Sizzle.Run(["--script", "-", "--data-dir", data, "--no-ads", .. extra], stdin: script.Replace("DUMP", dump, StringComparison.Ordinal), env: vars);
        Assert.True(result.Exit == 0, result.Err);
        return [.. File.ReadAllLines(dump).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }

    private static Dictionary<string, long> Commands(JsonElement dump) =>
        dump.GetProperty("commands").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt64());

    private static List<string> Logs(JsonElement dump) =>
        [.. dump.GetProperty("events").EnumerateArray().Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("name").GetString()!)];

    /// <summary>The commands that changed between two dumps, by how much.</summary>
    private static Dictionary<string, long> Between(JsonElement before, JsonElement after)
    {
        var a = Commands(before);
        return Commands(after).Where(p => p.Value != a[p.Key]).ToDictionary(p => p.Key, p => p.Value - a[p.Key]);
    }

    [Fact]
    public void A_pad_plugged_in_mid_run_moves_selects_and_goes_back_and_its_start_leaves_nothing()
    {
        using var data = new TempDir();
        // Each step between two dumps; the pad arrives a second into the title and leaves near the end.
        (string Script, Dictionary<string, long> Expected)[] steps =
        [
            ("pad attach\nwait 0.2", []),
            ("pad press a", new() { ["select"] = 1 }),
            ("pad press b", new() { ["back"] = 1 }),
            ("pad press up\npad press down\npad press left\npad press right", new() { ["up"] = 1, ["down"] = 1, ["left"] = 1, ["right"] = 1 }),
            ("pad press leftshoulder\npad press rightshoulder", new() { ["previous"] = 1, ["next"] = 1 }),
            // Start, Back, Guide, X and Y ask for nothing.
            ("pad press start\npad press back\npad press guide\npad press x\npad press y\nwait 0.2", []),
            // The stick: one step a push, past its dead zone, along the axis it leans on most.
            ("pad stick 0.2 -0.2\nwait 0.1\npad stick 0.9 0.3\nwait 0.1\npad stick 0.8 0.4\nwait 0.1\npad stick 0 0\nwait 0.1\npad stick -0.1 -0.95\nwait 0.1\npad stick 0 0\nwait 0.1",
                new() { ["right"] = 1, ["down"] = 1 }),
            // Held: the first step, then repeats after a while (0.6 s, then every 0.3 s).
            ("pad hold up\nwait 1.3\npad release up\nwait 0.1", new() { ["up"] = 4 }),
            ("pad detach\nwait 0.2", []),
            // Plugged in again: it plays again.
            ("pad attach\nwait 0.2\npad press a\nwait 0.1", new() { ["select"] = 1 }),
        ];
        var dumps = Play("wait 1\ndump DUMP\n" + string.Concat(steps.Select(s => s.Script + "\ndump DUMP\n")), data.Path);

        for (var i = 0; i < steps.Length; i++)
        {
            Assert.True(steps[i].Expected.OrderBy(p => p.Key).SequenceEqual(Between(dumps[i], dumps[i + 1]).OrderBy(p => p.Key)), $"step {i + 1}: {steps[i].Script}");
        }
        Assert.All(dumps, d => Assert.Equal(0, d.GetProperty("scene").GetInt32()));
        var logs = Logs(dumps[^1]);
        Assert.Equal(["game pad 1 connected: Virtual Controller", "game pad 1 gone", "game pad 1 connected: Virtual Controller"], logs.Where(l => l.StartsWith("game pad", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_mapping_file_in_the_data_folder_reaches_sdl_and_a_link_there_or_the_players_own_setting_is_left_alone()
    {
        using var dir = new TempDir();
        const string script = "pad attach\nwait 0.2\npad press a\nwait 0.1\ndump DUMP\n";
        var plain = dir["plain"];
        Directory.CreateDirectory(plain);
        var first = Play(script, plain).Single();
        var guid = Logs(first).Single(l => l.StartsWith("virtual game pad plugged in: ", StringComparison.Ordinal)).Split(": ")[1];
        Assert.Equal(1, Commands(first)["select"]);

        // Its A and B swapped by the data folder's file: A goes back.
        var mapped = dir["mapped"];
        Directory.CreateDirectory(mapped);
        File.WriteAllText(Path.Combine(mapped, PadMappings.FileName), SwappedMapping(guid, "Sizzle Test Pad"));
        var swapped = Play(script, mapped).Single();
        Assert.Contains("game pad 1 connected: Sizzle Test Pad", Logs(swapped));
        Assert.Equal((0, 1), (Commands(swapped)["select"], Commands(swapped)["back"]));

        // A link in its place is not followed; the player's own variable wins over the data folder's file.
        var linked = dir["linked"];
        Directory.CreateDirectory(linked);
        File.CreateSymbolicLink(Path.Combine(linked, PadMappings.FileName), Path.Combine(mapped, PadMappings.FileName));
        var viaLink = Play(script, linked).Single();
        Assert.Contains("game pad 1 connected: Virtual Controller", Logs(viaLink));
        Assert.Equal(1, Commands(viaLink)["select"]);

        var own = dir["own.txt"];
        File.WriteAllText(own, SwappedMapping(guid, "Player Pad"));
        var players = Play(script, mapped, new() { [PadMappings.Variable] = own }).Single();
        Assert.Contains("game pad 1 connected: Player Pad", Logs(players));
    }

    [Fact]
    public void With_scanning_a_finger_anywhere_and_pad_a_are_the_switch_and_each_starts_the_wait_again()
    {
        using var data = new TempDir();
        // Steps at 2, 4, 6 and 8 s (the ring on Play from 8 s); a finger on the empty grass at 8.5 s is the switch: it
        // presses Play, where the ring stands, and the dish choice comes; then pad A at 9.5 s.
        var dumps = Play("wait 8.5\nfinger down 3 -2\nfinger move 1 1\nfinger up\nwait 0.5\ndump DUMP\npad attach\nwait 0.4\npad press a\nwait 1.9\ndump DUMP\nwait 0.3\ndump DUMP\n",
            data.Path, null, "--scan", "2");

        Assert.Equal([(4L, 1L), (4L, 2L), (5L, 2L)], dumps.Select(d => (Commands(d)["next"], Commands(d)["select"])));
        Assert.Equal([0, 1, 1], dumps.Select(d => d.GetProperty("scene").GetInt32()));
    }

    [Fact]
    public void Only_a_plain_mapping_file_is_used()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, PadMappings.FileName);
        Assert.Null(PadMappings.Find(dir.Path)); // none there
        Directory.CreateDirectory(file);
        Assert.Null(PadMappings.Find(dir.Path)); // a folder of that name
        Directory.Delete(file);
        File.CreateSymbolicLink(file, "/dev/zero");
        Assert.Null(PadMappings.Find(dir.Path)); // a link (here to a device)
        File.Delete(file);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [file]))
        {
            mkfifo.WaitForExit();
        }
        Assert.Null(PadMappings.Find(dir.Path)); // a FIFO would wait for a writer
        File.Delete(file);
        File.WriteAllText(file, "");
        Assert.Equal(file, PadMappings.Find(dir.Path));
    }
}
