using System.Reflection;

// The smallest program that shows Wine's fault (see src/Sizzle.Desktop/Platform/Wine.cs). A property is set through
// reflection until the runtime compiles an invoke stub for it; the reflection cache, and the stub with it, is then
// dropped, and the finalizer frees the stub's code. Under Debian's Wine 8 this crashes at the second round with
// "Internal CLR error. (0x80131506)" in DynamicResolver+DestroyScout.Finalize(); on Linux it runs through, and under
// Wine too with DOTNET_EnableWriteXorExecute=0 or with Switch.System.Reflection.ForceInterpretedInvoke set.
//   dotnet publish tools/wine-repro -c Release -r win-x64 --self-contained -o /tmp/repro && wine /tmp/repro/WineRepro.exe
var rounds = args.Length > 0 ? int.Parse(args[0]) : 10;
var target = new Box();
for (var r = 0; r < rounds; r++)
{
    Set(target, r);
    GC.Collect();
    GC.WaitForPendingFinalizers();
}
Console.WriteLine($"ok: {rounds} stubs made and freed, last value {target.Value}");

static void Set(Box target, int value)
{
    var property = typeof(Box).GetProperty(nameof(Box.Value), BindingFlags.Public | BindingFlags.Instance)!;
    for (var i = 0; i < 3; i++) // the first calls are interpreted; a later one compiles the stub
    {
        property.SetValue(target, value);
    }
}

internal sealed class Box
{
    public int Value { get; set; }
}
