/*
 * Runs the headless host from outside and checks what a run leaves behind: frame counters, log
 * lines, watch text, settings and the calls its probes recorded. A typical test builds a scene
 * from code through Start, queues input or invokes, advances with Step, then compares exact
 * results. Frame numbers in the expectations depend on the number of steps taken before them, so
 * adding or removing a Step shifts them. The probes record into static members, which the
 * constructor clears before each test. Each test's hosts are collected in a list and disposed at
 * the end, even when an assertion failed.
 */
using System.Numerics;
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;
using static Rozede.Engine.Tests.Hosting.CodeScenes;

namespace Rozede.Engine.Tests.Hosting;

/// <summary>
/// Runtime.Current, DataDirectory.Path and the probes' records are static, so these tests must not
/// run in parallel with others that use them. xUnit runs the classes of one collection one after
/// another.
/// </summary>
[Collection("Runtime")]
public sealed class HeadlessHostTests : IDisposable
{
    readonly List<HeadlessHost> hosts = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one, theory cases
    /// included. Without it, the exact comparisons of Trace and Calls would also see entries from
    /// earlier tests.
    /// </summary>
    public HeadlessHostTests()
    {
        InputProbe.Trace.Clear();
        InvokeProbe.Calls.Clear();
        SettingsProbe.SeenAtCreation = 0;
        SettingsProbe.Quitting = false;
    }

    /// <summary>
    /// Some tests dispose their host themselves, so a host in this list can be disposed twice;
    /// HeadlessHost.Dispose has to accept that.
    /// </summary>
    public void Dispose() { foreach (var h in hosts) h.Dispose(); }

    /// <summary>
    /// Returns a host with "Main" loaded and no frame stepped yet, so the first Step is frame 1.
    /// Any SceneSource in the passed options is overwritten; a test that needs another source, or
    /// frames before the scene, has to build its host by hand.
    /// </summary>
    HeadlessHost Start(Action<Scene> build, HostOptions options = null)
    {
        options ??= new HostOptions();
        options.SceneSource = new CodeScenes().Add("Main", build);
        options.ExtraAssemblies.Add(typeof(InvokeProbe).Assembly);
        var h = new HeadlessHost(options);
        // Registered before the scene loads, so a build callback that throws still leaves the host
        // to be disposed.
        hosts.Add(h);
        h.LoadScene("Main");
        return h;
    }

    static IEnumerable<string> Errors(HeadlessHost h) => h.Log.Where(e => e.Level == LogLevel.Error).Select(e => e.ToLine());

    [Fact]
    public void Scripted_press_is_down_on_its_frame_held_until_released_and_up_on_the_release_frame()
    {
        var h = Start(s => Obj(s, "Probe").AddComponent<InputProbe>());
        // Jump is pressed and released twice to show that down and up each last one frame. An axis
        // keeps its value until it is set again: 0.5 from frame 6 still shows in 7 and 8. Frames 1
        // and 5 have nothing to report and leave no trace entry.
        h.UseScript(InputScript.Parse("""
            2 press Jump
            4 release Jump
            6 press Jump
            6 axis "Mouse X" 0.5
            7 release Jump
            """));
        h.Step(8);
        Assert.Equal(new[] { "2:down,held", "3:held", "4:up", "6:down,held,x=0.5", "7:up,x=0.5", "8:x=0.5" }, InputProbe.Trace);
    }

    [Fact]
    public void Script_frames_count_from_the_start_scene_even_when_frames_ran_before_it()
    {
        // Start would load the scene at once, and this test needs three frames to pass before
        // that.
        var options = new HostOptions { SceneSource = new CodeScenes().Add("Main", s => Obj(s, "Probe").AddComponent<InputProbe>()) };
        var h = new HeadlessHost(options);
        hosts.Add(h);
        h.Step(3);
        h.LoadScene("Main");
        h.UseScript(InputScript.Parse("1 press Jump"));
        h.Step();
        // Two counts differ here: the host's Frame restarts with the start scene and is 1, while
        // the probe's trace says 4, the three earlier frames plus this one. The script follows the
        // first.
        Assert.Equal(1, h.Frame);
        Assert.Equal(new[] { "4:down,held" }, InputProbe.Trace);
    }

    [Fact]
    public void Frame_one_is_the_first_frame_after_the_start_scene_and_the_clock_is_virtual()
    {
        var h = Start(s => Obj(s, "Probe"), new HostOptions { FrameRate = 50 });
        h.UseScript(InputScript.Parse("1 press Jump"));
        h.Step();
        Assert.Equal(1, h.Runtime.FrameCount);
        Assert.True(h.Runtime.Input.GetButtonDown("Jump"));
        // At 50 frames per second each step adds 1/50 = 0.02 s, so 1 + 49 steps make 1.0 s of game
        // time however long the test really takes.
        h.Step(49);
        Assert.Equal(1.0, h.Runtime.GameTime, 5);
        Assert.Equal(0.02f, h.Runtime.RealFrameTime, 6);
    }

    [Fact]
    public void A_click_presses_the_button_in_the_input_stage_of_its_frame()
    {
        var frames = new List<long>();
        var h = Start(s =>
        {
            var hud = Obj(s, "HUD");
            var b = Obj(s, "Start Button", hud).AddComponent<UiButton>();
            b.onClick.AddListener(() => frames.Add(Time.FrameCount));
            // The -1 would appear in frames if a click ever reached this inactive button.
            Obj(s, "Hidden", hud, active: false).AddComponent<UiButton>().onClick.AddListener(() => frames.Add(-1));
        });
        h.UseScript(InputScript.Parse("""
            3 click "HUD/Start Button"
            4 click HUD/Hidden
            5 click HUD/Nowhere
            """));
        h.Step(5);
        Assert.Equal(new long[] { 3 }, frames);
        var warnings = h.Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.ToLine()).ToList();
        // A click that finds no usable target is a warning stamped with its frame, not an error,
        // and the run continues.
        Assert.Equal(new[] { "[f4] warning Click ignored: HUD/Hidden is not active.", "[f5] warning Click ignored: no object at HUD/Nowhere." }, warnings);

        // A direct click is only queued; five frames have run, so it lands in frame 6.
        h.Click("HUD/Start Button");
        Assert.Single(frames); // not before the next frame
        h.Step();
        Assert.Equal(new long[] { 3, 6 }, frames);
    }

    [Fact]
    public void Invoke_resolves_types_paths_and_arguments_the_way_a_bound_event_does()
    {
        var h = Start(s =>
        {
            Obj(s, "Off", active: false).AddComponent<InvokeProbe>();
            Obj(s, "First").AddComponent<InvokeProbe>();
            var group = Obj(s, "Group", active: false);
            Obj(s, "Second", group).AddComponent<InvokeProbe>();
            Obj(s, "Player");
            Obj(s, "Panel");
        });
        h.Step();
        // A bare type name picks an active component: "Off" comes first in the scene but is
        // inactive, so "First" gets the call. A null result means success.
        Assert.Null(h.Invoke("InvokeProbe", "Count", "3"));
        Assert.Null(h.Invoke("Group/Second:InvokeProbe", "Scale", "2.5"));   // inactive targets are called too
        Assert.Null(h.Invoke("Rozede.Engine.Tests.Hosting.InvokeProbe", "Flag", "true"));
        // The argument arrives with its outer quotes and escapes; the method receives a "b" (c).
        // Quotes are optional for a string, as the next call shows.
        Assert.Null(h.Invoke("First:InvokeProbe", "Say", "\"a \\\"b\\\" (c)\""));
        Assert.Null(h.Invoke("InvokeProbe", "Say", "plain"));
        // For an object parameter the text is looked up as an object path, and the word null
        // passes a null reference.
        Assert.Null(h.Invoke("InvokeProbe", "Follow", "Player"));
        Assert.Null(h.Invoke("InvokeProbe", "Follow", "null"));
        Assert.Null(h.Invoke("Panel", "SetActive", "false"));                 // an object path: the object itself
        Assert.Equal(new[]
        {
            "First.Count(3)", "Second.Scale(2.5)", "First.Flag(True)", "First.Say(a \"b\" (c))",
            "First.Say(plain)", "First.Follow(Player)", "First.Follow(null)",
        }, InvokeProbe.Calls);
        // Panel is inactive by now, so the lookup has to be one that also finds inactive objects.
        Assert.False(h.Runtime.FindPathAnyState("Panel").activeSelf);
        Assert.Empty(Errors(h));
    }

    /// <summary>
    /// Each row fails at a different point: finding the target, choosing the method, converting the
    /// argument, or inside the called method. In "Off:Missing" the object exists, so the type is
    /// what gets reported.
    /// </summary>
    [Theory]
    [InlineData("Nothing", "Ping", null, "'Nothing' is neither a component type nor an object path")]
    [InlineData("UiButton", "Ping", null, "no active UiButton")]
    [InlineData("Off:Missing", "Ping", null, "unknown component type 'Missing'")]
    [InlineData("Gone:InvokeProbe", "Ping", null, "no object at Gone")]
    [InlineData("Player:InvokeProbe", "Ping", null, "Player has no InvokeProbe")]
    [InlineData("InvokeProbe", "Jump", null, "InvokeProbe has no public method 'Jump'")]
    [InlineData("InvokeProbe", "TwoArgs", "1", "InvokeProbe has no public method 'TwoArgs'")]
    [InlineData("InvokeProbe", "Count", null, "InvokeProbe.Count needs an argument")]
    [InlineData("InvokeProbe", "Ping", "1", "InvokeProbe.Ping takes no argument")]
    [InlineData("InvokeProbe", "Count", "2.5", "'2.5' is not a valid int")]
    [InlineData("InvokeProbe", "Count", "\"3\"", "'3' is a string but InvokeProbe.Count takes Int32")]
    [InlineData("InvokeProbe", "Follow", "Nowhere", "no object at Nowhere")]
    [InlineData("InvokeProbe", "Boom", null, "InvalidOperationException: kaboom")]
    public void A_failed_invoke_is_logged_as_an_error_and_the_run_goes_on(string target, string method, string arg, string message)
    {
        var h = Start(s =>
        {
            Obj(s, "Off", active: false).AddComponent<InvokeProbe>();
            Obj(s, "First").AddComponent<InvokeProbe>();
            Obj(s, "Player");
        });
        h.Step();
        var error = h.Invoke(target, method, arg);
        Assert.NotNull(error);
        Assert.Contains(message, error);
        // The same message is both returned to the caller and logged exactly once, even when the
        // target method itself threw.
        var logged = Assert.Single(Errors(h));
        Assert.StartsWith("[f1] error Invoke ", logged);
        Assert.Contains(message, logged);
        h.Step();
        Assert.Equal(2, h.Frame);
    }

    [Fact]
    public void Scheduled_invokes_run_on_their_frame_before_the_frames_callbacks()
    {
        var h = Start(s => Obj(s, "Probe").AddComponent<InvokeProbe>());
        h.InvokeAt(3, InvokeCall.Parse("InvokeProbe.Ping()"));
        // Fails on purpose between two good calls, to show that one failure does not stop the
        // later schedule.
        h.InvokeAt(4, InvokeCall.Parse("Missing/Thing:InvokeProbe.Ping()"));
        h.InvokeAt(5, InvokeCall.Parse("InvokeProbe.Ping()"));
        h.Step(6);
        Assert.Equal(new[] { "3:Probe.Ping()", "5:Probe.Ping()" }, InvokeProbe.Calls);
        // The call came before that frame's callbacks, so the probe could notice it in frame 3
        // itself and not a frame later.
        Assert.Equal(3, h.Runtime.FindPathAnyState("Probe").GetComponent<InvokeProbe>().seenInFrame);
        Assert.Equal(new[] { "[f4] error Invoke Missing/Thing:InvokeProbe.Ping() failed: no object at Missing/Thing" }, Errors(h));
    }

    [Fact]
    public void Watch_reports_world_position_and_active_state_or_missing()
    {
        SceneObject doomed = null;
        var h = Start(s =>
        {
            var root = Obj(s, "Root", pos: new Vector3(1, 0, 0));
            Obj(s, "Child", root, pos: new Vector3(0.5f, -0.00001f, -2));
            Obj(s, "Off", root, active: false, pos: new Vector3(1.23456f, 2.0004f, 1e-7f));
            doomed = Obj(s, "Doomed");
        });
        EngineObject.Destroy(doomed);
        h.Step();
        // Positions are in world space, rounded to three decimals: 1 + 1.23456 gives 2.235 and
        // 2.0004 gives 2. The tiny negative -0.00001 prints as 0, without a minus sign.
        Assert.Equal("watch Root/Child active=true pos=1.5,0,-2", h.Watch("Root/Child"));
        Assert.Equal("watch Root/Off active=false pos=2.235,2,0", h.Watch("Root/Off"));
        Assert.Equal("watch Root/Nope missing", h.Watch("Root/Nope"));
        Assert.Equal("watch Doomed missing", h.Watch("Doomed"));
    }

    [Fact]
    public void Presets_are_in_the_store_before_the_first_scene_and_quit_writes_the_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rozede-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { DataDir = dir };
            options.Presets.Add(new("Level", 4));
            options.Presets.Add(new("Coins", 7));
            var h = Start(s => Obj(s, "P").AddComponent<SettingsProbe>(), options);
            // Start has already loaded the scene, so the component saw the preset while it was
            // being created, before any frame.
            Assert.Equal(4, SettingsProbe.SeenAtCreation);
            Assert.Equal(dir, DataDirectory.Path);
            h.Step();
            h.Dispose();
            Assert.True(SettingsProbe.Quitting);
            // The dump still works after Dispose and is ordered by name, not by the order of
            // adding. QuitSeen was written during quitting, so the store must be saved after that.
            Assert.Equal(new[] { "Coins=7", "Level=4", "QuitSeen=1" }, h.DumpSettings());
            // A second store on the same folder proves the values reached the disk. A folder given
            // in DataDir outlives the host, so the test deletes it.
            var reread = new SettingsStore(dir);
            Assert.Equal(1, reread.GetInt("QuitSeen"));
            Assert.Equal(7, reread.GetInt("Coins"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Dispose_leaves_no_current_runtime_no_sink_and_no_temporary_data()
    {
        var h = Start(s => Obj(s, "P"));
        // Kept from before Dispose, so the old runtime can still be inspected afterwards.
        var rt = h.Runtime;
        Assert.Same(rt, Runtime.Current);
        var dir = h.DataDir;
        Assert.True(Directory.Exists(dir));
        h.Dispose();
        Assert.Empty(rt.LogSinks);
        // No DataDir was given, so the host made this folder itself and has to remove it.
        Assert.False(Directory.Exists(dir));
        Assert.NotSame(rt, Runtime.Current);
    }

    [Fact]
    public void The_log_is_captured_and_passed_on_as_it_is_written()
    {
        var lines = new List<string>();
        var h = Start(s => Obj(s, "P"), new HostOptions { OnLog = e => lines.Add(e.ToLine()) });
        h.Step(2);
        DebugLog.Warning("careful");
        Assert.Equal(new[] { "[f2] warning careful" }, lines);
        Assert.Equal(lines, h.Log.Select(e => e.ToLine()));
    }

    [Fact]
    public void A_bounded_log_keeps_the_latest_entries_in_order()
    {
        var passed = new List<string>();
        var h = Start(s => Obj(s, "P"), new HostOptions { MaxLogEntries = 8, OnLog = e => passed.Add(e.Text) });
        for (int i = 0; i < 100; i++) DebugLog.Info("m" + i);
        // The range leaves room for trimming that lets the log run slightly over its limit. With 8
        // entries left, first is 92 and the log must hold m92 to m99.
        Assert.InRange(h.Log.Count, 8, 10);
        int first = 100 - h.Log.Count;
        Assert.Equal(Enumerable.Range(first, h.Log.Count).Select(i => "m" + i), h.Log.Select(e => e.Text));
        Assert.Equal(100, passed.Count); // the stream sees everything
    }

    [Fact]
    public void RunUntil_stops_when_the_condition_holds()
    {
        var h = Start(s => Obj(s, "P"));
        // The second argument limits the steps: the condition holds at frame 5, well within 10.
        // The next call uses up all 3 of its steps, ends at 5 + 3 = 8 and returns false.
        Assert.True(h.RunUntil(() => h.Frame == 5, 10));
        Assert.Equal(5, h.Frame);
        Assert.False(h.RunUntil(() => false, 3));
        Assert.Equal(8, h.Frame);
    }

    [Fact]
    public void Unknown_scenes_and_build_indices_throw()
    {
        // Only "Main" is registered, so both the other name and index 3 have no scene behind them.
        var h = Start(s => Obj(s, "P"));
        Assert.Throws<SceneLoadException>(() => h.LoadScene("Elsewhere"));
        Assert.Throws<SceneLoadException>(() => h.LoadBuildIndex(3));
    }
}
