using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Bench;

/// <summary>
/// One whole frame of the skewer grill while two full skewers cook: passes counting and logging, every
/// piece of both skewers taking its look by tag, the marker sliding, the skewers sizzling, lamps chasing
/// and flags fluttering. The skewers are threaded by drags as a player does; they are kept from burning by
/// winding the pass counter back, so every measured frame is a cooking frame. The allocation column must
/// read zero.
/// </summary>
[MemoryDiagnoser]
public class SkewerGrillBench
{
    private Session _session = null!;
    private bbq_xene5 _script = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The drop area is found by the size of its drawn frame, so the frame sizes come from the art.
        var frames = FrameCatalog.FromSpriteFolders(Path.Combine(RepositoryRoot(), "assets", "sprites"));
        _session = Session.Open(new WorldOptions { Seed = 1, RecordEvents = false, Frames = frames }, new AdSettings(0, false, false));
        var world = _session.World;
        world.LoadScene(6);
        Run(3.2);
        for (var skewer = 0; skewer < 2; skewer++)
        {
            // Eleven pieces, one refused so the next-skewer button comes out, then the next skewer.
            for (var piece = 0; piece < 12; piece++)
            {
                Thread(1 + piece % 3);
            }
            Tap("nextStickBTN");
            Run(3.2);
        }
        Tap("next_button11");
        Run(3.2);
        Tap("salt_button");
        Run(3.4);
        Tap("pepper_button");
        Run(4);
        _script = world.Find("bbq_xene5").Require<bbq_xene5>();
        if (_script.count == 0 || world.Find("skewer2").ChildCount != 11)
        {
            throw new InvalidOperationException("the skewer grill did not start cooking two full skewers");
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "global.json")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("repository root (global.json) not found");
    }

    private void Run(double seconds)
    {
        for (var f = 0; f < seconds * World.FramesPerSecond; f++)
        {
            _session.Step();
        }
    }

    private void Tap(string name)
    {
        var at = _session.TapPoint(name) ?? throw new InvalidOperationException($"no {name}");
        _session.Down(at);
        _session.Step();
        _session.Up(at);
        _session.Step();
    }

    /// <summary>A drag from the bowl's piece into the drop area, let go there.</summary>
    private void Thread(int bowl)
    {
        var piece = _session.World.Find($"bowl{bowl}Meat").WorldPosition;
        var (min, max) = _session.World.Find("Rect").Sprite.Bounds;
        var drop = (min + max) * 0.5f;
        _session.Down(new Vector2(piece.X, piece.Y));
        _session.Step();
        _session.Move(drop);
        _session.Step();
        _session.Up(drop);
        _session.Step();
        Run(0.25);
    }

    [Benchmark]
    public void CookingFrame()
    {
        if (_script.count >= 140)
        {
            _script.count = 60;
        }
        _session.Step();
    }
}
