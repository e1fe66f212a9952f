using System.Runtime.InteropServices;
using Sizzle.Desktop.Host;

namespace Sizzle.Desktop.Tests;

public sealed partial class SoftwareRendererTests
{
    [Fact]
    public void The_renderer_option_reaches_native_code_and_a_players_own_value_stays()
    {
        // .NET keeps its own copy of the environment: the graphics library only sees what the C library holds.
        var before = Environment.GetEnvironmentVariable(SoftwareRenderer.Variable);
        SoftwareRenderer.Apply();
        Assert.Equal(before ?? SoftwareRenderer.Unoptimised, Marshal.PtrToStringUTF8(GetEnv(SoftwareRenderer.Variable)));
        Assert.Null(SoftwareRenderer.Choice(mesaSystem: true, current: "")); // set, even empty: the player's
        Assert.Null(SoftwareRenderer.Choice(mesaSystem: false, current: null)); // Windows, macOS: no Mesa to ask
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);
}
