using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Sizzle.Desktop.Automation;
using Sizzle.Desktop.Rendering.PartialFrames;
using Sizzle.Desktop.Window;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Frames drawn only where they changed and presented by copying those rectangles (a software renderer under X,
/// as here) against the same play drawn and swapped whole: every frame the same, pixel for pixel, and the
/// window showing exactly the back buffer after every present. The game runs in this process, one update and
/// one draw a call, so both plays step the same frames. Here too: what the first frame uploads.
/// </summary>
public sealed partial class PartialFrameTests(WindowSizedDisplay display) : IClassFixture<WindowSizedDisplay>
{
    /// <summary>
    /// The opening flying in, the idle title with its fire (muted partway) and the focus ring going round it, an ad card over the dish choice and the banner, a
    /// seasoning, the grill cooking with smoke and sparks, the serving table, a dish bitten at the meal, and a
    /// drag across it; long stretches are skipped (not drawn).
    /// </summary>
    private const string Play = """
        wait 1.5
        skip 5
        wait 2.5
        tap play_button
        wait 1.1
        tap ad_close
        skip 6.5
        wait 0.5
        tap dish2
        wait 1.1
        tap thie_button
        wait 0.3
        tap leg_button
        tap next_button
        skip 1.7
        tap salt_button
        wait 1.5
        skip 2.1
        tap pepper_button
        skip 3.6
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap chickenpiece_button
        tap next_button
        skip 2.8
        tap salt_button
        skip 3.4
        tap pepper_button
        wait 2
        skip 10
        tap chickenpiece_new_button
        skip 9
        tap chickenpiece_new_button
        skip 1.3
        tap next_button
        skip 3.5
        tap fries_button
        wait 0.8
        tap fries_button
        wait 0.8
        tap close_button
        tap fries_button
        skip 0.8
        tap fries_button
        skip 0.8
        tap close_button
        tap fries_button
        skip 0.8
        tap fries_button
        skip 0.8
        tap close_button
        tap next_button
        tap ad_close
        wait 2.1
        down 0.5 -1.0
        move 0 -0.5
        move -1 0
        move -2 0.5
        up
        wait 1
        """;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1111, 577)] // bars at the sides, sheets of another density
    public void Frames_drawn_where_they_changed_match_whole_frames_pixel_for_pixel_and_the_window_shows_each_one(int width, int height)
    {
        var size = new Point(width, height);
        using var dir = new TempDir();
        var cache = Path.Combine(dir.Path, "atlas");
        var whole = PlayThrough(dir.Path, cache, size, partial: false);
        var partial = PlayThrough(dir.Path, cache, size, partial: true);

        Assert.Equal(0, whole.PartialFrames);
        Assert.True(partial.PresentedByCopy, $"the software renderer under X presents by copy (refused: {partial.CopyRefused ?? "never tried"})");
        // The still layer was drawn again around what changed in it, not only whole, and the frames still match.
        Assert.True(partial.StillPartRedraws > 0, "the still layer was never drawn again in part");
        // Most frames of the play are drawn in part; a few whole (the first, every so often, after a load).
        Assert.True(partial.PartialFrames > partial.Frames.Count / 2, $"{partial.PartialFrames} of {partial.Frames.Count} frames drawn in part");
        Assert.Equal(whole.Frames.Keys.Order(), partial.Frames.Keys.Order());
        Assert.True(partial.RingFrames > 60, $"the focus ring showed in {partial.RingFrames} frames");
        var differing = whole.Frames.Where(f => partial.Frames[f.Key] != f.Value).Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0, $"world frames drawn differently in part: {string.Join(", ", differing.Take(20))}");
        Assert.True(partial.WindowChecks >= partial.Frames.Count - 2, $"the window was read after {partial.WindowChecks} of {partial.Frames.Count} frames");
        Assert.True(partial.WindowMismatches.Count == 0, $"the window did not show the back buffer after frames: {string.Join(", ", partial.WindowMismatches.Take(20))}");
    }

    private sealed record Played(Dictionary<long, ulong> Frames, long PartialFrames, bool PresentedByCopy, int WindowChecks, List<string> WindowMismatches, int RingFrames, string? CopyRefused, int StillPartRedraws);

    [Fact]
    public void The_first_frame_brings_up_only_the_pages_it_shows_and_the_rest_come_up_as_they_show()
    {
        using var dir = new TempDir();
        var cache = Path.Combine(dir.Path, "atlas");
        using (var building = NewGame(dir.Path, cache, new Point(1280, 720), "build"))
        {
            building.RunOneFrame(); // builds the title's sheet into the cache (a sheet built now comes up whole)
        }
        using var game = NewGame(dir.Path, cache, new Point(1280, 720), "pages");
        game.RunOneFrame(); // the window and the first frame: the title under its opening cover
        Assert.Equal(1, game.FramesDrawn);
        var (first, pageOf) = game.Renderer!.Sheets.Pages("title");
        Assert.Equal([pageOf["cover"]], first);
        for (var guard = 0; game.World.Frame < 150 && guard < 1000; guard++)
        {
            game.IsFixedTimeStep = false; // one update and one draw a call
            game.RunOneFrame();
        }
        // The cover is off: the title's background and its sprites are up; the closed privacy panel's page is not.
        var (later, _) = game.Renderer.Sheets.Pages("title");
        Assert.Contains(pageOf["title_bg"], later);
        Assert.Contains(pageOf["play_button"], later);
        Assert.DoesNotContain(pageOf["privacy_panel"], later);
    }

    private DesktopGame NewGame(string dataDir, string atlasCache, Point size, string settings)
    {
        _ = SetEnv("DISPLAY", display.Name, 1); // for the window library in this process (children get their own)
        var session = Session.Open(new WorldOptions
        {
            Seed = 3,
            Frames = FrameCatalog.FromSpriteFolders(Path.Combine(Sizzle.Assets, "sprites")),
            SettingsStore = new FileSettingsStore(Path.Combine(dataDir, settings)),
        }, AdSettings.FromBuild(headless: true, noAds: false));
        var options = new HostOptions { AssetsDirectory = Sizzle.Assets, AtlasCacheDirectory = atlasCache, Silent = true, WindowWidth = size.X, WindowHeight = size.Y };
        return new DesktopGame(session, options);
    }

    private Played PlayThrough(string dataDir, string atlasCache, Point size, bool partial)
    {
        var frames = new Dictionary<long, ulong>();
        var mismatches = new List<string>();
        using var game = NewGame(dataDir, atlasCache, size, partial ? "partial" : "whole");
        game.PartialFrames = partial;
        var pixels = new Color[size.X * size.Y];
        var checkWindow = false;
        var windowChecks = 0;
        var ringFrames = 0;
        IEnumerator<bool>? script = null;
        var done = false;
        game.Drawn += () =>
        {
            var device = game.GraphicsDevice;
            Assert.Equal(size, new Point(device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight));
            device.GetBackBufferData(pixels);
            frames[game.World.Frame] = Hash(pixels);
            ringFrames += game.Session.FocusBox != null ? 1 : 0;
            checkWindow = partial;
        };
        game.BeforeStep = g =>
        {
            // The frame drawn last has been presented: the window must show it.
            if (checkWindow && g.Presenter is { } presenter && WindowDiffers(presenter, pixels, size) is { } where)
            {
                mismatches.Add($"{g.World.Frame} ({where})");
            }
            windowChecks += checkWindow && g.Presenter != null ? 1 : 0;
            checkWindow = false;
            // The sign for muted sound comes and goes: over the idle title, the dish choice, the seasoning.
            g.Audio.Muted = g.World.Frame is >= MutedFrom and < MutedTo;
            // The focus ring shows over the idle title, breathing, and moves about it (play's tap then hides it).
            if (Array.IndexOf(RingMoves, g.World.Frame) >= 0)
            {
                g.World.Navigation.Queue(global::Sizzle.Engine.NavCommand.Next);
            }
            script ??= new ScriptRunner(g.Session, ScriptParser.Parse(Play), null, g.Meter).Frames().GetEnumerator();
            done = done || !script.MoveNext();
        };
        game.RunOneFrame(); // makes the window, shown here as the game's own loop shows it
        Sdl.ShowWindow(game.Window.Handle);
        for (var guard = 0; !done && guard < 20_000; guard++)
        {
            game.IsFixedTimeStep = false; // one update and one draw a call
            game.RunOneFrame();
        }
        Assert.True(done, "the play did not finish");
        return new Played(frames, game.PartialFramesDrawn, game.Presenter != null, windowChecks, mismatches, ringFrames, game.CopyRefused, game.Renderer!.StillPartRedraws);
    }

    private const long MutedFrom = 420, MutedTo = 3700;

    /// <summary>Frames of the idle title at which the focus ring is shown and then moved on.</summary>
    private static readonly long[] RingMoves = [400, 430, 460, 490, 520];


    private static ulong Hash(Color[] pixels)
    {
        // Only the colour: the back buffer's alpha is not shown.
        var hash = 14695981039346656037UL;
        foreach (var c in pixels)
        {
            hash = (hash ^ (c.PackedValue & 0xFFFFFF)) * 1099511628211UL;
        }
        return hash;
    }

    /// <summary>Where the window's pixels differ from <paramref name="pixels"/> (the back buffer), or null.</summary>
    private static unsafe string? WindowDiffers(CopyPresenter presenter, Color[] pixels, Point size)
    {
        const int ZPixmap = 2;
        var image = XGetImage(presenter.Display, presenter.Window, 0, 0, (uint)size.X, (uint)size.Y, ulong.MaxValue, ZPixmap);
        Assert.NotEqual(IntPtr.Zero, image);
        try
        {
            var x = (XImage*)image;
            Assert.Equal(32, x->BitsPerPixel);
            var (count, first) = (0, (-1, -1));
            for (var row = 0; row < size.Y; row++)
            {
                var line = (uint*)(x->Data + (long)row * x->BytesPerLine);
                for (var col = 0; col < size.X; col++)
                {
                    var c = pixels[row * size.X + col];
                    var shown = line[col];
                    if (((shown >> 16) & 0xFF) != c.R || ((shown >> 8) & 0xFF) != c.G || (shown & 0xFF) != c.B)
                    {
                        if (count++ == 0)
                        {
                            first = (col, row);
                        }
                    }
                }
            }
            return count == 0 ? null : $"{count} pixels, first at {first}";
        }
        finally
        {
            var x = (XImage*)image;
            _ = XFree(x->Data);
            _ = XFree(image);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
