/*
 * Pins down how the runtime turns real time into frame time, game time and fixed physics steps,
 * and when routines resume after each kind of wait. Tests advance the clock by hand with Frames or
 * rt.RunFrame, so frame numbers and step counts are exact. Run executes a routine up to its first
 * wait straight away, which is why the tick counts are one higher than the number of frames run.
 * Probe components host the routines, Probe.Hooks starts some of them from inside a frame, and
 * StepCounter counts physics steps.
 */
using System.Collections;

namespace Rozede.Engine.Tests.Core;

/// <summary>
/// Time and Probe.Hooks are static. xunit does not run tests of one collection side by side, so the
/// classes in this one cannot disturb each other's clock.
/// </summary>
[Collection("Runtime")]
public class TimeAndRoutineTests : CoreFixture
{
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f)]
    [InlineData(1f, 1f, 1f / 3f)]        // a long stall is cut to a third of a second
    [InlineData(0.5f, 2f, 2f / 3f)]
    [InlineData(1f / 60f, 0.5f, 1f / 120f)]
    [InlineData(1f / 60f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f)]            // a clock that steps back does not run time backwards
    [InlineData(float.NaN, 1f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f)]
    public void Frame_time_is_the_capped_real_time_times_the_time_scale(float real, float scale, float expected)
    {
        rt.TimeScale = scale;
        Frames(1, real);
        // The cap comes before the scale: 0.5 s at scale 2 is first cut to 1/3 s and then doubled
        // to 2/3 s, not cut after doubling.
        Assert.Equal(expected, Time.FrameTime, 6);
        Assert.Equal(expected, rt.GameTime, 6);
        // The real frame time is not capped: the one-second stall reads 1 here though game time
        // moved 1/3 s. Negative and non-finite input reads 0.
        Assert.Equal(float.IsFinite(real) ? Math.Max(real, 0f) : 0f, Time.RealFrameTime, 6);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void A_negative_time_scale_is_kept_as_set_but_counts_as_frozen()
    {
        Time.TimeScale = -1f;
        Assert.Equal(-1f, Time.TimeScale);
        Frames(10);
        Assert.Equal(0.0, rt.GameTime);
        Time.TimeScale = 1f;
        Frames(60);
        Assert.Equal(1.0, rt.GameTime, 4);
    }

    /// <summary>
    /// Expected steps are frames times capped real time times scale times 50: 600 frames of 1/60 s
    /// are 10 s, or 500 steps, and half of that at scale 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 600, 500)]
    [InlineData(1f / 30f, 1f, 300, 500)]
    [InlineData(1f / 144f, 1f, 1440, 500)]
    [InlineData(1f / 60f, 0.5f, 600, 250)]
    [InlineData(1f, 1f, 30, 500)]        // capped frames of 1/3 s: 16 or 17 steps each
    [InlineData(1f / 60f, 0f, 600, 0)]
    public void Fixed_steps_follow_game_time_at_fifty_per_second(float real, float scale, int frames, int expectedSteps)
    {
        var p = Make("A").AddComponent<StepCounter>();
        rt.TimeScale = scale;
        int most = 0, before = 0;
        for (int i = 0; i < frames; i++)
        {
            rt.RunFrame(real);
            most = Math.Max(most, p.steps - before);
            before = p.steps;
        }
        Assert.Equal(expectedSteps, p.steps);
        // Whole steps that fit in one frame; time left over from earlier frames can add one more.
        // At 1/30 s it is 0.0333 / 0.02, cut to 1, so at most 2. The one-second row is skipped
        // because its frames are capped.
        int perFrame = (int)(real * scale / 0.02f);
        if (real <= Time.MaxFrameTime) Assert.InRange(most, 0, perFrame + 1);
        Assert.True(p.sawFixedTime, "inside a physics step the frame time is the fixed step");
        Assert.False(Time.InPhysicsStep);
    }

    [Fact]
    public void Sixty_frames_a_second_run_zero_one_or_two_steps_per_frame()
    {
        var p = Make("A").AddComponent<StepCounter>();
        var seen = new HashSet<int>();
        for (int i = 0; i < 120; i++)
        {
            int before = p.steps;
            Frames();
            seen.Add(p.steps - before);
        }
        // Assert.Subset takes the allowed set first. The firm check is the total below: 120 frames
        // are 2 s, which is 100 steps.
        Assert.Subset(new HashSet<int> { 0, 1, 2 }, seen);
        Assert.Equal(100, p.steps);
    }

    /// <summary>
    /// Starts with sawFixedTime true and clears it at the first step that sees another frame time
    /// or runs outside a physics step. With no steps it stays true, which lets the zero-scale row
    /// pass.
    /// </summary>
    sealed class StepCounter : Component
    {
        public int steps;
        public bool sawFixedTime = true;
        protected internal override void EachPhysicsStep()
        {
            steps++;
            if (Time.FrameTime != 0.02f || !Time.InPhysicsStep) sawFixedTime = false;
        }
    }

    // ---- routines ----

    Probe Host(string name = "A") => Make(name).AddComponent<Probe>();

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_on_the_next_frame()
    {
        var p = Host();
        var at = new List<long>();
        IEnumerator Body() { at.Add(Time.FrameCount); yield return null; at.Add(Time.FrameCount); yield return null; at.Add(Time.FrameCount); }
        p.Run(Body());
        // No frame has run yet, so the entry 0 can only come from Run itself.
        Assert.Equal(new long[] { 0 }, at);
        Frames(3);
        Assert.Equal(new long[] { 0, 1, 2 }, at);
    }

    [Fact]
    public void A_zero_second_wait_resumes_on_the_next_frame_not_the_same_one()
    {
        var p = Make("A").AddComponent<TickProbe>();
        var at = new List<long>();
        IEnumerator Body() { at.Add(Time.FrameCount); yield return Wait.Seconds(0f); at.Add(Time.FrameCount); }
        // One frame passes before the hook is set, so the routine starts inside frame 2, and a
        // zero wait that did not give the frame back would record 2 twice.
        Frames();
        Probe.Hooks["A:frame"] = q => { if (at.Count == 0) q.Run(Body()); };
        Frames(3);
        Assert.Equal(new long[] { 2, 3 }, at);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.01f, 1)]
    public void A_game_time_wait_resumes_on_the_first_frame_its_time_has_passed(float seconds, int frames)
    {
        var p = Host();
        long resumed = -1;
        IEnumerator Body() { yield return Wait.Seconds(seconds); resumed = Time.FrameCount; }
        p.Run(Body());
        // Five frames more than needed, so that a late resume shows up as a wrong frame number and
        // not as -1.
        Frames(frames + 5);
        Assert.Equal(frames, resumed);
    }

    [Fact]
    public void Time_scale_zero_freezes_game_time_waits_and_fixed_steps_while_real_time_waits_go_on()
    {
        var p = Host();
        var steps = Make("S").AddComponent<StepCounter>();
        bool game = false, real = false, next = false;
        IEnumerator G() { yield return Wait.Seconds(0.1f); game = true; }
        IEnumerator R() { yield return Wait.RealSeconds(0.1f); real = true; }
        IEnumerator N() { yield return null; next = true; }
        Time.TimeScale = 0f;
        p.Run(G()); p.Run(R()); p.Run(N());
        Frames(120);
        Assert.False(game);
        Assert.True(real);
        Assert.True(next);
        Assert.Equal(0, steps.steps);
        Assert.Equal(0.0, rt.GameTime);
        // 120 frames of 1/60 s: real time reaches 2 s while game time stays at 0.
        Assert.Equal(2.0, rt.RealTime, 4);

        Time.TimeScale = 1f;
        // 0.1 s is six frames of game time. Five must be too few and seven enough; the sixth is
        // left unchecked, as rounding of the summed time decides it.
        Frames(5);
        Assert.False(game);
        Frames(2);
        Assert.True(game);
    }

    [Fact]
    public void A_tiny_time_scale_advances_game_time_waits_essentially_never_without_breaking_anything()
    {
        var p = Host();
        var steps = Make("S").AddComponent<StepCounter>();
        bool game = false, real = false;
        int ticks = 0;
        IEnumerator G() { yield return Wait.Seconds(0.1f); game = true; }
        IEnumerator R() { yield return Wait.RealSeconds(1f); real = true; }
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        Time.TimeScale = 1e-8f;
        p.Run(G()); p.Run(R()); p.Run(Tick());
        Frames(600);
        Assert.False(game);
        Assert.True(real);
        // One tick from Run and one for each of the 600 frames: a wait of one frame does not
        // depend on game time.
        Assert.Equal(601, ticks);
        Assert.Equal(0, steps.steps);
        // Ten real seconds times 1e-8 give about 1e-7 s of game time, so time still moves, far
        // short of the 0.1 s wait and of one 0.02 s step.
        Assert.InRange(rt.GameTime, 1e-8, 1e-6);
        Assert.InRange(Time.FrameTime, 1e-11f, 1e-9f);
        NoErrors();

        Time.TimeScale = 1f;
        Frames(7);
        Assert.True(game);
    }

    [Fact]
    public void A_routine_waiting_on_another_resumes_in_the_frame_that_one_ends()
    {
        var p = Host();
        var trace = new List<string>();
        IEnumerator Worker() { yield return null; yield return null; trace.Add("worker done @" + Time.FrameCount); }
        Routine worker = null;
        IEnumerator Waiter() { worker = p.Run(Worker()); yield return worker; trace.Add("waiter on @" + Time.FrameCount); }
        // The waiter was started first, so it comes before the worker in the resume order.
        p.Run(Waiter());
        Frames(4);
        // The worker ends in frame 2, after the waiter's place in the order has gone by; the
        // waiter must still resume in that frame and not in frame 3.
        Assert.Equal(new[] { "worker done @2", "waiter on @2" }, trace);
        Assert.True(worker.IsDone);
    }

    [Fact]
    public void A_nested_routine_runs_inside_its_parent()
    {
        var p = Host();
        var trace = new List<string>();
        IEnumerator Inner(string n) { trace.Add(n + " start @" + Time.FrameCount); yield return null; trace.Add(n + " end @" + Time.FrameCount); }
        IEnumerator Instant() { trace.Add("instant"); yield break; }
        IEnumerator Outer()
        {
            yield return Inner("a");
            trace.Add("between @" + Time.FrameCount);
            yield return Instant();
            trace.Add("after instant @" + Time.FrameCount);
            yield return Inner("b");
            trace.Add("outer end @" + Time.FrameCount);
        }
        var r = p.Run(Outer());
        Frames(4);
        // Only the yield return null inside Inner costs a frame. Instant ends without waiting, so
        // the outer routine goes straight on to "b" within frame 1.
        Assert.Equal(new[] { "a start @0", "a end @1", "between @1", "instant", "after instant @1", "b start @1", "b end @2", "outer end @2" }, trace);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Yielding_routines_that_are_already_over_gives_the_frame_back()
    {
        var p = Host();
        int rounds = 0;
        IEnumerator Nothing() { yield break; }
        IEnumerator Spin() { while (true) { rounds++; yield return Nothing(); } }
        var done = p.Run(Nothing());
        long resumed = -1;
        IEnumerator OnDone() { yield return done; resumed = Time.FrameCount; }
        p.Run(Spin());
        p.Run(OnDone());
        // Spin never waits for anything real, so without a limit Run would not return. The test
        // accepts up to 1001 rounds for one resume, and 3003 for Run plus two frames.
        Assert.InRange(rounds, 1, 1001);
        Frames(2);
        Assert.InRange(rounds, 3, 3003);
        // The routine was over before it was yielded, yet the waiter resumes in frame 1, not at
        // once in frame 0.
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void Stopping_a_routine_also_stops_the_routine_nested_in_it()
    {
        var p = Host();
        int innerTicks = 0;
        IEnumerator Inner() { while (true) { innerTicks++; yield return null; } }
        IEnumerator Outer() { yield return Inner(); }
        var r = p.Run(Outer());
        Frames(2);
        p.StopRoutine(r);
        Frames(3);
        // One tick from Run and two from the frames before the stop; a nested routine left running
        // would have reached 6.
        Assert.Equal(3, innerTicks);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_after_frame_callbacks_of_the_same_frame()
    {
        var p = Make("A").AddComponent<TickProbe>();
        IEnumerator Body() { yield return Wait.EndOfFrame; events.Add("end of frame"); }
        Frames();
        Probe.Hooks["A:frame"] = q => { if (!events.Contains("end of frame")) q.Run(Body()); };
        // Drops the events of the first frame, so the list compared below holds a single frame.
        Take();
        Frames();
        Assert.Equal(new[] { "A:frame", "A:after", "end of frame" }, Take());
    }

    [Fact]
    public void A_fixed_step_wait_resumes_inside_the_next_physics_step()
    {
        var p = Host();
        var inStep = new List<bool>();
        IEnumerator Body() { yield return Wait.FixedStep; inStep.Add(Time.InPhysicsStep); yield return Wait.FixedStep; inStep.Add(Time.InPhysicsStep); }
        p.Run(Body());
        // Half a step: no physics step runs, so the wait must hold. The next 0.04 s bring the
        // total to 0.05 s, two steps, and each releases one of the two waits.
        Frames(1, 0.01f);
        Assert.Empty(inStep);
        Frames(1, 0.04f);   // two steps in one frame
        Assert.Equal(new[] { true, true }, inStep);
    }

    [Fact]
    public void A_condition_wait_is_checked_from_the_next_frame_on()
    {
        var p = Host();
        bool open = true, passed = false;
        int checks = 0;
        IEnumerator Body() { yield return Wait.Until(() => { checks++; return open; }); passed = true; }
        p.Run(Body());
        // The condition is already true, but Run does not ask it; the first check falls in the
        // next frame.
        Assert.Equal(0, checks);
        Frames();
        Assert.True(passed);

        open = false; passed = false; checks = 0;
        p.Run(Body());
        Frames(5);
        Assert.False(passed);
        Assert.Equal(5, checks);
        open = true;
        Frames();
        Assert.True(passed);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_with_its_path_and_ends_while_others_go_on()
    {
        var root = Make("Root");
        var bad = Make("Bad", root).AddComponent<Probe>();
        var good = Host("Good");
        int ticks = 0;
        IEnumerator Boom() { yield return null; throw new InvalidOperationException("kaboom"); }
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var r = bad.Run(Boom());
        good.Run(Tick());
        Frames(3);
        Assert.True(r.IsDone);
        // The other routine misses no frame: one tick from Run and three from the frames,
        // including the one in which Boom throws.
        Assert.Equal(4, ticks);
        var e = Assert.Single(Errors);
        Assert.Contains("Root/Bad", e.Text);
        Assert.Contains("kaboom", e.Text);
    }

    [Fact]
    public void StopAllRoutines_stops_only_that_components_routines()
    {
        var a = Host("A");
        // Both components sit on the same object, so stopping by object instead of by component
        // would hold tb at 1.
        var b = a.sceneObject.AddComponent<Probe2>();
        int ta = 0, tb = 0;
        IEnumerator Tick(Action t) { while (true) { t(); yield return null; } }
        a.Run(Tick(() => ta++));
        b.Run(Tick(() => tb++));
        a.StopAllRoutines();
        Frames(2);
        Assert.Equal(1, ta);
        Assert.Equal(3, tb);
    }
}
