/*
 * Plants one file, or several, in a temporary directory, starts a world whose store is a
 * FileSettingsStore on that directory, and then looks at two results: which settings arrived and
 * what was logged. The planting has to come first, because the store reads the file and clears old
 * temp files while the world is being made. The cases cover things that are no regular file, the
 * size limit, leftovers of interrupted saves, and text in several encodings, whole and damaged.
 * Some of them lean on Unix commands and paths.
 */
using System.Diagnostics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

/// <summary>Whatever stands where the settings file should be, the game starts, with defaults and one warning.</summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every case, so each case works in a directory of its own, and
    /// the GUID keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sizzle-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(_dir);

    private string FilePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The first string picks the branch that plants the intruder, the second must occur in the
    /// warning. The 65 KB case has no label of its own and takes the default branch.
    /// </summary>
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
                // Opening a fifo for reading blocks until somebody writes to it, and nobody does
                // here. A store that simply opened the path would hang.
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
                // 66,560 spaces and 14 other characters exceed the 65,536 bytes of 64 KB, yet the
                // JSON stays valid, so size is the only ground for refusing it.
                File.WriteAllText(FilePath, "{\"IsRated\": 1" + new string(' ', 65 * 1024) + "}");
                break;
        }
        // The start runs on a pool thread so that this one can give up on it; a read blocked right
        // here would never reach the time limit.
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
        // 61,440 spaces and 14 other characters make 61,454 bytes, just below the 65,536 allowed.
        File.WriteAllText(FilePath, "{\"IsRated\": 1" + new string(' ', 60 * 1024) + "}");
        var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.Equal(1, world.Settings.GetInt("IsRated"));
        Assert.DoesNotContain(world.Events.All, e => e.Kind == EventKind.Log);
    }

    [Fact]
    public void Temp_files_of_an_interrupted_save_are_removed_at_start_and_a_running_save_keeps_its_own()
    {
        int gone;
        // Once this process has exited, its number stands for a process that is gone.
        using (var p = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            gone = p.Id;
        }
        using var running = Process.Start(new ProcessStartInfo("sleep", "60") { UseShellExecute = false })!;
        try
        {
            // A process number can be used again, so the start time goes with it. One tick more or
            // less already means another process.
            var runningStart = SafeFile.StartTicks(running.Id) ?? throw new InvalidOperationException("no start time");
            var pid1Start = SafeFile.StartTicks(1) ?? throw new InvalidOperationException("no pid 1");
            var left = new[]
            {
                $".settings.{gone}.tmp",                                    // its process is gone
                ".settings.x.tmp",
                $".settings.1-{pid1Start + 1}.tmp",                         // pid 1 runs, but it is another process now
                $".settings.{running.Id}-{runningStart - 1}.tmp",
            }.Select(n => Path.Combine(_dir, n)).ToArray();
            // The name comes from the store itself, so the test follows its format.
            var kept = Path.Combine(_dir, FileSettingsStore.TempName(running.Id, runningStart)); // a running copy's save
            foreach (var f in left.Append(kept))
            {
                // All temp files are equally fresh and hold the same valid settings, so only the
                // name can decide which of them go.
                File.WriteAllText(f, "{\"IsRated\": 1}");
            }
            File.WriteAllText(FilePath, "{\"IsRated\": 1}");

            var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
            Assert.Equal(1, world.Settings.GetInt("IsRated"));
            Assert.All(left, f => Assert.False(File.Exists(f), f));
            Assert.True(File.Exists(kept));
            Assert.True(File.Exists(FilePath));
        }
        finally
        {
            // Disposing a Process only releases the handle; without the kill the sleep would go on
            // for its full minute.
            running.Kill();
        }
    }

    [Fact]
    public void A_save_cut_short_by_pid_1_is_removed_once_it_is_older_than_a_save_takes()
    {
        // Pid 1 always runs: a file named by its number alone was kept for ever.
        var young = Path.Combine(_dir, ".settings.1.tmp");
        File.WriteAllText(young, "{}");
        Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.True(File.Exists(young)); // it may be an older build's save under way
        // Setting the write time back five minutes replaces the waiting. The name is unchanged, so
        // age alone turns the file from kept to removed.
        File.SetLastWriteTimeUtc(young, DateTime.UtcNow.AddMinutes(-5));
        Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.False(File.Exists(young));
    }

    /// <summary>
    /// GetBytes writes no byte order mark, so each row puts the mark in front by hand. The rows
    /// also vary the white space around and inside the JSON.
    /// </summary>
    public static TheoryData<string, byte[]> Encoded => new()
    {
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"IsRated\": 1}")] },
        { "UTF-16 little-endian with its mark", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("{\"IsRated\": 1}\r\n")] },
        { "UTF-16 big-endian with its mark", [0xFE, 0xFF, .. System.Text.Encoding.BigEndianUnicode.GetBytes("{ \"IsRated\" : 1 }")] },
    };

    [Theory]
    [MemberData(nameof(Encoded))]
    public void A_file_another_editor_saved_is_read(string what, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        // The comparison goes through Assert.True so that a failure names the encoding.
        Assert.True(world.Settings.GetInt("IsRated") == 1, what);
        Assert.DoesNotContain(world.Events.All, e => e.Kind == EventKind.Log);
    }

    /// <summary>
    /// The first row ends in a lone byte, half a UTF-16 unit. In the second, 00 D8 is the high
    /// surrogate D800, followed by a brace instead of its low half. In the last, only the first
    /// mark counts as one; the second is a character in front of the JSON.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "UTF-16 cut in the middle of a character", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("{\"IsRated\": 1}"), 0x20] },
        { "UTF-16 with half a surrogate pair", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes("{\"IsRated\": 1"), 0x00, 0xD8, .. System.Text.Encoding.Unicode.GetBytes("}")] },
        { "a mark, then garbage", [0xEF, 0xBB, 0xBF, 0x00, 0x01, 0x7B] },
        { "UTF-8 with two marks", [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"IsRated\": 1}")] },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Text_that_is_really_damaged_is_still_refused(string what, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        var world = Fixture.NewWorld(store: new FileSettingsStore(_dir));
        Assert.False(world.Settings.HasKey("IsRated"), what);
        var warning = Assert.Single(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Warning);
        Assert.Contains(FilePath, warning.Name, StringComparison.Ordinal);
    }
}
