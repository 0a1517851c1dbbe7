/*
 * Checks the order and number of lifecycle callbacks as scenes are attached and objects are
 * activated, moved, disabled or destroyed. Probes write "Name:callback" into the shared event
 * list; a test performs one step, calls Take to read and clear the list, then goes on to the next.
 * Created, enabled and disabled callbacks run inside the call that causes them, while the
 * first-frame call waits for a frame, so many tests check the list both before and after Frames.
 * Hooks let a test change the world from inside a callback, and the last tests fix the order of
 * the frame's stages.
 */
namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class LifecycleTests : CoreFixture
{
    /// <summary>
    /// The scene is walked parent first, and each component is created and enabled before the next
    /// one is touched. D is switched off, which also keeps its active child E from being created.
    /// </summary>
    [Fact]
    public void Attaching_a_scene_creates_then_enables_each_component_and_leaves_inactive_objects_alone()
    {
        var s = Staged();
        var a = MakeIn(s, "A");
        a.AddComponent<Probe>();
        a.AddComponent<Probe2>();
        var c = MakeIn(s, "C", a);
        c.AddComponent<Probe>();
        var d = MakeIn(s, "D", a, active: false);
        d.AddComponent<Probe>();
        var e = MakeIn(s, "E", d);
        e.AddComponent<Probe>();
        Assert.Empty(events);

        rt.AttachScene(s, false);
        Assert.Equal(new[] { "A:created", "A:enabled", "A#2:created", "A#2:enabled", "C:created", "C:enabled" }, Take());
        Assert.False(d.activeInHierarchy);

        Frames();
        Assert.Equal(new[] { "A:first", "A#2:first", "C:first" }, Take());

        // Activating D creates its subtree inside this call. E comes along because only its parent
        // held it back.
        d.SetActive(true);
        Assert.Equal(new[] { "D:created", "D:enabled", "E:created", "E:enabled" }, Take());
        Frames();
        Assert.Equal(new[] { "D:first", "E:first" }, Take());

        // Creation and the first-frame call happen once; later activations only enable.
        d.SetActive(false);
        d.SetActive(true);
        Frames(3);
        Assert.Equal(new[] { "D:disabled", "E:disabled", "D:enabled", "E:enabled" }, Take());
    }

    [Fact]
    public void First_frame_calls_come_after_the_creation_of_everything_loaded_together()
    {
        var s = Staged();
        var a = MakeIn(s, "A");
        a.AddComponent<TickProbe>();
        var z = MakeIn(s, "Z");
        var late = MakeIn(s, "Late", z);
        late.AddComponent<TickProbe>();
        bool lateCreatedAtFirst = false;
        bool lateFoundAtCreation = false;
        // A comes first, so Late has not been created when this hook runs. It must still be found
        // by path, which means the whole scene is in the world before the first callback.
        Probe.Hooks["A:created"] = _ => lateFoundAtCreation = SceneObject.Find("Z/Late") != null;
        // By A's first-frame call, Late must already have been created, even though it lies deeper
        // in the scene and later in the order.
        Probe.Hooks["A:first"] = _ => lateCreatedAtFirst = events.Contains("Late:created");

        rt.AttachScene(s, false);
        Frames();

        Assert.True(lateCreatedAtFirst);
        Assert.True(lateFoundAtCreation);
        var order = Take();
        Assert.True(order.IndexOf("A:first") < order.IndexOf("A:frame"));
        Assert.True(order.IndexOf("Late:first") < order.IndexOf("Late:frame"));
        Assert.True(order.IndexOf("Late:first") < order.IndexOf("A:frame"), "first-frame calls run before the per-frame pass");
    }

    [Fact]
    public void A_component_added_mid_frame_gets_its_first_frame_call_before_its_first_per_frame_call()
    {
        var host = Make("Host");
        host.AddComponent<TickProbe>();
        var other = Make("Other");
        Frames();
        // The hook runs in both frames, and the null test keeps the second run from adding another
        // component.
        Probe.Hooks["Host:frame"] = _ => { if (other.GetComponent<TickProbe>() == null) other.AddComponent<TickProbe>(); };
        Take();

        Frames(2);
        var ev = events.Where(e => e.StartsWith("Other:")).ToList();
        Assert.Equal("Other:created", ev[0]);
        Assert.Equal("Other:enabled", ev[1]);
        int first = ev.IndexOf("Other:first");
        Assert.True(first >= 0);
        int frame = ev.IndexOf("Other:frame");
        int after = ev.IndexOf("Other:after");
        // Whether the new component joins the frame pass already running is left open, so a
        // missing frame event passes. The first-frame call must come before both the after-frame
        // call and any frame call.
        Assert.True(first < after && (frame < 0 || first < frame));
        Assert.Equal(1, ev.Count(x => x == "Other:first"));
    }

    [Fact]
    public void A_component_re_enabled_before_it_was_ever_started_is_started_once()
    {
        var s = Staged();
        var a = MakeIn(s, "A");
        var p = a.AddComponent<TickProbe>();
        rt.AttachScene(s, false);
        // Switched off after it was enabled but before a frame ran, so its first-frame call is
        // still owed and must wait until it is enabled again.
        p.enabled = false;
        Frames();
        Assert.DoesNotContain("A:first", events);
        p.enabled = true;
        Frames(2);
        Assert.Equal(1, events.Count(e => e == "A:first"));
        Assert.True(events.IndexOf("A:first") < events.IndexOf("A:frame"));
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_enabled()
    {
        var s = Staged();
        var a = MakeIn(s, "A");
        var p = a.AddComponent<TickProbe>();
        // Set while the scene is staged, so on attach the component is created without being
        // enabled. Enabling it later must not create it again.
        p.enabled = false;
        rt.AttachScene(s, false);
        Frames();
        Assert.Equal(new[] { "A:created" }, Take());
        Assert.False(p.isActiveAndEnabled);

        p.enabled = true;
        Assert.Equal(new[] { "A:enabled" }, Take());
        Frames();
        Assert.Equal(new[] { "A:first", "A:frame", "A:after" }, Take());

        p.enabled = false;
        Frames();
        Assert.Equal(new[] { "A:disabled" }, Take());
    }

    [Fact]
    public void Active_self_and_active_in_hierarchy_follow_every_ancestor()
    {
        var a = Make("A");
        var b = Make("B", a);
        var c = Make("C", b);
        foreach (var o in new[] { a, b, c }) o.AddComponent<Probe>();
        Take();

        a.SetActive(false);
        Assert.Equal(new[] { "A:disabled", "B:disabled", "C:disabled" }, Take());
        Assert.True(b.activeSelf);
        Assert.False(b.activeInHierarchy);
        Assert.False(c.activeInHierarchy);
        Assert.False(b.GetComponent<Probe>().isActiveAndEnabled);

        // Switching a child while its parent is off changes only its own flag.
        c.SetActive(false);
        b.SetActive(false);
        b.SetActive(true);
        Assert.Empty(Take());

        a.SetActive(true);
        // C is missing because its own flag was turned off above; the flag kept its value while
        // the parent was inactive.
        Assert.Equal(new[] { "A:enabled", "B:enabled" }, Take());
        Assert.True(b.activeInHierarchy);
        Assert.False(c.activeInHierarchy);

        c.SetActive(true);
        Assert.Equal(new[] { "C:enabled" }, Take());
    }

    /// <summary>
    /// X is created while everything is active, so becoming active again gives only "enabled". A
    /// callback is expected only when its activity in the hierarchy changes: none from active to
    /// active, inactive to inactive, or when its own flag is off.
    /// </summary>
    public static TheoryData<bool, bool, bool, string[]> ReparentCases => new()
    {
        // from-parent active, to-parent active, child active-self, callbacks expected
        { true, false, true, new[] { "X:disabled" } },
        { false, true, true, new[] { "X:enabled" } },
        { true, true, true, new string[0] },
        { false, false, true, new string[0] },
        { false, true, false, new string[0] },
    };

    [Theory]
    [MemberData(nameof(ReparentCases))]
    public void Reparenting_follows_the_new_parents_activity(bool fromActive, bool toActive, bool childSelf, string[] expected)
    {
        var from = Make("From");
        var to = Make("To");
        var x = Make("X", from);
        x.AddComponent<Probe>();
        if (!childSelf) x.SetActive(false);
        from.SetActive(fromActive);
        to.SetActive(toActive);
        // Drops the callbacks of the setup, so only those caused by the move are compared.
        Take();

        x.transform.SetParent(to.transform);
        Assert.Equal(expected, Take());
        Assert.Equal(childSelf, x.activeSelf);
        // Both parents are roots, so the child's activity depends on its own flag and the new
        // parent's flag alone. The move must leave activeSelf as it was.
        Assert.Equal(childSelf && toActive, x.activeInHierarchy);
    }

    [Fact]
    public void An_object_first_activated_by_reparenting_is_created_then()
    {
        var off = Make("Off", active: false);
        var x = Make("X", off);
        x.AddComponent<Probe>();
        Assert.Empty(Take());
        // Moving X to the root removes its inactive ancestor. X was never created, so this call
        // must create it as well as enable it.
        x.transform.SetParent(null);
        Assert.Equal(new[] { "X:created", "X:enabled" }, Take());
    }

    [Fact]
    public void Moving_objects_around_during_the_creation_pass_still_creates_every_object_once()
    {
        var s = Staged();
        var r = MakeIn(s, "R");
        var other = MakeIn(s, "Other");
        foreach (var n in new[] { "A", "B", "C", "D" }) MakeIn(s, n, r).AddComponent<Probe>();
        // A leaves its parent while the pass is on it; B is moved away before the pass reaches it.
        Probe.Hooks["A:created"] = p => { p.transform.SetParent(null); r.transform.Find("B").SetParent(other.transform); };
        rt.AttachScene(s, false);
        foreach (var n in new[] { "A", "B", "C", "D" })
            Assert.Equal(1, events.Count(e => e == n + ":created"));
        Frames();
        foreach (var n in new[] { "A", "B", "C", "D" })
            Assert.Equal(1, events.Count(e => e == n + ":first"));
    }

    [Fact]
    public void Moving_a_live_object_under_a_staged_one_switches_it_off()
    {
        var x = Make("X");
        x.AddComponent<TickProbe>();
        // A staged scene is outside the live world, so its objects do not count as active and X is
        // disabled by moving under one.
        var staged = MakeIn(Staged(), "Holder");
        Frames();
        Take();
        x.transform.SetParent(staged.transform);
        Assert.Equal(new[] { "X:disabled" }, Take());
        Frames();
        Assert.Empty(Take());
        Assert.False(x.activeInHierarchy);
    }

    [Fact]
    public void A_pass_runs_over_the_list_as_it_began_even_when_it_grows_under_it()
    {
        var a = Make("A"); a.AddComponent<TickProbe>();
        var b = Make("B"); var pb = b.AddComponent<TickProbe>();
        Frames();
        Probe.Hooks["A:frame"] = _ =>
        {
            // Removes itself first, so the 200 objects are added once and the later frame adds no
            // more.
            Probe.Hooks.Remove("A:frame");
            for (int i = 0; i < 200; i++) Make("N" + i).AddComponent<TickProbe>();
            // B comes after A in the running pass, so its frame call must be skipped although it
            // was enabled when the pass began.
            pb.enabled = false;
        };
        Take();
        Frames();
        var ev = Take();
        Assert.DoesNotContain("B:frame", ev);
        Assert.DoesNotContain(ev, e => e.StartsWith("N") && e.EndsWith(":frame"));
        // The after-frame stage starts later in the same frame, so the new probes take part in it
        // even though the frame pass left them out.
        Assert.Equal(200, ev.Count(e => e.StartsWith("N") && e.EndsWith(":after")));
        Frames();
        // Take emptied the list, so this counts one frame: A plus the 200 new probes. B is still
        // disabled.
        Assert.Equal(201, Of("frame").Count());
    }

    [Fact]
    public void Destroy_callbacks_run_only_for_components_that_were_created()
    {
        var s = Staged();
        var a = MakeIn(s, "A");
        a.AddComponent<Probe>();
        var d = MakeIn(s, "D", a, active: false);
        d.AddComponent<Probe>();
        rt.AttachScene(s, false);
        Frames();
        Take();

        EngineObject.Destroy(a);
        Frames();
        // D was never active and so never created, which leaves it without a destroyed callback.
        // It still goes away with its parent.
        Assert.Equal(new[] { "A:disabled", "A:destroyed" }, Take());
        Assert.True(d == null);
    }

    [Fact]
    public void Deactivating_stops_the_routines_of_the_whole_subtree_but_disabling_a_component_does_not()
    {
        var a = Make("A");
        var b = Make("B", a);
        var pa = a.AddComponent<Probe>();
        var pb = b.AddComponent<Probe>();
        int ticksA = 0, ticksB = 0;
        // Each call gets its own tick action, so the two routines count separately. Starting one
        // makes the first tick at once.
        IEnumerable<object> Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = pa.Run(Count(() => ticksA++).GetEnumerator());
        var rb = pb.Run(Count(() => ticksB++).GetEnumerator());

        pb.enabled = false;
        Frames(3);
        // One tick at the start and three from the frames: the routine kept running although its
        // component was disabled.
        Assert.Equal(4, ticksB);
        Assert.True(rb.IsRunning);

        a.SetActive(false);
        // Both routines end inside SetActive, before another frame runs, and switching A on again
        // does not revive them, so the counts stay at 4.
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Frames(3);
        a.SetActive(true);
        Frames(3);
        Assert.Equal(4, ticksA);
        Assert.Equal(4, ticksB);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var a = Make("A");
        var p = a.AddComponent<Probe>();
        a.SetActive(false);
        bool ran = false;
        IEnumerator<object> Body() { ran = true; yield break; }
        // Run still returns a routine, already done, and the body is not entered at all. The
        // refusal is logged as a warning.
        var r = p.Run(Body());
        Assert.False(ran);
        Assert.True(r.IsDone);
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Text.Contains("A"));
    }

    [Fact]
    public void Per_frame_callbacks_of_components_disabled_or_destroyed_earlier_in_the_same_pass_are_skipped()
    {
        var a = Make("A"); a.AddComponent<TickProbe>();
        var b = Make("B"); var pb = b.AddComponent<TickProbe>();
        var c = Make("C"); var pc = c.AddComponent<TickProbe>();
        Frames();
        // Both changes happen inside A's frame callback, so their events come straight after
        // "A:frame". B and C then get neither the frame nor the after-frame call.
        Probe.Hooks["A:frame"] = _ => { pb.enabled = false; EngineObject.DestroyImmediate(pc); };
        Take();
        Frames();
        Assert.Equal(new[] { "A:frame", "B:disabled", "C:disabled", "C:destroyed", "A:after" }, Take());
    }

    [Fact]
    public void Callbacks_run_in_the_frame_order()
    {
        var a = Make("A");
        var p = a.AddComponent<StageProbe>();
        var sys = new RecordingSystem(events);
        rt.Systems.Add(sys);
        rt.Render = () => events.Add("render");
        rt.FrameEnded += () => events.Add("frame ended");
        // Gets A started before the measured frame, so the only "first" recorded there comes from
        // B, which is added afterwards.
        Frames();
        Make("B").AddComponent<FirstOnly>();
        Take();

        p.Arm();
        // One fixed step exactly: 0.02 s of game time.
        rt.RunFrame(0.02f);
        // The delayed call asks for the destroy in the middle of the frame, yet "destroyed" comes
        // after the end-of-frame stages and just before the frame-ended event.
        Assert.Equal(new[]
        {
            "physics", "simulate", "routine fixed step",
            "first",
            "frame", "routine next frame", "delayed call",
            "animate",
            "after",
            "render", "routine end of frame", "system end of frame",
            "destroyed",
            "frame ended",
        }, Take());
    }

    /// <summary>
    /// In the stage order test, a component without a physics step gets its first-frame call after
    /// the step. One that overrides EachPhysicsStep must be started ahead of it, or it would
    /// simulate before its setup ran.
    /// </summary>
    [Fact]
    public void A_component_with_a_physics_step_is_started_before_its_first_physics_step()
    {
        Make("A").AddComponent<StepProbe>();
        Take();
        rt.RunFrame(0.02f);
        Assert.Equal(new[] { "A:first", "A:physics", "A:frame", "A:after" }, Take());
    }

    sealed class FirstOnly : Component
    {
        protected internal override void BeforeFirstFrame() => Probe.Log.Add("first");
    }

    /// <summary>
    /// Writes bare stage names to Probe.Log, which the fixture points at the same list that the
    /// system, the render action and the frame-ended handler use, so the order can be compared
    /// across all of them.
    /// </summary>
    sealed class StageProbe : Component
    {
        List<string> Ev => Probe.Log;
        /// <summary>
        /// Keeps the stage callbacks silent until Arm, so the warm-up frame leaves no events.
        /// </summary>
        bool armed;

        public void Arm()
        {
            armed = true;
            StartRoutine(Fixed());
            StartRoutine(Next());
            StartRoutine(End());
            CallLater(nameof(Delayed), 0f);
        }

        IEnumerator<object> Fixed() { yield return Wait.FixedStep; Ev.Add("routine fixed step"); }
        IEnumerator<object> Next() { yield return null; Ev.Add("routine next frame"); }
        /// <summary>
        /// The first yield brings the routine into the coming frame's routine stage, where it
        /// starts its end-of-frame wait. That wait is then met at the end of the same frame.
        /// </summary>
        IEnumerator<object> End() { yield return null; yield return Wait.EndOfFrame; Ev.Add("routine end of frame"); }
        void Delayed() { Ev.Add("delayed call"); Destroy(sceneObject); }

        protected internal override void EachPhysicsStep() { if (armed) Ev.Add("physics"); }
        protected internal override void EachFrame() { if (armed) Ev.Add("frame"); }
        protected internal override void AfterEachFrame() { if (armed) Ev.Add("after"); }
        protected internal override void WhenDestroyed() { if (armed) Ev.Add("destroyed"); }
    }

    sealed class RecordingSystem : EngineSystem
    {
        readonly List<string> ev;
        public RecordingSystem(List<string> ev) { this.ev = ev; }
        /// <summary>
        /// Asserts before it records, so a step of another length would also keep "simulate" out of
        /// the list.
        /// </summary>
        public override void Simulate(float fixedStep) { Assert.Equal(0.02f, fixedStep); ev.Add("simulate"); }
        public override void Animate(float frameTime) => ev.Add("animate");
        public override void EndOfFrame() => ev.Add("system end of frame");
    }
}
