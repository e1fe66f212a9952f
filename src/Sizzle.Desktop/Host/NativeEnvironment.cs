namespace Sizzle.Desktop.Host;

/// <summary>
/// Sets a variable where native libraries read it: on Unix .NET keeps its own copy of the environment, so this goes
/// through the C library too. Only before any other thread starts (setenv is not thread-safe).
/// </summary>
internal static class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                _ = SetEnv(name, value, 1);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // no C library of that name: native code keeps what it had, and the game still plays
            }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
