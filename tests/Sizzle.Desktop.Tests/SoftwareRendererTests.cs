using System.Runtime.InteropServices;
using Sizzle.Desktop.Host;

namespace Sizzle.Desktop.Tests;

public sealed partial class SoftwareRendererTests
{
    [Fact]
    public void The_renderer_and_keyboard_options_reach_native_code_and_a_players_own_values_stay()
    {
        // .NET keeps its own copy of the environment: the graphics and keyboard libraries only see what the C library holds.
        var options = new (string Variable, string Value, Action Apply)[]
        {
            (SoftwareRenderer.Variable, SoftwareRenderer.Unoptimised, SoftwareRenderer.Apply),
            (ComposeTable.Variable, ComposeTable.Empty, ComposeTable.Apply),
        };
        foreach (var (variable, value, apply) in options)
        {
            var before = Environment.GetEnvironmentVariable(variable);
            apply();
            Assert.Equal(before ?? value, Marshal.PtrToStringUTF8(GetEnv(variable)));
        }
        Assert.Null(SoftwareRenderer.Choice(mesaSystem: true, current: "")); // set, even empty: the player's
        Assert.Null(SoftwareRenderer.Choice(mesaSystem: false, current: null)); // Windows, macOS: no Mesa to ask
        Assert.Null(ComposeTable.Choice(composeSystem: true, current: "/home/me/.XCompose"));
        Assert.Null(ComposeTable.Choice(composeSystem: false, current: null));
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);
}
