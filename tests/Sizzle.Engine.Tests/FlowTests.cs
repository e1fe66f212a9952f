/*
 * Checks how a world runs its scripts over time: sequences and delayed calls, destruction, scene
 * loads, calls by name, failures, lookup and copying. A test builds a world through Fixture,
 * schedules work on a Recorder script, moves the clock on with Step, Seconds or Until, and then
 * reads the Recorder's counts and times or the world's event log. A frame lasts 1/60 s, so many
 * tests stop one frame short of a due time to show that nothing came early. In strict mode
 * failures are thrown out of the stepping call; otherwise they are logged and the world goes on.
 */
using System.Numerics;
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

public class FlowTests
{
    [Fact]
    public void A_sequence_runs_its_first_step_at_once_and_resumes_in_the_first_frame_after_each_wait()
    {
        var (world, _, script) = Fixture.WithScript();
        // Beginning at second 1 shows that the waits count from the moment the sequence starts,
        // not from the start of the world.
        world.Seconds(1);
        var startFrame = world.Frame;
        script.Begin("waits");
        Assert.Equal(1, script.Count("step0"));

        // The first wait is 0.3 s, which is 18 frames of 1/60 s: at frame 17 nothing may have
        // happened, and the next step resumes the sequence. The second wait of 0.5 s then ends at
        // 1.8.
        world.Until(1.3 - 1.0 / 60);
        Assert.Equal(0, script.Count("step1"));
        world.Step();
        Assert.Equal(1, script.Count("step1"));
        Assert.Equal(startFrame + 18, world.Frame);
        world.Until(1.8);
        Assert.Equal(1, script.Count("step2"));
        Assert.Equal(1.8, script.TimeOf("step2"), 6);
    }

    [Fact]
    public void Delayed_calls_run_once_at_their_time()
    {
        var (world, _, script) = Fixture.WithScript();
        script.Later("later", 1.2f);
        world.Until(1.2 - 1.0 / 60);
        Assert.Equal(0, script.Count("later"));
        // Running far past the due time would show a call that repeats.
        world.Until(3);
        Assert.Equal(1, script.Count("later"));
        Assert.Equal(1.2, script.TimeOf("later"), 6);
    }

    [Fact]
    public void Sequences_and_delayed_calls_die_with_their_script_without_running()
    {
        var (world, obj, script) = Fixture.WithScript();
        script.Begin("forever");
        script.Later("later", 1);
        world.Until(0.6);
        var ticks = script.Count("tick");
        // Only the script is destroyed, not its object, so the timers must be tied to the
        // component; the object is checked to be still there at the end.
        world.Destroy(script);
        world.Until(3);
        Assert.Equal(ticks, script.Count("tick"));
        Assert.Equal(0, script.Count("later"));
        Assert.Equal(0, world.Timers.Count);
        Assert.True(obj.Exists);
    }

    [Fact]
    public void Stopping_a_sequence_by_name_stops_only_that_name_of_that_script()
    {
        var (world, obj, script) = Fixture.WithScript();
        var other = obj.Add<Recorder>();
        script.Begin("forever");
        script.Begin("waits");
        other.Begin("forever");
        script.End("forever");
        world.Until(1);
        // The one tick is the first step, which ran inside Begin before End was called. The same
        // sequence on the other script shares the name but keeps ticking, so a stop has to match
        // both the script and the name.
        Assert.Equal(1, script.Count("tick"));
        Assert.Equal(1, script.Count("step2"));
        Assert.True(other.Count("tick") > 1);
    }

    [Fact]
    public void A_sequence_is_known_by_the_method_that_made_it_however_it_was_started()
    {
        var (world, _, script) = Fixture.WithScript();
        script.Begin(script.forever());
        Assert.True(world.Timers.IsRunning(script, "forever"));
        script.End("forever");
        // A frame passes between End and the check, so this test asks only that the sequence is
        // gone by the next frame, not within the call.
        world.Step();
        Assert.False(world.Timers.IsRunning(script, "forever"));

        // A local function's iterator, and a sequence method reached by a call by name.
        static IEnumerator<float> blink() { while (true) { yield return 0.5f; } }
        script.Begin(blink());
        Assert.True(world.Messages.Call(script, "waits"));
        Assert.True(world.Timers.IsRunning(script, "blink"));
        Assert.True(world.Timers.IsRunning(script, "waits"));
        script.End("blink");
        script.End("waits");
        world.Step();
        Assert.Equal(0, world.Timers.Count);
    }

    [Fact]
    public void A_sequence_built_from_shared_steps_carries_the_name_it_is_given()
    {
        var (world, _, script) = Fixture.WithScript();
        // This returns an IEnumerable, not the IEnumerator that Begin is given elsewhere;
        // Sequence.Named turns it into a sequence that answers to "light" and not to "Ticks".
        static IEnumerable<float> Ticks() { while (true) { yield return 0.5f; } }
        script.Begin(Sequence.Named("light", Ticks()));
        Assert.True(world.Timers.IsRunning(script, "light"));
        script.End("light");
        world.Step();
        Assert.Equal(0, world.Timers.Count);
    }

    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame()
    {
        var world = Fixture.NewWorld();
        var obj = world.Create("doomed");
        var probe = world.Create("probe").Add<Probe>();
        // The check runs from Start, inside the frame, because only there can the time between
        // Destroy and the end of the frame be seen.
        probe.Check = () =>
        {
            world.Destroy(obj);
            probe.FoundAfterDestroy = world.TryFind("doomed") != null;
        };
        world.Step();
        Assert.True(probe.FoundAfterDestroy);
        Assert.False(obj.Exists);
        Assert.Null(world.TryFind("doomed"));
    }

    public sealed class Probe : Component
    {
        public Action? Check;
        public bool FoundAfterDestroy;
        /// <summary>
        /// Start and not Awake: Awake already runs within Add, before the test has had a chance to
        /// set Check.
        /// </summary>
        protected internal override void Start() => Check?.Invoke();
    }

    [Fact]
    public void A_scene_load_happens_at_the_end_of_the_frame_and_keeps_only_kept_objects()
    {
        var scenes = new CodeScenes();
        // A path point may have two numbers or three; the second one here has three, so that its z
        // can be checked after the load.
        scenes.Scenes[1] = SceneData.Parse("""{"name": "one", "objects": [{"name": "fresh"}], "paths": {"Path1": [[0, 0], [1, 2, 3]]}}""");
        var world = Fixture.NewWorld(scenes);
        var old = world.Create("old");
        var kept = world.Create("kept");
        // Only the parent is marked as kept; the child has to survive through it.
        world.Create("kept child", kept);
        world.KeepAcrossLoads(kept);
        var script = old.Add<Recorder>();
        script.Later("later", 0.5f);

        // LoadScene only asks for the load, so the old object is still there until the step below
        // finishes the frame.
        world.LoadScene(1);
        Assert.True(old.Exists);
        world.Step();

        Assert.False(old.Exists);
        Assert.True(kept.Exists);
        Assert.NotNull(world.TryFind("kept child"));
        Assert.NotNull(world.TryFind("fresh"));
        Assert.Equal(1, world.CurrentSceneIndex);
        Assert.Equal(new Vector3(1, 2, 3), world.Path("path1")[1]); // path names without case
        // The delayed call was due at 0.5 s; running a full second shows that it went away with
        // its object.
        world.Seconds(1);
        Assert.Equal(0, script.Count("later"));
    }

    [Fact]
    public void A_scene_not_built_opens_empty_with_an_information_line()
    {
        var world = Fixture.NewWorld();
        // LoadSceneNow switches at once, so no step is needed before the checks.
        world.LoadSceneNow(5);
        Assert.Equal(5, world.CurrentSceneIndex);
        Assert.Empty(world.Objects);
        Assert.Contains(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Info && e.Name.Contains("scene 5", StringComparison.Ordinal));
    }

    [Fact]
    public void A_handler_that_names_a_missing_object_stops_there_and_the_game_goes_on()
    {
        var (world, _, script) = Fixture.WithScript(strict: false);
        // Loading first makes 3 the current scene, which is the number the error line must begin
        // with; the holder is created afterwards so that it lives in that scene.
        world.LoadSceneNow(3);
        var holder = world.Create("holder2");
        var s = holder.Add<Recorder>();
        s.Later("findsMissing", 0.1f);
        s.Later("later", 0.2f);
        world.Seconds(0.5);

        // The handler counts "before", fails at the lookup and never reaches "after". The second
        // call, due 0.1 s later on the same script, still runs, so a failure ends one handler and
        // not the script.
        Assert.Equal(1, s.Count("before"));
        Assert.Equal(0, s.Count("after"));
        Assert.Equal(1, s.Count("later"));
        Assert.Equal(1, world.HandlerFailures);
        Assert.Contains(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Error && e.Name == "scene 3: no object named nowhere");
        _ = script;
    }

    /// <summary>A world whose "holder" script gets a call by <paramref name="via"/> that names no method of it.</summary>
    private static World Misnamed(string via, bool strict)
    {
        var (world, holder, script) = Fixture.WithScript(strict);
        var box = world.Box("box", Vector2.Zero, Vector2.One);
        var button = box.Add<Button>();
        button.Target = holder;
        switch (via)
        {
            case "press": button.PressMethod = "presed"; break;
            case "release": button.ReleaseMethod = "relesed"; break;
            // The tween ends after 0.1 s, so in this case the unanswered call comes while the
            // caller is running the world, not in here.
            default: Tweens.MoveTo(box, x: 1).Time(0.1f).OnComplete("acton", holder).Start(); break;
        }
        // Due later than the misnamed call, so that its count tells whether the world went on
        // afterwards.
        script.Later("later", 0.3f);
        world.Step();
        if (via != "completion")
        {
            world.Pointer.QueueDown(Vector2.Zero);
            world.Step();
            // The release is only queued here and is handled in the caller's first step. A press,
            // by contrast, is handled by the step above, before this method returns.
            world.Pointer.QueueUp(Vector2.Zero);
        }
        return world;
    }

    [Theory]
    [InlineData("press", "presed")]
    [InlineData("release", "relesed")]
    [InlineData("completion", "acton")]
    public void A_call_by_name_that_nothing_answers_is_a_warning_and_fails_in_strict_mode(string via, string method)
    {
        var world = Misnamed(via, strict: false);
        world.Seconds(0.5);
        var warning = Assert.Single(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Warning);
        Assert.Equal($"scene -1: nothing on holder answers {method}", warning.Name);
        // An unanswered name is a warning and is not counted as a handler failure.
        Assert.Equal(0, world.HandlerFailures);
        Assert.Equal(1, world.Objects.Single(o => o.Name == "holder").Require<Recorder>().Count("later")); // the game went on

        // Misnamed has to be inside the lambda: with "press" the exception already leaves it
        // there, while "release" and "completion" throw during Seconds.
        var thrown = Assert.Throws<UnansweredMessageException>(() => Misnamed(via, strict: true).Seconds(0.5));
        Assert.Equal(method, thrown.Method);
    }

    [Fact]
    public void A_failing_sequence_is_named_in_the_log_by_the_method_that_made_it()
    {
        var (world, _, script) = Fixture.WithScript(strict: false);
        // The first wait makes the failure happen on a later resume and not inside Begin; the log
        // must still give the local function's plain name.
        static IEnumerator<float> sizzle()
        {
            yield return 0.1f;
            throw new InvalidOperationException("burnt");
        }
        script.Begin(sizzle());
        world.Seconds(0.5);
        var error = Assert.Single(world.Events.All, e => e.Kind == EventKind.Log && e.Level == LogLevel.Error);
        Assert.Equal("scene -1: Recorder.sizzle on holder failed: InvalidOperationException: burnt", error.Name);
        // A sequence that has thrown is dropped and not resumed again.
        Assert.Equal(0, world.Timers.Count);
    }

    [Fact]
    public void Strict_mode_rethrows_handler_failures()
    {
        var (world, _, script) = Fixture.WithScript(strict: true);
        script.Later("throws", 0.1f);
        // The exception comes out of the call that steps the world, with its own type kept.
        Assert.Throws<InvalidOperationException>(() => world.Seconds(0.5));
    }

    [Fact]
    public void Find_sees_active_objects_only_and_an_object_reads_back_its_name()
    {
        var world = Fixture.NewWorld();
        var parent = world.Create("parent");
        var child = world.Create("child", parent);
        Assert.Same(child, world.Find("child"));
        // Switching off the parent hides the child from Find and TryFind, though the child's own
        // ActiveSelf stays true, as the last check shows. TryFind answers null where Find throws.
        parent.SetActive(false);
        Assert.Null(world.TryFind("child"));
        Assert.Throws<MissingSceneObjectException>(() => world.Find("child"));
        Assert.Same(child, world.FindIncludingInactive("child"));
        Assert.Equal("child", child.Name);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Start_runs_on_the_first_frame_after_attaching_and_awake_at_once()
    {
        var world = Fixture.NewWorld();
        var obj = world.Create("o");
        var c = obj.Add<Counting>();
        Assert.Equal((1, 0), (c.Awakes, c.Starts));
        // Two steps, because one alone would not show a Start that runs again in each frame.
        world.Step();
        world.Step();
        Assert.Equal((1, 1), (c.Awakes, c.Starts));
    }

    public sealed class Counting : Component
    {
        public int Awakes, Starts;
        protected internal override void Awake() => Awakes++;
        protected internal override void Start() => Starts++;
    }

    [Fact]
    public void Copies_take_a_world_position_with_no_rotation_and_keep_children_order()
    {
        var world = Fixture.NewWorld();
        var original = world.Create("piece");
        original.Rotation = 30;
        original.Tag = "meat1";
        original.Add<Sprite>().Frame = "leg";
        world.Create("a", original);
        world.Create("b", original);
        // The original is turned by 30 and the copy must come out at 0, while tag, sprite frame
        // and children are carried over. The copy gets a Sprite of its own, so changing one does
        // not change the other.
        var copy = world.Copy(original, new Vector3(2, 3, 0));
        Assert.Equal(new Vector3(2, 3, 0), copy.WorldPosition);
        Assert.Equal(0, copy.Rotation);
        Assert.Equal("meat1", copy.Tag);
        Assert.Equal("leg", copy.Sprite.Frame);
        Assert.Equal(["a", "b"], copy.Children.Select(c => c.Name));
        Assert.NotSame(original.Sprite, copy.Sprite);
    }
}
