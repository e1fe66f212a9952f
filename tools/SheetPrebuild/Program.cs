// Builds the game's sheets into a published folder, at the density its default window opens with, so that a new
// install reads them instead of building them before its first frame:
//   SheetPrebuild ASSETS_DIR OUT_DIR
using Sizzle.Art;
using Sizzle.Engine;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SheetPrebuild ASSETS_DIR OUT_DIR");
    return 2;
}
var density = SheetDensity.ForWindow(SheetDensity.ShippedWindowWidth, SheetDensity.ShippedWindowHeight, ViewArea.Camera.Width, ViewArea.Camera.Height);
var problems = ShippedSheets.Build(args[0], args[1], density);
foreach (var problem in problems)
{
    Console.Error.WriteLine($"SheetPrebuild: {problem}");
}
return problems.Count == 0 ? 0 : 1;
