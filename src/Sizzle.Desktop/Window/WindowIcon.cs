using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Sizzle.Desktop.Window;

/// <summary>
/// Gives the window the game's icon from the PNG that the published build carries beside the program
/// (tools/publish.sh renders it from assets/icon). A build without it keeps the system's default icon.
/// </summary>
internal static class WindowIcon
{
    public const string FileName = "sizzle.png";

    public static bool Apply(GraphicsDevice device, IntPtr window, string directory)
    {
        var path = Path.Combine(directory, FileName);
        if (window == IntPtr.Zero || !File.Exists(path))
        {
            return false;
        }
        try
        {
            using var stream = File.OpenRead(path);
            using var texture = Texture2D.FromStream(device, stream);
            var pixels = new byte[texture.Width * texture.Height * 4];
            texture.GetData(pixels);
            var pinned = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                return Sdl.SetWindowIcon(window, pinned.AddrOfPinnedObject(), texture.Width, texture.Height);
            }
            finally
            {
                pinned.Free();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            return false; // a damaged icon file costs only the icon
        }
    }
}
