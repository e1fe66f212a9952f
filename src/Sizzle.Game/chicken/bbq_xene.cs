using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// The chicken piece choice: tapping a piece chooses it (it bobs on its path, the others go back to rest),
/// a cheer and sparkles, and the next button appears. The choice may change any number of times.
/// </summary>
public sealed class bbq_xene : Component
{
    private sealed record Piece(string Button, Vector3 Rest, string Path, string Particles, string Flag);

    private static readonly Piece[] Pieces =
    [
        new("thie_button", new(-2.9051f, -0.5088f, 0), "path1", "task_particles1", nameof(GameManager.thie)),
        new("breast_button", new(0, -0.51f, 0), "path2", "task_particles2", nameof(GameManager.breast)),
        new("leg_button", new(2.9543f, -0.56f, 0), "path3", "task_particles3", nameof(GameManager.leg)),
    ];

    /// <summary>How long a raised piece takes to glide back to rest.</summary>
    public const float SettleSeconds = 0.25f;

    protected override void Start()
    {
        NextButton.Hide(World);
        var state = GameManager.Instance;
        state.thie = false;
        state.leg = false;
        state.breast = false;
    }

    public void thie_button() => Choose(Pieces[0]);
    public void breast_button() => Choose(Pieces[1]);
    public void leg_button() => Choose(Pieces[2]);

    private void Choose(Piece chosen)
    {
        foreach (var piece in Pieces)
        {
            GameManager.Instance.Set(piece.Flag, piece == chosen);
        }
        // Every piece goes back to rest, the chosen one too: a piece tapped again starts its bob afresh from
        // its rest, instead of a second bob beside the first that would leave it hovering. A raised piece
        // glides down, finished before the bob begins.
        foreach (var piece in Pieces)
        {
            var o = Find(piece.Button);
            Tweens.Stop(o);
            if (o.LocalPosition != piece.Rest)
            {
                Row.MoveLocal(piece.Button, x: piece.Rest.X, y: piece.Rest.Y, time: SettleSeconds, ease: EaseType.easeOutQuad).Start(this, o);
            }
        }
        Tweens.MoveAlong(Find(chosen.Button), chosen.Path).Time(0.5f).Delay(0.5f).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
        NextButton.Show(World);
        PlaySound("great");
        PlayParticles(chosen.Particles);
    }

    public void next_button() => Invoke(nameof(level), 1);

    public void level() => LoadScene(Scenes.Seasoning);
}
