using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>
/// The skewers' pictures against the grill and the plate: every threaded piece, eleven of the ordinary ones or
/// the fish, on either skewer, is drawn within the grate while it sizzles and within the plate at the table.
/// </summary>
public sealed class SkewerFitTests : IDisposable
{
    private static readonly int[] BothSkewers = [1, 2];

    private readonly SkewerPlay _s = new();

    private Player P => _s.P;

    public void Dispose() => _s.Dispose();

    public static TheoryData<bool> FishOnFirst => new() { false, true };

    [Theory]
    [MemberData(nameof(FishOnFirst))]
    public void Every_threaded_piece_lies_within_the_grate_while_it_grills_and_within_the_plate_at_the_table(bool fishOnFirst)
    {
        _s.Open();
        if (fishOnFirst)
        {
            _s.Thread(6);
            _s.NextSkewer();
            _s.Fill();
        }
        else
        {
            _s.Fill();
            _s.NextSkewer();
            _s.Thread(6);
        }
        _s.NextSkewer();
        _s.Tap("next_button11");
        _s.WaitForGrillStart();
        Assert.Equal(12, Pieces().Count);

        // Dropped onto the grate, then through two waves of the sizzle wobble.
        for (var t = 1.05; t < 3.1; t += 0.05)
        {
            _s.AtGrill(t);
            AssertWithin("grate", $"{t:0.00} s into the grill");
        }

        _s.GrillToTable();
        _s.AtTable(1.7);
        AssertWithin("plate", "on the table");
    }

    private List<SceneObject> Pieces() =>
        [.. BothSkewers.SelectMany(n => _s.Skewer(n).Children).Where(c => c.Exists)];

    private void AssertWithin(string name, string when)
    {
        var (min, max) = P[name].Sprite.Bounds;
        foreach (var piece in Pieces())
        {
            var (a, b) = piece.Sprite.Bounds;
            Assert.True(a.X >= min.X && a.Y >= min.Y && b.X <= max.X && b.Y <= max.Y,
                $"{when}: {piece.Name} (\"{piece.Sprite.Frame}\") is drawn over {Box(a, b)}, beyond \"{name}\" at {Box(min, max)}");
        }
    }

    private static string Box(Vector2 min, Vector2 max) => $"({min.X:0.00}, {min.Y:0.00})..({max.X:0.00}, {max.Y:0.00})";
}
