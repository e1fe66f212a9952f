using BenchmarkDotNet.Attributes;
using Sizzle.Engine;
using Sizzle.Game;

namespace Sizzle.Bench;

/// <summary>
/// One whole frame of the chicken grill while the piece cooks: passes counting and logging, the three looks
/// fading, the marker sliding, the piece sizzling, lamps chasing and flags fluttering. The piece is kept
/// from burning by winding its pass counter back, so every measured frame is a cooking frame. The
/// allocation column must read zero.
/// </summary>
[MemoryDiagnoser]
public class GrillBench
{
    private Session _session = null!;
    private bbq_xene2 _script = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = Session.Open(new WorldOptions { Seed = 1, RecordEvents = false }, new AdSettings(0, false, false));
        GameManager.Instance.thie = true;
        var world = _session.World;
        world.LoadScene(4);
        Run(1.7);
        Tap("salt_button");
        Run(3.4);
        Tap("pepper_button");
        Run(4);
        _script = world.Find("bbq_xene2").Require<bbq_xene2>();
        if (_script.count == 0)
        {
            throw new InvalidOperationException("the grill did not start cooking");
        }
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
