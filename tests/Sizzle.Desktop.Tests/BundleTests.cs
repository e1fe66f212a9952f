/*
 * Runs the shell script that packs a published folder into a macOS app, then checks the folders,
 * Info.plist and exit codes it leaves, and checks separately where AssetFolder.Locate looks for
 * assets and what the icon renderer writes. The script tests build a small folder with Published,
 * pass it to Bundle, which starts the script through Run, and then inspect the app path that comes
 * back. The tests need a shell and, for the icon, the dotnet command, since they start real
 * processes. Everything they write, apart from the icon tool's build output, goes under one
 * temporary folder per test.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Xml.Linq;
using Sizzle.Desktop.Platform;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// The macOS app bundle that tools/publish.sh makes (through tools/macos/bundle.sh), built from a stand-in for a
/// published folder, and the game finding its art, sounds and font from inside it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // runs the shell scripts that publishing runs
public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// Kept in ordinal order, where capitals sort before small letters, because the test sorts the
    /// folder's entries that way before comparing.
    /// </summary>
    private static readonly string[] ProgramFiles = ["Sizzle", "Sizzle.deps.json", "Sizzle.dll", "libSkiaSharp.dylib"];

    private static readonly string Root = Repo.Root;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests never share this folder, and
    /// Dispose removes it even when an assertion fails.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sizzle-bundle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A folder laid out as dotnet publish leaves it for macOS, with the window icon's PNG.</summary>
    private string Published()
    {
        var published = Path.Combine(_dir, "osx-x64.publish");
        foreach (var file in new[]
        {
            "Sizzle", "Sizzle.dll", "Sizzle.deps.json", "libSkiaSharp.dylib", "sizzle.png",
            "assets/sprites/title/play_button.svg", "assets/sounds/click.wav", "assets/fonts/Comfortaa-Bold.ttf",
        })
        {
            var path = Path.Combine(published, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The content is just the file's own relative path; the checks on these files look at
            // names, places and permissions.
            File.WriteAllText(path, file);
        }
        // These bits are octal 755, rwxr-xr-x. WriteAllText creates a file without execute
        // permission, so the program gets it here, and the bundle test checks that it is still
        // there afterwards.
        File.SetUnixFileMode(Path.Combine(published, "Sizzle"), (UnixFileMode)0b111_101_101);
        return published;
    }

    private static (int Exit, string Err) Run(string file, params string[] args)
    {
        // The working directory is the repository root, so the relative tool paths in the icon
        // test resolve wherever the test runner was started.
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = Root };
        foreach (var a in args)
        {
            // ArgumentList hands over each argument whole, with no quoting by hand, so a version
            // such as "1.0&x" or an empty one reaches the script as it is.
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained. Reading one
        // to its end before the other could hang, with the child blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err.Result);
    }

    /// <summary>
    /// The app path comes back whether or not the script succeeded, so callers check the exit code
    /// first, or use the path to show that nothing was made.
    /// </summary>
    private (string App, int Exit, string Err) Bundle(string published, string version = "1.2.3")
    {
        var icns = Path.Combine(_dir, "sizzle.icns");
        File.WriteAllText(icns, "icns");
        var app = Path.Combine(_dir, "osx-x64", "Sizzle.app");
        var (exit, err) = Run(Path.Combine(Root, "tools", "macos", "bundle.sh"), published, app, version, icns);
        return (app, exit, err);
    }

    [Fact]
    public void The_bundle_holds_the_program_in_MacOS_and_the_assets_and_icon_in_Resources()
    {
        var (app, exit, err) = Bundle(Published());
        Assert.True(exit == 0, err);

        var contents = Path.Combine(app, "Contents");
        var program = Path.Combine(contents, "MacOS");
        // Folders are listed too, so an assets folder or the window icon's PNG left beside the
        // program would fail this.
        Assert.Equal(
            ProgramFiles,
            Directory.GetFileSystemEntries(program).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.GetUnixFileMode(Path.Combine(program, "Sizzle")).HasFlag(UnixFileMode.UserExecute));
        foreach (var file in new[] { "sizzle.icns", "assets/sprites/title/play_button.svg", "assets/sounds/click.wav", "assets/fonts/Comfortaa-Bold.ttf" })
        {
            Assert.True(File.Exists(Path.Combine(contents, "Resources", file)), file);
        }
        // The published folder must be gone after a successful run.
        Assert.False(Directory.Exists(Path.Combine(_dir, "osx-x64.publish")));
        Assert.Equal("APPL????", File.ReadAllText(Path.Combine(contents, "PkgInfo")));

        // The game started from Contents/MacOS finds the bundle's assets.
        Assert.Equal(Path.Combine(contents, "Resources", "assets"), AssetFolder.Locate(program + Path.DirectorySeparatorChar));
        Assert.Equal(Path.Combine(contents, "Resources", "assets"), AssetFolder.Locate(program));
    }

    [Fact]
    public void Info_plist_names_the_game_its_version_program_and_icon()
    {
        var (app, exit, err) = Bundle(Published(), "2.0.1");
        Assert.True(exit == 0, err);

        var plist = XDocument.Load(Path.Combine(app, "Contents", "Info.plist"));
        Assert.Equal("plist", plist.Root!.Name.LocalName);
        var dict = plist.Root.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        // A plist dict is a flat run of key, value, key, value, hence the step of two. A key
        // without a value fails on the index, and a repeated key fails in Add.
        for (var i = 0; i < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            var value = dict[i + 1];
            // A plist boolean is an empty element, <true/> or <false/>, so its name is taken
            // instead of its text.
            values.Add(dict[i].Value, value.Name.LocalName is "true" or "false" ? value.Name.LocalName : value.Value);
        }
        Assert.Equal("org.sizzle.game", values["CFBundleIdentifier"]);
        Assert.Equal("Sizzle", values["CFBundleName"]);
        Assert.Equal("APPL", values["CFBundlePackageType"]);
        Assert.Equal("2.0.1", values["CFBundleShortVersionString"]);
        Assert.Equal("2.0.1", values["CFBundleVersion"]);
        Assert.Equal("true", values["NSHighResolutionCapable"]);
        // The .NET runtime's own libraries are built for macOS 12 at the least.
        Assert.True(Version.Parse(values["LSMinimumSystemVersion"]) >= new Version(12, 0));
        Assert.True(File.Exists(Path.Combine(app, "Contents", "MacOS", values["CFBundleExecutable"])));
        // The icon's name is used exactly as the plist gives it, so it has to include the
        // extension.
        Assert.True(File.Exists(Path.Combine(app, "Contents", "Resources", values["CFBundleIconFile"])));
    }

    [Theory]
    [InlineData("1.0/0", "not a version")]
    [InlineData("1.0&x", "not a version")]
    [InlineData("", "not a version")]
    public void A_version_that_would_change_the_plist_is_refused(string version, string reason)
    {
        var (app, exit, err) = Bundle(Published(), version);
        Assert.Equal(2, exit);
        Assert.Contains(reason, err);
        // A refusal must leave no app folder behind.
        Assert.False(Directory.Exists(app));
    }

    [Fact]
    public void A_folder_without_the_program_is_refused()
    {
        var published = Published();
        File.Delete(Path.Combine(published, "Sizzle"));
        var (_, exit, err) = Bundle(published);
        // A missing program exits with 1, whereas a bad version exits with 2.
        Assert.Equal(1, exit);
        Assert.Contains("not a published program", err);
    }

    [Fact]
    public void Assets_beside_the_program_win_and_a_plain_folder_without_them_names_its_own()
    {
        var program = Path.Combine(_dir, "Sizzle.app", "Contents", "MacOS");
        Directory.CreateDirectory(Path.Combine(_dir, "Sizzle.app", "Contents", "Resources", "assets"));
        Directory.CreateDirectory(Path.Combine(program, "assets"));
        Assert.Equal(Path.Combine(program, "assets"), AssetFolder.Locate(program));

        var plain = Path.Combine(_dir, "linux-x64");
        Directory.CreateDirectory(plain);
        // The assets folder does not exist here; Locate still returns the path beside the program.
        Assert.Equal(Path.Combine(plain, "assets"), AssetFolder.Locate(plain));
        // A folder merely called MacOS, outside a bundle, does not look elsewhere.
        var odd = Path.Combine(_dir, "MacOS");
        // Resources/assets sits beside the MacOS folder just as in a bundle, but no Contents
        // folder encloses them, so a check of the last folder name alone would wrongly pick it.
        Directory.CreateDirectory(Path.Combine(_dir, "Resources", "assets"));
        Directory.CreateDirectory(odd);
        Assert.Equal(Path.Combine(odd, "assets"), AssetFolder.Locate(odd));
    }

    [Fact]
    public void The_icon_file_holds_a_png_of_every_size_macos_asks_for()
    {
        var icns = Path.Combine(_dir, "sizzle.icns");
        // Building first makes sure the next step runs the tool from the current source.
        var build = Run("dotnet", "build", "tools/IconRender", "-c", "Release", "-nologo", "-v", "quiet");
        Assert.True(build.Exit == 0, build.Err);
        var render = Run("dotnet", "tools/IconRender/bin/Release/net10.0/IconRender.dll", "assets/icon/sizzle.svg", icns, "1024");
        Assert.True(render.Exit == 0, render.Err);

        var bytes = File.ReadAllBytes(icns);
        Assert.Equal("icns"u8.ToArray(), bytes[..4]);
        // The four bytes after the "icns" mark are a big-endian length of the whole file, header
        // included.
        Assert.Equal(bytes.Length, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4)));
        var entries = new Dictionary<string, int>();
        for (var at = 8; at < bytes.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at + 4));
            // An entry's length counts its own 8-byte header; the 24 bytes after it reach to the
            // end of the PNG's height field. The lower bound also keeps the loop moving forward,
            // and the upper one keeps the slice inside the file.
            Assert.InRange(length, 8 + 24, bytes.Length - at);
            var png = bytes.AsSpan(at + 8, length - 8);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), type);
            // In a PNG the width is at byte 16 and the height at byte 20, both big-endian; they
            // must match, as icons are square.
            var width = BinaryPrimitives.ReadInt32BigEndian(png[16..]);
            Assert.Equal(width, BinaryPrimitives.ReadInt32BigEndian(png[20..]));
            entries.Add(type, width);
            at += length;
        }
        // Some pixel sizes appear under two types, so the type is the key and the width the value.
        Assert.Equal(
            new Dictionary<string, int> { ["icp4"] = 16, ["icp5"] = 32, ["ic11"] = 32, ["ic12"] = 64, ["ic07"] = 128, ["ic13"] = 256, ["ic08"] = 256, ["ic14"] = 512, ["ic09"] = 512, ["ic10"] = 1024 },
            entries);
    }
}
