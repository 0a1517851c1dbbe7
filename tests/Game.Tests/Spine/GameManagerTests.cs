/*
 * Exercises the GameManager's per-frame tick list, its one-time init chain and its smaller
 * operations, along with the instance getters, the analytics label filter and the Singleton base.
 * Ticker and TestManager are small components that write to a Journal shared by a test's scene, so
 * order is checked by comparing the recorded calls. Scenes are staged and configured first and
 * then attached, which triggers the creation and enable hooks; the init chain and the ticks follow
 * when frames run. The classes share the Runtime collection because GameManager.Instance, Time and
 * the log are common state.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game.Tests.Spine;

/// <summary>A tick-list member that records its ticks and can misbehave on cue.</summary>
public class Ticker : Component, IUpdateOptimizer
{
    [NotSerialized] public Journal Journal;
    [NotSerialized] public string Id = "";
    [NotSerialized] public bool RemoveSelfOnTick, ThrowOnTick;
    [NotSerialized] public Action OnTick;
    /// <summary>
    /// When false, enabling and disabling leave the list alone, and a test calls AddUpdate or
    /// RemoveUpdate itself at the moment it wants to examine.
    /// </summary>
    [NotSerialized] public bool JoinWhenEnabled = true;

    protected internal override void WhenEnabled() { if (JoinWhenEnabled) AddUpdate(); }
    protected internal override void WhenDisabled() { if (JoinWhenEnabled) RemoveUpdate(); }
    public void AddUpdate() => TickList.Add(this);
    public void RemoveUpdate() => TickList.Remove(this);

    /// <summary>
    /// The id is recorded first, so a tick that removes itself or throws still shows in the
    /// journal. OnTick runs before the self-removal, and the throw comes last so that the other
    /// effects have already happened.
    /// </summary>
    public void TickUpdate()
    {
        Journal?.Add(Id);
        OnTick?.Invoke();
        if (RemoveSelfOnTick) RemoveUpdate();
        if (ThrowOnTick) throw new InvalidOperationException("tick failed " + Id);
    }
}

/// <summary>A manager following the init convention, recording when its Init runs.</summary>
public class TestManager : Component
{
    /// <summary>
    /// Chooses the route to Init: true registers it with the game manager's chain during creation,
    /// false runs it from this component's own BeforeFirstFrame. The two hooks test opposite
    /// values, so Init is taken by one route and not both. It must be set before the attach,
    /// because WhenCreated reads it.
    /// </summary>
    public bool InitFromGameManager = true;
    [NotSerialized] public Journal Journal;
    [NotSerialized] public string Id = "";
    [NotSerialized] public bool Throw;

    protected internal override void WhenCreated()
    {
        Journal?.Add("created " + Id);
        if (InitFromGameManager) TickList.JoinInitChain(Init);
    }

    protected internal override void BeforeFirstFrame()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init()
    {
        // Recorded before the throw, so a failing Init still appears in the journal as having been
        // reached.
        Journal?.Add("init " + Id);
        if (Throw) throw new InvalidOperationException("init failed " + Id);
    }
}

[Collection("Runtime")]
public class TickListTests : IDisposable
{
    readonly World w = new();
    readonly Journal j = new();
    public void Dispose() => w.Dispose();

    (GameManager gm, Ticker[] ts) Scene(params string[] ids)
    {
        // Stages a manager and one ticker per id, in the order given, which becomes the joining
        // order. Journal and Id are filled in before the attach, since the enable hooks run there
        // and put the tickers on the list.
        var s = w.Stage();
        var gm = w.Obj(s, "GM").AddComponent<GameManager>();
        var ts = ids.Select(id =>
        {
            var t = w.Obj(s, id).AddComponent<Ticker>();
            t.Journal = j; t.Id = id;
            return t;
        }).ToArray();
        w.Attach(s);
        return (gm, ts);
    }

    [Fact]
    public void A_scene_without_ticking_components_dispatches_nothing()
    {
        var (gm, _) = Scene();
        w.Frames(5);
        // An empty list is held as null, so the dispatch has to cope with null; the log check
        // shows that it does.
        Assert.Null(gm.m_TickUpdate);
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Members_tick_once_per_frame_in_joining_order_and_a_disabled_member_does_not_tick()
    {
        var (_, ts) = Scene("a", "b", "c");
        w.Frames(1);
        Assert.Equal(new[] { "a", "b", "c" }, j.Calls);

        j.Calls.Clear();
        // Disabling runs WhenDisabled, which takes b off the list; enabling appends it again, so
        // it loses its old place and the order becomes a, c, b.
        ts[1].enabled = false;
        w.Frames(1);
        Assert.Equal(new[] { "a", "c" }, j.Calls);

        // Enabled, disabled and enabled again: on the list once, now at the end.
        j.Calls.Clear();
        ts[1].enabled = true;
        w.Frames(1);
        Assert.Equal(new[] { "a", "c", "b" }, j.Calls);
    }

    [Fact]
    public void Adding_twice_ticks_twice_and_one_removal_leaves_one_entry()
    {
        var (gm, ts) = Scene("a");
        // The attach already put one entry on the list, so this makes two. The list does not look
        // for duplicates: adds and removes have to be paired by the caller.
        ts[0].AddUpdate();
        w.Frames(1);
        Assert.Equal(new[] { "a", "a" }, j.Calls);
        ts[0].RemoveUpdate();
        j.Calls.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "a" }, j.Calls);
        ts[0].RemoveUpdate();
        ts[0].RemoveUpdate(); // removing an absent entry leaves the list unchanged
        j.Calls.Clear();
        w.Frames(1);
        Assert.Empty(j.Calls);
        Assert.Null(gm.m_TickUpdate);
    }

    [Fact]
    public void Removal_takes_out_the_last_equal_entry()
    {
        var (gm, ts) = Scene("a", "b");
        ts[0].AddUpdate();            // list: a b a
        ts[0].RemoveUpdate();         // removes the trailing a
        w.Frames(1);
        // Taking out the first a instead would have left b, a, so the order tells which entry
        // went.
        Assert.Equal(new[] { "a", "b" }, j.Calls);
    }

    [Fact]
    public void A_member_removing_itself_mid_dispatch_does_not_disturb_that_frame()
    {
        var (_, ts) = Scene("a", "b", "c");
        ts[1].RemoveSelfOnTick = true;
        ts[0].OnTick = () => { ts[2].RemoveUpdate(); }; // removal of a later entry waits too
        // In this frame a removes c, and b removes itself, yet all three tick: a dispatch works
        // through the list as it stood when it began. The removals show in the next frame, where a
        // is left alone.
        w.Frames(1);
        Assert.Equal(new[] { "a", "b", "c" }, j.Calls);
        j.Calls.Clear();
        ts[0].OnTick = null;
        w.Frames(1);
        Assert.Equal(new[] { "a" }, j.Calls);
    }

    [Fact]
    public void A_member_added_during_dispatch_ticks_from_the_next_frame()
    {
        var (_, ts) = Scene("a");
        var holder = new SceneObject("holder");
        // The holder stays inactive while the ticker is configured, so WhenEnabled cannot run
        // before JoinWhenEnabled is false. The ticker would otherwise join the list at once and
        // not during the dispatch under test.
        holder.SetActive(false);
        var late = holder.AddComponent<Ticker>();
        late.JoinWhenEnabled = false;
        late.Journal = j; late.Id = "late";
        holder.SetActive(true);
        // Clears itself after the first call; otherwise late would be added again in the second
        // frame.
        ts[0].OnTick = () => { late.AddUpdate(); ts[0].OnTick = null; };
        w.Frames(1);
        Assert.Equal(new[] { "a" }, j.Calls);
        j.Calls.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "a", "late" }, j.Calls);
    }

    [Fact]
    public void A_failing_tick_ends_that_dispatch_and_the_next_frame_calls_the_full_list()
    {
        var (_, ts) = Scene("a", "b", "c");
        ts[1].ThrowOnTick = true;
        w.Frames(2);
        // In both frames b's exception keeps c from being called, and a and b are called again in
        // the second. A failure therefore costs the rest of that frame's dispatch but takes nobody
        // off the list.
        Assert.Equal(new[] { "a", "b", "a", "b" }, j.Calls);
        Assert.Contains(w.Log, e => e.Level == LogLevel.Error && e.Text.Contains("tick failed b"));
        ts[1].ThrowOnTick = false;
        j.Calls.Clear();
        w.Frames(1);
        Assert.Equal(new[] { "a", "b", "c" }, j.Calls);
    }

    [Fact]
    public void Leaving_the_list_without_a_game_manager_does_nothing()
    {
        var s = w.Stage();
        var t = w.Obj(s, "lonely").AddComponent<Ticker>();
        // With joining switched off the disable hook does nothing, so the explicit RemoveUpdate is
        // the call that meets the missing manager.
        t.JoinWhenEnabled = false;
        w.Attach(s);
        t.RemoveUpdate();
        t.sceneObject.SetActive(false);
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Scene_teardown_that_destroys_the_game_manager_first_is_quiet()
    {
        var (gm, ts) = Scene("a", "b");
        w.Frames(1);
        w.Rt.UnloadNow(gm.sceneObject.Scene);
        // The C# reference is still set; == null is true because the engine object behind it has
        // been destroyed.
        Assert.True(gm == null);
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error);
    }
}

[Collection("Runtime")]
public class InitChainTests : IDisposable
{
    readonly World w = new();
    readonly Journal j = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Configures the component before the caller attaches the scene, because WhenCreated reads
    /// these fields at that point. The order of calls to this helper gives the creation order and
    /// so the order of the chain.
    /// </summary>
    TestManager Manager(Scene s, string id, bool fromGm = true, bool fail = false)
    {
        var m = w.Obj(s, id).AddComponent<TestManager>();
        m.Journal = j; m.Id = id; m.InitFromGameManager = fromGm; m.Throw = fail;
        return m;
    }

    [Fact]
    public void The_chain_runs_once_in_creation_order_after_every_creation_and_before_the_first_tick()
    {
        var s = w.Stage();
        Manager(s, "early");                     // created before the game manager: the lazy getter finds it
        var gm = w.Obj(s, "GM").AddComponent<GameManager>();
        Manager(s, "late");
        // Not a link of the chain: its Init runs from its own BeforeFirstFrame, which here falls
        // after the manager has run the chain and before the first tick.
        Manager(s, "own", fromGm: false);
        var t = w.Obj(s, "ticker").AddComponent<Ticker>();
        t.Journal = j; t.Id = "tick";
        w.Attach(s);
        // After the attach only the creations are recorded. Init waits for the first frame, so an
        // Init can rely on the components of the scene having been created.
        Assert.Equal(new[] { "created early", "created late", "created own" }, j.Calls);

        w.Frames(3);
        // Nine entries: three creations, three inits and one tick for each of the three frames.
        Assert.Equal(new[] { "created early", "created late", "created own", "init early", "init late", "init own", "tick", "tick", "tick" },
            j.Calls.Take(9));
        Assert.Equal(1, j.Calls.Count(c => c == "init early"));
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.Same(gm, GameManager.Instance);
    }

    [Fact]
    public void A_failing_link_ends_the_chain_and_later_links_never_run()
    {
        var s = w.Stage();
        w.Obj(s, "GM").AddComponent<GameManager>();
        Manager(s, "a");
        Manager(s, "b", fail: true);
        Manager(s, "c");
        w.Attach(s);
        w.Frames(3);
        Assert.Contains("init a", j.Calls);
        Assert.Contains("init b", j.Calls);
        // The exception thrown by b stops the chain before c, and the two further frames do not
        // resume it. An Init that can fail therefore endangers the managers created after it.
        Assert.DoesNotContain("init c", j.Calls);
        Assert.Contains(w.Log, e => e.Level == LogLevel.Error && e.Text.Contains("init failed b"));
    }

    [Fact]
    public void A_manager_enabled_after_the_chain_ran_joins_a_chain_that_never_runs_again()
    {
        var s = w.Stage();
        w.Obj(s, "GM").AddComponent<GameManager>();
        var late = Manager(s, "late");
        // Keeps the object inactive through the attach, so its WhenCreated is put off until
        // SetActive(true), by which time the chain has already run. It still registers, but
        // nothing calls the link.
        late.sceneObject.activeSelfField = false;
        w.Attach(s);
        w.Frames(2);
        late.sceneObject.SetActive(true);
        w.Frames(5);
        Assert.Contains("created late", j.Calls);
        Assert.DoesNotContain("init late", j.Calls);
    }

    [Fact]
    public void With_two_game_managers_the_first_takes_every_registration_and_the_second_runs_an_empty_chain()
    {
        var s = w.Stage();
        var first = w.Obj(s, "GM1").AddComponent<GameManager>();
        var second = w.Obj(s, "GM2").AddComponent<GameManager>();
        Manager(s, "m");
        var t = w.Obj(s, "ticker").AddComponent<Ticker>();
        t.Journal = j; t.Id = "tick";
        w.Attach(s);
        // A value other than 60, so the last assertion proves that the manager writes the frame
        // rate during the frame.
        Time.TargetFrameRate = 10;
        w.Frames(1);
        Assert.Same(first, GameManager.Instance);
        Assert.NotNull(first.m_TickUpdate);
        Assert.Null(second.m_TickUpdate);
        // No link reached the second manager, so it runs its start with a null chain; init m is
        // still recorded just once.
        Assert.Null(second.m_InitAllBehavior);
        Assert.Equal(1, j.Calls.Count(c => c == "init m"));
        Assert.Equal(60, Time.TargetFrameRate);
    }
}

[Collection("Runtime")]
public class InstanceConventionTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void Lazily_found_getters_find_a_manager_before_it_was_created_and_plain_ones_do_not()
    {
        var s = w.Stage();
        // Staged first, so its WhenCreated runs before that of the managers below it. GameManager
        // and UIManager are found even so, because their getters search the scene; ActivityManager
        // and DOAnalytics are known only once they have been created.
        var probe = w.Obj(s, "Probe").AddComponent<GetterProbe>();
        w.Obj(s, "GM").AddComponent<GameManager>();
        w.Obj(s, "HUD").AddComponent<UIManager>();
        var am = w.Obj(s, "AM").AddComponent<ActivityManager>();
        w.Obj(s, "Analytics").AddComponent<DOAnalytics>();
        w.Attach(s);

        Assert.True(probe.SawGameManager);
        Assert.True(probe.SawHud);
        Assert.False(probe.SawActivityManager);
        Assert.False(probe.SawAnalytics);
        Assert.Same(am, ActivityManager.Instance);
        Assert.NotNull(DOAnalytics.Instance);
    }

    [Fact]
    public void A_destroyed_instance_counts_as_absent_and_the_next_live_one_is_found()
    {
        var s = w.Stage();
        var a = w.Obj(s, "GM1").AddComponent<GameManager>();
        var b = w.Obj(s, "GM2").AddComponent<GameManager>();
        w.Attach(s);
        Assert.Same(a, GameManager.Instance);
        EngineObject.Destroy(a.sceneObject);
        // Gives the Destroy a frame to take effect. The getter then has to pass over the destroyed
        // first manager it had returned and find the second.
        w.Frames(1);
        Assert.Same(b, GameManager.Instance);
    }

    [Fact]
    public void Instances_from_a_previous_world_are_not_reused()
    {
        var s = w.Stage();
        w.Obj(s, "AM").AddComponent<ActivityManager>();
        w.Attach(s);
        Assert.NotNull(ActivityManager.Instance);
        // Ends the first runtime while the static fields of the game classes stay in memory, so
        // the getters are asked in a new world with old references possibly still set.
        w.Rt.Dispose();
        using var next = new World();
        Assert.True(ActivityManager.Instance == null);
        Assert.True(GameManager.Instance == null);
    }
}

public class GetterProbe : Component
{
    [NotSerialized] public bool SawGameManager, SawHud, SawActivityManager, SawAnalytics;

    /// <summary>
    /// Records the answers at creation time, which is the moment that separates searching getters
    /// from plain ones. Asked later, all four would find their component.
    /// </summary>
    protected internal override void WhenCreated()
    {
        SawGameManager = GameManager.Instance != null;
        SawHud = UIManager.Instance != null;
        SawActivityManager = ActivityManager.Instance != null;
        SawAnalytics = DOAnalytics.Instance != null;
    }
}

[Collection("Runtime")]
public class GameManagerOperationTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void SetControls_writes_the_players_input_lock_and_is_harmless_without_one()
    {
        var l = Level.Build(w);
        w.Frames(1);
        l.Gm.SetControls(false);
        Assert.False(l.Input.CanControl);
        l.Gm.SetControls(true);
        Assert.True(l.Input.CanControl);

        // The second manager is given the player after its input component is gone, so it has no
        // input to find.
        EngineObject.DestroyImmediate(l.Input);
        var s = w.Stage("Other");
        var gm2 = w.Obj(s, "GM").AddComponent<GameManager>();
        gm2.Player = l.Player;
        w.Attach(s);
        w.Frames(1);
        gm2.SetControls(false); // no input component: nothing happens
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void SetPlayerPosition_aligns_the_player_and_logs_the_marker()
    {
        var l = Level.Build(w);
        var marker = new SceneObject("Marker");
        marker.transform.position = new Vector3(3, 1, -2);
        marker.transform.rotation = MathX.Euler(0, 90, 0);
        l.Gm.SetPlayerPosition(marker.transform);
        Assert.True(Vector3.Distance(new Vector3(3, 1, -2), l.Player.transform.position) < 1e-5f);
        // A yaw of 90 degrees turns the forward direction from +Z to +X, which shows that the
        // rotation is copied along with the position.
        Assert.True(Vector3.Distance(Vector3.UnitX, l.Player.transform.forward) < 1e-5f);
        Assert.Contains("Player Position Changed To : Marker (Transform)", w.Lines);

        int before = w.Log.Count;
        l.Gm.SetPlayerPosition(null);
        // A null marker is ignored without a log line.
        Assert.Equal(before, w.Log.Count);
    }

    [Fact]
    public void TimeScale_sets_any_value_unclamped()
    {
        var l = Level.Build(w);
        l.Gm.TimeScale(-2f);
        Assert.Equal(-2f, Time.TimeScale);
        l.Gm.TimeScale(1e-8f);
        Assert.Equal(1e-8f, Time.TimeScale);
    }

    sealed class RecordingClient : IScreenViewClient
    {
        public readonly List<string> Sent = new();
        public bool Fail;
        /// <summary>
        /// Throws before recording, so Sent holds just the titles that got through.
        /// </summary>
        public void LogScreen(string title) { if (Fail) throw new InvalidOperationException("offline"); Sent.Add(title); }
    }

    [Fact]
    public void GoogleAnalytic_sends_through_the_facade_or_logs_the_label_when_that_fails()
    {
        var l = Level.Build(w);
        l.Gm.GoogleAnalytic("1 Kitchen Activity Start");
        Assert.Contains("1 Kitchen Activity Start", w.Lines); // no facade: the raw label is logged

        var facade = new SceneObject("Analytics").AddComponent<DOAnalytics>();
        var client = new RecordingClient();
        facade.PrimaryClient = client;
        l.Gm.GoogleAnalytic("1 Kitchen Activity Start");
        Assert.Equal(new[] { "Kitchen_Activity_Start" }, client.Sent);

        client.Fail = true;
        w.Log.Clear();
        l.Gm.GoogleAnalytic("Game Paused");
        // The fallback logs the label as it was passed in, with its space, and not the filtered
        // form with an underscore. The exact comparison also shows that no other line is logged.
        Assert.Equal(new[] { "Game Paused" }, w.Lines);
    }

    /// <summary>
    /// Digits, dots and spaces at the front are dropped, so "12 34 " becomes empty. After that a
    /// run of other characters outside letters and digits gives one underscore, but a space gives
    /// its own: "--" in "a--b!!c" becomes "_", while ": " in "Step: one" becomes "__".
    /// </summary>
    [Theory]
    [InlineData("Enter Level Selection", "Enter_Level_Selection")]
    [InlineData("1 Kitchen Activity Start", "Kitchen_Activity_Start")]
    [InlineData(". 2.3 Garden", "Garden")]
    [InlineData("12 34 ", "")]
    [InlineData("Step: one", "Step__one")]
    [InlineData("Café au lait", "Caf__au_lait")]
    [InlineData("a--b!!c", "a_b_c")]
    public void Analytics_labels_are_normalised(string label, string expected)
    {
        var facade = new SceneObject("Analytics").AddComponent<DOAnalytics>();
        Assert.Equal(expected, facade.Filter(label));
    }
}

[Collection("Runtime")]
public class SingletonTests : IDisposable
{
    readonly World w = new();
    /// <summary>
    /// The Singleton keeps static state that outlives a World, including the mark that its instance
    /// was destroyed. Without a reset on both sides, a test that destroys the instance would leave
    /// the next one getting null.
    /// </summary>
    public SingletonTests() => Singleton<Solo>.ResetForTests();
    public void Dispose() { Singleton<Solo>.ResetForTests(); w.Dispose(); }

    public class Solo : Singleton<Solo> { }

    [Fact]
    public void Creates_one_surviving_instance_when_none_exists_and_reuses_it()
    {
        var first = Singleton<Solo>.Instance;
        Assert.NotNull(first);
        Assert.Equal("~Solo", first.sceneObject.Name);
        Assert.Equal("SurviveSceneLoads", first.sceneObject.Scene.Name);
        Assert.Contains(w.Lines, t => t.StartsWith("[Singleton] An instance of ") && t.Contains("Solo"));
        Assert.Same(first, Singleton<Solo>.Instance);
        Assert.Single(SceneObject.FindAllOfType<Solo>());
    }

    [Fact]
    public void Uses_an_existing_instance_and_complains_about_two()
    {
        var a = new SceneObject("A").AddComponent<Solo>();
        Assert.Same(a, Singleton<Solo>.Instance);
        Assert.Contains("[Singleton] Using instance already created: A", w.Lines);

        // Forgets the cached instance so that the getter searches again and meets both A and B. It
        // reports the duplicate but still returns A.
        Singleton<Solo>.ResetForTests();
        new SceneObject("B").AddComponent<Solo>();
        var got = Singleton<Solo>.Instance;
        Assert.Same(a, got);
        Assert.Contains("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.", w.Lines);
    }

    [Fact]
    public void After_its_instance_is_destroyed_it_returns_none_and_creates_nothing()
    {
        var a = Singleton<Solo>.Instance;
        EngineObject.Destroy(a.sceneObject);
        w.Frames(1);
        // Assert.Null checks the reference itself, so the getter must return a real null and not
        // the destroyed component.
        Assert.Null(Singleton<Solo>.Instance);
        Assert.Contains("[Singleton] Instance 'Solo' already destroyed on application quit. Won't create again - returning null.", w.Lines);
        Assert.Empty(SceneObject.FindAllOfType<Solo>());
    }
}
