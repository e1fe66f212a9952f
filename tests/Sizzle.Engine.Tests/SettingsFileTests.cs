using System.Diagnostics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

/// <summary>Whatever stands where the settings file should be, the game starts, with defaults and one warning.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sizzle-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> Intruders => new()
    {
        { "fifo", "not a regular file" },
        { "link to /dev/zero", "not a regular file" },
        { "directory", "not a regular file" },
        { "1 GB file", "larger than 64 KB" },
        { "65 KB of valid JSON", "larger than 64 KB" },
    };

    [Theory]
    [MemberData(nameof(Intruders))]
    public async Task Anything_but_a_small_regular_file_is_skipped_with_a_warning(string what, string reason)
    {
        switch (what)
        {
            case "fifo":
                using (var mk = Process.Start("mkfifo", FilePath))
                {
                    mk.WaitForExit();
                    Assert.Equal(0, mk.ExitCode);
                }
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "directory":
                Directory.CreateDirectory(FilePath);
                break;
            case "1 GB file":
                using (var f = File.Create(FilePath))
                {
                    f.SetLength(1L << 30); // sparse: costs no disk
                }
                break;
            default:
                File.WriteAllText(FilePath, "{\"IsRated\": 1" + new string(' ', 65 * 1024) + "}");
                break;
        }
        var start = Task.Run(() => Fixture.NewWorld(store: new FileSettingsStore(_dir)));
        var world = await start.WaitAsync(TimeSpan.FromSeconds(20)); // a hang fails here
        Assert.False(world.Settings.HasKey("IsRated"));
        var warning = Assert.Single(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Warning);
        Assert.Contains(reason, warning.Name, StringComparison.Ordinal);
        Assert.Contains(FilePath, warning.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_just_under_the_limit_is_read()
    {
        File.WriteAllText(FilePath, "{\"IsRated\": 1" + new string(' ', 60 * 1024) + "}");
        var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.Equal(1, world.Settings.GetInt("IsRated"));
        Assert.DoesNotContain(world.Events.All, e => e.Kind == EventKind.Log);
    }

    [Fact]
    public void Temp_files_of_an_interrupted_save_are_removed_at_start_and_a_running_save_keeps_its_own()
    {
        int gone;
        using (var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            gone = p.Id;
        }
        var stale = Path.Combine(_dir, $".settings.{gone}.tmp");
        var odd = Path.Combine(_dir, ".settings.x.tmp");
        var live = Path.Combine(_dir, $".settings.1.tmp"); // pid 1 always runs
        foreach (var f in new[] { stale, odd, live })
        {
            File.WriteAllText(f, "{\"IsRated\": 1}");
        }
        File.WriteAllText(FilePath, "{\"IsRated\": 1}");

        var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.Equal(1, world.Settings.GetInt("IsRated"));
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(odd));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(FilePath));
    }
}
