using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Engine;

namespace Sizzle.Desktop.Rendering.PartialFrames;

/// <summary>
/// The part of the world that stays still, drawn once into a texture the size of the back buffer and copied
/// into the view each frame, so that only what moves is drawn again. A sprite is still once its quad has not
/// changed for <see cref="StillFor"/> frames; it goes into the layer, in draw order, unless something below it
/// that is not in the layer touches its pixels (a sprite in the layer is then always under everything drawn
/// over it, so the picture is exactly the one drawn sprite by sprite). The layer is drawn again when what
/// belongs in it has changed and settled for two frames; meanwhile the frame is drawn sprite by sprite. Drawn
/// again, it redraws only the box around the sprites that came, went or moved since, when the rest kept its order
/// (a dish that stops moving costs its own pixels, not the whole view's).
/// Its clock is the world's frame: noting the same world frame again changes nothing.
/// </summary>
internal sealed class StillLayer(GraphicsDevice device, IStillSource source) : IDisposable
{
    /// <summary>World frames a quad must stay as it is to count as still: two seconds.</summary>
    public const int StillFor = 120;

    /// <summary>Fewer sprites than this in the layer are not worth its copy.</summary>
    private const int FewestBaked = 3;

    private sealed class Track
    {
        public Quad Quad;
        public long Since; // the world frame from which the quad has been as it is
        public long Seen;
    }

    private readonly Dictionary<Sprite, Track> _tracks = [];
    private readonly List<Sprite> _gone = [];
    private readonly Stack<Track> _spare = new();
    private readonly List<bool> _baked = [];
    private readonly List<Box> _loose = [];
    // What belongs in the layer this frame (the base first: the cover's quad, or none for the backing), the
    // frame before, and what the texture holds.
    private readonly List<(Sprite? Sprite, Quad Quad)> _wanted = [];
    private readonly List<(Sprite? Sprite, Quad Quad)> _wantedBefore = [];
    private readonly List<(Sprite? Sprite, Quad Quad)> _held = [];
    // What the texture holds while _held says it is out of date, and for which view: what a redraw starts from.
    private readonly List<(Sprite? Sprite, Quad Quad)> _drawn = new(128); // room made at once: a redraw in play allocates nothing
    private Rectangle _drawnRect;
    private Rectangle _heldRect;
    private int _settled;
    private int _settledBefore;
    private long _frame = -1;
    private bool _usable;
    private RenderTarget2D? _texture;
    private RenderTargetBinding[] _bound = [];

    /// <summary>Times the layer was drawn again in part (only around what changed) rather than whole.</summary>
    public int PartRedraws { get; private set; }

    /// <summary>Whether draw-list item <paramref name="index"/> is in the layer this frame.</summary>
    public bool IsBaked(int index) => index < _baked.Count && _baked[index];

    /// <summary>
    /// Notes the source's draw list of world frame <paramref name="frame"/> (items from the cover up, or all):
    /// which sprites are still, and which of them the layer takes. A particle effect has no sprite, only its
    /// box; a bitten sprite's picture changes under the same quad, so it is never still.
    /// </summary>
    public void Prepare(ViewTransform view, long frame)
    {
        if (frame != _frame)
        {
            // What belonged in the layer at the frame before is what this frame's settling is measured against.
            _wantedBefore.Clear();
            _wantedBefore.AddRange(_wanted);
            _settledBefore = _settled;
            _frame = frame;
        }
        _baked.Clear();
        _loose.Clear();
        _wanted.Clear();
        var count = source.Count;
        var cover = source.Cover;
        var first = cover >= 0 ? cover : 0;
        var baseStill = true;
        for (var i = 0; i < count; i++)
        {
            var sprite = source.SpriteAt(i);
            var quad = sprite != null ? source.QuadAt(i) : default;
            var still = sprite != null && Note(sprite, quad) && !source.IsCut(sprite);
            if (i < first)
            {
                _baked.Add(false); // under the cover: not drawn at all
                continue;
            }
            if (i == cover)
            {
                baseStill = still;
                _wanted.Add((sprite, quad));
                _baked.Add(false); // drawn as the base
                continue;
            }
            if (sprite == null)
            {
                _loose.Add(source.ParticleBoundsAt(i));
                _baked.Add(false);
                continue;
            }
            if (quad.Invisible)
            {
                _baked.Add(false); // draws nothing either way
                continue;
            }
            var box = quad.Bounds;
            var bake = still && !TouchesLoose(box);
            _baked.Add(bake);
            if (bake)
            {
                _wanted.Add((sprite, quad));
            }
            else
            {
                _loose.Add(box);
            }
        }
        if (cover < 0)
        {
            _wanted.Insert(0, (null, default)); // the backing
        }
        Forget();
        _usable = baseStill && _wanted.Count - 1 >= FewestBaked;
        if (!_usable)
        {
            _wanted.Clear();
        }
        _settled = Same(_wanted, _wantedBefore) ? _settledBefore + 1 : 0;
        if (!Same(_wanted, _held) || view.ViewRect != _heldRect)
        {
            if (_held.Count > 0)
            {
                _drawn.Clear();
                _drawn.AddRange(_held);
                _drawnRect = _heldRect;
            }
            _held.Clear(); // what the texture holds is out of date; it no longer keeps the old sprites either
        }
        _heldRect = view.ViewRect;
    }

    /// <summary>
    /// Copies the layer into the view (drawing it first when what belongs in it has settled), or returns false:
    /// the frame is then drawn sprite by sprite.
    /// </summary>
    public bool Draw(SpriteBatch batch, RasterizerState rasterizer)
    {
        if (!Ready(batch, rasterizer))
        {
            return false;
        }
        Copy(batch, rasterizer, _heldRect);
        return true;
    }

    /// <summary>
    /// True when the layer can be copied this frame (drawn first when what belongs in it has settled); false:
    /// the frame is drawn sprite by sprite.
    /// </summary>
    public bool Ready(SpriteBatch batch, RasterizerState rasterizer)
    {
        if (!_usable)
        {
            return false;
        }
        if (_held.Count == 0)
        {
            if (_settled < 2)
            {
                return false;
            }
            Bake(batch, rasterizer);
        }
        return true;
    }

    /// <summary>Copies the layer's pixels of <paramref name="area"/> (inside the view) 1:1 into the current target, within the scissor.</summary>
    public void Copy(SpriteBatch batch, RasterizerState rasterizer, Rectangle area)
    {
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, rasterizer);
        batch.Draw(_texture!, area, area, Color.White);
        batch.End();
    }

    /// <summary>
    /// Makes the layer's texture for the back buffer's size now (the renderer does it after its first frame), so
    /// that the first time the layer is drawn, in the middle of play, allocates nothing.
    /// </summary>
    public void Reserve()
    {
        var pp = device.PresentationParameters;
        if (_texture == null || _texture.Width != pp.BackBufferWidth || _texture.Height != pp.BackBufferHeight)
        {
            _texture?.Dispose();
            _texture = new RenderTarget2D(device, pp.BackBufferWidth, pp.BackBufferHeight, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _drawn.Clear(); // a new texture holds nothing
        }
    }

    private void Bake(SpriteBatch batch, RasterizerState rasterizer)
    {
        Reserve();
        var pp = device.PresentationParameters;
        // The targets bound now, kept without a new array each time (baking must not allocate).
        var bound = device.RenderTargetCount;
        if (_bound.Length < bound)
        {
            _bound = new RenderTargetBinding[bound];
        }
        device.GetRenderTargets(_bound);
        var scissor = device.ScissorRectangle;
        // The same size, view and scissor as the back buffer: every pixel comes out as it would there.
        device.SetRenderTarget(_texture);
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        var part = Changed();
        if (part != null)
        {
            PartRedraws++;
        }
        device.ScissorRectangle = part ?? _heldRect;
        source.DrawBase(batch, rasterizer);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, rasterizer);
        for (var i = 0; i < _baked.Count; i++)
        {
            if (_baked[i])
            {
                source.DrawItem(batch, i);
            }
        }
        batch.End();
        if (bound == 0)
        {
            device.SetRenderTarget(null);
        }
        else
        {
            device.SetRenderTargets(bound == _bound.Length ? _bound : _bound[..bound]);
        }
        device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        device.ScissorRectangle = scissor;
        _held.AddRange(_wanted);
        _drawn.Clear();
    }

    /// <summary>
    /// The part of the view the texture must draw again to hold what belongs in it now: the box around the
    /// sprites that came, went or moved since it was drawn, when the base and the order of the rest are as they
    /// were; null when all of it must be drawn (nothing drawn yet, another view, another base or order, or a box
    /// that would be most of the view anyway). Every pixel inside comes out as a whole drawing would make it, and
    /// those outside already are.
    /// </summary>
    private Rectangle? Changed()
    {
        if (_drawn.Count == 0 || _drawnRect != _heldRect || _wanted.Count == 0 || !SameItem(_drawn[0], _wanted[0]))
        {
            return null;
        }
        Box? changed = null;
        // Sprites kept must keep their order: each found further on in what was drawn than the one before.
        var last = 0;
        for (var i = 1; i < _wanted.Count; i++)
        {
            var at = IndexIn(_drawn, _wanted[i]);
            if (at < 0)
            {
                changed = Union(changed, _wanted[i].Quad.Bounds);
            }
            else if (at < last)
            {
                return null;
            }
            else
            {
                last = at;
            }
        }
        for (var i = 1; i < _drawn.Count; i++)
        {
            if (IndexIn(_wanted, _drawn[i]) < 0)
            {
                changed = Union(changed, _drawn[i].Quad.Bounds);
            }
        }
        if (changed is not { } box)
        {
            return Rectangle.Empty;
        }
        // Whole pixels around the box, a pixel more on each side for the filtering at its edges.
        var left = Math.Max(_heldRect.Left, (int)MathF.Floor(box.Left) - 1);
        var top = Math.Max(_heldRect.Top, (int)MathF.Floor(box.Top) - 1);
        var right = Math.Min(_heldRect.Right, (int)MathF.Ceiling(box.Right) + 1);
        var bottom = Math.Min(_heldRect.Bottom, (int)MathF.Ceiling(box.Bottom) + 1);
        if (right <= left || bottom <= top)
        {
            return Rectangle.Empty;
        }
        var area = new Rectangle(left, top, right - left, bottom - top);
        return 2L * area.Width * area.Height > (long)_heldRect.Width * _heldRect.Height ? null : area;
    }

    private static Box Union(Box? a, Box b) =>
        a is { } x ? new Box(MathF.Min(x.Left, b.Left), MathF.Min(x.Top, b.Top), MathF.Max(x.Right, b.Right), MathF.Max(x.Bottom, b.Bottom)) : b;

    private static bool SameItem((Sprite? Sprite, Quad Quad) a, (Sprite? Sprite, Quad Quad) b) =>
        ReferenceEquals(a.Sprite, b.Sprite) && a.Quad == b.Quad;

    private static int IndexIn(List<(Sprite? Sprite, Quad Quad)> list, (Sprite? Sprite, Quad Quad) item)
    {
        for (var i = 1; i < list.Count; i++)
        {
            if (SameItem(list[i], item))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Whether a sprite's quad has been as it is for long enough; notes it for the next frame.</summary>
    private bool Note(Sprite sprite, Quad quad)
    {
        if (!_tracks.TryGetValue(sprite, out var track))
        {
            // Sprites come and go as objects show and hide: their tracks are reused, so that it allocates nothing.
            track = _spare.Count > 0 ? _spare.Pop() : new Track();
            (track.Quad, track.Since, track.Seen) = (quad, _frame, _frame);
            _tracks[sprite] = track;
            return false;
        }
        if (track.Quad != quad)
        {
            track.Quad = quad;
            track.Since = _frame;
        }
        track.Seen = _frame;
        return _frame - track.Since >= StillFor;
    }

    /// <summary>Drops the tracks of sprites no longer drawn (their objects left, or went inactive).</summary>
    private void Forget()
    {
        foreach (var (sprite, track) in _tracks)
        {
            if (track.Seen != _frame)
            {
                _gone.Add(sprite);
            }
        }
        foreach (var sprite in _gone)
        {
            if (_tracks.Remove(sprite, out var track))
            {
                track.Quad = default; // lets go of its textures
                _spare.Push(track);
            }
        }
        _gone.Clear();
    }

    private bool TouchesLoose(Box box)
    {
        foreach (var loose in _loose)
        {
            if (loose.Intersects(box))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Same(List<(Sprite? Sprite, Quad Quad)> a, List<(Sprite? Sprite, Quad Quad)> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i].Sprite, b[i].Sprite) || a[i].Quad != b[i].Quad)
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _texture = null;
        _held.Clear();
        _wanted.Clear();
        _wantedBefore.Clear();
        _tracks.Clear();
        _spare.Clear();
    }
}
