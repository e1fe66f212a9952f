using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Art;
using Sizzle.Engine;
using Num = System.Numerics;

namespace Sizzle.Desktop.Host;

/// <summary>
/// Draws the world: every active sprite and every live particle, in draw order, from atlas pages that are
/// built (or read from the cache) the first time a sheet is needed. Sheets are rendered at the lowest of a few
/// densities that is at least as sharp as the screen needs, and reload at a higher one when the window grows;
/// frames are drawn at their size in world units, whatever the atlas density.
/// </summary>
public sealed class SpriteRenderer : IDisposable
{
    public const string ParticleSheet = "particles";

    /// <summary>
    /// Atlas densities (pixels per world unit) to choose from; the last is the art's own size. The default
    /// 1280×720 window shows 133 px a unit, so 140 serves it without the texture memory of 160.
    /// </summary>
    public static readonly IReadOnlyList<int> DensitySteps = [120, 140, 160, 200, AtlasBuilder.ArtPixelsPerUnit];
    /// <summary>Glowing looks keep only part of their alpha, so with premultiplied blending they add light.</summary>
    private const float GlowAlpha = 0.35f;

    private readonly GraphicsDevice _device;
    private readonly World _world;
    private readonly string _spritesDirectory;
    private readonly string _fontsDirectory;
    private readonly string _cacheDirectory;
    private readonly AtlasCache _cache;
    private readonly Dictionary<string, LoadedSheet> _sheets = new(StringComparer.Ordinal);
    private readonly HashSet<(string Sheet, string Frame)> _reportedMissing = [];
    private readonly List<DrawItem> _items = [];
    private readonly CutoutCanvas _cutouts;
    private readonly Func<Sprite, (Texture2D, Rectangle, Vector2)?> _frameOf;
    private int _density = DensitySteps[0];
    private readonly Dictionary<(string Sheet, int Density), PreparedSheet> _prepared = [];

    public SpriteRenderer(GraphicsDevice device, World world, string assetsDirectory, string atlasCacheDirectory)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(world);
        _device = device;
        _world = world;
        _spritesDirectory = Path.Combine(assetsDirectory, "sprites");
        _fontsDirectory = Path.Combine(assetsDirectory, "fonts");
        _cacheDirectory = atlasCacheDirectory;
        _cache = new AtlasCache(atlasCacheDirectory);
        _cutouts = new CutoutCanvas(device);
        _frameOf = FrameOf;
    }

    /// <summary>Seconds each loaded sheet took to build or read back, and whether it came from the cache.</summary>
    public IReadOnlyDictionary<string, (double Seconds, bool Cached)> SheetTimes =>
        _sheets.ToDictionary(kv => kv.Key, kv => (kv.Value.Seconds, kv.Value.Cached), StringComparer.Ordinal);

    /// <summary>Sheets loaded so far (including ones that failed and draw nothing).</summary>
    public int SheetCount => _sheets.Count;

    /// <summary>Sheet loads since start, reloads at a new density included.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The density sheets are loaded at now, in atlas pixels per world unit.</summary>
    public int Density => _density;

    /// <summary>The smallest density step at or above <paramref name="screenPixelsPerUnit"/> (the largest step beyond them).</summary>
    public static int DensityFor(float screenPixelsPerUnit)
    {
        foreach (var step in DensitySteps)
        {
            if (step >= screenPixelsPerUnit - 0.01f)
            {
                return step;
            }
        }
        return DensitySteps[^1];
    }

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
        // Each sheet comes back with the frames of the pages it had uploaded.
        var loaded = _sheets.Select(kv => (kv.Key, Frames: kv.Value.UploadedFrames())).ToList();
        DisposeSheets();
        foreach (var (name, frames) in loaded)
        {
            Sheet(name, f => frames.Contains(f.Name));
        }
        return true;
    }

    /// <summary>Sprites and particle quads drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draws the world into the current target; the batch must not be begun.</summary>
    public void Draw(SpriteBatch batch, ViewTransform view, RasterizerState rasterizer)
    {
        ArgumentNullException.ThrowIfNull(batch);
        Gather();
        PrepareCutouts(batch);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer);
        var drawn = 0;
        foreach (var item in _items)
        {
            drawn += item.Sprite != null ? DrawSprite(batch, view, item.Sprite) : DrawParticles(batch, view, item.Effect!);
        }
        batch.End();
        LastDrawCount = drawn;
    }

    /// <summary>
    /// Draws one frame of a sheet upright, centred on a back-buffer pixel, at the view's scale (for overlays that
    /// are not world objects). The batch must be begun with premultiplied alpha blending. False when the frame is missing.
    /// </summary>
    public bool DrawFrame(SpriteBatch batch, ViewTransform view, string sheet, string frame, Vector2 screenCentre)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (Frame(sheet, frame) is not var (texture, source, size))
        {
            return false;
        }
        var origin = new Vector2(source.Width * 0.5f, source.Height * 0.5f);
        var scale = new Vector2(size.X * view.PixelsPerUnit / source.Width, size.Y * view.PixelsPerUnit / source.Height);
        batch.Draw(texture, screenCentre, source, Color.White, 0f, origin, scale, SpriteEffects.None, 0f);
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
            ? new AtlasCache(atlasCacheDirectory).Prepare(sheet, Path.Combine(assetsDirectory, "sprites", sheet), Path.Combine(assetsDirectory, "fonts"), density)
            : null;

    private static bool IsSheetName(string name) => !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\']) < 0 && name is not ("." or "..");

    /// <summary>
    /// Runs the drawing's own bookkeeping once on throwaway data (the draw list and its sort, a sheet's frame table),
    /// so that its code is compiled on the calling thread, ahead of the first frame. Needs no graphics device.
    /// </summary>
    public static void WarmUp()
    {
        List<DrawItem> items = [new(1, 1, 1, null, null), new(0, 0, 0, null, null), new(1, 0, 2, null, null)];
        items.Sort(ByDrawOrder);
        var order = 0;
        foreach (var item in items)
        {
            order += item.Order;
        }
        var frames = new Dictionary<string, LoadedFrame>(1, StringComparer.Ordinal) { ["frame"] = new(order, Rectangle.Empty, Vector2.One) };
        frames.TryGetValue("frame", out _);
        items.Clear();
    }

    /// <summary>
    /// Loads a sheet now (it would otherwise load on first use), with the pages of the frames that active sprites
    /// show; the other pages upload when first drawn. A sheet no active sprite shows comes up whole.
    /// </summary>
    public void Preload(string sheet)
    {
        HashSet<string>? shown = null;
        foreach (var o in _world.Objects)
        {
            if (o.Exists && o.ActiveInHierarchy && o.Get<Sprite>() is { } sprite && sprite.Look.Sheet == sheet)
            {
                (shown ??= new HashSet<string>(StringComparer.Ordinal)).Add(sprite.Look.Frame);
            }
        }
        Sheet(sheet, shown is null ? null : f => shown.Contains(f.Name));
    }

    public void Dispose()
    {
        ForgetPrepared();
        DisposeSheets();
        _cutouts.Dispose();
    }

    private void DisposeSheets()
    {
        foreach (var sheet in _sheets.Values)
        {
            foreach (var page in sheet.Pages)
            {
                page?.Dispose();
            }
        }
        _sheets.Clear();
    }

    // ---- gathering, in draw order ----

    private readonly record struct DrawItem(int Order, int Kind, int Index, Sprite? Sprite, ParticleEffect? Effect);

    private static readonly Comparison<DrawItem> ByDrawOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind)
        : a.Index.CompareTo(b.Index);

    private void Gather()
    {
        _items.Clear();
        _cutouts.BeginGather();
        var objects = _world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.Exists || !o.ActiveInHierarchy || o.Get<Sprite>() is not { } sprite || o.Get<Image>() is { Enabled: false })
            {
                continue;
            }
            // A cutout is never drawn: it only cuts its shape out of its target.
            if (o.Get<Cutout>() is { } cut)
            {
                _cutouts.Add(cut);
                continue;
            }
            _items.Add(new DrawItem(sprite.Order, 0, i, sprite, null));
        }
        _cutouts.EndGather();
        var effects = _world.Particles.Effects;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            // Particles of an order draw above the sprites of the same order.
            if (e.Exists && e.Look != null && e.Owner.ActiveInHierarchy && e.AliveCount > 0)
            {
                _items.Add(new DrawItem(e.Order, 1, i, null, e));
            }
        }
        // Order, then sprites before particles, then creation order: a total order, so the sort is stable.
        _items.Sort(ByDrawOrder);
    }

    // ---- sprites ----

    /// <summary>Redraws the textures of cut sprites whose cutouts changed (before the frame's batch begins).</summary>
    private void PrepareCutouts(SpriteBatch batch)
    {
        if (_cutouts.Count == 0)
        {
            return;
        }
        foreach (var item in _items)
        {
            if (item.Sprite is { } sprite && _cutouts.IsCut(sprite.Owner) && FrameOf(sprite) is var (texture, source, size))
            {
                _cutouts.Prepare(batch, sprite, texture, source, size, _frameOf);
            }
        }
    }

    private (Texture2D, Rectangle, Vector2)? FrameOf(Sprite sprite)
    {
        var look = sprite.Look;
        return Frame(look.Sheet, look.Frame) is var (texture, source, size) ? (texture, source, size) : null;
    }

    private int DrawSprite(SpriteBatch batch, ViewTransform view, Sprite sprite)
    {
        var look = sprite.Look;
        if (Frame(look.Sheet, look.Frame) is not var (texture, source, size))
        {
            return 0;
        }
        if (_cutouts.TextureFor(sprite.Owner) is { } cut)
        {
            texture = cut;
            source = cut.Bounds;
        }
        var m = sprite.Owner.LocalToWorld;
        var sx = look.SpriteScale.X * size.X;
        var sy = look.SpriteScale.Y * size.Y;
        if (sprite.Owner.Get<Button>() is { Pressed: true, Enabled: true } button)
        {
            sx *= button.PressScale;
            sy *= button.PressScale;
        }
        // The frame's local axes in world units, then on screen (y down).
        var (px, py) = (view.PixelsPerUnit, view.PixelsPerUnitY);
        var colU = new Vector2(px * sx * m.M11, -py * sx * m.M12);
        var colV = new Vector2(-px * sy * m.M21, py * sy * m.M22);
        var centre = view.ToScreen(m.Translation);
        return DrawQuad(batch, texture, source, centre, colU, colV, Premultiplied(sprite.Tint, 1f));
    }

    /// <summary>
    /// Draws a frame so that its right edge direction is <paramref name="colU"/> and its downward direction is
    /// <paramref name="colV"/> (both whole frame lengths in pixels): rotation from colU, scales from the
    /// lengths, and a mirrored transform drawn flipped.
    /// </summary>
    private static int DrawQuad(SpriteBatch batch, Texture2D texture, Rectangle source, Vector2 centre, Vector2 colU, Vector2 colV, Color color)
    {
        var det = colU.X * colV.Y - colU.Y * colV.X;
        if (MathF.Abs(det) < 1e-6f || color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0)
        {
            return 0;
        }
        var effects = SpriteEffects.None;
        if (det < 0)
        {
            effects = SpriteEffects.FlipHorizontally;
            colU = -colU;
        }
        var rotation = MathF.Atan2(colU.Y, colU.X);
        var (sin, cos) = MathF.SinCos(rotation);
        var scale = new Vector2(colU.Length() / source.Width, (-sin * colV.X + cos * colV.Y) / source.Height);
        var origin = new Vector2(source.Width * 0.5f, source.Height * 0.5f);
        batch.Draw(texture, centre, source, color, rotation, origin, scale, effects, 0f);
        return 1;
    }

    private static Color Premultiplied(Num.Vector4 tint, float alphaFactor)
    {
        var a = Math.Clamp(tint.W, 0f, 1f);
        var r = Math.Clamp(tint.X, 0f, 1f) * a;
        var g = Math.Clamp(tint.Y, 0f, 1f) * a;
        var b = Math.Clamp(tint.Z, 0f, 1f) * a;
        return new Color(r, g, b, a * alphaFactor);
    }

    // ---- particles ----

    private int DrawParticles(SpriteBatch batch, ViewTransform view, ParticleEffect effect)
    {
        var look = effect.Look!;
        var glow = look.Glow ? GlowAlpha : 1f;
        var drawn = 0;
        foreach (ref readonly var p in effect.Particles)
        {
            if (!p.Alive || Frame(ParticleSheet, look.Emitters[p.Emitter].Frame) is not var (texture, source, _))
            {
                continue;
            }
            var (size, colour) = effect.Appearance(in p);
            var color = Premultiplied(colour, glow);
            if (size <= 0 || color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0)
            {
                continue;
            }
            // The frame is scaled to the particle's size across; y up in the world turns the rotation around on screen.
            var scale = new Vector2(size * view.PixelsPerUnit / source.Width, size * view.PixelsPerUnitY / source.Width);
            var rotation = -p.Rotation * (MathF.PI / 180f);
            var origin = new Vector2(source.Width * 0.5f, source.Height * 0.5f);
            batch.Draw(texture, view.ToScreen(p.Position), source, color, rotation, origin, scale, SpriteEffects.None, 0f);
            drawn++;
        }
        return drawn;
    }

    // ---- sheets ----

    /// <summary>A frame's place on its page and its size in world units.</summary>
    private readonly record struct LoadedFrame(int Page, Rectangle Source, Vector2 Size);

    /// <summary>A loaded sheet; a page is null until a frame on it is first drawn.</summary>
    private sealed record LoadedSheet(Texture2D?[] Pages, Dictionary<string, LoadedFrame> Frames, double Seconds, bool Cached, AtlasLayout? Layout)
    {
        public HashSet<string> UploadedFrames() =>
            Frames.Where(kv => kv.Value.Page < Pages.Length && Pages[kv.Value.Page] != null).Select(kv => kv.Key).ToHashSet(StringComparer.Ordinal);
    }

    private (Texture2D Texture, Rectangle Source, Vector2 Size)? Frame(string sheetName, string frameName)
    {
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
        var upload = new TextureUpload(_device, name);
        if (sheet.Layout is { } layout && AtlasCache.LoadPage(layout, page, upload) && upload.Pages.TryGetValue(page, out var texture))
        {
            sheet.Pages[page] = texture;
            return sheet;
        }
        upload.Discard();
        _world.Log.Warning($"atlas {name}: page {page} could not be read back; loading the sheet again");
        foreach (var old in sheet.Pages)
        {
            old?.Dispose();
        }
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
        var upload = new TextureUpload(_device, name);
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

    /// <summary>Puts pages straight into textures, strip by strip, as the cache hands them over.</summary>
    private sealed class TextureUpload(GraphicsDevice device, string sheet) : IAtlasPageSink
    {
        public Dictionary<int, Texture2D> Pages { get; } = [];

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
        }

        public void Discard()
        {
            foreach (var page in Pages.Values)
            {
                page.Dispose();
            }
            Pages.Clear();
        }
    }
}
