/*
 * Checks that systems get the stages they override, that ended routines leave the runtime's list
 * while others stay, and that routines woken or started in the middle of a pass resume at the
 * right time. Recorder systems and trace lists capture the order of execution, and
 * rt.Routines.Count shows what is still listed. Frames of 0.02 s are used where a physics step is
 * needed, since one 1/60 s frame is shorter than a step. A separate class at the end checks which
 * runtime a thread sees.
 */
using System.Collections;

namespace Rozede.Engine.Tests.Core;

/// <summary>
/// The frame's passes skip work that cannot matter: systems' stages they do not override, the
/// routine list's sweep when nothing ended. These check that nothing that matters is skipped.
/// </summary>
[Collection("Runtime")]
public class FramePassTests : CoreFixture
{
    /// <summary>
    /// Gives the test systems one common call list, so the test can read it without knowing which
    /// stages a system overrides.
    /// </summary>
    abstract class Recorder : EngineSystem
    {
        public readonly List<string> Calls = new();
    }

    sealed class AnimateOnly : Recorder { public override void Animate(float dt) => Calls.Add("animate"); }
    class SimulateAndEnd : Recorder
    {
        public override void Simulate(float dt) => Calls.Add("simulate");
        public override void EndOfFrame() => Calls.Add("end");
    }
    // Overrides only what its base did not: the base's stages still count.
    sealed class Grandchild : SimulateAndEnd { public override void Animate(float dt) => Calls.Add("animate"); }
    sealed class Nothing : Recorder { }

    /// <summary>
    /// Expected calls are in frame order: simulate, then animate, then end. Nothing expects an
    /// empty list.
    /// </summary>
    public static TheoryData<string, string[]> StageCases => new()
    {
        { nameof(AnimateOnly), new[] { "animate" } },
        { nameof(SimulateAndEnd), new[] { "simulate", "end" } },
        { nameof(Grandchild), new[] { "simulate", "animate", "end" } },
        { nameof(Nothing), new string[0] },
    };

    [Theory]
    [MemberData(nameof(StageCases))]
    public void A_system_gets_every_stage_its_type_or_a_base_overrides(string type, string[] expected)
    {
        Recorder s = type switch
        {
            nameof(AnimateOnly) => new AnimateOnly(),
            nameof(SimulateAndEnd) => new SimulateAndEnd(),
            nameof(Grandchild) => new Grandchild(),
            _ => new Nothing(),
        };
        rt.Systems.Add(s);
        Frames(1, 0.02f);   // one physics step
        Assert.Equal(expected, s.Calls);
    }

    Probe Host(string name = "A") => Make(name).AddComponent<Probe>();

    static IEnumerator Forever() { while (true) yield return null; }
    /// <summary>
    /// Starting runs to the first yield, the first frame reaches the second, and the second frame
    /// ends the routine. It is therefore still listed when the test first counts.
    /// </summary>
    static IEnumerator Twice() { yield return null; yield return null; }
    static IEnumerator FixedForever() { while (true) yield return Wait.FixedStep; }
    static IEnumerator EndForever() { while (true) yield return Wait.EndOfFrame; }

    public static TheoryData<string> EndCases => new() { "ends", "stopped", "all of the component", "object deactivated", "wait throws", "fixed stopped", "end of frame stopped" };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void A_routine_that_ends_in_any_way_leaves_the_list_at_the_next_pass(string how)
    {
        // The two routines that must survive sit on another object, so stopping all of Gone's
        // routines or deactivating it cannot touch them. One waits for frames and one for physics
        // steps, so each kind of wait has a survivor.
        var keep = Host("Keep");
        var p = Host("Gone");
        keep.Run(Forever());
        keep.Run(FixedForever());
        Routine r = how switch
        {
            "ends" => p.Run(Twice()),
            "wait throws" => p.Run(WaitThrows()),
            "fixed stopped" => p.Run(FixedForever()),
            "end of frame stopped" => p.Run(EndForever()),
            _ => p.Run(Forever()),
        };
        Frames(1, 0.02f);
        // Nothing may have left yet: two kept routines plus the one under test.
        Assert.Equal(3, rt.Routines.Count);
        switch (how)
        {
            case "stopped": case "fixed stopped": case "end of frame stopped": p.StopRoutine(r); break;
            case "all of the component": p.StopAllRoutines(); break;
            case "object deactivated": p.sceneObject.SetActive(false); break;
        }
        // After two more frames the ended routine must be gone and both kept ones still listed. A
        // count below 2 would mean the sweep dropped a live routine.
        Frames(2, 0.02f);
        Assert.True(r.IsDone);
        Assert.Equal(2, rt.Routines.Count);
        if (how == "wait throws") Assert.Contains("bad condition", Assert.Single(Errors).Text);
        else NoErrors();

        static IEnumerator WaitThrows()
        {
            yield return null;
            // The exception comes from the wait's condition, not from the routine body. It must
            // end the routine and be logged once.
            yield return Wait.Until(() => throw new InvalidOperationException("bad condition"));
        }
    }

    [Fact]
    public void A_routine_woken_in_a_physics_step_waits_for_the_next_step_to_resume_on_a_step_wait()
    {
        var p = Host();
        var trace = new List<string>();
        IEnumerator Worker() { yield return Wait.FixedStep; trace.Add("worker ends in step"); }
        // After the worker in the list: its end wakes the waiter inside the step's pass, and
        // the waiter's own step wait is for the step after, not for the rest of this pass.
        var worker = p.Run(Worker());
        IEnumerator Waiter()
        {
            yield return worker;
            trace.Add("waiter woken");
            yield return Wait.FixedStep;
            trace.Add("waiter in a later step");
        }
        p.Run(Waiter());
        Frames(1, 0.02f);
        // The worker's end wakes the waiter within the same step, but "waiter in a later step"
        // must be missing: the new step wait may not be met by the step in progress.
        Assert.Equal(new[] { "worker ends in step", "waiter woken" }, trace);
        Frames(1, 0.02f);
        Assert.Equal(new[] { "worker ends in step", "waiter woken", "waiter in a later step" }, trace);
    }

    [Fact]
    public void A_routine_started_by_a_resumed_one_runs_to_its_first_wait_and_then_waits_for_the_next_frame()
    {
        var p = Host();
        var trace = new List<string>();
        IEnumerator Child() { trace.Add("child @" + Time.FrameCount); yield return null; trace.Add("child again @" + Time.FrameCount); }
        IEnumerator Parent() { yield return null; p.Run(Child()); trace.Add("parent @" + Time.FrameCount); }
        p.Run(Parent());
        Frames(3);
        Assert.Equal(new[] { "child @1", "parent @1", "child again @2" }, trace);
        Assert.Equal(0, rt.Routines.Count);
    }
}

/// <summary>
/// Does not use the fixture, because the test makes, installs and disposes its own runtimes.
/// </summary>
[Collection("Runtime")]
public class ThreadRuntimeTests
{
    [Fact]
    public void A_thread_with_a_runtime_of_its_own_sees_it_while_every_other_thread_sees_the_process_one()
    {
        var process = new Runtime();
        Runtime.Current = process;
        Runtime own = null, seenOnWorker = null, seenOrNull = null, seenAfterDispose = null;
        // The worker only stores what it sees and the test thread asserts after Join, since an
        // exception left unhandled on a plain thread would end the test process.
        var worker = new Thread(() =>
        {
            own = new Runtime();
            own.MakeCurrentForThread();
            seenOnWorker = Runtime.Current;
            seenOrNull = Runtime.CurrentOrNull;
            // Disposing the thread's own runtime takes away its override, so the same thread falls
            // back to the process-wide one.
            own.Dispose();
            seenAfterDispose = Runtime.Current;
        });
        Assert.Same(process, Runtime.Current);
        worker.Start();
        worker.Join();
        Assert.Same(own, seenOnWorker);
        Assert.Same(own, seenOrNull);
        Assert.Same(process, seenAfterDispose);
        Assert.Same(process, Runtime.Current);
        process.Dispose();
    }
}
