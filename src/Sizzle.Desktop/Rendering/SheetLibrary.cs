using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Art;
using Sizzle.Desktop.Startup;
using Sizzle.Engine;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// The sprite sheets on the graphics device: each is built (or read from the cache) the first time one of its
/// frames is asked for, at the lowest of a few densities that is at least as sharp as the screen needs, and
/// loads again at a higher one when the window grows. Of a cached sheet only the pages holding a wanted frame
/// upload at first; the others upload when a frame on them is first asked for.
/// </summary>
public sealed class SheetLibrary : IDisposable
{
    /// <summary>
    /// Atlas densities (pixels per world unit) to choose from; the last is the art's own size. The default
    /// 1280×720 window shows 133 px a unit, so 140 serves it without the texture memory of 160.
    /// </summary>
    public static readonly IReadOnlyList<int> DensitySteps = SheetDensity.Steps;

    private readonly GraphicsDevice _device;
    private readonly World _world;
    private readonly string _spritesDirectory;
    private readonly string _fontsDirectory;
    private readonly AtlasCache _cache;
    private readonly string _cacheDirectory;
    private CancellationTokenSource? _buildingAhead;
    private readonly Dictionary<string, LoadedSheet> _sheets = new(StringComparer.Ordinal);
    private readonly HashSet<(string Sheet, string Frame)> _reportedMissing = [];
    private int _density = DensitySteps[0];
    private readonly Dictionary<(string Sheet, int Density), PreparedSheet> _prepared = [];
    private readonly Dictionary<(Texture2D Page, Rectangle Source), bool> _opaque = [];

    public SheetLibrary(GraphicsDevice device, World world, string assetsDirectory, string atlasCacheDirectory)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(world);
        _device = device;
        _world = world;
        _spritesDirectory = Path.Combine(assetsDirectory, "sprites");
        _fontsDirectory = Path.Combine(assetsDirectory, "fonts");
        _cache = new AtlasCache(atlasCacheDirectory, ShippedSheets.DirectoryOf(assetsDirectory));
        _cacheDirectory = atlasCacheDirectory;
        _texts = new TextSheets(device, world, _fontsDirectory);
    }

    private readonly TextSheets _texts;

    /// <summary>Seconds each loaded sheet took to build or read back, and whether it came from the cache.</summary>
    public IReadOnlyDictionary<string, (double Seconds, bool Cached)> SheetTimes =>
        _sheets.ToDictionary(kv => kv.Key, kv => (kv.Value.Seconds, kv.Value.Cached), StringComparer.Ordinal);

    /// <summary>Sheets loaded so far (including ones that failed and draw nothing).</summary>
    public int SheetCount => _sheets.Count;

    /// <summary>Sheet loads since start, reloads at a new density included.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Pages of loaded sheets brought up since start after their sheet's load: first shown later.</summary>
    public int PagesUploadedLater { get; private set; }

    /// <summary>The density sheets are loaded at now, in atlas pixels per world unit.</summary>
    public int Density => _density;

    /// <summary>The smallest density step at or above <paramref name="screenPixelsPerUnit"/> (the largest step beyond them).</summary>
    public static int DensityFor(float screenPixelsPerUnit) => SheetDensity.For(screenPixelsPerUnit);

    /// <summary>
    /// The density a window of this size in pixels opens with (without a banner): the one the sheets shipped with
    /// the game are built at, for the default window.
    /// </summary>
    public static int DensityForWindow(int width, int height) =>
        DensityFor(ViewTransform.Fit(Math.Max(1, width), Math.Max(1, height), banner: false).PixelsPerUnit);

    /// <summary>
    /// Makes sure sheets are sharp enough for a screen with this many pixels per world unit: when it needs a higher
    /// density than the current one, the loaded sheets load again at the new one. Never goes
    /// down, so shrinking the window does not reload anything. True when the density changed.
    /// </summary>
    public bool EnsureDensity(float screenPixelsPerUnit)
    {
        var needed = DensityFor(screenPixelsPerUnit);
        if (needed <= _density)
        {
            return false;
        }
        _density = needed;
        if (_sheets.Count == 0)
        {
            return true; // the usual first call: nothing to load again
        }
        if (_buildingAhead is not null)
        {
            BuildAheadInBackground(); // again, at the new density
        }
        // Each sheet comes back with the frames of the pages it had uploaded.
        var loaded = _sheets.Select(kv => (kv.Key, Frames: kv.Value.UploadedFrames())).ToList();
        DisposeSheets();
        foreach (var (name, frames) in loaded)
        {
            Sheet(name, f => frames.Contains(f.Name));
        }
        return true;
    }

    /// <summary>
    /// Sheets prepared ahead (<see cref="Prepare"/>, on another thread while the window opened), now the renderer's
    /// to load or dispose: the first load of each at its density starts from there.
    /// </summary>
    public void UsePrepared(IEnumerable<PreparedSheet> sheets)
    {
        foreach (var sheet in sheets)
        {
            if (_prepared.Remove((sheet.Name, sheet.PixelsPerUnit), out var older))
            {
                older.Dispose();
            }
            _prepared[(sheet.Name, sheet.PixelsPerUnit)] = sheet;
        }
    }

    /// <summary>Drops the prepared sheets no load has taken (prepared for a density the window did not turn out to need).</summary>
    public void ForgetPrepared()
    {
        foreach (var sheet in _prepared.Values)
        {
            sheet.Dispose();
        }
        _prepared.Clear();
    }

    /// <summary>Prepares a sheet ahead for <see cref="UsePrepared"/> (<see cref="AtlasCache.Prepare"/>); null for a name that is not a sheet folder.</summary>
    public static PreparedSheet? Prepare(string assetsDirectory, string atlasCacheDirectory, string sheet, int density) =>
        IsSheetName(sheet)
            ? new AtlasCache(atlasCacheDirectory, ShippedSheets.DirectoryOf(assetsDirectory)).Prepare(sheet, Path.Combine(assetsDirectory, "sprites", sheet), Path.Combine(assetsDirectory, "fonts"), density)
            : null;

    private static bool IsSheetName(string name) => !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\']) < 0 && name is not ("." or "..");

    /// <summary>
    /// Loads a sheet's layout now (it would otherwise load on first use); of a cached sheet no page comes up
    /// before a frame on it is first drawn, so that the first frame uploads only what it shows.
    /// </summary>
    public void Preload(string sheet) => Sheet(sheet, static _ => false);

    /// <summary>
    /// Whether every pixel of a frame is opaque. Only frames large enough to cover the view are looked at, as their
    /// rows go up to the texture (reading a page back from the graphics card would copy it whole, 16 MB for a
    /// large page); any other frame counts as not opaque.
    /// </summary>
    public bool IsOpaque(Texture2D texture, Rectangle source)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return _opaque.TryGetValue((texture, source), out var opaque) && opaque;
    }

    /// <summary>The view's size in pixels at the current density: a frame at least this large may cover the view.</summary>
    private Point CoverPixels => new(
        (int)(ViewArea.Camera.Width * _density * 0.95f),
        (int)(ViewArea.Camera.Height * _density * 0.95f));

    private void NoteOpaque(TextureUpload upload)
    {
        foreach (var cover in upload.OpaqueCovers())
        {
            _opaque[cover] = true;
        }
    }

    /// <summary>Looks up a throwaway frame table once, so that its code is compiled ahead of the first frame.</summary>
    internal static void WarmUp(int page)
    {
        var frames = new Dictionary<string, LoadedFrame>(1, StringComparer.Ordinal) { ["frame"] = new(page, Rectangle.Empty, Vector2.One) };
        frames.TryGetValue("frame", out _);
    }

    /// <summary>
    /// Builds into the cache, on a thread of its own and a sheet at a time, every sheet that is neither loaded nor
    /// in the cache (nor shipped) at the current density, so that the first visit to a scene reads its sheets
    /// instead of building them in the frame that shows them (a quarter to half a second each). Starts after a
    /// short pause, once the first frames are up; a sheet the game asks for meanwhile is built where it is needed,
    /// as before. Nothing is built on a nearly full disk, where nothing would be kept. The sheet folders are listed
    /// on that thread too, so that the frame that starts it does not wait for the disk.
    /// </summary>
    public void BuildAheadInBackground()
    {
        _buildingAhead?.Cancel();
        var loaded = _sheets.Keys.ToHashSet(StringComparer.Ordinal);
        var stop = _buildingAhead = new CancellationTokenSource();
        var density = _density;
        var cache = _cache;
        var fonts = _fontsDirectory;
        var sprites = _spritesDirectory;
        var cacheDirectory = _cacheDirectory;
        _ = StartThread.Run("sheets ahead", () =>
        {
            if (stop.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(1)) || !CacheRoom.Has(cacheDirectory))
            {
                return 0;
            }
            string[] folders;
            try
            {
                folders = Directory.GetDirectories(sprites);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return 0; // the sheets report it when they load
            }
            var names = folders.Select(Path.GetFileName).OfType<string>().Where(n => IsSheetName(n) && !loaded.Contains(n)).Order(StringComparer.Ordinal);
            foreach (var name in names)
            {
                if (stop.IsCancellationRequested)
                {
                    break;
                }
                try
                {
                    cache.BuildAhead(name, Path.Combine(sprites, name), fonts, density);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
                {
                    // left to its first use, which reports what is wrong
                }
            }
            return 0;
        });
    }

    public void Dispose()
    {
        _buildingAhead?.Cancel();
        ForgetPrepared();
        DisposeSheets();
        _texts.Dispose();
    }

    private void DisposeSheets()
    {
        _opaque.Clear();
        foreach (var sheet in _sheets.Values)
        {
            foreach (var page in sheet.Pages)
            {
                page?.Dispose();
            }
        }
        _sheets.Clear();
    }

    /// <summary>The pages of a loaded sheet that are up now, and the page holding each frame (for tests).</summary>
    internal (int[] Uploaded, Dictionary<string, int> PageOf) Pages(string sheet) =>
        _sheets.TryGetValue(sheet, out var s)
            ? ([.. Enumerable.Range(0, s.Pages.Length).Where(i => s.Pages[i] != null)], s.Frames.ToDictionary(f => f.Key, f => f.Value.Page, StringComparer.Ordinal))
            : ([], []);

    /// <summary>A frame's place on its page and its size in world units.</summary>
    private readonly record struct LoadedFrame(int Page, Rectangle Source, Vector2 Size);

    /// <summary>A loaded sheet; a page is null until a frame on it is first drawn.</summary>
    private sealed record LoadedSheet(Texture2D?[] Pages, Dictionary<string, LoadedFrame> Frames, double Seconds, bool Cached, AtlasLayout? Layout)
    {
        public HashSet<string> UploadedFrames() =>
            Frames.Where(kv => kv.Value.Page < Pages.Length && Pages[kv.Value.Page] != null).Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// A frame's place on its page and its size in world units, with the page's texture when it is up (null when
    /// not: nothing is uploaded for this, unless <paramref name="upload"/>); null (reported once) when the sheet has
    /// no such frame.
    /// </summary>
    public (Texture2D? Texture, Rectangle Source, Vector2 Size)? Placement(string sheetName, string frameName, bool upload = false)
    {
        if (upload || sheetName == Text.Sheet)
        {
            return Frame(sheetName, frameName);
        }
        if (!_sheets.TryGetValue(sheetName, out var sheet))
        {
            sheet = Sheet(sheetName, static _ => false);
        }
        if (sheet.Frames.TryGetValue(frameName, out var f) && f.Page < sheet.Pages.Length)
        {
            return (sheet.Pages[f.Page], f.Source, f.Size);
        }
        return Frame(sheetName, frameName); // reports the missing frame once
    }

    /// <summary>A frame's texture, its place there and its size in world units; null (reported once) when the sheet has no such frame.</summary>
    public (Texture2D Texture, Rectangle Source, Vector2 Size)? Frame(string sheetName, string frameName)
    {
        if (sheetName == Text.Sheet)
        {
            return _texts.Frame(frameName, _density);
        }
        if (!_sheets.TryGetValue(sheetName, out var sheet))
        {
            sheet = SheetFor(sheetName, frameName);
        }
        if (sheet.Frames.TryGetValue(frameName, out var f) && f.Page < sheet.Pages.Length)
        {
            if (sheet.Pages[f.Page] is not { } texture)
            {
                sheet = UploadPage(sheetName, sheet, f.Page);
                if (!sheet.Frames.TryGetValue(frameName, out f) || f.Page >= sheet.Pages.Length || sheet.Pages[f.Page] is not { } loaded)
                {
                    return null;
                }
                texture = loaded;
                }
            return (texture, f.Source, f.Size);
        }
        if (_reportedMissing.Add((sheetName, frameName)))
        {
            _world.Log.Warning($"sprite frame '{frameName}' is not in sheet '{sheetName}'; it is not drawn");
        }
        return null;
    }

    /// <summary>Loads a sheet for its first frame (kept out of the frame lookup, which must not allocate).</summary>
    private LoadedSheet SheetFor(string sheetName, string frameName) => Sheet(sheetName, f => f.Name == frameName);

    /// <summary>The sheet, loaded now if it is not yet; of a cached sheet only the pages holding a wanted frame come up (all when null).</summary>
    private LoadedSheet Sheet(string name, Func<AtlasFrame, bool>? wanted)
    {
        if (_sheets.TryGetValue(name, out var loaded))
        {
            return loaded;
        }
        loaded = LoadSheet(name, wanted);
        _sheets[name] = loaded;
        LoadCount++;
        return loaded;
    }

    /// <summary>
    /// Uploads a page of a loaded sheet from its cache file; when that file no longer serves it, the whole sheet
    /// loads again with every page (its layout may have changed) and replaces the old one.
    /// </summary>
    private LoadedSheet UploadPage(string name, LoadedSheet sheet, int page)
    {
        var upload = new TextureUpload(_device, name, CoverPixels);
        if (sheet.Layout is { } layout && AtlasCache.LoadPage(layout, page, upload) && upload.Pages.TryGetValue(page, out var texture))
        {
            sheet.Pages[page] = texture;
            NoteOpaque(upload);
            PagesUploadedLater++;
            return sheet;
        }
        upload.Discard();
        _world.Log.Warning($"atlas {name}: page {page} could not be read back; loading the sheet again");
        foreach (var old in sheet.Pages)
        {
            old?.Dispose();
        }
        _opaque.Clear();
        var reloaded = LoadSheet(name, null);
        _sheets[name] = reloaded;
        LoadCount++;
        return reloaded;
    }

    private LoadedSheet LoadSheet(string name, Func<AtlasFrame, bool>? wanted)
    {
        var empty = new LoadedSheet([], [], 0, false, null);
        if (!IsSheetName(name))
        {
            _world.Log.Warning($"sprite sheet name '{name}' is not a sheet folder name; its sprites are not drawn");
            return empty;
        }
        var clock = Stopwatch.StartNew();
        var upload = new TextureUpload(_device, name, CoverPixels);
        AtlasLayout atlas;
        try
        {
            if (_prepared.Remove((name, _density), out var prepared))
            {
                using (prepared)
                {
                    atlas = _cache.LoadInto(prepared, upload, wanted);
                }
            }
            else
            {
                atlas = _cache.LoadInto(name, Path.Combine(_spritesDirectory, name), _fontsDirectory, _density, upload, wanted);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            upload.Discard();
            _world.Log.Warning($"sprite sheet '{name}' could not be loaded ({ex.GetType().Name}: {ex.Message}); its sprites are not drawn");
            return empty;
        }
        var pages = new Texture2D?[atlas.PageCount];
        foreach (var (index, texture) in upload.Pages)
        {
            if (index < pages.Length)
            {
                pages[index] = texture;
            }
            else
            {
                texture.Dispose();
            }
        }
        NoteOpaque(upload);
        var frames = new Dictionary<string, LoadedFrame>(atlas.Frames.Count, StringComparer.Ordinal);
        foreach (var (frameName, f) in atlas.Frames)
        {
            if (f.Page < 0 || f.Page >= pages.Length || f.Width <= 0 || f.Height <= 0)
            {
                continue;
            }
            // The art's size in world units, from the SVG header; the atlas pixels only say how sharp it is.
            var size = _world.Frames.SizeOf(name, frameName);
            var worldSize = size.X > 0 && size.Y > 0
                ? new Vector2(size.X, size.Y)
                : new Vector2(f.Width / (float)atlas.PixelsPerUnit, f.Height / (float)atlas.PixelsPerUnit);
            frames[frameName] = new LoadedFrame(f.Page, new Rectangle(f.X, f.Y, f.Width, f.Height), worldSize);
        }
        clock.Stop();
        var seconds = clock.Elapsed.TotalSeconds;
        _world.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"atlas {name}: {seconds:0.00} s ({(atlas.FromCache ? "cached" : "built")}), {atlas.Frames.Count} frames on {pages.Length} page(s) ({upload.Pages.Count} uploaded) at {atlas.PixelsPerUnit} px/unit"));
        foreach (var problem in atlas.Problems)
        {
            _world.Log.Warning($"atlas {name}: {problem}");
        }
        return new LoadedSheet(pages, frames, seconds, atlas.FromCache, atlas.FromCache ? atlas : null);
    }

    /// <summary>
    /// Puts pages straight into textures, strip by strip, as the cache hands them over, and notes on the way whether
    /// each frame of at least <paramref name="coverPixels"/> (the view's size in pixels) is wholly opaque.
    /// </summary>
    private sealed class TextureUpload(GraphicsDevice device, string sheet, Point coverPixels) : IAtlasPageSink
    {
        private readonly List<(AtlasFrame Frame, bool Opaque)> _covers = [];

        public Dictionary<int, Texture2D> Pages { get; } = [];

        public void Frames(IReadOnlyCollection<AtlasFrame> frames)
        {
            _covers.Clear();
            foreach (var f in frames)
            {
                if (f.Width >= coverPixels.X && f.Height >= coverPixels.Y)
                {
                    _covers.Add((f, true));
                }
            }
        }

        /// <summary>The large frames whose every pixel came up opaque, with their pages.</summary>
        public IEnumerable<(Texture2D Page, Rectangle Source)> OpaqueCovers()
        {
            foreach (var (f, opaque) in _covers)
            {
                if (opaque && Pages.TryGetValue(f.Page, out var page))
                {
                    yield return (page, new Rectangle(f.X, f.Y, f.Width, f.Height));
                }
            }
        }

        public void BeginPage(int page, int width, int height)
        {
            if (Pages.TryGetValue(page, out var old))
            {
                old.Dispose();
            }
            Pages[page] = NewPage(page, width, height);
        }

        private Texture2D NewPage(int page, int width, int height) =>
            new(device, width, height, false, SurfaceFormat.Color) { Name = string.Create(CultureInfo.InvariantCulture, $"{sheet}#{page}") };

        public void WriteRows(int page, int y, int rows, ArraySegment<byte> pixels)
        {
            var texture = Pages[page];
            texture.SetData(0, new Rectangle(0, y, texture.Width, rows), pixels.Array!, pixels.Offset, pixels.Count);
            for (var i = 0; i < _covers.Count; i++)
            {
                var (f, opaque) = _covers[i];
                if (opaque && f.Page == page && f.Y < y + rows && y < f.Y + f.Height && !Opaque(pixels, texture.Width, y, rows, f))
                {
                    _covers[i] = (f, false);
                }
            }
        }

        /// <summary>Whether the frame's part of these rows has only opaque pixels (alpha is every fourth byte).</summary>
        private static bool Opaque(ArraySegment<byte> pixels, int pageWidth, int y, int rows, AtlasFrame f)
        {
            var data = pixels.AsSpan();
            for (var row = Math.Max(y, f.Y); row < Math.Min(y + rows, f.Y + f.Height); row++)
            {
                var start = ((row - y) * pageWidth + f.X) * 4;
                var line = data.Slice(start, f.Width * 4);
                for (var a = 3; a < line.Length; a += 4)
                {
                    if (line[a] != 255)
                    {
                        return false;
                    }
                }
            }
            return true;
        }

        public void Discard()
        {
            foreach (var page in Pages.Values)
            {
                page.Dispose();
            }
            Pages.Clear();
            _covers.Clear();
        }
    }
}
