/*
 * Exercises ActionTrigger together with HumanoidBehavior: starting an action drives the
 * character's animation controller, can place the character on a marker and decides which table
 * answers its clip events. The constructor writes a small controller asset to a temporary folder,
 * and Actor builds a character and a trigger around it. Tests then call SetAction or StopAction,
 * step the world with Frames and read the outcome. Loaded assets sit in a static cache, so it is
 * cleared before and after each test.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>Scripted character actions: state and bool, placement by snap and glide, clip-event tables.</summary>
[Collection("Runtime")]
public class ActionTests : IDisposable
{
    readonly World w = new();
    readonly string content = Path.Combine(Path.GetTempPath(), "rozede-actions-" + Guid.NewGuid().ToString("N"));

    public ActionTests()
    {
        Directory.CreateDirectory(Path.Combine(content, "controllers"));
        // State and parameter names are all these tests need, so no clips are given. "None" is the
        // default state, the one a stopped action must lead back to.
        File.WriteAllText(Path.Combine(content, "controllers", "actor.yaml"), """
            parameters:
              Action: bool
              Holding: bool
            layers:
              - name: Base
                default: None
                states:
                  - name: None
                  - name: Wave
                  - name: Sit
            """);
        AnimationAssets.ClearCache();
    }

    public void Dispose()
    {
        w.Dispose();
        AnimationAssets.ClearCache();
        try { Directory.Delete(content, true); } catch (IOException) { }
    }

    (HumanoidBehavior who, ActionTrigger act) Actor(string action = "Wave")
    {
        var ch = new SceneObject("Granny");
        // The character stays inactive until its controller asset and name are set, so its
        // components wake with both in place.
        ch.SetActive(false);
        var anim = ch.AddComponent<AnimationController>();
        anim.UseAsset(AnimationAssets.LoadController("controllers/actor.yaml", content));
        var who = ch.AddComponent<HumanoidBehavior>();
        who.CharacterName = "Granny";
        ch.SetActive(true);
        var act = new SceneObject("WaveAction").AddComponent<ActionTrigger>();
        act.Behavior = who;
        act.ActionToPerform = action;
        return (who, act);
    }

    [Fact]
    public void Starting_plays_the_state_raises_the_bools_fires_the_event_and_logs_the_line()
    {
        var (who, act) = Actor();
        act.parameterBool = "Holding";
        act.LogToConsole = true;
        int started = 0, stopped = 0;
        act.OnActionStart.AddListener(() => started++);
        act.OnActionStop.AddListener(() => stopped++);
        w.Frames(1);
        act.SetAction();
        // The bools could be read at once, as the test for "None" does, but the current state is
        // checked only after twelve frames, which leaves time for the change to Wave to finish.
        w.Frames(12);
        var anim = who.GetComponent<AnimationController>();
        Assert.Equal("Wave", anim.GetCurrentStateName(0));
        Assert.True(anim.GetBool("Action"));
        Assert.True(anim.GetBool("Holding"));
        Assert.Same(act, who.CurrentTrigger);
        Assert.Equal("Wave", who.ActionPerforming);
        Assert.Equal(1, started);
        Assert.Contains("Action: Granny doing Wave", w.Lines);

        act.StopAction();
        w.Frames(12);
        Assert.Equal("None", anim.GetCurrentStateName(0));
        Assert.False(anim.GetBool("Action"));
        Assert.False(anim.GetBool("Holding"));
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void The_default_action_None_still_raises_Action()
    {
        var (who, act) = Actor("None");
        w.Frames(1);
        act.SetAction();
        // No frame runs between SetAction and this check, so the bool must be raised within the
        // call itself. "None" is treated as an action like the others, not as the lack of one.
        Assert.True(who.GetComponent<AnimationController>().GetBool("Action"));
    }

    [Fact]
    public void Snap_placement_holds_the_character_on_the_marker_for_half_a_second_then_lets_go()
    {
        var (who, act) = Actor();
        var marker = new SceneObject("Chair");
        marker.transform.position = new Vector3(2, 0, 3);
        // A quarter turn about Y takes forward from +Z to +X, which is why the last check compares
        // with UnitX.
        marker.transform.rotation = MathX.Euler(0, 90, 0);
        act.TeleportPosition = marker.transform;
        var gm = new SceneObject("GM").AddComponent<GameManager>();
        w.Frames(1);
        act.SetAction();
        act.SetAction();     // a restart while placing must not tick twice
        int held = 0;
        for (int i = 0; i < 40; i++)
        {
            // The push comes before the frame, so a frame counts as held only if the placement
            // wrote the position again. Once it lets go, the character stays at zero, about 3.6 m
            // from the marker.
            who.transform.position = Vector3.Zero;   // something pushes the character away each frame
            w.Frames(1);
            if (Vector3.Distance(who.transform.position, marker.transform.position) < 1e-4f) held++;
        }
        // Half a second at 60 frames a second is 30 frames, with one either way for rounding at
        // the ends. A timer running at double speed after the second SetAction would stop near 15.
        Assert.InRange(held, 29, 31);
        Assert.False(act.IsPlacing);
        Assert.True(Vector3.Distance(Vector3.UnitX, who.transform.forward) < 1e-3f);
    }

    [Fact]
    public void Glide_placement_closes_a_thirtieth_each_frame_and_ends_after_two_seconds()
    {
        var (who, act) = Actor();
        var marker = new SceneObject("Spot");
        marker.transform.position = new Vector3(30, 0, 0);
        act.TeleportPosition = marker.transform;
        act.Lerp = true;
        new SceneObject("GM").AddComponent<GameManager>();
        w.Frames(1);
        act.SetAction();
        w.Frames(1);
        Assert.Equal(1f, who.transform.position.X, 3);        // 30 × 1/30
        w.Frames(1);
        // Each step takes a thirtieth of what is left, not of the whole way: after the first metre
        // 29 remain, so the second step adds 29/30 and ends at about 1.967.
        Assert.Equal(1f + 29f / 30f, who.transform.position.X, 3);
        w.Frames(130);
        Assert.False(act.IsPlacing);
        var stopAt = who.transform.position.X;
        // A shrinking step never quite arrives. After 120 frames about 30 × (1 − (29/30)^120) =
        // 29.5 m are covered, so the glide ends by time, short of the marker.
        Assert.True(stopAt < 30f && stopAt > 25f, $"ended at {stopAt}");
        w.Frames(30);
        // Exact equality is meant here: once placing has ended, nothing may move the character
        // even slightly.
        Assert.Equal(stopAt, who.transform.position.X);
    }

    [Fact]
    public void Clip_events_go_to_the_first_matching_entry_of_the_running_actions_table()
    {
        var (who, act) = Actor();
        var table = new SceneObject("Table").AddComponent<AnimationEventTriggers>();
        var calls = new List<string>();
        var a = new AnimationEvents { EventCallBack = "Drop" };
        a.OnEventCallBack.AddListener(() => calls.Add("first"));
        // Shares its name with the entry before it, so table order alone decides which one is
        // called.
        var b = new AnimationEvents { EventCallBack = "Drop" };
        b.OnEventCallBack.AddListener(() => calls.Add("second"));
        var c = new AnimationEvents { EventCallBack = "Grab" };
        c.OnEventCallBack.AddListener(() => calls.Add("grab"));
        table.AnimationCallBacks = new[] { a, b, c };
        who.ActionEvents("Drop");               // no table yet: nothing
        Assert.Empty(calls);
        // Giving the trigger a table does not yet reach the character; SetAction hands it over, so
        // events are raised only after that call.
        act.AnimationEvents = table;
        w.Frames(1);
        act.SetAction();
        who.ActionEvents("Drop");
        who.ActionEvents("grab");               // names are case-sensitive
        who.ActionEvents("Grab");
        Assert.Equal(new[] { "first", "grab" }, calls);
        act.StopAction();
        who.ActionEvents("Grab");               // the table stays until another action brings one
        Assert.Equal(new[] { "first", "grab", "grab" }, calls);
    }

    [Fact]
    public void A_player_action_finds_the_players_character_and_an_action_without_one_does_nothing()
    {
        var l = Level.Build(w);
        var who = l.Player.sceneObject.AddComponent<HumanoidBehavior>();
        var act = new SceneObject("PlayerAction").AddComponent<ActionTrigger>();
        // Behavior is left unset on purpose: with IsPlayer the trigger has to find the character
        // on the player's object itself.
        act.IsPlayer = true;
        act.ActionToPerform = "Wave";
        w.Frames(1);
        act.SetAction();
        Assert.Same(who, act.Behavior);
        Assert.Same(act, who.CurrentTrigger);

        // This trigger has neither a Behavior nor IsPlayer, so both calls must return without
        // throwing and without raising the start event.
        var orphan = new SceneObject("Nobody").AddComponent<ActionTrigger>();
        int fired = 0;
        orphan.OnActionStart.AddListener(() => fired++);
        orphan.SetAction();
        orphan.StopAction();
        Assert.Equal(0, fired);
    }

    [Fact]
    public void Enable_on_start_wakes_a_hidden_character_and_the_default_action_starts_before_its_first_frame()
    {
        var (who, act) = Actor();
        who.sceneObject.SetActive(false);
        act.enableBehaviorOnStart = true;
        act.SetAction();
        // Read straight after SetAction with no frame between, so the character must be woken
        // inside the call.
        Assert.True(who.sceneObject.activeSelf);

        var ch = new SceneObject("Kid");
        // Built by hand instead of through Actor, which activates the character before returning.
        // DefaultAction has to be set while the character is still inactive.
        ch.SetActive(false);
        var anim = ch.AddComponent<AnimationController>();
        anim.UseAsset(AnimationAssets.LoadController("controllers/actor.yaml", content));
        var kid = ch.AddComponent<HumanoidBehavior>();
        var sit = new SceneObject("Sit").AddComponent<ActionTrigger>();
        sit.Behavior = kid;
        sit.ActionToPerform = "Sit";
        kid.DefaultAction = sit;
        ch.SetActive(true);
        // SetAction is not called for this character, so reaching Sit can only come from
        // DefaultAction.
        w.Frames(15);
        Assert.Equal("Sit", anim.GetCurrentStateName(0));
    }

    [Fact]
    public void LookAt_turns_only_about_the_vertical_axis()
    {
        var (who, _) = Actor();
        var target = new SceneObject("Target");
        // The target lies 5 m to the side and 4 m up, so a full turn towards it would tilt the
        // character. Forward must come out as plain −X, with up unchanged.
        target.transform.position = new Vector3(-5, 4, 0);
        w.Frames(1);
        who.LookAt(target.transform);      // factor frame time × 100, clamped to 1: straight there
        Assert.True(Vector3.Distance(-Vector3.UnitX, who.transform.forward) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitY, who.transform.up) < 1e-3f);
        // A null target must be accepted; the test would fail here on an exception.
        who.LookAt(null);
    }
}
