using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Sizzle.Desktop.Rendering;
using Sizzle.Engine;
using Sizzle.TestSupport;

namespace Sizzle.Bench;

/// <summary>
/// A real window and graphics device for drawing benchmarks: a minimal game that is only initialised (one
/// frame run), then drawn into directly with the game's own <see cref="SpriteRenderer"/>. Every frame ends with
/// a present and a GL finish, so the GPU's work (software GL included) is done inside the measured time.
/// Needs DISPLAY (an X server such as Xvfb).
/// </summary>
public sealed class DrawRig : IDisposable
{
    public const int Width = 1280, Height = 720;

    private sealed class RigGame : Microsoft.Xna.Framework.Game
    {
        public RigGame()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = Width,
                PreferredBackBufferHeight = Height,
                SynchronizeWithVerticalRetrace = false,
            };
            IsFixedTimeStep = false;
        }
    }

    private readonly RigGame _game;
    private readonly SpriteBatch _batch;
    private readonly RasterizerState _clip = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    public DrawRig(World world)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("drawing benchmarks need a display: start Xvfb and set DISPLAY");
        }
        _game = new RigGame();
        _game.RunOneFrame(); // creates the window and the device
        Device = _game.GraphicsDevice;
        _batch = new SpriteBatch(Device);
        View = world.CameraScaling == CameraScaling.Stretch ? ViewTransform.Stretch(Width, Height, false) : ViewTransform.Fit(Width, Height, false);
        Renderer = RendererFor(world);
    }

    public GraphicsDevice Device { get; }
    public SpriteRenderer Renderer { get; }
    public ViewTransform View { get; set; }

    /// <summary>One drawn frame of the world, presented and finished.</summary>
    public void Draw() => Draw(Renderer);

    /// <summary>A renderer of another world on the same device (to compare two worlds side by side).</summary>
    public SpriteRenderer RendererFor(World world)
    {
        // The atlas cache outlives the run, so the harness's many processes build each sheet once.
        var renderer = new SpriteRenderer(Device, world, Path.Combine(Repo.Root, "assets"), Path.Combine(Path.GetTempPath(), "sizzle-bench-atlas"));
        renderer.EnsureDensity(View.PixelsPerUnit);
        return renderer;
    }

    /// <summary>One frame drawn by <paramref name="renderer"/>, presented and finished.</summary>
    public void Draw(SpriteRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Device.Viewport = new Viewport(0, 0, Width, Height);
        Device.Clear(Color.Black);
        Device.ScissorRectangle = View.ViewRect;
        renderer.Draw(_batch, View, _clip);
        Device.Present();
        Finish();
    }

    /// <summary>Waits until the GPU has done everything asked of it so far.</summary>
    public static unsafe void Finish() => ((delegate* unmanaged[Cdecl]<void>)GlFinish.Value)();

    /// <summary>glFinish of the current context, looked up through the SDL library MonoGame has loaded.</summary>
    private static readonly Lazy<IntPtr> GlFinish = new(() =>
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.so" })
        {
            if (NativeLibrary.TryLoad(name, out var sdl) && NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var lookup))
            {
                var finish = GetProc(lookup, "glFinish");
                if (finish != IntPtr.Zero)
                {
                    return finish;
                }
            }
        }
        throw new InvalidOperationException("glFinish not found through SDL");
    });

    private static unsafe IntPtr GetProc(IntPtr lookup, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)lookup)(p);
        }
    }

    /// <summary>Saves a frame drawn by <paramref name="renderer"/> (the rig's own by default) as PNG, to look at.</summary>
    public void Save(string path, SpriteRenderer? renderer = null)
    {
        Device.Viewport = new Viewport(0, 0, Width, Height);
        Device.Clear(Color.Black);
        Device.ScissorRectangle = View.ViewRect;
        (renderer ?? Renderer).Draw(_batch, View, _clip);
        var data = new Color[Width * Height];
        Device.GetBackBufferData(data);
        using var texture = new Texture2D(Device, Width, Height);
        texture.SetData(data);
        using var file = File.Create(path);
        texture.SaveAsPng(file, Width, Height);
        Device.Present();
    }

    public void Dispose()
    {
        Renderer.Dispose();
        _batch.Dispose();
        _clip.Dispose();
        _game.Dispose();
    }
}
