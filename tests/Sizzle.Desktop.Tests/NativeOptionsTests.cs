using System.Runtime.InteropServices;
using Sizzle.Desktop.Startup;

namespace Sizzle.Desktop.Tests;

public sealed partial class NativeOptionsTests
{
    [Fact]
    public void The_renderer_and_keyboard_options_reach_native_code_and_a_players_own_values_stay()
    {
        // .NET keeps its own copy of the environment: the graphics and keyboard libraries only see what the C library holds.
        var before = NativeOptions.All.Select(o => Environment.GetEnvironmentVariable(o.Variable)).ToList();
        NativeOptions.Apply();
        Assert.Equal(NativeOptions.All.Select((o, i) => before[i] ?? o.Value), NativeOptions.All.Select(o => Marshal.PtrToStringUTF8(GetEnv(o.Variable))));
        foreach (var option in NativeOptions.All)
        {
            Assert.Null(option.Choice(applies: true, current: "")); // set, even empty: the player's
            Assert.Null(option.Choice(applies: false, current: null)); // Windows, macOS: not the libraries that read it
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);
}
