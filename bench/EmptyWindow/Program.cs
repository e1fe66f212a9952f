using Microsoft.Xna.Framework;

// The peer for the start-up, idle and resting-phase measurements: an empty MonoGame window of the game's size
// (or WIDTHxHEIGHT, the first argument) that clears itself at 60 frames a second until it is ended.
var size = args.Length > 0 ? args[0].Split('x') : ["1280", "720"];
using var game = new EmptyWindow.Blank(int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
game.Run();

namespace EmptyWindow
{
    internal sealed class Blank : Game
    {
        public Blank(int width, int height)
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = width, PreferredBackBufferHeight = height };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
            Window.Title = "empty";
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.CornflowerBlue);
            base.Draw(gameTime);
        }
    }
}
