using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Desktop.Rendering;
using Sizzle.Desktop.Rendering.PartialFrames;
using Sizzle.Engine;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// Which sprites the still layer takes, by the world's frames: a sprite is still once its quad has stayed as it
/// is for <see cref="StillLayer.StillFor"/> world frames, however often a frame is noted, and only then.
/// </summary>
public sealed class StillLayerTests
{
    private static readonly ViewTransform View = ViewTransform.Fit(1280, 720);

    // A stand-in for a page's texture: quads compare their texture by reference, and nothing is drawn here.
    private static readonly Texture2D Page = Uninitialised();

    private static Texture2D Uninitialised()
    {
        var texture = (Texture2D)RuntimeHelpers.GetUninitializedObject(typeof(Texture2D));
#pragma warning disable CA1816 // not a Dispose: the texture was never made, so there is nothing to free
        GC.SuppressFinalize(texture);
#pragma warning restore CA1816
        return texture;
    }

    private static Quad At(float x, float y) =>
        new(Page, new Rectangle(0, 0, 32, 32), new Vector2(x, y), new Vector2(20, 0), new Vector2(0, 20), Color.White);

    /// <summary>The backing and four sprites, apart from each other; the layer takes them only with three still.</summary>
    private sealed class Scene : IStillSource
    {
        public readonly Sprite[] Sprites = [new(), new(), new(), new()];
        public readonly Quad[] Quads = [At(100, 100), At(300, 100), At(500, 100), At(700, 100)];

        public int Count => Sprites.Length;
        public int Cover => -1;
        public Sprite? SpriteAt(int index) => Sprites[index];
        public Quad QuadAt(int index) => Quads[index];
        public Box ParticleBoundsAt(int index) => Box.Empty;
        public bool IsCut(Sprite sprite) => false;
        public int DrawBase(SpriteBatch batch, RasterizerState rasterizer) => throw new InvalidOperationException("nothing is drawn here");
        public int DrawItem(SpriteBatch batch, int index) => throw new InvalidOperationException("nothing is drawn here");
    }

    private static int Baked(StillLayer layer, int count) => Enumerable.Range(0, count).Count(layer.IsBaked);

    /// <summary>World frames at which the draw list is noted (each as often as given), then how many sprites the layer takes.</summary>
    public static TheoryData<string, (long Frame, int Times)[], int> Clocks => new()
    {
        { "one note a frame, not yet long enough", [(0, 1), .. Enumerable.Range(1, StillLayer.StillFor - 1).Select(f => ((long)f, 1))], 0 },
        { "one note a frame, long enough", [(0, 1), .. Enumerable.Range(1, StillLayer.StillFor).Select(f => ((long)f, 1))], 4 },
        { "one frame noted many times (a world that waits under a card, a frame planned again)", [(0, 1), (1, StillLayer.StillFor * 3)], 0 },
        { "frames stepped without a note between (stepped ahead unseen) count all the same", [(0, 1), (StillLayer.StillFor, 1)], 4 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Sprites_are_still_after_enough_world_frames_however_often_they_are_noted(string what, (long Frame, int Times)[] notes, int expected)
    {
        var scene = new Scene();
        using var layer = new StillLayer(null!, scene);
        foreach (var (frame, times) in notes)
        {
            for (var i = 0; i < times; i++)
            {
                layer.Prepare(View, frame);
            }
        }
        Assert.True(expected == Baked(layer, scene.Count), $"{what}: {Baked(layer, scene.Count)} taken");
    }

    [Fact]
    public void A_sprite_that_moves_counts_again_from_the_frame_it_stopped()
    {
        var scene = new Scene();
        using var layer = new StillLayer(null!, scene);
        const int Moved = 60;
        for (long frame = 0; frame <= Moved + 1 + StillLayer.StillFor; frame++)
        {
            if (frame is Moved or Moved + 1)
            {
                scene.Quads[0] = At(100, 100 + frame);
            }
            layer.Prepare(View, frame);
            Assert.True(layer.IsBaked(0) == frame >= Moved + 1 + StillLayer.StillFor, $"frame {frame}: the sprite that moved");
            Assert.True(layer.IsBaked(3) == frame >= StillLayer.StillFor, $"frame {frame}: a sprite that stayed");
        }
    }
}
