using Microsoft.Xna.Framework;

// The peer for the start-up and idle measurements: an empty MonoGame window of the game's size that clears
// itself at 60 frames a second until it is ended.
using var game = new EmptyWindow.Blank();
game.Run();

namespace EmptyWindow
{
    internal sealed class Blank : Game
    {
        public Blank()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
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
