namespace Sizzle.TestSupport;

/// <summary>
/// Points this process's user folders (XDG cache, data, config and state) at one temporary folder of its own,
/// removed when the process ends, so that neither the tests nor the game they start write into the player's
/// own folders. Programs started afterwards inherit the folders. Each test project calls it from a module
/// initializer, before any test runs.
/// </summary>
public static partial class PrivateUserFolders
{
    public static readonly string[] Variables = ["XDG_CACHE_HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME"];

    private static readonly Lock Gate = new();
    private static string? _root;

    /// <summary>The folder holding them (made on the first call; later calls return it).</summary>
    public static string Apply()
    {
        lock (Gate)
        {
            if (_root != null)
            {
                return _root;
            }
            _root = Directory.CreateTempSubdirectory("sizzle-user-").FullName;
            foreach (var name in Variables)
            {
                var folder = System.IO.Path.Combine(_root, name["XDG_".Length..^"_HOME".Length].ToLowerInvariant());
                Directory.CreateDirectory(folder);
                Environment.SetEnvironmentVariable(name, folder);
                if (!OperatingSystem.IsWindows())
                {
                    // The C library's own environment too: the graphics driver the window tests load in this
                    // process reads its shader cache folder from there, never from the runtime's copy.
                    _ = SetEnv(name, folder, 1);
                }
            }
            var root = _root;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(root, recursive: true);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            };
            return _root;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
