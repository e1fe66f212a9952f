using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Desktop.Rendering.PartialFrames;
using Sizzle.Engine;
using Num = System.Numerics;

namespace Sizzle.Desktop.Rendering;

/// <summary>
/// Draws the world: every active sprite and every live particle, in draw order, with frames that the
/// <see cref="SheetLibrary"/> beside it loads and pages; frames are drawn at their size in world units,
/// whatever the atlas density.
/// </summary>
public sealed class SpriteRenderer : IDisposable, IStillSource
{
    public const string ParticleSheet = "particles";

    /// <summary>Glowing looks keep only part of their alpha, so with premultiplied blending they add light.</summary>
    private const float GlowAlpha = 0.35f;

    private readonly World _world;
    private readonly List<DrawItem> _items = [];
    private readonly CutoutCanvas _cutouts;
    private readonly Func<Sprite, (Texture2D, Rectangle, Vector2)?> _frameOf;
    private readonly List<Quad> _quads = [];
    private readonly List<Box> _particleBoxes = [];
    private ViewTransform _view;
    private int _cover = -1;
    private readonly StillLayer _still;

    /// <summary>Times the still layer was drawn again only around what changed.</summary>
    public int StillPartRedraws => _still.PartRedraws;
    private readonly Texture2D _pixel;
    private long _framesDrawn;
    private readonly List<(Sprite Sprite, Quad Quad)> _drawn = [];
    private bool _drawnAnimated = true;

    public SpriteRenderer(GraphicsDevice device, World world, string assetsDirectory, string atlasCacheDirectory)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Sheets = new SheetLibrary(device, world, assetsDirectory, atlasCacheDirectory);
        _cutouts = new CutoutCanvas(device);
        _frameOf = FrameOf;
        _still = new StillLayer(device, this);
        _pixel = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _pixel.SetData(0, new Rectangle(0, 0, 1, 1), new byte[] { 255, 255, 255, 255 }, 0, 4);
    }

    /// <summary>Where the frames come from.</summary>
    public SheetLibrary Sheets { get; }

    /// <summary>Makes the sheets sharp enough for the screen (<see cref="SheetLibrary.EnsureDensity"/>).</summary>
    public bool EnsureDensity(float screenPixelsPerUnit) => Sheets.EnsureDensity(screenPixelsPerUnit);

    /// <summary>
    /// Sprites and particles of this order and above are drawn over the view rather than in it: at one scale
    /// (<see cref="ViewTransform.Upright()"/>), so a stretched view does not stretch them. None by default.
    /// </summary>
    public int UprightFromOrder { get; set; } = int.MaxValue;

    /// <summary>Sprites and particle quads drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Draws the world into the current target; the batch must not be begun.</summary>
    public void Draw(SpriteBatch batch, ViewTransform view, RasterizerState rasterizer)
    {
        Prepare(view);
        DrawPrepared(batch, rasterizer);
    }

    /// <summary>
    /// Gathers the frame's draw list for <paramref name="view"/>, sorts it and works out each sprite's quad, so
    /// that <see cref="SameAsLastDrawn"/> can be asked before anything is drawn; <see cref="DrawPrepared"/> draws
    /// it. Once a frame is enough: nothing of it changes until the world steps again.
    /// </summary>
    public void Prepare(ViewTransform view)
    {
        Gather();
        _view = view;
        var upright = view.Upright();
        _quads.Clear();
        _particleBoxes.Clear();
        _cover = -1;
        for (var i = 0; i < _items.Count; i++)
        {
            _quads.Add(default);
            _particleBoxes.Add(Box.Empty);
        }
        // From the top down: once a sprite covers the view, nothing under it can show, so the pages of what lies
        // under it are not brought up for this frame (the title's opening cover needs one page, not three).
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            var itemView = item.Order >= UprightFromOrder ? upright : view;
            var shows = _cover < 0;
            var quad = item.Sprite != null ? QuadOf(itemView, item.Sprite, upload: shows) : default;
            _quads[i] = quad;
            if (shows && item.Effect is { } effect)
            {
                _particleBoxes[i] = ParticleBounds(itemView, effect);
            }
            if (shows && quad.Texture != null && CoversOpaquely(quad, view.ViewRect))
            {
                _cover = i;
            }
        }
        _still.Prepare(view, _world.Frame);
    }

    /// <summary>
    /// True when the prepared frame is exactly the one drawn last: the same sprites in the same order with the
    /// same quads, and no particles or bitten sprites (whose pictures change without their quads changing).
    /// </summary>
    public bool SameAsLastDrawn
    {
        get
        {
            if (_drawnAnimated || _drawn.Count != _items.Count || _view != _drawnView)
            {
                return false;
            }
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Sprite is not { } sprite || _cutouts.IsCut(sprite.Owner) || !ReferenceEquals(_drawn[i].Sprite, sprite) || _drawn[i].Quad != _quads[i])
                {
                    return false;
                }
            }
            return true;
        }
    }

    private ViewTransform _drawnView;

    /// <summary>Draws the frame made ready by <see cref="Prepare"/> into the current target; the batch must not be begun.</summary>
    public void DrawPrepared(SpriteBatch batch, RasterizerState rasterizer)
    {
        ArgumentNullException.ThrowIfNull(batch);
        PrepareCutouts(batch);
        var drawn = 0;
        var layered = _still.Draw(batch, rasterizer);
        if (!layered)
        {
            drawn += DrawBase(batch, rasterizer);
        }
        drawn += DrawItems(batch, rasterizer, layered, null);
        Drew(drawn);
    }

    /// <summary>
    /// Draws only <paramref name="rects"/> of the frame made ready by <see cref="Prepare"/>, each with the scissor
    /// set to it: what lies under everything there, then every item that touches it, in order. Every other pixel
    /// of the target must already hold the frame (the one drawn last, where nothing changed). The rectangles must
    /// lie inside the view and not overlap.
    /// </summary>
    public void DrawPrepared(SpriteBatch batch, RasterizerState rasterizer, IReadOnlyList<Rectangle> rects)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ArgumentNullException.ThrowIfNull(rects);
        var device = batch.GraphicsDevice;
        PrepareCutouts(batch);
        var layered = _still.Ready(batch, rasterizer);
        var drawn = 0;
        for (var r = 0; r < rects.Count; r++)
        {
            var rect = rects[r];
            device.ScissorRectangle = rect;
            if (layered)
            {
                _still.Copy(batch, rasterizer, rect);
            }
            else
            {
                drawn += DrawBase(batch, rasterizer);
            }
            drawn += DrawItems(batch, rasterizer, layered, rect);
        }
        Drew(drawn);
    }

    /// <summary>
    /// Notes the prepared frame's drawn items in draw order (the cover, or the backing's absence of one, and
    /// everything over it), so that <paramref name="damage"/> can tell what changed since the frame before.
    /// </summary>
    internal void NoteDamage(FrameDamage damage)
    {
        for (var i = _cover >= 0 ? _cover : 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Sprite is { } sprite)
            {
                if (!_quads[i].Invisible)
                {
                    damage.Add(sprite, _quads[i], dirty: _cutouts.IsCut(sprite.Owner)); // a bitten sprite's picture changes under its quad
                }
            }
            else if (!_particleBoxes[i].IsEmpty)
            {
                NoteParticles(damage, item.Order >= UprightFromOrder ? _view.Upright() : _view, item.Effect!);
            }
        }
    }

    /// <summary>Draws the items over the base (those not in the still layer when it is used), or only those touching <paramref name="within"/>.</summary>
    private int DrawItems(SpriteBatch batch, RasterizerState rasterizer, bool layered, Rectangle? within)
    {
        var drawn = 0;
        var first = _cover >= 0 ? _cover + 1 : 0;
        var area = within is { } r ? new Box(r.Left, r.Top, r.Right, r.Bottom) : Box.Empty;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer);
        var upright = _view.Upright();
        for (var i = first; i < _items.Count; i++)
        {
            var item = _items[i];
            if (layered && _still.IsBaked(i))
            {
                continue; // already in the still layer
            }
            if (item.Sprite != null)
            {
                if (within == null || _quads[i].Bounds.Intersects(area))
                {
                    drawn += DrawQuad(batch, CutOf(item.Sprite, _quads[i]));
                }
            }
            else if (within == null || _particleBoxes[i].Intersects(area))
            {
                drawn += DrawParticles(batch, item.Order >= UprightFromOrder ? upright : _view, item.Effect!);
            }
        }
        batch.End();
        return drawn;
    }

    /// <summary>What this frame drew, for the next one to be compared with.</summary>
    private void Drew(int drawn)
    {
        LastDrawCount = drawn;
        _framesDrawn++;
        if (_framesDrawn == 2)
        {
            _still.Reserve(); // not before the first frames are on screen
        }
        _drawn.Clear();
        _drawnAnimated = false;
        _drawnView = _view;
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Sprite is { } sprite && !_cutouts.IsCut(sprite.Owner))
            {
                _drawn.Add((sprite, _quads[i]));
            }
            else
            {
                _drawnAnimated = true;
            }
        }
    }

    /// <summary>
    /// What lies under everything: the view's backing (<see cref="Backing"/>), or the opaque sprite that covers
    /// the view (nothing under it shows).
    /// </summary>
    private int DrawBase(SpriteBatch batch, RasterizerState rasterizer)
    {
        // Drawn with the sprites' own states, which change nothing here (every pixel drawn is opaque): a software
        // renderer then compiles one pipeline for the whole frame, which on a first start is most of its cost.
        if (_cover >= 0)
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer);
            var drawn = DrawQuad(batch, _quads[_cover]);
            batch.End();
            return drawn;
        }
        if (Backing is { } backing)
        {
            batch.Begin(SpriteSortMode.Deferred, backing.A == 255 ? BlendState.AlphaBlend : BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, rasterizer);
            batch.Draw(_pixel, _view.ViewRect, backing);
            batch.End();
        }
        return 0;
    }

    // What the still layer reads of the prepared draw list.
    int IStillSource.Count => _items.Count;

    int IStillSource.Cover => _cover;

    Sprite? IStillSource.SpriteAt(int index) => _items[index].Sprite;

    Quad IStillSource.QuadAt(int index) => _quads[index];

    Box IStillSource.ParticleBoundsAt(int index) => _particleBoxes[index];

    bool IStillSource.IsCut(Sprite sprite) => _cutouts.IsCut(sprite.Owner);

    int IStillSource.DrawBase(SpriteBatch batch, RasterizerState rasterizer) => DrawBase(batch, rasterizer);

    int IStillSource.DrawItem(SpriteBatch batch, int index) => DrawQuad(batch, _quads[index]);

    /// <summary>The box the live particles of an effect may touch on screen.</summary>
    private Box ParticleBounds(ViewTransform view, ParticleEffect effect)
    {
        var look = effect.Look!;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (ref readonly var p in effect.Particles)
        {
            if (!p.Alive || Sheets.Frame(ParticleSheet, look.Emitters[p.Emitter].Frame) is not var (_, source, _))
            {
                continue;
            }
            var box = ParticleBox(view, effect, in p, source);
            (left, top, right, bottom) = (MathF.Min(left, box.Left), MathF.Min(top, box.Top), MathF.Max(right, box.Right), MathF.Max(bottom, box.Bottom));
        }
        return right < left ? Box.Empty : new Box(left, top, right, bottom);
    }

    /// <summary>Notes the box of each live particle of an effect, so that sparks far apart damage only where they are.</summary>
    private void NoteParticles(FrameDamage damage, ViewTransform view, ParticleEffect effect)
    {
        var look = effect.Look!;
        foreach (ref readonly var p in effect.Particles)
        {
            if (p.Alive && Sheets.Frame(ParticleSheet, look.Emitters[p.Emitter].Frame) is var (_, source, _))
            {
                damage.Add(effect, ParticleBox(view, effect, in p, source));
            }
        }
    }

    /// <summary>The box one particle may touch on screen.</summary>
    private static Box ParticleBox(ViewTransform view, ParticleEffect effect, in ParticleEffect.Particle p, Rectangle source)
    {
        var (size, _) = effect.Appearance(in p);
        // Drawn as its frame scaled to the particle's size across (DrawParticles); turned any way, it stays
        // within the circle of its half diagonal, and a pixel more for the soft edge.
        var halfW = size * view.PixelsPerUnit * 0.5f;
        var halfH = size * view.PixelsPerUnitY * 0.5f * source.Height / source.Width;
        var reach = MathF.Sqrt(halfW * halfW + halfH * halfH) + 1f;
        var at = view.ToScreen(p.Position);
        return new Box(at.X - reach, at.Y - reach, at.X + reach, at.Y + reach);
    }

    /// <summary>The colour of the view where nothing is drawn; none (nothing drawn there) unless set.</summary>
    public Color? Backing { get; set; }

    /// <summary>
    /// Draws one frame of a sheet upright, centred on a back-buffer pixel, at the view's scale (for overlays that
    /// are not world objects). The batch must be begun with premultiplied alpha blending. False when the frame is missing.
    /// </summary>
    public bool DrawFrame(SpriteBatch batch, ViewTransform view, string sheet, string frame, Vector2 screenCentre)
    {
        ArgumentNullException.ThrowIfNull(batch);
        if (Sheets.Frame(sheet, frame) is not var (texture, source, size))
        {
            return false;
        }
        var origin = new Vector2(source.Width * 0.5f, source.Height * 0.5f);
        var scale = new Vector2(size.X * view.PixelsPerUnit / source.Width, size.Y * view.PixelsPerUnit / source.Height);
        batch.Draw(texture, screenCentre, source, Color.White, 0f, origin, scale, SpriteEffects.None, 0f);
        return true;
    }

    /// <summary>
    /// Runs the drawing's own bookkeeping once on throwaway data (the draw list and its sort, a sheet's frame table),
    /// so that its code is compiled on the calling thread, ahead of the first frame. Needs no graphics device.
    /// </summary>
    public static void WarmUp()
    {
        List<DrawItem> items = [new(1, 1, new(1, 1, 1, 1), null, null), new(0, 0, default, null, null), new(1, 0, new(1, 2, 0, 2), null, null)];
        items.Sort(ByDrawOrder);
        var order = 0;
        foreach (var item in items)
        {
            order += item.Order;
        }
        SheetLibrary.WarmUp(order);
        items.Clear();
    }

    public void Dispose()
    {
        Sheets.Dispose();
        _cutouts.Dispose();
        _still.Dispose();
        _pixel.Dispose();
    }

    // ---- gathering, in draw order ----

    /// <param name="Key">Where a sprite stands among the sprites (the key the pointer's hit test takes too); a
    /// particle effect's is its order and its place in the list of effects.</param>
    private readonly record struct DrawItem(int Order, int Kind, DrawKey Key, Sprite? Sprite, ParticleEffect? Effect);

    private static readonly Comparison<DrawItem> ByDrawOrder = static (a, b) =>
        a.Key.GroupOrder != b.Key.GroupOrder ? a.Key.GroupOrder.CompareTo(b.Key.GroupOrder)
        : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind)
        : a.Key.CompareTo(b.Key);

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
            _items.Add(new DrawItem(sprite.Order, 0, DrawKey.Of(o), sprite, null));
        }
        _cutouts.EndGather();
        var effects = _world.Particles.Effects;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            // Particles of an order draw above the sprites of the same order.
            if (e.Exists && e.Look != null && e.Owner.ActiveInHierarchy && e.AliveCount > 0)
            {
                _items.Add(new DrawItem(e.Order, 1, new DrawKey(e.Order, i, e.Order, i), null, e));
            }
        }
        // Order (a group's), then sprites before particles, then group, own order and creation order: a total
        // order, so the sort is stable.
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
        return Sheets.Frame(look.Sheet, look.Frame) is var (texture, source, size) ? (texture, source, size) : null;
    }

    /// <summary>
    /// A sprite's quad on screen; without <paramref name="upload"/> its texture is null while its page is not up
    /// (the quad is then only its place: it draws nothing).
    /// </summary>
    private Quad QuadOf(ViewTransform view, Sprite sprite, bool upload)
    {
        var look = sprite.Look;
        var placed = Sheets.Placement(look.Sheet, look.Frame, upload);
        if (placed is not var (texture, source, size))
        {
            return default;
        }
        var m = sprite.Owner.LocalToWorld * Button.PressTransform(sprite.Owner);
        var sx = look.SpriteScale.X * size.X;
        var sy = look.SpriteScale.Y * size.Y;
        // The frame's local axes in world units, then on screen (y down).
        var (px, py) = (view.PixelsPerUnit, view.PixelsPerUnitY);
        var colU = new Vector2(px * sx * m.M11, -py * sx * m.M12);
        var colV = new Vector2(-px * sy * m.M21, py * sy * m.M22);
        var centre = view.ToScreen(m.Translation);
        return new Quad(texture, source, centre, colU, colV, Premultiplied(sprite.Tint, 1f));
    }

    /// <summary>A bitten sprite draws its own texture, with the bites cut out, in place of its frame.</summary>
    private Quad CutOf(Sprite sprite, Quad quad) =>
        quad.Texture != null && _cutouts.TextureFor(sprite.Owner) is { } cut ? quad with { Texture = cut, Source = cut.Bounds } : quad;

    /// <summary>
    /// Whether a quad is drawn upright, unmirrored and untinted over every pixel of the view, from a frame whose
    /// every pixel is opaque, with at least one texel a pixel (so that no pixel of the view samples past the
    /// frame's edge). Whether a frame is opaque was noted as its page uploaded.
    /// </summary>
    private bool CoversOpaquely(Quad quad, Rectangle view)
    {
        const float Tolerance = 0.01f;
        if (quad.Color != Color.White || MathF.Abs(quad.ColU.Y) > 1e-3f || MathF.Abs(quad.ColV.X) > 1e-3f
            || quad.ColU.X <= 0 || quad.ColV.Y <= 0 || quad.Source.Width < quad.ColU.X || quad.Source.Height < quad.ColV.Y)
        {
            return false;
        }
        var halfW = quad.ColU.X * 0.5f;
        var halfH = quad.ColV.Y * 0.5f;
        var covers = quad.Centre.X - halfW <= view.Left + Tolerance && quad.Centre.X + halfW >= view.Right - Tolerance
            && quad.Centre.Y - halfH <= view.Top + Tolerance && quad.Centre.Y + halfH >= view.Bottom - Tolerance;
        return covers && Sheets.IsOpaque(quad.Texture!, quad.Source);
    }

    /// <summary>Draws a quad: rotation from its right edge, scales from the lengths, and a mirrored one drawn flipped.</summary>
    private static int DrawQuad(SpriteBatch batch, Quad quad)
    {
        var (texture, source, centre, colU, colV, color) = quad;
        if (texture == null)
        {
            return 0;
        }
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
            if (!p.Alive || Sheets.Frame(ParticleSheet, look.Emitters[p.Emitter].Frame) is not var (texture, source, _))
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
}

/// <summary>
/// A sprite as drawn: the frame so that its right edge direction is <see cref="ColU"/> and its downward
/// direction is <see cref="ColV"/> (both whole frame lengths in pixels), centred on <see cref="Centre"/>.
/// No texture: nothing to draw.
/// </summary>
internal readonly record struct Quad(Texture2D? Texture, Rectangle Source, Vector2 Centre, Vector2 ColU, Vector2 ColV, Color Color)
{
    /// <summary>True when drawing it puts nothing on screen.</summary>
    public bool Invisible => Texture == null || Color.A == 0 && Color.R == 0 && Color.G == 0 && Color.B == 0
        || MathF.Abs(ColU.X * ColV.Y - ColU.Y * ColV.X) < 1e-6f;

    /// <summary>
    /// The pixels it may touch: the box on screen of the quad as drawn (its right edge along <see cref="ColU"/>,
    /// its height square to it: a skewed quad is drawn unskewed), a pixel wider on each side for its soft edge.
    /// </summary>
    public Box Bounds
    {
        get
        {
            var length = ColU.Length();
            var down = length > 1e-6f ? new Vector2(-ColU.Y, ColU.X) / length : Vector2.Zero;
            var v = length > 1e-6f ? down * Vector2.Dot(ColV, down) : ColV;
            var halfW = (MathF.Abs(ColU.X) + MathF.Abs(v.X)) * 0.5f + 1f;
            var halfH = (MathF.Abs(ColU.Y) + MathF.Abs(v.Y)) * 0.5f + 1f;
            return new Box(Centre.X - halfW, Centre.Y - halfH, Centre.X + halfW, Centre.Y + halfH);
        }
    }
}

/// <summary>A box of back-buffer pixels (fractional edges); empty when it has no inside.</summary>
internal readonly record struct Box(float Left, float Top, float Right, float Bottom)
{
    public static readonly Box Empty = new(0, 0, 0, 0);

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public bool Intersects(Box other) =>
        !IsEmpty && !other.IsEmpty && Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;
}
