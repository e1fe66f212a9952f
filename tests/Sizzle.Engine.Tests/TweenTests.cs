/*
 * Checks when tweens begin, replace each other, end and call back, and which values they leave
 * behind. A test takes a world, an object and a recording script from Fixture, builds requests
 * with Tweens, and starts them; a request does nothing before Start. It then moves the simulated
 * clock, with Until to a point in time, Seconds by a span or Step by one frame, and reads the
 * object, the tween counts and the recorded calls. Another group turns string-keyed arguments into
 * requests with TweenArg.Parse and compares them with typed ones by equality.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

public class TweenTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// The first tween runs from 0 to 0.2 s, the second from 0.2 to 0.4 s, and the third from 0.4 s
    /// for its full second. Replacement happens when a tween begins, not when it is requested, and
    /// a replaced tween makes no completion call.
    /// </summary>
    [Fact]
    public void Scale_tweens_with_later_delays_replace_each_other_as_they_begin()
    {
        var (world, obj, script) = Fixture.WithScript();
        Tweens.ScaleTo(obj, x: 2).Time(1).OnComplete("action1").Start();
        Tweens.ScaleTo(obj, x: 3).Time(1).Delay(0.2f).OnComplete("action2").Start();
        Tweens.ScaleTo(obj, x: 4).Time(1).Delay(0.4f).OnComplete("action3").Start();

        world.Until(0.3);
        Assert.Equal(2, world.Tweens.CountOn(obj)); // the first is gone, the second runs, the third waits
        world.Until(3);

        Assert.Equal(0, script.Count("action1"));
        Assert.Equal(0, script.Count("action2"));
        Assert.Equal(1, script.Count("action3"));
        // 0.4 s of delay and 1 s of running: the third tween's time counts from its own beginning.
        Assert.Equal(1.4, script.TimeOf("action3"), 6);
        Assert.Equal(4f, obj.LocalScale.X, Tolerance);
    }

    [Fact]
    public void An_identical_request_is_dropped_and_the_running_one_goes_on()
    {
        var (world, obj, script) = Fixture.WithScript();
        Tweens.MoveTo(obj, x: 2).Time(1).OnComplete("action").Start();
        world.Seconds(0.5);
        Tweens.MoveTo(obj, x: 2).Time(1).OnComplete("action").Start();
        world.Until(3);

        Assert.Equal(1, script.Count("action"));
        // The time tells which of the two survived: had the second request, made at 0.5 s, taken
        // over, the call would have come at 1.5 s.
        Assert.Equal(1.0, script.TimeOf("action"), 6);
    }

    [Fact]
    public void Twins_are_told_per_object_and_stay_told_after_earlier_tweens_ended()
    {
        var (world, obj, script) = Fixture.WithScript();
        var other = world.Create("other");
        // The same request on another object is no twin: both run.
        Tweens.MoveTo(obj, x: 2).Time(0.5f).OnComplete("action1").Start();
        Tweens.MoveTo(other, x: 2).Time(0.5f).Start();
        world.Seconds(0.1);
        // The pairs hold the count on obj first, then on other.
        Assert.Equal((1, 1), (world.Tweens.CountOn(obj), world.Tweens.CountOn(other)));
        world.Until(1);
        Assert.Equal((0, 0), (world.Tweens.CountOn(obj), world.Tweens.CountOn(other)));

        // The ended tweens went back to the pool; new ones on the same objects still find each other.
        Tweens.ScaleTo(obj, x: 3).Time(1).OnComplete("action2").Start();
        Tweens.ScaleTo(other, x: 3).Time(1).Start();
        world.Seconds(0.2);
        // This repeats the scale that has been running for 0.2 s and has no delay, so it is
        // dropped at its first chance to begin. The next request differs and waits 0.1 s, so it is
        // still pending when the count is taken.
        Tweens.ScaleTo(obj, x: 3).Time(1).OnComplete("action2").Start();
        Tweens.ScaleTo(obj, x: 5).Time(1).Delay(0.1f).OnComplete("action3").Start();
        world.Seconds(0.05);
        Assert.Equal(2, world.Tweens.CountOn(obj)); // the running one and the third, waiting; the twin went as it began
        world.Until(3);
        // action2 is never called: its tween began at 1.0 s and is replaced at 1.3 s by the scale
        // to 5, and its twin never ran.
        Assert.Equal((1, 0, 1), (script.Count("action1"), script.Count("action2"), script.Count("action3")));
        Assert.Equal(5f, obj.LocalScale.X, Tolerance);
        Assert.Equal(3f, other.LocalScale.X, Tolerance);
    }

    [Theory]
    // A looping tween resting between passes is not running, so a newcomer runs beside it.
    [InlineData(0.75, 2)]
    // During a pass the newcomer replaces it.
    [InlineData(0.25, 1)]
    public void A_looping_tween_counts_as_running_only_during_a_pass(double requestAt, int tweensAfter)
    {
        var (world, obj, _) = Fixture.WithScript();
        Tweens.MoveTo(obj, x: 1).Time(0.5f).Delay(0.5f).Loop(LoopType.pingPong).Start();
        // requestAt counts from 0.5 s, the end of the first delay. 0.25 gives 0.75 s, in the
        // middle of the pass; 0.75 gives 1.25 s, in the middle of the rest.
        world.Until(0.5 + requestAt); // pass 0.5–1.0, rest 1.0–1.5
        Tweens.MoveTo(obj, y: 1).Time(5).Start();
        // The newcomer has no delay, so one frame lets it begin, and with that any replacement is
        // done.
        world.Step();
        Assert.Equal(tweensAfter, world.Tweens.CountOn(obj, TweenKind.Move));
    }

    /// <summary>
    /// The second path move begins at 0.2 s and takes the place of the first, which therefore never
    /// reaches its completion call.
    /// </summary>
    [Fact]
    public void Path_moves_never_count_as_identical()
    {
        var (world, obj, script) = Fixture.WithScript();
        Vector3[] path = [new(1, 0, 0), new(2, 1, 0)];
        Tweens.MoveAlong(obj, path).Time(1).OnComplete("action1").Start();
        world.Seconds(0.2);
        Tweens.MoveAlong(obj, path).Time(1).OnComplete("action2").Start();
        world.Until(3);
        Assert.Equal(0, script.Count("action1"));
        Assert.Equal(1, script.Count("action2"));
    }

    [Fact]
    public void Shake_scale_runs_beside_move_and_scale_and_ends_exactly_at_its_start_scale()
    {
        var (world, obj, script) = Fixture.WithScript();
        // A start scale that is uneven and not 1 shows that the shake returns to what it found and
        // not to a fixed scale.
        obj.LocalScale = new Vector3(1.5f, 0.75f, 1);
        Tweens.ShakeScale(obj, x: 0.3f, y: 0.3f).Time(1).OnComplete("action1").Start();
        Tweens.MoveTo(obj, x: 3).Time(0.5f).OnComplete("action2").Start();
        world.Seconds(0.5);
        Assert.NotEqual(new Vector3(1.5f, 0.75f, 1), obj.LocalScale); // it is shaking
        // The move ends at 0.5 s, halfway through the shake, so neither has pushed the other out.
        Assert.Equal(1, script.Count("action2"));
        world.Until(1.5);
        Assert.Equal(1, script.Count("action1"));
        Assert.Equal(new Vector3(1.5f, 0.75f, 1), obj.LocalScale);
    }

    /// <summary>
    /// Half a second of rest and half a second of movement take turns: rest to 0.5 s, forward to
    /// 1.0, rest to 1.5, back to 2.0, rest to 2.5, then forward again. The samples fall in the
    /// middle and at the edges of these spans.
    /// </summary>
    [Fact]
    public void Ping_pong_waits_its_delay_before_every_pass_and_completes_after_each()
    {
        var (world, obj, script) = Fixture.WithScript();
        Tweens.MoveTo(obj, x: 1).Time(0.5f).Delay(0.5f).Ease(EaseType.linear).Loop(LoopType.pingPong).OnComplete("action").Start();

        (double Time, float X)[] expected =
        [
            (0.25, 0f), (0.5, 0f), (0.75, 0.5f), (1.0, 1f), (1.25, 1f), (1.5, 1f), (1.75, 0.5f), (2.0, 0f), (2.25, 0f), (2.75, 0.5f),
        ];
        foreach (var (time, x) in expected)
        {
            world.Until(time);
            Assert.True(MathF.Abs(obj.WorldPosition.X - x) < 1e-3f, $"at {time}s x was {obj.WorldPosition.X}, expected {x}");
        }
        // The third pass would end at 3.0 s, after the last sample at 2.75 s, so just two
        // completions are on record.
        Assert.Equal([1.0, 2.0], script.Calls.Where(c => c.Call == "action").Select(c => Math.Round(c.Time, 6)));
    }

    [Fact]
    public void Loop_restarts_each_pass_from_the_start_value()
    {
        var (world, obj, _) = Fixture.WithScript();
        Tweens.MoveTo(obj, x: 1).Time(0.5f).Ease(EaseType.linear).Loop(LoopType.loop).Start();
        // With passes of 0.5 s and no delay this is the middle of the second pass. A pass that
        // started where the first one ended, at 1, would have nowhere to go and show 1.
        world.Until(0.75);
        Assert.Equal(0.5f, obj.WorldPosition.X, 1e-3f);
    }

    /// <summary>
    /// Columns are start, target, time, expected end and, for the row that goes by speed, the
    /// expected duration. A target more than 180 degrees from the start is moved by one full turn,
    /// once only: 720 from 0 becomes 360, 10 from 350 becomes 370, and -15000 from 5 becomes -14640
    /// although that is still far away. Targets such as 128 and -5 are near enough and stay.
    /// </summary>
    [Theory]
    [InlineData(0f, 720f, 1f, 360f, 0.0)]
    [InlineData(0f, 128f, 1f, 128f, 0.0)]
    [InlineData(0f, -5f, 1f, -5f, 0.0)]
    [InlineData(350f, 10f, 1f, 370f, 0.0)]
    [InlineData(-30f, 10f, 1f, 370f, 0.0)]         // start read as 330: 10 − 330 < −180, so 370: a short turn forward
    [InlineData(5f, -15000f, 0f, -14640f, 732.25)]  // by speed 20: 14645 degrees take 732.25 s
    public void Rotate_reads_the_start_in_0_to_360_and_brings_the_target_within_half_a_turn(
        float start, float target, float time, float end, double bySpeedDuration)
    {
        var (world, obj, script) = Fixture.WithScript();
        obj.Rotation = start;
        // A duration of 0 marks a row that goes by time. The speed row carries 0 as its time, and
        // that value is not used.
        if (bySpeedDuration > 0)
        {
            Tweens.RotateTo(obj, z: target).Speed(20).Ease(EaseType.linear).OnComplete("action").Start();
            // The extra 0.1 s carries the clock past the end, so the completion is recorded and
            // the final value set.
            world.Until(bySpeedDuration + 0.1);
            Assert.Equal(bySpeedDuration, script.TimeOf("action"), 1);
        }
        else
        {
            Tweens.RotateTo(obj, z: target).Time(time).Ease(EaseType.linear).Start();
            world.Until(time + 0.1);
        }
        // Rotation gives back the end as it was reached, not folded into 0 to 360; otherwise 370
        // would read as 10.
        Assert.Equal(end, obj.Rotation, 1e-3f);
    }

    [Fact]
    public void Rotate_720_from_0_takes_one_turn()
    {
        var (world, obj, _) = Fixture.WithScript();
        Tweens.RotateTo(obj, z: 720).Time(1).Ease(EaseType.linear).Start();
        world.Until(0.5);
        // Half of one turn is 180. Two full turns would stand at 360 by now.
        Assert.Equal(180f, obj.Rotation, 0.5f);
    }

    [Fact]
    public void A_move_naming_only_x_leaves_y_and_z_and_islocal_does_not_change_a_scale_tween()
    {
        var (world, obj, _) = Fixture.WithScript();
        var parent = world.Create("parent");
        // With the parent scaled by 2, the local position (0.5, 0.25, 3) is (1, 0.5, 3) in the
        // world. The move changes only the world x, which is why y and z are expected as 0.5 and
        // 3.
        parent.LocalScale = new Vector3(2, 2, 1);
        obj.SetParent(parent);
        obj.LocalPosition = new Vector3(0.5f, 0.25f, 3);
        obj.LocalScale = new Vector3(1, 1, 1);
        Tweens.MoveTo(obj, x: 4).Time(0.5f).Start();
        Tweens.ScaleTo(obj, x: 3).Local(false).Time(0.5f).Start();
        world.Until(1);

        Assert.Equal(new Vector3(4, 0.5f, 3), obj.WorldPosition);
        // The local scale itself reaches 3 in spite of Local(false); a scale of 3 measured in the
        // world would be 1.5 here under the doubled parent.
        Assert.Equal(new Vector3(3, 1, 1), obj.LocalScale);
    }

    [Fact]
    public void Islocal_moves_in_the_parent_space()
    {
        var (world, obj, _) = Fixture.WithScript();
        var parent = world.Create("parent");
        parent.SetWorldPosition(10, 0);
        obj.SetParent(parent, keepWorldPosition: false);
        Tweens.MoveTo(obj, new Vector3(1, 1, 0)).Local().Time(0.5f).Start();
        world.Until(1);
        // The local target (1, 1) under a parent at (10, 0) lies at (11, 1) in the world.
        Assert.Equal(new Vector3(11, 1, 0), obj.WorldPosition);
    }

    /// <summary>
    /// When Stop comes at 0.5 s, the move is running and the scale is still waiting out its 0.7 s,
    /// so both states are covered. The child's tween reports to obj as well, and its call still
    /// arrives: Stop goes by the object being moved, not by the receiver.
    /// </summary>
    [Fact]
    public void Stop_drops_every_tween_of_the_object_without_completion_and_leaves_children_alone()
    {
        var (world, obj, script) = Fixture.WithScript();
        var child = world.Create("child", obj);
        Tweens.MoveTo(obj, x: 5).Time(1).OnComplete("action1", obj).Start();
        Tweens.ScaleTo(obj, x: 5).Time(1).Delay(0.7f).OnComplete("action2").Start();
        Tweens.MoveTo(child, y: 1).Time(1).OnComplete("action3", obj).Start();
        world.Until(0.5);
        var x = obj.WorldPosition.X;
        Tweens.Stop(obj);
        world.Until(2);

        // The comparison is exact: a stopped move leaves the object where it was, neither back at
        // the start nor at the target.
        Assert.Equal(x, obj.WorldPosition.X);
        Assert.Equal(0, script.Count("action1") + script.Count("action2"));
        Assert.Equal(1, script.Count("action3"));
    }

    /// <summary>One option of a request changed: each change makes another request, not a twin.</summary>
    public static TheoryData<string> Variations() => ["ease", "time", "delay", "another axis", "completion receiver named", "local"];

    /// <summary>
    /// Each arm changes one option of the request and leaves the others; "local" takes the last
    /// arm. A name added to Variations needs an arm here, or it will silently test Local.
    /// </summary>
    private static TweenRequest Vary(TweenRequest r, string how) => how switch
    {
        "ease" => r.Ease(EaseType.linear),
        "time" => r.Time(1.5f),
        "delay" => r.Delay(0.1f),
        "another axis" => r.To(y: 0),
        "completion receiver named" => r.OnComplete("action", r.Target), // the same object, but named
        _ => r.Local(),
    };

    [Theory]
    [MemberData(nameof(Variations))]
    public void A_request_that_differs_in_any_option_replaces_the_running_one(string how)
    {
        var (world, obj, script) = Fixture.WithScript();
        var first = Tweens.MoveTo(obj, x: 2).Time(1).Ease(EaseType.easeOutBack).OnComplete("action");
        first.Start();
        world.Seconds(0.5);
        var second = Vary(first, how);
        // This holds only if the option calls give a new request and leave the first as it was,
        // and if equality takes in the option that changed.
        Assert.NotEqual(first, second);
        second.Start();
        world.Until(3);
        // Only the second ends: the first, due at 1 s, was dropped when the second began.
        Assert.Equal(1, script.Count("action"));
        // The second request is made at 0.5 s. Its call is due at 1.6 s with the changed delay, at
        // 2.0 s with the changed time and at 1.5 s in the other cases.
        Assert.Equal(0.5 + second.DelaySeconds + second.Seconds, script.TimeOf("action"), 6);
    }

    [Fact]
    public void A_path_the_scene_lacks_fails_the_request_and_leaves_no_tween()
    {
        var (world, obj, _) = Fixture.WithScript();
        // The whole chain is inside the lambda, so the exception may come from naming the path or
        // from starting the request.
        Assert.Throws<MissingSceneObjectException>(() => Tweens.MoveAlong(obj, "nowhere").Time(1).Start());
        Assert.Equal(0, world.Tweens.Count);
    }

    // ---- the string-keyed form, as data writes a request ----

    private static readonly Vector3[] Points = [new(1, 0, 0), new(2, 1, 0)];

    /// <summary>
    /// Only names travel as test data, because the arguments need objects of a world that is made
    /// inside the test. The names must match the arms of Keyed; one without an arm falls through to
    /// the last, which is meant for "receiver given before the method".
    /// </summary>
    public static TheoryData<string> KeyedCases() =>
    [
        "keys in any case", "integers and floats, easing and loop by number", "ping-pong by name, elastic by number",
        "ping-pong with a hyphen, then by number", "whole position, local, delay", "whole scale", "named path by speed",
        "points", "rotation", "receiver given before the method",
    ];

    /// <summary>A request in the string-keyed form and the typed request it reads as; h is an object a request may name.</summary>
    private static (TweenKind Kind, TweenArg[] Args, TweenRequest Typed) Keyed(string name, SceneObject o, SceneObject h) => name switch
    {
        "keys in any case" => (TweenKind.Move, [("X", 2), ("Time", 1.5f), ("easeType", "easeOutBounce"), ("LoopType", "none"), ("onComplete", "action")],
            Tweens.MoveTo(o, x: 2).Time(1.5f).Ease(EaseType.easeOutBounce).Loop(LoopType.none).OnComplete("action")),
        "integers and floats, easing and loop by number" => (TweenKind.Move, [("x", 2.0), ("time", 1.5), ("easetype", 24), ("looptype", 0), ("oncomplete", "action")],
            Tweens.MoveTo(o, x: 2).Time(1.5f).Ease(EaseType.easeOutBounce).OnComplete("action")),
        "ping-pong by name, elastic by number" => (TweenKind.Scale, [("y", 1.16f), ("looptype", "pingPong"), ("easetype", 30)],
            Tweens.ScaleTo(o, y: 1.16f).Loop(LoopType.pingPong).Ease(EaseType.easeOutElastic)),
        "ping-pong with a hyphen, then by number" => (TweenKind.ShakeScale, [("x", 0.03f), ("y", 0.03f), ("looptype", "ping-pong"), ("looptype", 2)],
            Tweens.ShakeScale(o, x: 0.03f, y: 0.03f).Loop(LoopType.pingPong)),
        "whole position, local, delay" => (TweenKind.Move, [("position", new Vector3(1, 2, 3)), ("islocal", true), ("delay", 0.5f), ("easetype", 13)],
            Tweens.MoveTo(o, new Vector3(1, 2, 3)).Local().Delay(0.5f).Ease(EaseType.easeOutSine)),
        "whole scale" => (TweenKind.Scale, [("scale", new Vector3(1.06f, 1.06f, 0)), ("time", 0.5f), ("easetype", 21)],
            Tweens.ScaleTo(o, new Vector3(1.06f, 1.06f, 0)).Time(0.5f).Ease(EaseType.linear)),
        "named path by speed" => (TweenKind.Move, [("path", "path1"), ("speed", 3), ("easetype", 28)],
            Tweens.MoveAlong(o, "path1").Speed(3).Ease(EaseType.easeInOutBack)),
        "points" => (TweenKind.Move, [("path", Points), ("easetype", 26)],
            Tweens.MoveAlong(o, Points).Ease(EaseType.easeInBack)),
        "rotation" => (TweenKind.Rotate, [("z", -5), ("easetype", 27)],
            Tweens.RotateTo(o, z: -5).Ease(EaseType.easeOutBack)),
        _ => (TweenKind.Move, [("oncompletetarget", h), ("y", -1.34f), ("oncomplete", "action")],
            Tweens.MoveTo(o, y: -1.34f).OnComplete("action", h)),
    };

    [Theory]
    [MemberData(nameof(KeyedCases))]
    public void The_string_keyed_form_reads_as_the_typed_request(string name)
    {
        var (world, holder, _) = Fixture.WithScript();
        var o = world.Create("o");
        // The pair describes one request in two ways. An option missing from the arguments is
        // missing from the typed chain too, so the comparison covers the defaults as well. One
        // case gives looptype twice, by name and by number, both meaning ping-pong.
        var (kind, args, typed) = Keyed(name, o, holder);
        Assert.Equal(typed, TweenArg.Parse(o, kind, args));
    }

    [Fact]
    public void Unset_options_read_as_one_second_no_delay_ease_out_expo_no_loop_in_world_space()
    {
        var (world, obj, _) = Fixture.WithScript();
        var r = TweenArg.Parse(obj, TweenKind.Move, ("x", 1));
        // Comparing one tuple checks the defaults together. The null speed means that the duration
        // comes from Seconds, the null method that nobody is called at the end.
        Assert.Equal((1f, 0f, EaseType.easeOutExpo, LoopType.none, false, (float?)null, (string?)null),
            (r.Seconds, r.DelaySeconds, r.Curve, r.Repeat, r.IsLocal, r.UnitsPerSecond, r.CompletionMethod));
        Assert.Equal(Tweens.MoveTo(obj, x: 1), r);

        // And so they run: halfway through the second, easeOutExpo is at 1 - 2^-5.
        r.Start();
        world.Until(0.5);
        Assert.Equal(0.96875f, obj.WorldPosition.X, 1e-3f);
    }

    /// <summary>
    /// Each entry holds one bad argument and the beginning of the message it must cause. The
    /// message names the key and repeats the value, with quotes around text and none around
    /// numbers.
    /// </summary>
    private static readonly Dictionary<string, (TweenArg Arg, string Message)> Misnamed = new()
    {
        ["unknown key"] = (("easetyp", "linear"), "a tween has no key 'easetyp'"),
        ["unknown easing name"] = (("easetype", "easeOutBounc"), "tween key 'easetype': no easing \"easeOutBounc\""),
        ["easing number past the list"] = (("easetype", 33), "tween key 'easetype': no easing 33"),
        ["easing number with a fraction"] = (("easetype", 21.5), "tween key 'easetype': no easing 21.5"),
        ["unknown loop name"] = (("looptype", "pingpang"), "tween key 'looptype': no loop type \"pingpang\""),
        ["value of another kind"] = (("time", "fast"), "tween key 'time' takes a number, not \"fast\""),
    };

    /// <summary>
    /// Taking the names from the dictionary means that a new entry is tested without being listed a
    /// second time.
    /// </summary>
    public static TheoryData<string> MisnamedCases() => [.. Misnamed.Keys];

    [Theory]
    [MemberData(nameof(MisnamedCases))]
    public void A_key_easing_or_loop_that_names_nothing_is_an_error(string name)
    {
        var (_, obj, _) = Fixture.WithScript();
        var (arg, message) = Misnamed[name];
        // The bad argument follows two good ones, so the error can come only from it.
        var thrown = Assert.Throws<ArgumentException>(() => TweenArg.Parse(obj, TweenKind.Move, ("x", 2), ("time", 1), arg));
        // Only the beginning is compared, because ArgumentException adds the parameter name to its
        // message when it has one.
        Assert.StartsWith(message, thrown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Start_values_are_read_when_the_tween_begins_not_at_the_request()
    {
        var (world, obj, _) = Fixture.WithScript();
        Tweens.MoveTo(obj, x: 2).Time(1).Delay(0.5f).Ease(EaseType.linear).Start();
        world.Until(0.25);
        // The object is moved during the delay. The tween then begins at 0.5 s from x = 1 and is
        // halfway to 2 at 1.0 s, which gives 1.5; a start value of 0 read at the request would
        // give 1.0.
        obj.SetWorldPosition(1, 0);
        world.Until(1.0);
        Assert.Equal(1.5f, obj.WorldPosition.X, 1e-3f);
    }

    [Fact]
    public void A_path_move_runs_through_the_current_position_then_every_point()
    {
        var (world, obj, _) = Fixture.WithScript();
        obj.SetWorldPosition(-2, 0);
        Vector3[] path = [new(0, 1, 0), new(2, 0, 0)];
        Tweens.MoveAlong(obj, path).Time(1).Ease(EaseType.linear).Start();
        world.Until(0.5);
        // Two segments of equal share: halfway is the middle point.
        Assert.Equal(new Vector3(0, 1, 0), obj.WorldPosition);
        world.Until(0.25 + 0.5);
        // At 0.75 s the move is halfway through the second segment. A straight line from (0, 1) to
        // (2, 0) would pass through y = 0.5 there, so a greater y shows that the path is curved.
        Assert.True(obj.WorldPosition.Y > 0.5f && obj.WorldPosition.X > 0.5f, $"on the curve, got {obj.WorldPosition}");
        world.Until(1.1);
        Assert.Equal(new Vector3(2, 0, 0), obj.WorldPosition);
    }

    [Fact]
    public void A_path_starting_at_the_current_position_leaves_it_out()
    {
        Vector3[] withCurrent = [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)];
        // PointOnPath takes the list of nodes and a share of the way from 0 to 1, and needs no
        // world. With three nodes, 0.5 is the middle one.
        Assert.Equal(new Vector3(1, 1, 0), TweenRunner.PointOnPath(withCurrent, 0.5f));

        var (world, obj, _) = Fixture.WithScript();
        Tweens.MoveAlong(obj, withCurrent).Time(1).Ease(EaseType.linear).Start();
        world.Until(0.5);
        // Had the current position been put in front again, there would be three segments, and 0.5
        // would fall between (0, 0) and (1, 1).
        Assert.Equal(new Vector3(1, 1, 0), obj.WorldPosition); // three nodes, not four
    }

    /// <summary>
    /// In floating point, from + (to - from) need not give exactly to. The checks below allow no
    /// tolerance, so a last step that merely adds up the way is not enough.
    /// </summary>
    [Theory]
    [InlineData(-7.0f, -2.096709f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(3.3f, -1.753f)]
    public void The_end_of_a_pass_lands_on_the_target_exactly(float from, float to)
    {
        var (world, obj, _) = Fixture.WithScript();
        obj.SetWorldPosition(from, from);
        obj.LocalScale = new Vector3(from, from, 1);
        Tweens.MoveTo(obj, x: to).Time(0.5f).Ease(EaseType.easeInOutBack).Start();
        // The loop has no delay, so the way out takes 0 to 0.5 s and the way back 0.5 to 1.0 s.
        // Move and scale run side by side on the same object.
        Tweens.ScaleTo(obj, y: to).Time(0.5f).Ease(EaseType.linear).Loop(LoopType.pingPong).Start();
        world.Until(0.5);
        Assert.Equal(to, obj.WorldPosition.X);
        Assert.Equal(to, obj.LocalScale.Y);
        world.Until(1.0);
        Assert.Equal(from, obj.LocalScale.Y); // and the way back lands on the start
    }

    [Fact]
    public void Speed_sets_the_duration_from_the_distance()
    {
        var (world, obj, script) = Fixture.WithScript();
        // From the origin to (3, 4) is 5 units, and 5 / 2.5 gives 2 s.
        Tweens.MoveTo(obj, new Vector3(3, 4, 0)).Speed(2.5f).OnComplete("action").Start();
        world.Until(3);
        Assert.Equal(2.0, script.TimeOf("action"), 6);
    }

    [Fact]
    public void Completion_reaches_every_script_on_the_target_as_it_is_at_completion()
    {
        var (world, obj, first) = Fixture.WithScript();
        var mover = world.Create("mover");
        Tweens.MoveTo(mover, x: 1).Time(1).OnComplete("action", obj).Start();
        world.Until(0.5);
        // The receiver changes its scripts halfway: one is added and the one present at the
        // request is destroyed. The call goes to whatever the object carries at 1 s.
        var second = obj.Add<Recorder>();
        world.Destroy(first);
        world.Until(1.5);
        Assert.Equal(0, first.Count("action"));
        Assert.Equal(1, second.Count("action"));
    }

    [Fact]
    public void Tweens_die_with_their_object_not_with_the_script_that_asked()
    {
        var (world, obj, script) = Fixture.WithScript();
        var target = world.Create("target");
        Tweens.MoveTo(target, x: 1).Time(1).OnComplete("action", obj).Start();
        // This removes only the script. The receiver object stays, so the tween on target runs on,
        // and the script added next gets the completion call.
        world.Destroy(script);
        var other = obj.Add<Recorder>();
        world.Until(1.5);
        Assert.Equal(1f, target.WorldPosition.X);
        Assert.Equal(1, other.Count("action"));

        Tweens.MoveTo(target, x: 5).Time(1).Start();
        world.Destroy(target);
        world.Step();
        // Destroying the target and taking one frame is enough to clear its tween, a whole second
        // before that tween was due to end.
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void A_completion_may_request_a_tween_that_takes_its_first_step_in_the_same_frame()
    {
        var world = Fixture.NewWorld();
        var obj = world.Create("o");
        var chain = obj.Add<Chainer>();
        Tweens.MoveTo(obj, x: 1).Time(0.5f).Ease(EaseType.linear).OnComplete("action").Start();
        world.Until(0.5);
        Assert.Equal(1, chain.Chained);
        // The one tween left is the follow-up in y that Chainer requested; the finished move in x
        // no longer counts.
        Assert.Equal(1, world.Tweens.CountOn(obj));
        Assert.Equal(1f, obj.WorldPosition.X);
    }

    public sealed class Chainer : Component
    {
        public int Chained;
        /// <summary>
        /// The name has to match the string given to OnComplete. The follow-up names no completion
        /// method, so the chain ends after one link and Chained stays at 1.
        /// </summary>
        public void action()
        {
            Chained++;
            Tweens.MoveTo(Owner, y: 1).Time(0.5f).Start();
        }
    }
}
