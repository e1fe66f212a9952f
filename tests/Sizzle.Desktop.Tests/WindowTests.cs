using SkiaSharp;

namespace Sizzle.Desktop.Tests;

/// <summary>The real binary in a real window under Xvfb: frames drawn, screenshots.</summary>
public sealed class WindowTests(Display display) : IClassFixture<Display>
{
    /// <summary>Pixel of a world point in a 1280×720 window showing the 9.62 × 5.41 view.</summary>
    private static (int X, int Y) Pixel(float x, float y) => ((int)(640 + x * 1280 / 9.62f), (int)(360 - y * 720 / 5.41f));

    private static SKColor At(SKBitmap shot, float x, float y)
    {
        var (px, py) = Pixel(x, y);
        return shot.GetPixel(px, py);
    }

    [Theory]
    [InlineData("wait 1\njump 3", "line 2: unknown command 'jump'")]
    [InlineData(null, "cannot read script")]
    public void A_bad_script_given_to_the_window_exits_2_with_its_reason_and_nothing_played(string? script, string message)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "script.txt");
        if (script != null)
        {
            File.WriteAllText(path, script);
        }

        var result = Sizzle.Run(["--script", path, "--data-dir", dir.Path, "--no-ads"], env: display.Env(alsoftDrivers: "null"));

        Assert.Equal(2, result.Exit);
        Assert.Contains(message, result.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("atlas", result.Err, StringComparison.Ordinal); // no frame was ever drawn
    }

    [Fact]
    public void The_title_is_drawn_with_its_cover_first_and_its_controls_in_place_after_the_opening()
    {
        using var dir = new TempDir();
        var cover = Path.Combine(dir.Path, "cover.png");
        var title = Path.Combine(dir.Path, "title.png");
        var notice = Path.Combine(dir.Path, "notice.png");
        var script = $"wait 0.5\nshot {cover}\nskip 8\nshot {title}\ntap privacy\nshot {notice}\n";
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: script, env: display.Env(alsoftDrivers: "null"));
        Assert.True(result.Exit == 0, result.Err);

        using var c = SKBitmap.Decode(cover);
        using var t = SKBitmap.Decode(title);
        using var n = SKBitmap.Decode(notice);
        Assert.Equal((1280, 720), (t.Width, t.Height));

        // The cover is warm orange all over at first.
        var coverCorner = At(c, -4.5f, 2.4f);
        Assert.True(coverCorner.Red > 200 && coverCorner.Blue < 120, $"cover corner {coverCorner}");

        // After the opening: sky at the top, green play button, yellow rate button, blue privacy button.
        var sky = At(t, -1.5f, 0.9f);
        Assert.True(sky.Blue > 200 && sky.Blue > sky.Red, $"sky {sky}");
        var play = At(t, -3.2f, -0.62f);
        Assert.True(play.Green > 150 && play.Green > play.Red + 40 && play.Green > play.Blue + 40, $"play {play}");
        var rate = At(t, -4.2f, -1.6f);
        Assert.True(rate.Red > 200 && rate.Green > 150 && rate.Blue < 120, $"rate {rate}");
        var privacy = At(t, -1.9f, -1.25f);
        Assert.True(privacy.Blue > 150 && privacy.Blue > privacy.Red + 60, $"privacy {privacy}");
        Assert.True(Colours(t) > 2000, "the frame is not blank");

        // The notice: a cream panel in the middle.
        var panel = At(n, -2.5f, 0.3f);
        Assert.True(panel.Red > 230 && panel.Green > 220 && panel.Blue > 180, $"panel {panel}");
    }

    [Fact]
    public void The_first_frame_fills_the_whole_window()
    {
        // The window is made smaller and resized before it shows: its first frame once filled only an 800×480
        // corner (the bottom left of the picture, the rest black).
        using var dir = new TempDir();
        var first = Path.Combine(dir.Path, "first.png");
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: $"shot {first}\n", env: display.Env(alsoftDrivers: "null"));
        Assert.True(result.Exit == 0, result.Err);

        using var shot = SKBitmap.Decode(first);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        foreach (var (x, y) in new[] { (-4.5f, 2.4f), (4.5f, 2.4f), (4.5f, -2.4f) })
        {
            // The cover is warm orange all over at first, in every corner of the view.
            var c = At(shot, x, y);
            Assert.True(c.Red > 200 && c.Blue < 120, $"({x}, {y}): {c}");
        }
    }

    [Fact]
    public void In_a_window_a_steady_title_stretch_steps_and_draws_without_allocating()
    {
        using var dir = new TempDir();
        var dump = Path.Combine(dir.Path, "dump.jsonl");
        // Every sheet cached first: sheets built in the background make other threads collect garbage, and each
        // collection moves this thread's count of allocated bytes a little though it allocates nothing.
        var env = display.Env(alsoftDrivers: "null");
        env["XDG_CACHE_HOME"] = Path.Combine(dir.Path, "cache");
        var (sheets, cached) = Sizzle.BuildAheadInto(dir.Path, env);
        Assert.Equal(sheets, cached);
        // The opening's first six seconds pass at once; its last cues and sheets come in real frames, which then settle.
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: $"skip 6\nwait 4\ndump {dump}\nwait 3\ndump {dump}\n", env: env);
        Assert.True(result.Exit == 0, result.Err);
        var perf = File.ReadAllLines(dump).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("perf").Clone()).ToList();
        Assert.Equal([600L, 780L], perf.Select(p => p.GetProperty("frames").GetInt64()));
        var bytes = perf.Select(p => p.GetProperty("stepAllocatedBytes").GetInt64()).ToList();
        Assert.True(bytes[0] > 0, "loading the title's art allocates, so the counter must see it");
        Assert.Equal(bytes[0], bytes[1]);
    }

    private static int Colours(SKBitmap b)
    {
        var seen = new HashSet<uint>();
        for (var y = 0; y < b.Height; y += 3)
        {
            for (var x = 0; x < b.Width; x += 3)
            {
                seen.Add((uint)b.GetPixel(x, y));
            }
        }
        return seen.Count;
    }

    [Fact]
    public void The_house_banner_has_its_own_band_below_the_view_and_the_ad_card_closes_with_its_button()
    {
        using var dir = new TempDir();
        var title = Path.Combine(dir.Path, "title.png");
        var card = Path.Combine(dir.Path, "card.png");
        var after = Path.Combine(dir.Path, "after.png");
        var script = $"wait 0.5\nskip 8\nshot {title}\ntap play_button\nskip 1.1\nshot {card}\ntap ad_close\nskip 0.5\nshot {after}\n";
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path], stdin: script, env: display.Env(alsoftDrivers: "null"));
        Assert.True(result.Exit == 0, result.Err);

        using var t = SKBitmap.Decode(title);
        // The view (9.62 wide) and a 0.5 band fit the 720 rows together: 121.8 px a unit, the view on top.
        const float scale = 720 / 5.91f;
        SKColor View(SKBitmap b, float x, float y) => b.GetPixel((int)(640 + x * scale), (int)(5.41f / 2 * scale - y * scale));
        var play = View(t, -3.2f, -0.62f);
        Assert.True(play.Green > 150 && play.Green > play.Red + 40, $"play above the banner {play}");
        var band = t.GetPixel(640, 700);
        Assert.True(band.Red > 200 && band.Green > 180, $"banner strip {band}");
        var bottomLamps = View(t, -4.2f, -2.5f); // the lowest row of the view is still the game
        Assert.NotEqual(band, bottomLamps);

        using var c = SKBitmap.Decode(card);
        var close = View(c, 4.47f, 2.1f); // beside the white cross
        Assert.True(close.Red > 200 && close.Green < 120, $"close button {close}");
        using var a = SKBitmap.Decode(after);
        Assert.NotEqual(close, View(a, 4.47f, 2.1f));
    }

    [Fact]
    public void The_window_keeps_the_view_letterboxed_in_a_wider_window()
    {
        using var dir = new TempDir();
        var shot = Path.Combine(dir.Path, "wide.png");
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--window", "1600x720", "--no-ads"], stdin: $"wait 0.3\nshot {shot}\n", env: display.Env(alsoftDrivers: "null"));
        Assert.True(result.Exit == 0, result.Err);
        using var b = SKBitmap.Decode(shot);
        Assert.Equal((1600, 720), (b.Width, b.Height));
        var bar = b.GetPixel(20, 360);
        var inside = b.GetPixel(800, 40);
        Assert.True(bar.Red < 80 && bar.Green < 60, $"left bar {bar}");
        Assert.True(inside.Red > 200, $"cover {inside}");
    }

    [Fact]
    public void A_start_keeps_its_start_up_profile_in_the_cache_and_a_damaged_one_does_not_spoil_the_next_start()
    {
        using var dir = new TempDir();
        var env = display.Env(alsoftDrivers: "null");
        env["XDG_CACHE_HOME"] = Path.Combine(dir.Path, "cache");
        var profile = Path.Combine(dir.Path, "cache", "sizzle", "startup", "first-frame.profile");
        var shot = Path.Combine(dir.Path, "cover.png");
        Sizzle.Result Start() => Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: $"wait 0.3\nshot {shot}\n", env: env);

        var first = Start();
        Assert.True(first.Exit == 0, first.Err);
        var recorded = File.ReadAllBytes(profile); // written once the first frame was on screen, before the program ended
        Assert.True(recorded.Length > 1024, $"{recorded.Length} bytes");

        // A write cut short, then bytes that were never a profile: each next start plays as before and writes it anew.
        foreach (var damaged in new[] { recorded[..(recorded.Length / 3)], Enumerable.Range(0, 20_000).Select(i => (byte)(i * 7919 >> 3)).ToArray() })
        {
            File.WriteAllBytes(profile, damaged);
            File.Delete(shot);
            var next = Start();
            Assert.True(next.Exit == 0, next.Err);
            Assert.DoesNotContain("[error]", next.Err, StringComparison.Ordinal);
            using (var b = SKBitmap.Decode(shot))
            {
                var c = At(b, -4.5f, 2.4f);
                Assert.True(c.Red > 200 && c.Blue < 120, $"cover corner {c}");
            }
            Assert.NotEqual(damaged, File.ReadAllBytes(profile));
            Assert.True(new FileInfo(profile).Length > 1024);
        }
    }

    [Fact]
    public void On_a_cold_cache_the_sheets_of_later_scenes_are_built_in_the_background_and_their_first_visits_read_them()
    {
        using var dir = new TempDir();
        var env = display.Env(alsoftDrivers: "null");
        env["XDG_CACHE_HOME"] = Path.Combine(dir.Path, "cache");
        var (sheets, cached) = Sizzle.BuildAheadInto(dir.Path, env);
        Assert.Equal(sheets, cached);

        var visits = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: "wait 0.2\nscene 1\nwait 0.2\nscene 2\nwait 0.2\nscene 3\nwait 0.2\nscene 4\nwait 0.2\nscene 5\nwait 0.2\nscene 6\nwait 0.2\n", env: env);
        Assert.True(visits.Exit == 0, visits.Err);
        var loads = visits.Err.Split('\n').Where(l => l.StartsWith("[info] atlas ", StringComparison.Ordinal)).ToList();
        Assert.True(loads.Count >= 6, visits.Err);
        Assert.All(loads, l => Assert.Contains("(cached)", l, StringComparison.Ordinal));
    }
}
