/*
 * Checks how AnimationState plays, queues, mixes and ends animations, using the small skeleton
 * from TinySkeleton. A test sets or queues animations on numbered tracks, advances time with
 * TinySkeleton.Step, then compares the current entry, the arm's angle or the log of listener calls
 * that Record collects. The expected numbers rest on the animations themselves: spin lasts 1 s,
 * turns the arm to 90° and has hit at 0.5 s and done at 1 s; tick lasts 0.5 s with hit at 0 and
 * 0.25 s and done at 0.5 s; hold lasts 2 s. The tests on reused entries enter a GameWorld first.
 */
using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Skeletons;

public class AnimationStateTests
{
    /// <summary>
    /// Call this before the first SetAnimation, because Start is raised inside that call and would
    /// be missed otherwise. Each line is built as text when the listener runs, so the log does not
    /// change if the entry is later reused.
    /// </summary>
    private static List<string> Record(AnimationState state)
    {
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.animation.name);
        state.Complete += e => log.Add("complete " + e.animation.name);
        state.End += e => log.Add("end " + e.animation.name);
        state.Event += (e, ev) => log.Add($"event {ev.data.name} {ev.intValue}");
        return log;
    }

    /// <summary>
    /// No step runs before the log is compared, so the three lines come from the SetAnimation calls
    /// alone: the old entry ends before the new one starts. The queued hold never started, so it
    /// reports no end either.
    /// </summary>
    [Fact]
    public void SetAnimation_replaces_current_and_queue()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        state.SetAnimation(0, "spin", false);
        state.AddAnimation(0, "hold", false, 0);
        var tick = state.SetAnimation(0, "tick", true);
        Assert.Same(tick, state.GetCurrent(0));
        Assert.Null(tick.nextEntry);
        Assert.Equal(new[] { "start spin", "end spin", "start tick" }, log);
        // Two seconds is well past spin's 1 s length, when hold would have been due had it stayed
        // queued.
        TinySkeleton.Step(skeleton, state, 2f);
        Assert.DoesNotContain("start hold", log);
    }

    /// <summary>
    /// Each row stops just before the switch and then steps just past it. With a delay of 0.3 the
    /// steps reach 0.25 and 0.35, leaving hold 0.05 s in.
    /// </summary>
    [Theory]
    // delay, step after which "hold" should be current
    [InlineData(0.3f, 0.25f, 0.1f)]   // positive delay counts from the start of the entry before it
    [InlineData(0f, 0.95f, 0.1f)]     // zero: when the entry before it ends (spin lasts 1 s)
    [InlineData(-0.5f, 0.95f, 0.1f)]  // negative: also when it ends
    public void AddAnimation_delay_rules(float delay, float before, float after)
    {
        var (skeleton, state) = TinySkeleton.Create();
        state.SetAnimation(0, "spin", false);
        // The last assertion reads hold.delay and not the argument, so the delay has to be stored
        // as the resolved time. For an argument of 0 that is spin's length: 0.95 + 0.1 - 1 = 0.05.
        var hold = state.AddAnimation(0, "hold", false, delay);
        TinySkeleton.Step(skeleton, state, before);
        Assert.Equal("spin", state.GetCurrent(0)!.animation.name);
        TinySkeleton.Step(skeleton, state, after);
        Assert.Same(hold, state.GetCurrent(0));
        // The time past the switch is carried into the new entry.
        Assert.Equal(before + after - hold.delay, hold.trackTime, 4);
    }

    [Fact]
    public void AddAnimation_on_empty_track_starts_at_once_and_queues_behind_the_last_entry()
    {
        var (skeleton, state) = TinySkeleton.Create();
        // With nothing on the track there is no entry to count from, so the 5 s delay does not
        // hold tick back.
        var first = state.AddAnimation(1, "tick", false, 5f);
        Assert.Same(first, state.GetCurrent(1));
        var second = state.AddAnimation(1, "spin", false, 0);
        var third = state.AddAnimation(1, "hold", false, 0.2f);
        Assert.Same(second, first.nextEntry);
        Assert.Same(third, second.nextEntry);
        // The step lands exactly on tick's end at 0.5 s, and reaching the end is enough to switch,
        // so spin begins with no time carried over.
        TinySkeleton.Step(skeleton, state, 0.5f);   // tick ends
        Assert.Same(second, state.GetCurrent(1));
        TinySkeleton.Step(skeleton, state, 0.25f);  // 0.2 into spin
        Assert.Same(third, state.GetCurrent(1));
    }

    /// <summary>
    /// A zero delay waits for the end of the loop in progress when the entry is queued. After 0.6 s
    /// the second loop is running and ends at 1 s; after exactly 1 s a third loop has just begun,
    /// so the wait lasts until 1.5 s.
    /// </summary>
    [Theory]
    // seconds the loop (0.5 s long) has played when the entry is queued, when its current loop ends
    [InlineData(0f, 0.5f)]
    [InlineData(0.6f, 1f)]
    [InlineData(1f, 1.5f)]
    public void Looping_entry_before_a_zero_delay_entry_finishes_its_current_loop(float played, float loopEnd)
    {
        var (skeleton, state) = TinySkeleton.Create();
        state.SetAnimation(0, "tick", true);
        // The first row queues spin before any step has been made, so it also covers an entry that
        // has not been posed yet.
        if (played > 0) TinySkeleton.Step(skeleton, state, played);
        var spin = state.AddAnimation(0, "spin", false, 0);
        // Stops 0.05 s short of the loop's end, so the next 0.1 s step crosses it and leaves 0.05
        // s for spin. With 0.6 played this step is 0.35 and reaches 0.95.
        TinySkeleton.Step(skeleton, state, loopEnd - played - 0.05f);
        Assert.Equal("tick", state.GetCurrent(0)!.animation.name);
        TinySkeleton.Step(skeleton, state, 0.1f);
        Assert.Same(spin, state.GetCurrent(0));
        Assert.Equal(0.05f, spin.trackTime, 4);
    }

    [Fact]
    public void NonLooping_entry_holds_last_pose_until_track_end_then_ends()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        var e = state.SetAnimation(0, "spin", false);
        Assert.Equal(1f, e.trackEnd);
        // trackEnd starts as the animation's length. Raising it keeps the finished entry on its
        // track in its last pose, while completion is still reported at 1 s.
        e.trackEnd = 3f;
        TinySkeleton.Step(skeleton, state, 2f);
        Assert.True(e.isComplete);
        Assert.Same(e, state.GetCurrent(0));
        Assert.Equal(90f, skeleton.FindBone("arm")!.worldRotation, 3);
        // The time is now 3.5 s, past the track end of 3, but the entry leaves only on the step
        // after the one that crossed the end.
        TinySkeleton.Step(skeleton, state, 1.5f);
        Assert.Same(e, state.GetCurrent(0));   // the pose at the track end is applied once
        TinySkeleton.Step(skeleton, state, 0.01f);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal("end spin", log[^1]);
        // The track is empty: the last pose stays.
        TinySkeleton.Step(skeleton, state, 0.1f);
        Assert.Equal(90f, skeleton.FindBone("arm")!.worldRotation, 3);
    }

    [Fact]
    public void Default_track_end_lets_a_one_shot_end_by_itself()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        state.SetAnimation(0, "spin", false);
        TinySkeleton.Step(skeleton, state, 0.6f);
        TinySkeleton.Step(skeleton, state, 0.6f);
        // The second step crosses the track end at 1 s and applies the final pose; this short one
        // lets the entry leave and raises its End.
        TinySkeleton.Step(skeleton, state, 0.01f);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(new[] { "start spin", "event hit 1", "event done 7", "complete spin", "end spin" }, log);
    }

    /// <summary>
    /// Looping makes no difference here, since a zero delay lets the loop run to 1 s either way. At
    /// 1.1 s tick is 0.1 s in, so its hit at 0 has fired and the one at 0.25 has not.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Entry_left_for_a_queued_one_still_reports_its_events_and_completion(bool loop)
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        state.SetAnimation(0, "spin", loop);
        state.AddAnimation(0, "tick", false, 0);
        TinySkeleton.Step(skeleton, state, 0.3f);
        TinySkeleton.Step(skeleton, state, 0.8f);   // passes 0.5 (hit) and 1.0 (done, the end) in one step
        Assert.Equal(new[]
        {
            "start spin", "event hit 1", "event done 7", "complete spin", "end spin", "start tick", "event hit 0",
        }, log);
    }

    [Fact]
    public void Start_listener_runs_before_the_first_pose_and_can_set_track_end()
    {
        var (skeleton, state) = TinySkeleton.Create();
        float seenRotation = -1;
        // The listener hears hold's start as well as spin's, so seenRotation ends up with the
        // value from the later one.
        state.Start += e =>
        {
            e.trackEnd = 2147483648f;
            seenRotation = skeleton.FindBone("arm")!.rotation;
        };
        state.SetAnimation(0, "hold", false);
        state.AddAnimation(0, "spin", false, 0);
        // hold's track end has been pushed far out by the listener, yet spin starts at 2 s: a zero
        // delay follows the animation's length, not trackEnd.
        TinySkeleton.Step(skeleton, state, 2.5f);          // hold → spin, 0.5 in
        var spin = state.GetCurrent(0)!;
        Assert.Equal("spin", spin.animation.name);
        Assert.Equal(0f, seenRotation);                     // spin's pose not yet applied at its start
        TinySkeleton.Step(skeleton, state, 10f);
        Assert.Same(spin, state.GetCurrent(0));             // never ends by itself
    }

    /// <summary>
    /// Both rows add up to 0.6 s and share one expected log, so cutting the same time into
    /// different steps must not change which events fire or their order.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.3f, 0.2f })]   // hit 0 at t=0; hit 1 at 0.25; done at 0.5, complete, hit 0 of the next loop
    [InlineData(new[] { 0.6f })]               // the first pose already past the loop's end
    public void Events_on_loop_wrap_come_before_complete_then_events_from_the_start(float[] steps)
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        state.SetAnimation(0, "tick", true);
        foreach (var dt in steps) TinySkeleton.Step(skeleton, state, dt);
        Assert.Equal(new[]
        {
            "start tick", "event hit 0", "event hit 1",
            "event done 0", "complete tick", "event hit 0",
        }, log);
    }

    [Fact]
    public void Step_over_several_loops_reports_every_loop_passed()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        state.SetAnimation(0, "tick", true);
        TinySkeleton.Step(skeleton, state, 0.1f);
        // Drops the start and the first hit, so the list below covers the long step alone: the
        // rest of loop one, the whole of loop two and the first 0.1 s of loop three.
        log.Clear();
        TinySkeleton.Step(skeleton, state, 1f);     // 0.1 → 1.1 over a loop 0.5 long
        Assert.Equal(new[]
        {
            "event hit 1", "event done 0", "complete tick",
            "event hit 0", "event hit 1", "event done 0", "complete tick",
            "event hit 0",
        }, log);
    }

    [Fact]
    public void Each_event_fires_once_when_time_passes_its_key()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        // The late track end keeps the finished entry in place for the second half of the run,
        // where a repeated event or completion would show up.
        state.SetAnimation(0, "spin", false).trackEnd = 100;
        // Forty small steps make 2 s and bring the time to, or within rounding of, the keys at 0.5
        // and 1 s, where a wrong comparison would fire twice or not at all.
        for (var i = 0; i < 40; i++) TinySkeleton.Step(skeleton, state, 0.05f);
        Assert.Single(log, s => s == "event hit 1");
        Assert.Single(log, s => s == "event done 7");
        Assert.Single(log, s => s == "complete spin");
    }

    [Fact]
    public void Animation_set_in_a_listener_takes_over_after_the_callback()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        // Registered after Record, so the log shows the hit first. "after set" stands before "end
        // spin" because the change made in the callback raises its End and Start only once the
        // callback has returned.
        state.Event += (e, ev) =>
        {
            if (ev.data.name == "hit") state.SetAnimation(0, "hold", true);
            log.Add("after set");
        };
        state.SetAnimation(0, "spin", false);
        TinySkeleton.Step(skeleton, state, 0.6f);
        Assert.Equal(new[] { "start spin", "event hit 1", "after set", "end spin", "start hold" }, log);
        Assert.Equal("hold", state.GetCurrent(0)!.animation.name);
    }

    [Fact]
    public void Throwing_listener_is_logged_and_others_still_hear()
    {
        var (skeleton, state) = TinySkeleton.Create();
        using var cap = Log.Capture();
        // The exception is thrown inside SetAnimation's Start. It must neither escape to the
        // caller nor stop playback, which the later hit at 0.5 s shows.
        state.Start += _ => throw new InvalidOperationException("boom");
        var log = Record(state);
        state.SetAnimation(0, "spin", false);
        TinySkeleton.Step(skeleton, state, 0.6f);
        Assert.Contains("event hit 1", log);
        Assert.True(cap.Contains("boom"));
    }

    [Fact]
    public void ClearTracks_ends_everything_and_keeps_the_pose()
    {
        var (skeleton, state) = TinySkeleton.Create();
        var log = Record(state);
        state.SetAnimation(0, "spin", false);
        state.AddAnimation(0, "hold", false, 0);
        state.SetAnimation(1, "tick", true);
        // Half of spin puts the arm at 45°, the angle the final assertion expects to find
        // unchanged after another 0.5 s on empty tracks.
        TinySkeleton.Step(skeleton, state, 0.5f);
        state.ClearTracks();
        Assert.Null(state.GetCurrent(0));
        Assert.Null(state.GetCurrent(1));
        Assert.Contains("end spin", log);
        Assert.Contains("end tick", log);
        Assert.DoesNotContain("start hold", log);
        TinySkeleton.Step(skeleton, state, 0.5f);
        Assert.Equal(45f, skeleton.FindBone("arm")!.worldRotation, 2);
    }

    /// <summary>
    /// The track time is 0.5 s times all the scales. In the third row 1 × 2 × 0.5 = 1 gives 0.5 s;
    /// in the last a state scale of 0 stops time.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 2f, 0.5f)]
    [InlineData(0f, 1f, 1f, 0f)]
    public void Speed_is_state_times_entry_time_scale(float stateScale, float entryScale, float extra, float expected)
    {
        var (skeleton, state) = TinySkeleton.Create();
        state.timeScale = stateScale * extra;
        var e = state.SetAnimation(0, "hold", false);
        e.timeScale = entryScale;
        TinySkeleton.Step(skeleton, state, 0.5f);
        Assert.Equal(expected, e.trackTime, 4);
    }

    [Fact]
    public void Mix_table_cross_fades_track_zero()
    {
        var data = TinySkeleton.Data();
        data.SetMix("hold", "spin", 0.5f);
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        state.SetAnimation(0, "hold", true);
        TinySkeleton.Step(skeleton, state, 0.1f);
        state.SetAnimation(0, "spin", false);
        TinySkeleton.Step(skeleton, state, 0.25f);
        // spin alone would be at 22.5°; half-way through the fade from 0° it reads 11.25°.
        Assert.Equal(11.25f, skeleton.FindBone("arm")!.rotation, 2);
        // At 0.75 s the 0.5 s fade is over, so the arm shows spin alone: 0.75 × 90° = 67.5°.
        TinySkeleton.Step(skeleton, state, 0.5f);
        Assert.Equal(67.5f, skeleton.FindBone("arm")!.rotation, 2);
    }

    /// <summary>
    /// The three lookups go from the most specific to the least: spin to tick has its own pair,
    /// spin to hold has only the target's value, and tick to spin has neither and gets the default.
    /// </summary>
    [Fact]
    public void Mix_durations_come_from_the_pair_then_the_target_then_the_default()
    {
        var data = TinySkeleton.Data();
        data.defaultMix = 0.2f;
        data.SetMix("spin", "tick", 0.05f);
        Assert.Equal(0.05f, data.GetMix("spin", "tick"));
        Assert.Equal(0.3f, data.GetMix("spin", "hold"));   // the file's mix-in of "hold"
        Assert.Equal(0.2f, data.GetMix("tick", "spin"));
        var state = new AnimationState(data);
        state.SetAnimation(0, "spin", false);
        state.ClearTracks();
        // A cleared track still fades from the animation it last showed.
        Assert.Equal(0.3f, state.SetAnimation(0, "hold", true).mixDuration);
    }

    /// <summary>
    /// The error has to come from the call that names the animation, not from a later step, so the
    /// caller's mistake shows where it was made.
    /// </summary>
    [Fact]
    public void Unknown_animation_is_an_error_naming_it()
    {
        var (_, state) = TinySkeleton.Create();
        var ex = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "Nope", true));
        Assert.Contains("Nope", ex.Message);
        Assert.Throws<ArgumentException>(() => state.AddAnimation(0, "Nope", true, 0));
    }

    // How an entry leaves its state before it is handed out again; returns the entry.
    private static TrackEntry Leave(string how, SkeletonData data)
    {
        // Each case sets something a reused entry could keep, such as a time scale, listeners, a
        // track end, a fade or a link to a queued entry. The entry returned is no longer in use by
        // the state and serves only for comparison.
        var skeleton = new Skeleton(data);
        var state = new AnimationState(data);
        Record(state);
        switch (how)
        {
            case "played to its end":
                {
                    var e = state.SetAnimation(0, "tick", false);
                    e.timeScale = 2;
                    e.Event += (_, _) => { };
                    e.Complete += _ => { };
                    // At double speed tick needs 0.25 s, so one second of steps takes it past its
                    // end and off the track.
                    for (var i = 0; i < 10; i++) TinySkeleton.Step(skeleton, state, 0.1f);
                    Assert.Null(state.GetCurrent(0));
                    return e;
                }
            case "replaced while cross-fading":
                {
                    state.SetAnimation(0, "spin", true);
                    TinySkeleton.Step(skeleton, state, 0.4f);
                    var e = state.SetAnimation(0, "hold", true);
                    e.End += _ => { };
                    // The caller's data gives spin to hold a 0.5 s fade, so hold is replaced 0.1 s
                    // into it, while spin is still being mixed out.
                    TinySkeleton.Step(skeleton, state, 0.1f);
                    state.SetAnimation(0, "spin", false);
                    return e;
                }
            case "dropped from a queue":
                {
                    state.SetAnimation(1, "spin", false);
                    var e = state.AddAnimation(1, "hold", false, 0.3f);
                    e.trackEnd = 99;
                    e.Start += _ => { };
                    // Empties the queue before hold has started, so this entry goes back without
                    // ever having been current.
                    state.SetAnimation(1, "tick", true);
                    return e;
                }
            case "left for the queued one":
                {
                    var e = state.SetAnimation(0, "spin", true);
                    state.AddAnimation(0, "tick", false, 0);
                    // spin leaves when its loop ends at 1 s. tick receives the other 1.5 s, more
                    // than its length, but stays current for this step because its final pose is
                    // applied once.
                    TinySkeleton.Step(skeleton, state, 2.5f);
                    Assert.Equal("tick", state.GetCurrent(0)!.animation.name);
                    return e;
                }
            case "cleared":
                {
                    var e = state.SetAnimation(2, "spin", false);
                    TinySkeleton.Step(skeleton, state, 0.7f);
                    state.ClearTracks();
                    return e;
                }
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("played to its end")]
    [InlineData("replaced while cross-fading")]
    [InlineData("dropped from a queue")]
    [InlineData("left for the queued one")]
    [InlineData("cleared")]
    public void An_entry_handed_out_again_carries_nothing_over(string how)
    {
        // One data object serves both states, so fields that refer to an animation can be compared
        // by reference.
        var data = TinySkeleton.Data();
        data.SetMix("spin", "hold", 0.5f);
        using var world = new GameWorld().Enter();
        var old = Leave(how, data);
        // Entries go back in any order: take spare ones until the old one comes out.
        var other = new AnimationState(data);
        // Each call uses a new track, so entries taken earlier stay in use and the next call has
        // to take another. First throws if the old entry has not come out within twelve tries.
        var track = Enumerable.Range(3, 12).First(t => ReferenceEquals(other.SetAnimation(t, "hold", false), old));
        TrackEntry fresh;
        // A separate GameWorld supplies an entry that is not the old one. The track and animation
        // are the same, so a differing field can only be a leftover.
        using (new GameWorld().Enter()) fresh = new AnimationState(data).SetAnimation(track, "hold", false);
        Assert.NotSame(fresh, old);
        // Reflection takes in private fields too, so a field added to TrackEntry later is checked
        // without changing this test.
        foreach (var field in typeof(TrackEntry).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            Assert.True(Equals(field.GetValue(fresh), field.GetValue(old)), $"{field.Name}: fresh {field.GetValue(fresh)}, reused {field.GetValue(old)}");
    }

    [Fact]
    public void An_animation_set_while_an_entry_ends_gets_an_entry_of_its_own()
    {
        using var world = new GameWorld().Enter();
        var (skeleton, state) = TinySkeleton.Create();
        var made = new List<TrackEntry>();
        // Sets an animation on another track while tick's End is being raised, when tick's entry
        // is leaving and the queued spin is taking over. The new entry must be neither of them.
        state.End += e =>
        {
            if (e.animation.name == "tick") made.Add(state.SetAnimation(1, "hold", false));
        };
        // Replacing spin raises its End as well, which the listener skips by name.
        var ending = new List<TrackEntry> { state.SetAnimation(0, "spin", false), state.SetAnimation(0, "tick", false) };
        state.AddAnimation(0, "spin", false, 0);
        TinySkeleton.Step(skeleton, state, 0.6f);
        ending.Add(state.GetCurrent(0)!);
        Assert.Single(made);
        Assert.DoesNotContain(made[0], ending);
        Assert.Same(made[0], state.GetCurrent(1));
        // Another step shows that both tracks go on independently, with neither animation
        // overwritten by the other.
        TinySkeleton.Step(skeleton, state, 0.1f);
        Assert.Equal("hold", state.GetCurrent(1)!.animation.name);
        Assert.Equal("spin", state.GetCurrent(0)!.animation.name);
    }
}
