using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Sizzle.Desktop.Rendering;
using Sizzle.Engine;

namespace Sizzle.Desktop.Window;

/// <summary>The desktop's vibration: a short decaying shake of the view, and a rumble on a connected game pad.</summary>
internal sealed class ScreenShake(Log log)
{
    private const float ShakeSeconds = 0.25f;
    /// <summary>Shake strength in world units (about 5 px in a 720 px tall window).</summary>
    private const float ShakeUnits = 0.04f;
    private const float RumbleSeconds = 0.25f;

    private float _shakeLeft;
    private float _rumbleLeft;

    public void Start()
    {
        _shakeLeft = ShakeSeconds;
        try
        {
            if (GamePad.GetState(PlayerIndex.One).IsConnected && GamePad.SetVibration(PlayerIndex.One, 0.6f, 0.6f))
            {
                _rumbleLeft = RumbleSeconds;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"game pad rumble failed ({ex.GetType().Name})");
        }
    }

    /// <summary>One fixed step of time.</summary>
    public void Advance()
    {
        if (_shakeLeft > 0)
        {
            _shakeLeft = MathF.Max(0, _shakeLeft - World.FrameTime);
        }
        if (_rumbleLeft > 0)
        {
            _rumbleLeft -= World.FrameTime;
            if (_rumbleLeft <= 0)
            {
                StopRumble();
            }
        }
    }

    /// <summary>How far the view is pushed this frame, in back-buffer pixels.</summary>
    public Vector2 Offset(ViewTransform view, long frame)
    {
        if (_shakeLeft <= 0)
        {
            return Vector2.Zero;
        }
        var t = _shakeLeft / ShakeSeconds;
        var amplitude = ShakeUnits * view.PixelsPerUnit * t * t;
        return new Vector2(amplitude * MathF.Sin(frame * 2.3f), amplitude * MathF.Cos(frame * 3.1f));
    }

    public void StopRumble()
    {
        _rumbleLeft = 0;
        try
        {
            GamePad.SetVibration(PlayerIndex.One, 0f, 0f);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            // no pad: nothing to stop
        }
    }
}
