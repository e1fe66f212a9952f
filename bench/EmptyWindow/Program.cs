using Microsoft.Xna.Framework;

// The peer for the startup measurement: an empty MonoGame window of the same size that draws one frame and exits.
using var game = new EmptyWindow.Blank();
game.Run();

namespace EmptyWindow
{
    internal sealed class Blank : Game
    {
        private readonly GraphicsDeviceManager _graphics;
        private bool _drawn;

        public Blank()
        {
            _graphics = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720 };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
            Window.Title = "empty";
        }

        protected override void Update(GameTime gameTime)
        {
            if (_drawn)
            {
                Exit();
            }
            base.Update(gameTime);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(Color.CornflowerBlue);
            base.Draw(gameTime);
            _drawn = true;
        }
    }
}
