using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Game;

/// <summary>
/// Shows a child who has stopped what to do next: after a few seconds without a touch, a friendly hand taps
/// the first control of <see cref="taps"/> that a finger could tap now, or, when none can be, drags the first
/// piece of <see cref="drags"/> that can be picked up onto <see cref="dropOn"/>, with a ghost of the piece
/// under its finger. It repeats gently until the child touches the screen, and is gone at that touch.
/// The hand is the object <see cref="hand"/>, active only while it shows; it has no hit area, so it never takes
/// a press, and it moves itself frame by frame, so it starts, stops and waits on no one else's tween or timer.
/// </summary>
public sealed class IdleHint : Component
{
    /// <summary>Seconds without a touch before the hand first shows, and between two of its gestures.</summary>
    public const float IdleSeconds = 5f;
    private const float RestSeconds = 2.5f;
    private const int LookEvery = 15; // frames between two looks for something to do

    /// <summary>Where the fingertip of the hand's picture lies, from the picture's centre (world units).</summary>
    public static readonly Vector2 Fingertip = new(-0.167f, 0.433f);

    /// <summary>The hand's picture, for a hand drawn outside a scene (over an ad card).</summary>
    public const string HandSheet = "hint";
    public const string HandFrame = "hand";

    /// <summary>The hand (inactive in the scene data); its first child, if any, is the ghost of a dragged piece.</summary>
    public SceneObject? hand;

    /// <summary>
    /// Groups of controls to tap, each a list of names separated by spaces. The first group with a tappable
    /// control wins, so the step that comes last is listed first ("next_button" before the pieces).
    /// </summary>
    public string[] taps = [];

    /// <summary>Groups of pieces to drag onto <see cref="dropOn"/>, when nothing of <see cref="taps"/> can be tapped.</summary>
    public string[] drags = [];

    /// <summary>Where a dragged piece goes.</summary>
    public string dropOn = "";

    /// <summary>
    /// Controls that work only for a short while (the skewers' turn, a few seconds before they burn): the hand
    /// shows one of these after <see cref="HurrySeconds"/> without a touch, not the full wait.
    /// </summary>
    public string[] hurry = [];

    /// <summary>Seconds without a touch before the hand shows a control of <see cref="hurry"/>.</summary>
    public const float HurrySeconds = 1f;

    private int _presses;
    private string[][] _taps = [];
    private string[][] _drags = [];
    private int[] _tapTurns = [];
    private int[] _dragTurns = [];
    private readonly Func<SceneObject, bool> _tappable;
    private readonly Func<SceneObject, bool> _draggable;

    public IdleHint()
    {
        _tappable = Tappable;
        _draggable = Draggable;
    }

    /// <summary>True while the hand shows.</summary>
    public bool Showing => hand is { ActiveSelf: true };

    /// <summary>What the hand shows now: the control it taps or the piece it drags (null while it rests).</summary>
    public SceneObject? Target { get; private set; }

    /// <summary>Where the hand carries <see cref="Target"/>, or null for a tap.</summary>
    public SceneObject? DropTarget { get; private set; }

    /// <summary>What the hand would show next, whether or not it shows now: the control to tap, else the piece to carry.</summary>
    public SceneObject? NextTarget => FindTap(advance: false) ?? FindDrag(advance: false);

    /// <summary>The piece to carry is carried onto this (null when the hand carries nothing of <paramref name="piece"/>'s).</summary>
    public SceneObject? DropFor(SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return Array.Exists(_drags, g => Array.IndexOf(g, piece.Name) >= 0) ? FindDrop() : null;
    }

    /// <summary>The idle hand of the world's open scene, if it has one.</summary>
    public static IdleHint? In(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var o in world.Objects)
        {
            if (o.Get<IdleHint>() is { } hint)
            {
                return hint;
            }
        }
        return null;
    }

    /// <summary>What the hand of the world's open scene shows now, if it shows anything.</summary>
    public static SceneObject? TargetIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var o in world.Objects)
        {
            if (o.Get<IdleHint>() is { Target: { } target })
            {
                return target;
            }
        }
        return null;
    }

    /// <summary>
    /// Takes the step the hand of the world's open scene shows now, or else the one it would show next, as its
    /// own gesture would (the choices of a group in turn): a control to tap (<c>Drop</c> null), or a piece and
    /// where it goes; null where there is nothing to show.
    /// </summary>
    public static (SceneObject Target, SceneObject? Drop)? TakeNextIn(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var o in world.Objects)
        {
            if (o.Get<IdleHint>() is { Exists: true, hand: not null } hint && hint.TakeNext() is { } next)
            {
                return next;
            }
        }
        return null;
    }

    private (SceneObject Target, SceneObject? Drop)? TakeNext()
    {
        if (Target != null)
        {
            return (Target, DropTarget);
        }
        if (FindTap(advance: true) is { } tap)
        {
            return (tap, null);
        }
        return FindDrop() is { } drop && FindDrag(advance: true) is { } piece ? (piece, drop) : null;
    }

    protected override void Start()
    {
        if (hand == null)
        {
            Log.Error($"{Owner.Name}.IdleHint: no hand");
            return;
        }
        Hide();
        _taps = Groups(taps);
        _drags = Groups(drags);
        _tapTurns = new int[_taps.Length];
        _dragTurns = new int[_drags.Length];
        StartSequence(Sequence.Named(nameof(IdleHint), Watch()));
    }

    /// <summary>
    /// Waits for a stretch without a touch, then plays one gesture at a time, resting between them; any touch
    /// hides the hand at once and starts the wait again.
    /// </summary>
    private IEnumerable<float> Watch()
    {
        _presses = World.Pointer.Presses;
        var quiet = 0f;
        var frame = 0;
        while (true)
        {
            yield return 0;
            quiet += World.FrameTime;
            if (Touched())
            {
                quiet = 0;
                continue;
            }
            // The wait counts only while there is something to do (a step that has just opened waits too).
            if (++frame % LookEvery == 0 && FindTap(advance: false) == null && FindDrag(advance: false) == null)
            {
                quiet = 0;
            }
            if (quiet < IdleSeconds && !(quiet >= HurrySeconds && Hurried()))
            {
                continue;
            }
            // A gesture runs its motion a frame at a time, here in the one sequence, so that showing it allocates
            // nothing; it stops at once when the child touches the screen.
            if (FindTap(advance: true) is { } tap)
            {
                Target = tap;
                hand!.SetActive(true);
                var turn = Turn(Pointer.TapPoint(tap));
                for (var t = 0f; TapFrame(tap, turn, ref t);)
                {
                    yield return 0;
                    if (PressedSinceLastLook())
                    {
                        break;
                    }
                }
            }
            else if (FindDrag(advance: true) is { } piece && FindDrop() is { } drop)
            {
                Target = piece;
                DropTarget = drop;
                hand!.SetActive(true);
                var (ghost, turn) = BeginDrag(piece, drop);
                for (var t = 0f; DragFrame(piece, drop, ghost, turn, ref t);)
                {
                    yield return 0;
                    if (PressedSinceLastLook())
                    {
                        break;
                    }
                }
            }
            Hide();
            // A touch during the gesture starts the whole wait again; otherwise rest a little and repeat.
            quiet = Touched() ? 0 : IdleSeconds - RestSeconds;
        }
    }

    private bool Touched() => PressedSinceLastLook() || World.Pointer.IsDown;

    private bool PressedSinceLastLook()
    {
        var presses = World.Pointer.Presses;
        var touched = presses != _presses;
        _presses = presses;
        return touched;
    }

    private const float Fade = 0.3f;
    private const float Press = 0.35f;
    private const float TapLength = Fade + 4 * Press + Fade;
    private const float Grip = 0.35f;
    private const float Carry = 1.4f;
    private const float DragLength = Fade + Grip + Carry + Grip + Fade;

    /// <summary>
    /// One frame of the tap: the hand comes in beside the control, taps it twice and fades away. False, with
    /// nothing placed, once the motion is over or the control can no longer be tapped.
    /// </summary>
    private bool TapFrame(SceneObject target, Vector2 turn, ref float t)
    {
        if (t >= TapLength || !Tappable(target))
        {
            return false;
        }
        var tip = Pointer.TapPoint(target);
        var alpha = Math.Clamp(Math.Min(t / Fade, (TapLength - t) / Fade), 0, 1);
        // Comes in from a little below and to the right (or from the side it is turned to), then presses:
        // down on each odd beat.
        var come = 1 - Math.Clamp(t / Fade, 0, 1);
        var beat = Math.Clamp((t - Fade) / Press, 0, 4);
        var down = (int)beat % 2 == 0 ? MathF.Sin(MathF.PI * (beat % 1)) : 0;
        Place(tip + new Vector2(0.25f, -0.25f) * turn * come, alpha, 1 - 0.12f * down, turn);
        t += World.FrameTime;
        return true;
    }

    /// <summary>The drag begins: the ghost (if the hand has one) takes the piece's look and size; the hand's turn.</summary>
    private (SceneObject? Ghost, Vector2 Turn) BeginDrag(SceneObject piece, SceneObject drop)
    {
        var ghost = hand!.ChildCount > 0 ? hand.GetChild(0) : null;
        if (ghost?.Get<Sprite>() is { } look)
        {
            look.LookOf = piece;
            var scale = piece.LossyScale;
            ghost.SetLocalScale(scale.X, scale.Y);
            ghost.WorldPosition = new Vector3(Fingertip, 0); // placed for real below, with the hand
        }
        return (ghost, Vector2.Min(Turn(Pointer.TapPoint(piece)), Turn(Pointer.TapPoint(drop))));
    }

    /// <summary>
    /// One frame of the drag: the hand takes the piece, carries it (its ghost under the finger) to the drop area
    /// and lets go. False, with nothing placed, once the motion is over or the piece can no longer be dragged.
    /// </summary>
    private bool DragFrame(SceneObject piece, SceneObject drop, SceneObject? ghost, Vector2 turn, ref float t)
    {
        if (t >= DragLength || !Draggable(piece))
        {
            return false;
        }
        var from = Pointer.TapPoint(piece);
        var to = Pointer.TapPoint(drop);
        var alpha = Math.Clamp(Math.Min(t / Fade, (DragLength - t) / Fade), 0, 1);
        var along = Ease(Math.Clamp((t - Fade - Grip) / Carry, 0, 1));
        var tip = Vector2.Lerp(from, to, along);
        var held = t > Fade && t < DragLength - Fade - Grip * 0.5f;
        Place(tip, alpha, held ? 0.9f : 1, turn);
        if (ghost != null)
        {
            ghost.SetActive(t > Fade + Grip * 0.5f && t < DragLength - Fade);
            ghost.SetWorldPosition(tip.X, tip.Y);
            ghost.Tint = new Vector4(1, 1, 1, 0.6f * alpha);
        }
        t += World.FrameTime;
        return true;
    }

    private static string[][] Groups(string[] groups) =>
        Array.ConvertAll(groups, static g => g.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static float Ease(float x) => x * x * (3 - 2 * x);

    /// <summary>Half the hand's drawn size at <paramref name="scale"/>, in world units.</summary>
    private Vector2 HalfHand(float scale) => (hand!.Get<Sprite>()?.FrameSize ?? Vector2.Zero) * 0.5f * scale;

    /// <summary>
    /// Which way the hand is turned for a fingertip at <paramref name="tip"/>: as drawn (1) on each axis where the
    /// whole hand then stays inside the view, mirrored (-1) where it would leave it, so that near the bottom
    /// it points down from above and near the right edge it comes from the left.
    /// </summary>
    private Vector2 Turn(Vector2 tip)
    {
        var half = HalfHand(1);
        var view = World.Pointer.View;
        var centre = tip - Fingertip;
        return new Vector2(
            centre.X + half.X > view.Max.X || centre.X - half.X < view.Min.X ? -1 : 1,
            centre.Y - half.Y < view.Min.Y || centre.Y + half.Y > view.Max.Y ? -1 : 1);
    }

    private void Place(Vector2 tip, float alpha, float scale, Vector2 turn)
    {
        var at = tip - Fingertip * turn * scale;
        // Wholly inside the view even where neither way fits (a target in a corner of a small view).
        var half = HalfHand(scale);
        var view = World.Pointer.View;
        if (view.Width > 2 * half.X && view.Height > 2 * half.Y)
        {
            at = Vector2.Clamp(at, view.Min + half, view.Max - half);
        }
        hand!.SetWorldPosition(at.X, at.Y);
        hand.SetLocalScale(scale, scale);
        hand.Tint = new Vector4(1, 1, 1, alpha);
        if (hand.Get<Sprite>() is { } look)
        {
            look.SpriteScale = new Vector3(turn.X, turn.Y, 1);
        }
    }

    private void Hide()
    {
        Target = null;
        DropTarget = null;
        hand!.SetActive(false);
        if (hand.ChildCount > 0)
        {
            var ghost = hand.GetChild(0);
            ghost.SetActive(false);
            if (ghost.Get<Sprite>() is { } look)
            {
                look.LookOf = null;
            }
        }
    }

    /// <summary>Whether the hand's next tap would be at a control that works only for a short while.</summary>
    private bool Hurried() => hurry.Length > 0 && FindTap(advance: false) is { } next && Array.IndexOf(hurry, next.Name) >= 0;

    private SceneObject? FindTap(bool advance) => FindIn(_taps, _tapTurns, _tappable, advance);

    private SceneObject? FindDrag(bool advance) => FindIn(_drags, _dragTurns, _draggable, advance);

    /// <summary>
    /// The first group with something to do wins; within it the gestures take its candidates in turn, each
    /// gesture going on from the one after the candidate shown last (a touch does not start the turn again),
    /// so a child who waits is shown each of the dishes, pieces or bars that can be chosen, evenly.
    /// </summary>
    private SceneObject? FindIn(string[][] groups, int[] turns, Func<SceneObject, bool> ready, bool advance)
    {
        for (var g = 0; g < groups.Length; g++)
        {
            var names = groups[g];
            for (var i = 0; i < names.Length; i++)
            {
                var at = (turns[g] + i) % names.Length;
                if (World.TryFind(names[at]) is { } o && ready(o))
                {
                    if (advance)
                    {
                        turns[g] = (at + 1) % names.Length;
                    }
                    return o;
                }
            }
        }
        return null;
    }

    private SceneObject? FindDrop() => dropOn.Length > 0 ? World.TryFind(dropOn) : null;

    /// <summary>
    /// A shown, switched-on button, or food that a touch bites, that a finger at its centre would reach, inside
    /// the view.
    /// </summary>
    internal static bool Tappable(SceneObject o) =>
        o.Exists && (o.Get<Button>() is { Enabled: true } || o.Get<Drag1>() is { Enabled: true, Rule.Follows: false }) && Visible(o) && Reachable(o);

    /// <summary>
    /// A piece that can be picked up now and that a finger would reach. A bowl's piece may rest hidden in its
    /// full bowl (the bowl shows the pile): it is carried all the same.
    /// </summary>
    internal static bool Draggable(SceneObject o) =>
        o.Exists && o.ActiveInHierarchy && (o.Get<Drag1>() is { Enabled: true } || o.Get<Drag>() != null) && Reachable(o);

    private static bool Visible(SceneObject o) => o.ActiveInHierarchy && (o.Get<Sprite>() is not { } s || s.Tint.W > 0.5f);

    private static bool Reachable(SceneObject o)
    {
        var point = Pointer.TapPoint(o);
        return o.World.Pointer.View.Contains(point) && o.World.Pointer.HitTest(point) == o;
    }
}
