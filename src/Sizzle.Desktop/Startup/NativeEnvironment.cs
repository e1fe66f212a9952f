using System.Runtime.InteropServices;
using System.Text;

namespace Sizzle.Desktop.Startup;

/// <summary>
/// Sets a variable where native libraries read it: on Unix .NET keeps its own copy of the environment, so this goes
/// through the C library too. Only before any other thread starts (setenv is not thread-safe).
/// </summary>
internal static class NativeEnvironment
{
    private static readonly List<string> Own = [];

    /// <summary>
    /// The variables the game set for itself (the renderer's and the keyboard's options, the caches switched off on
    /// a full disk): programs it starts, a browser for a link, get the environment the player started the game with.
    /// </summary>
    public static IReadOnlyList<string> SetForThisProcess => Own;

    public static void Set(string name, string value)
    {
        if (!Own.Contains(name))
        {
            Own.Add(name);
        }
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            // No C library of that name: native code keeps what it had, and the game still plays.
            SetNative(name, value);
        }
    }

    /// <summary>
    /// Calls the C library's setenv through its address: a plain native call, precompiled with the game, where a
    /// marshalling import would have its stub compiled at run time while the window waits.
    /// </summary>
    private static unsafe void SetNative(string name, string value)
    {
        if (!NativeLibrary.TryLoad("libc", out var libc) || !NativeLibrary.TryGetExport(libc, "setenv", out var address))
        {
            return;
        }
        var setenv = (delegate* unmanaged[Cdecl]<byte*, byte*, int, int>)address;
        fixed (byte* n = Encoding.UTF8.GetBytes(name + '\0'), v = Encoding.UTF8.GetBytes(value + '\0'))
        {
            _ = setenv(n, v, 1);
        }
    }
}
