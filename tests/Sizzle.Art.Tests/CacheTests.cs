/*
 * Checks the disk cache of built atlas sheets: a stored sheet must read back equal to a fresh
 * build, changed or damaged files must lead to a rebuild, and leftover temp files, unusable
 * folders and a FIFO must not get in the way. A test typically makes a TempSheet, loads it through
 * AtlasCache, tampers with the cache folder and loads again. Whether the file was read or rebuilt
 * is told by FromCache, or by setting its write time back and seeing whether it moves.
 * Pixels.AssertSameSheet compares the results, often with TempSheet.Build, which goes round the
 * cache.
 */
using Sizzle.Art;

namespace Sizzle.Art.Tests;

public class CacheTests
{
    /// <summary>
    /// The frames differ on purpose: a plain one, one with a space in its file name, and one whose
    /// text stops inside its opening tag, so sheets are also compared when a frame is not
    /// well-formed XML. The caller disposes the result.
    /// </summary>
    private static TempSheet MakeSheet()
    {
        var temp = new TempSheet("title");
        temp.Add("button", TempSheet.Solid(50, 40, "#5BC236"))
            .Add("leg 2", TempSheet.Solid(20, 30, "#EFA58A"))
            .Add("broken", "<svg");
        return temp;
    }

    /// <summary>
    /// Makes a new AtlasCache for each call, so nothing kept in an earlier instance can answer for
    /// the folder. No density is passed, which comes to the file for 240; the temp file tests build
    /// their names with that number.
    /// </summary>
    private static AtlasSheet Load(TempSheet temp, string? cacheDirectory = null) =>
        new AtlasCache(cacheDirectory ?? temp.CacheDirectory).Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory);

    /// <summary>
    /// Doubles as an assertion: Assert.Single fails on no file as well as on two, which is why some
    /// tests call this and drop the result. Temp names have .atlas in the middle but end in .tmp,
    /// so they do not match.
    /// </summary>
    private static string CacheFile(TempSheet temp) => Assert.Single(Directory.GetFiles(temp.CacheDirectory, "*.atlas"));

    [Fact]
    public void Second_load_comes_from_the_file_and_equals_the_first_and_a_fresh_build()
    {
        using var temp = MakeSheet();

        var first = Load(temp);
        var file = CacheFile(temp);
        var marked = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A rewrite would stamp the file with the current time, so a date far in the past that
        // survives the second load shows the file was only read.
        File.SetLastWriteTimeUtc(file, marked);
        var second = Load(temp);

        Pixels.AssertSameSheet(first, second);
        Pixels.AssertSameSheet(temp.Build(), second);
        Assert.Equal(marked, File.GetLastWriteTimeUtc(file)); // read, not rebuilt and rewritten
        Assert.Empty(Directory.GetFiles(temp.CacheDirectory, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_page_of_sprites_on_a_clear_ground_is_stored_deflated_and_reads_back_pixel_for_pixel()
    {
        using var temp = new TempSheet("big");
        // A page of about 2 MB, mostly clear, as the game's pages are.
        temp.Add("panel", TempSheet.Solid(700, 600, "#4A2C1A")).Add("dot", TempSheet.Solid(30, 30, "#E8402A"));
        var built = Load(temp);
        // Four bytes a pixel: the panel alone takes 700 × 600 × 4 = 1,680,000 bytes.
        var pixelBytes = built.Pages.Sum(p => (long)p.Pixels.Length);

        var stored = new FileInfo(CacheFile(temp)).Length;
        var again = Load(temp);

        // The file must stay under a twentieth of the raw pixels, so 2,000,000 bytes of pixels
        // allow less than 100,000 stored.
        Assert.True(stored * 20 < pixelBytes, $"{stored} B stored for {pixelBytes} B of pixels");
        Assert.True(again.Pages.Count > 0);
        Pixels.AssertSameSheet(built, again);
        Pixels.AssertSameSheet(temp.Build(), again);
    }

    [Fact]
    public void Building_ahead_stores_the_sheet_once_for_the_loads_to_come()
    {
        using var temp = MakeSheet();
        var cache = new AtlasCache(temp.CacheDirectory);

        // The same arguments twice: true from the call that stores the sheet, false once its file
        // is there.
        Assert.True(cache.BuildAhead(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140));
        Assert.False(cache.BuildAhead(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140));

        var layout = cache.LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140, NoSink.Instance);
        Assert.True(layout.FromCache);
        // TempSheet.Build takes no density, so the sheet to compare with is built directly, with
        // 4096 as the page size and 140 as the density.
        Pixels.AssertSameSheet(AtlasBuilder.Build(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 4096, 140), cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 140));
    }

    [Fact]
    public void A_write_cut_short_long_ago_leaves_no_temp_file_once_the_sheet_is_stored_again()
    {
        using var temp = MakeSheet();
        var cache = new AtlasCache(temp.CacheDirectory);
        // TempSheet only names the cache folder, and nothing has been loaded yet, so it must be
        // created before files can be put in it.
        Directory.CreateDirectory(temp.CacheDirectory);
        var name = Path.GetFileName(cache.CacheFilePath(temp.Name, 240));
        // A temp name is a dot, the cache file's name, the writer's process number and a unique
        // part. These carry no start time after the number, so age decides: the day-old one goes,
        // the one just written stays.
        var stale = Path.Combine(temp.CacheDirectory, $".{name}.4242.0123456789abcdef0123456789abcdef.tmp");
        var fresh = Path.Combine(temp.CacheDirectory, $".{name}.4343.fedcba9876543210fedcba9876543210.tmp"); // another copy writing now
        var other = Path.Combine(temp.CacheDirectory, ".other-sheet-000000000000-240.atlas.4242.00.tmp");
        foreach (var f in new[] { stale, fresh, other })
        {
            File.WriteAllBytes(f, new byte[1000]);
        }
        // Only these two are aged; fresh keeps the time of the write above, and that is what
        // spares it.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddDays(-1));

        Load(temp);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other)); // its own sheet clears it when it is stored
        CacheFile(temp);
    }

    [Fact]
    public void A_temp_file_whose_writer_is_gone_goes_at_once_and_a_running_writers_stays_however_old()
    {
        using var temp = MakeSheet();
        var cache = new AtlasCache(temp.CacheDirectory);
        Directory.CreateDirectory(temp.CacheDirectory);
        var name = Path.GetFileName(cache.CacheFilePath(temp.Name, 240));
        int gone;
        // Runs a process that ends at once, to get a number that belonged to a real process and no
        // longer does. The number has to be read before the block disposes the object.
        using (var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            p.WaitForExit();
            gone = p.Id;
        }
        var own = Environment.ProcessId;
        // StartTicks can give null; without a start time the names below could not be made, so the
        // test stops here.
        var ownStart = SafeFile.StartTicks(own) ?? throw new InvalidOperationException("no start time");
        // The part after the dash is the writer's start time. This name points at a process that
        // has ended.
        var goneWriter = Path.Combine(temp.CacheDirectory, $".{name}.{gone}-1.0123456789abcdef0123456789abcdef.tmp");
        // The number is that of this live test process, but the start time is one tick off, as
        // when a number has passed from a dead writer to a new process.
        var reusedNumber = Path.Combine(temp.CacheDirectory, $".{name}.{own}-{ownStart + 1}.0123456789abcdef0123456789abcdef.tmp");
        var running = Path.Combine(temp.CacheDirectory, $".{name}.{own}-{ownStart}.fedcba9876543210fedcba9876543210.tmp");
        foreach (var f in new[] { goneWriter, reusedNumber, running })
        {
            File.WriteAllBytes(f, new byte[1000]);
        }
        // A day old, like the file the test above expects to be cleared, yet kept because number
        // and start time both match a live process. The other two are new, so it cannot be age
        // that removes them.
        File.SetLastWriteTimeUtc(running, DateTime.UtcNow.AddDays(-1));

        Load(temp);

        Assert.False(File.Exists(goneWriter));
        Assert.False(File.Exists(reusedNumber));
        Assert.True(File.Exists(running));
        CacheFile(temp);
    }

    [Fact]
    public void Changing_a_frame_file_or_adding_one_rebuilds()
    {
        using var temp = MakeSheet();
        // The centre pixel is the fill itself: 5B, C2 and 36 in hex are 91, 194 and 54, and alpha
        // is 255 as the fill is opaque.
        Assert.Equal((91, 194, 54, 255), Pixels.Centre(Load(temp), "button"));

        // Writes over button.svg. Both colours are seven characters long, so the file keeps its
        // length and a comparison of sizes alone would miss the change.
        temp.Add("button", TempSheet.Solid(50, 40, "#E8402A"));
        var changed = Load(temp);
        Assert.Equal((232, 64, 42, 255), Pixels.Centre(changed, "button"));

        temp.Add("new one", TempSheet.Solid(10, 10, "#FFD23F"));
        var added = Load(temp);
        Assert.Equal((255, 210, 63, 255), Pixels.Centre(added, "new one"));
        Pixels.AssertSameSheet(temp.Build(), added);
        CacheFile(temp); // still one file for the sheet
    }

    public static TheoryData<string> Damage => new() { "truncated", "flipped pixel byte", "flipped header byte", "garbage", "empty" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_cache_file_is_ignored_and_rewritten(string damage)
    {
        using var temp = MakeSheet();
        var expected = Load(temp);
        var file = CacheFile(temp);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "truncated":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "flipped pixel byte":
                // XOR with a value other than zero changes the byte whatever it held, so the
                // damage is certain. Counting from the end keeps it away from the header.
                bytes[bytes.Length - 100] ^= 0x5A;
                break;
            case "flipped header byte":
                bytes[60] ^= 0x01;
                break;
            case "garbage":
                bytes = new byte[5000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                break;
            case "empty":
                bytes = [];
                break;
        }
        File.WriteAllBytes(file, bytes);

        var reloaded = Load(temp);

        Pixels.AssertSameSheet(expected, reloaded);
        // The rebuilt sheet went back to disk whole.
        var marked = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Equal pixels alone could come from yet another rebuild. The unmoved write time shows
        // that the file written after the damage was accepted and read.
        File.SetLastWriteTimeUtc(file, marked);
        Pixels.AssertSameSheet(expected, Load(temp));
        Assert.Equal(marked, File.GetLastWriteTimeUtc(file));
    }

    [Fact]
    public void An_unwritable_cache_directory_still_gives_the_sheet()
    {
        using var temp = MakeSheet();
        // A path below a plain file cannot be created, whoever runs the tests (root ignores permission bits).
        var blocker = Path.Combine(temp.Root, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var cacheDirectory = Path.Combine(blocker, "atlas");

        var sheet = Load(temp, cacheDirectory);

        var built = temp.Build();
        // AssertSameSheet will not do here, because the problem lists differ: the failed store
        // adds an entry starting with "cache:". With such entries taken out, the list must equal
        // that of a plain build.
        Assert.Equal(built.Frames.OrderBy(p => p.Key, StringComparer.Ordinal), sheet.Frames.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.True(built.Pages[0].Pixels.AsSpan().SequenceEqual(sheet.Pages[0].Pixels));
        Assert.Contains(sheet.Problems, p => p.StartsWith("cache:", StringComparison.Ordinal));
        Assert.Equal(built.Problems, sheet.Problems.Where(p => !p.StartsWith("cache:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/tmp/absolute")]
    [InlineData("sub/dir")]
    public void Sheet_names_never_put_cache_files_outside_the_cache_directory(string sheetName)
    {
        using var temp = MakeSheet();
        // Counted before the load, so the 0 checked below shows that the root started without
        // atlas files. The last assertion covers what the load itself wrote.
        var outside = Directory.GetFiles(temp.Root, "*.atlas", SearchOption.AllDirectories).Length;

        var sheet = new AtlasCache(temp.CacheDirectory).Load(sheetName, temp.SheetDirectory, TempSheet.FontsDirectory);

        Assert.Equal(sheetName, sheet.Name);
        Assert.Equal(0, outside);
        // A file written to /tmp/absolute would lie outside the root and escape the search below,
        // but it would then be missing here, and Assert.Single would fail.
        var file = CacheFile(temp);
        Assert.Equal(temp.CacheDirectory, Path.GetDirectoryName(file));
        Assert.All(Directory.GetFiles(temp.Root, "*.atlas", SearchOption.AllDirectories), f => Assert.Equal(temp.CacheDirectory, Path.GetDirectoryName(f)));
    }

    [Fact]
    public void Default_directory_follows_xdg_cache_home_and_falls_back_to_home_cache()
    {
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even when an assertion throws.
        var saved = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "/var/tmp/xdg");
            Assert.Equal(Path.Combine("/var/tmp/xdg", "sizzle", "atlas"), AtlasCache.DefaultDirectory);

            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
            Assert.Equal(Path.Combine(home, ".cache", "sizzle", "atlas"), AtlasCache.DefaultDirectory);
            // A relative path counts as if the variable were not set. As the answer follows each
            // change made here, DefaultDirectory has to look at the variable anew rather than keep
            // its first result.
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/path");
            Assert.Equal(Path.Combine(home, ".cache", "sizzle", "atlas"), AtlasCache.DefaultDirectory);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved);
        }
    }
}

/// <summary>A cache file replaced by a FIFO: opening one for reading waits until something writes to it.</summary>
public class FifoCacheTests
{
    /// <summary>
    /// The last label has no arm of its own in the switch below and falls to the default one, so a
    /// new moment needs its own arm or it would run the page case.
    /// </summary>
    public static TheoryData<string> Moments => new() { "load at start", "prepared ahead", "a later page" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_cache_file_that_is_a_fifo_is_passed_over_without_waiting_and_the_sheet_rebuilt(string moment)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // no FIFOs in the file system there
        }
        using var temp = new TempSheet("big");
        temp.Add("backdrop", TempSheet.Solid(1000, 700, "#5BC236")).Add("panel", TempSheet.Solid(700, 600, "#E8402A")).Add("dot", TempSheet.Solid(30, 30, "#FFD23F"));
        var cache = new AtlasCache(temp.CacheDirectory);
        var expected = cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240);
        var file = Assert.Single(Directory.GetFiles(temp.CacheDirectory, "*.atlas"));
        // A layout read from the file before it was swapped, whose other pages are read later in the game.
        var layout = cache.LoadInto(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240, NoSink.Instance, f => f.Name == "dot");
        // The path must be free first, since mkfifo does not replace an existing file.
        File.Delete(file);
        MakeFifo(file);

        // The cast in the first arm makes object the type of the whole switch, so a sheet, a
        // prepared sheet or a boxed bool can come back through one call. The switch after it tells
        // them apart by type.
        var outcome = WithoutWaitingOn(file, () => moment switch
        {
            "load at start" => (object)cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240),
            "prepared ahead" => cache.Prepare(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240),
            _ => AtlasCache.LoadPage(layout, layout.Frames["panel"].Page, NoSink.Instance),
        });

        switch (outcome)
        {
            case AtlasSheet sheet:
                Pixels.AssertSameSheet(expected, sheet);
                Pixels.AssertSameSheet(expected, cache.Load(temp.Name, temp.SheetDirectory, TempSheet.FontsDirectory, 240));
                Assert.False(IsFifo(file)); // the rebuilt sheet took the FIFO's place
                break;
            case PreparedSheet prepared:
                // Preparing must not count the FIFO as a checked file, and the load that follows
                // then has to build the sheet instead of reading it.
                Assert.False(prepared.HasCheckedFile);
                Assert.False(cache.LoadInto(prepared, NoSink.Instance, wanted: null).FromCache);
                prepared.Dispose();
                break;
            default:
                Assert.False((bool)outcome); // the renderer loads the sheet again, which rebuilds it
                break;
        }
    }

    /// <summary>Runs <paramref name="act"/>, failing if it is still waiting after a while (then a writer sets it free).</summary>
    private static object WithoutWaitingOn(string fifo, Func<object> act)
    {
        // Runs on another thread, so an open that blocks holds up that thread and not the test. An
        // exception from act comes out of Wait inside an AggregateException.
        var run = Task.Run(act);
        if (!run.Wait(TimeSpan.FromSeconds(10)))
        {
            // Opening the FIFO for writing releases the waiting open, and closing it at once gives
            // the reader end of file, so no thread stays stuck after the failure.
            using (new FileStream(fifo, FileMode.Open, FileAccess.Write))
            {
            }
            Assert.Fail("the cache waited on the FIFO");
        }
        return run.Result;
    }

    private static void MakeFifo(string path)
    {
        // The exit code is not looked at; IsFifo checks the path itself.
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.True(IsFifo(path), "mkfifo made no FIFO");
    }

    private static bool IsFifo(string path)
    {
        // The command ends with 0 only for a named pipe, so a plain file and a missing path both
        // give false.
        using var test = System.Diagnostics.Process.Start("test", ["-p", path]);
        test.WaitForExit();
        return test.ExitCode == 0;
    }
}
