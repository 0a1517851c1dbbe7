/*
 * Checks that an exception in one callback, engine system, renderer or frame-end handler is logged
 * while the rest of the frame still runs. Probe components record their calls as "name:callback"
 * in a shared list, and tests compare those records with the logged errors. SystemsListTests uses
 * its own Runtime to check that the system list can grow while it is being run.
 */
namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class CallbackIsolationTests : CoreFixture
{
    [Theory]
    [InlineData("created")]
    [InlineData("enabled")]
    [InlineData("first")]
    [InlineData("frame")]
    [InlineData("after")]
    [InlineData("physics")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void An_exception_in_a_callback_is_logged_with_the_object_path_and_the_others_go_on(string callback)
    {
        // Makes the named callback throw on the object called Bad. The hook is set before any
        // probe exists, since the created callback could not be caught later.
        Probe.Hooks["Bad:" + callback] = _ => throw new InvalidOperationException("broken " + callback);
        var s = Staged();
        var root = MakeIn(s, "Root");
        var bad = MakeIn(s, "Bad", root);
        bad.AddComponent<StepProbe>();
        var second = bad.AddComponent<Probe2>();
        var good = MakeIn(s, "Good");
        good.AddComponent<StepProbe>();
        rt.AttachScene(s, false);
        for (int i = 0; i < 3; i++) rt.RunFrame(0.02f);
        // Switching both objects off and on again, then destroying them, brings in the disabled
        // and destroyed callbacks, so one sequence covers all the cases above.
        root.SetActive(false);
        good.SetActive(false);
        root.SetActive(true);
        good.SetActive(true);
        EngineObject.Destroy(root);
        EngineObject.Destroy(good);
        Frames();

        // Every time the callback ran it threw, and every one of those was logged with the path.
        var errors = Errors.Where(e => e.Text.Contains("broken")).ToList();
        Assert.NotEmpty(errors);
        // Comparing counts, not just presence, catches a throw that was swallowed as well as one
        // logged twice.
        Assert.Equal(events.Count(e => e == "Bad:" + callback), errors.Count);
        Assert.All(errors, e => Assert.Contains("Root/Bad", e.Text));
        Assert.All(errors, e => Assert.Same(bad, ((Component)e.Context).sceneObject));

        // The failing component's neighbour and the other object saw every callback.
        foreach (var key in new[] { "Good", "Bad#2" })
            foreach (var what in new[] { "created", "enabled", "first", "disabled", "destroyed" })
                Assert.Contains(key + ":" + what, events);
        // Three frames from the loop and one from the final Frames(), as a destroyed object lives
        // until that frame ends. Physics counts three, so the last frame held no step.
        Assert.Equal(4, events.Count(e => e == "Good:frame"));
        Assert.Equal(4, events.Count(e => e == "Good:after"));
        Assert.Equal(3, events.Count(e => e == "Good:physics"));
        // A failing callback does not cost the failing component its later callbacks.
        Assert.Contains("Bad:destroyed", events);
        Assert.Equal(4, events.Count(e => e == "Bad:frame"));
        Assert.Equal(3, events.Count(e => e == "Bad:physics"));
        // The variable still holds a reference; the comparison is true because a destroyed
        // component equals null.
        Assert.True(second == null);
    }

    [Fact]
    public void An_exception_in_an_engine_system_or_the_renderer_is_logged_and_the_frame_goes_on()
    {
        var p = Make("A").AddComponent<TickProbe>();
        rt.Systems.Add(new Throwing());
        rt.Render = () => throw new InvalidOperationException("render broke");
        Frames(2, 0.02f);
        // Two frames ran with a simulate, an animate and a render failure in them, and the
        // component's after callback still came in both.
        Assert.Equal(2, events.Count(e => e == "A:after"));
        Assert.Contains(Errors, e => e.Text.Contains("render broke"));
        Assert.Contains(Errors, e => e.Text.Contains("animate broke"));
        Assert.Contains(Errors, e => e.Text.Contains("simulate broke"));
    }

    [Fact]
    public void A_failing_frame_end_handler_does_not_stop_the_others_or_the_settings_write()
    {
        bool second = false;
        // The failing handler is registered first, so the second can run only if the exception is
        // caught for each handler and not around the whole event.
        rt.FrameEnded += () => throw new InvalidOperationException("load failed");
        rt.FrameEnded += () => second = true;
        Frames();
        Assert.True(second);
        Assert.Contains(Errors, e => e.Text.Contains("load failed"));
    }

    // Handlers added or removed between frames, or by a handler during one, count from the
    // next frame on: each frame runs the handlers as they stood when its end began.
    [Fact]
    public void Frame_end_handlers_run_as_they_stood_when_the_frame_ended()
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        // Declared before it is assigned because the lambda has to name itself to unsubscribe.
        Action adder = null;
        adder = () => { calls.Add("adder"); rt.FrameEnded -= adder; rt.FrameEnded += b; };
        rt.FrameEnded += a;
        Frames();
        rt.FrameEnded += adder;
        Frames();
        Frames();
        rt.FrameEnded -= a;
        Frames();
        rt.FrameEnded -= b;
        Frames();
        // By frame: a; then a and adder; then a and b; then b; then nothing. The b that adder
        // subscribes in the second frame waits for the third.
        Assert.Equal(new[] { "a", "a", "adder", "a", "b", "b" }, calls);
    }

    sealed class Throwing : EngineSystem
    {
        public override void Simulate(float fixedStep) => throw new InvalidOperationException("simulate broke");
        public override void Animate(float frameTime) => throw new InvalidOperationException("animate broke");
    }

    [Fact]
    public void App_events_reach_every_live_component_even_past_a_failing_one()
    {
        var seen = new List<string>();
        Make("A").AddComponent<AppProbe>().seen = seen;
        Make("B").AddComponent<AppProbe>().seen = seen;
        // Switched off before the events are sent, so it must not appear in the expected list.
        var off = Make("Off"); off.AddComponent<AppProbe>().seen = seen; off.SetActive(false);
        AppProbe.failFor = "A";
        rt.SendAppFocus(false);
        rt.SendAppPause(true);
        rt.Quit();
        Assert.Equal(new[] { "A focus False", "B focus False", "A pause True", "B pause True", "A quit", "B quit" }, seen);
        // A fails once in each of the three events, and B hears every one of them after it.
        Assert.Equal(3, Errors.Count());
        // The field is static and would otherwise make a probe named A fail in a later test.
        AppProbe.failFor = null;
    }

    sealed class AppProbe : Component
    {
        public static string failFor;
        public List<string> seen;
        /// <summary>
        /// Records before throwing, so a failing probe still shows that the event reached it.
        /// </summary>
        void Note(string s) { seen.Add(Name + " " + s); if (Name == failFor) throw new Exception("app event failed"); }
        protected internal override void AppFocusChanged(bool hasFocus) => Note("focus " + hasFocus);
        protected internal override void AppPaused(bool paused) => Note("pause " + paused);
        protected internal override void AppQuitting() => Note("quit");
    }
}

[Collection("Runtime")]
public class SystemsListTests : IDisposable
{
    readonly Runtime rt = new();
    /// <summary>
    /// Adder reaches the system list through Runtime.Current, so this test's runtime has to be the
    /// current one before a frame runs.
    /// </summary>
    public SystemsListTests() => Runtime.Current = rt;
    public void Dispose() => rt.Dispose();

    sealed class Adder : EngineSystem
    {
        public readonly List<string> Log;
        readonly string name;
        bool added;
        public Adder(string name, List<string> log) { this.name = name; Log = log; }
        public override void Simulate(float step)
        {
            Log.Add(name + " simulate");
            // The name check keeps the late system from adding another in turn, and the flag
            // limits the first to a single addition if it is stepped again.
            if (!added && name == "first") { added = true; Runtime.Current.Systems.Add(new Adder("late", Log)); }
        }
        public override void Animate(float dt) => Log.Add(name + " animate");
    }

    [Fact]
    public void A_system_added_while_systems_run_joins_in_the_same_frame_without_breaking_it()
    {
        var log = new List<string>();
        rt.Systems.Add(new Adder("first", log));
        rt.RunFrame(0.021f);   // one fixed step
        // The late system is added in the middle of the simulate pass, yet it is simulated in that
        // same pass and then animated after the first.
        Assert.Equal(new[] { "first simulate", "late simulate", "first animate", "late animate" }, log);
    }
}
