/*
 * Checks how ActivityManager picks an activity from the stored "Activity" setting and how an
 * Activity then starts, completes or fails. Most tests build a Level, run frames so that the init
 * chain enables the chosen activity, and then read panels, log lines and settings. Tests that need
 * listeners or altered fields before anything runs build the level unattached and attach it
 * themselves. Frames advance game time by 1/60 s at normal time scale, so delays are checked by
 * counting frames.
 */
using System.Numerics;
using Rozede.Engine;

namespace Rozede.Game.Tests.Spine;

[Collection("Runtime")]
public class ActivityTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The third value is a position in the array and not a level index: with { 3, 0, 4, 1, 2 } and
    /// a stored 4, the entry at position 2 runs. An absent setting selects level 0.
    /// </summary>
    public static TheoryData<int[], int?, int?> Selections => new()
    {
        // level indices in array order, stored "Activity" (null: absent), array position expected to run
        { new[] { 0, 1, 2, 3, 4 }, null, 0 },
        { new[] { 3, 0, 4, 1, 2 }, 4, 2 },
        { new[] { 3, 0, 4, 1, 2 }, 0, 1 },
        { new[] { 0, 2, 2, 3 }, 2, 1 },     // duplicates: the first in the array wins
        { new[] { 0, 1, 2 }, 7, null },     // no match: nothing runs
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void The_manager_enables_the_first_entry_matching_the_stored_index(int[] indices, int? stored, int? expected)
    {
        if (stored.HasValue) Settings.SetInt("Activity", stored.Value);
        var l = Level.Build(w, indices);
        w.Frames(2);
        var running = l.Activities.Where(a => a.sceneObject.activeSelf).ToList();
        if (expected == null)
        {
            Assert.Empty(running);
            // The == comparison also holds for a destroyed object, so a leftover activity of an
            // earlier world would count as none here.
            Assert.True(Activity.currentActivity == null);
            l.Manager.CurrentActivityComplete(); // nothing to complete
            Assert.False(l.CompletePanel.activeSelf);
        }
        else
        {
            Assert.Equal(new[] { l.Activities[expected.Value] }, running);
            Assert.Same(l.Activities[expected.Value], Activity.currentActivity);
        }
    }

    [Fact]
    public void Starting_places_the_player_labels_the_start_and_resets_the_hud()
    {
        Settings.SetInt("Activity", 2);
        var l = Level.Build(w);
        // Set beforehand so that the assertion below proves the start clears it.
        l.Hud.disableControlGroup = true;
        w.Frames(1);
        var a = l.Activities[2];
        Assert.True(Vector3.Distance(a.PlayerInitPosition.position, l.Player.transform.position) < 1e-5f);
        Assert.Contains("Player Position Changed To : Start2 (Transform)", w.Lines);
        Assert.Contains("Level2 Activity Start", w.Lines);
        Assert.False(l.Hud.disableControlGroup);
        Assert.Same(l.Indicators, l.Hud.HUDIndicatorGroup);
        // Level.Build sets this alpha to 0. A fade at 1/60 per frame could not reach 1 in one
        // frame, so the start must set it directly.
        Assert.Equal(1f, l.Indicators.alpha);
    }

    [Fact]
    public void Without_an_indicator_overlay_the_group_stays_empty_and_the_level_starts()
    {
        var l = Level.Build(w, withOverlay: false);
        w.Frames(1);
        Assert.Null(l.Hud.HUDIndicatorGroup);
        Assert.Contains("Level0 Activity Start", w.Lines);
    }

    [Fact]
    public void OnInit_fires_after_its_delay_and_never_in_the_starting_frame()
    {
        var l = Level.Build(w, attach: false);
        int fired0 = 0, fired1 = 0;
        l.Activities[0].OnInit.AddListener(() => fired0++);
        l.Activities[1].OnInitDelayTimer = 1f;
        l.Activities[1].OnInit.AddListener(() => fired1++);
        w.Attach(l.Scene);
        w.Frames(1);                       // the chain runs: activity 0 starts in this frame
        Assert.Equal(0, fired0);
        w.Frames(1);
        Assert.Equal(1, fired0);

        // Activity 1 with a one-second delay, started directly.
        l.Activities[1].sceneObject.SetActive(true);
        // One second is 60 frames: 59 are too few and 61 are enough. The 120 frames afterwards
        // show that neither event repeats.
        w.Frames(59);
        Assert.Equal(0, fired1);
        w.Frames(2);
        Assert.Equal(1, fired1);
        w.Frames(120);
        Assert.Equal(1, fired0);
        Assert.Equal(1, fired1);
    }

    [Fact]
    public void An_activity_active_in_the_scene_file_starts_then_is_switched_off_and_its_init_never_fires()
    {
        Settings.SetInt("Activity", 1);
        var l = Level.Build(w, attach: false);
        // Writing the field before the attach makes the activity active as the scene comes up, so
        // its start label is logged before the manager has chosen anything. The manager then
        // switches it off before its OnInit, which waits at least one frame, can fire.
        l.Activities[3].sceneObject.activeSelfField = true;
        int fired = 0;
        l.Activities[3].OnInit.AddListener(() => fired++);
        w.Attach(l.Scene);
        Assert.Contains("Level3 Activity Start", w.Lines);
        w.Frames(120);
        Assert.Equal(0, fired);
        Assert.False(l.Activities[3].sceneObject.activeSelf);
        Assert.Same(l.Activities[1], Activity.currentActivity);
    }

    [Fact]
    public void A_delayed_completion_counts_only_unpaused_game_time()
    {
        var l = Level.Build(w);
        w.Frames(2);
        var a = l.Running;
        a.ActivityComplete(2f);
        Time.TimeScale = 0f;
        w.Frames(600);                     // ten real seconds paused
        Assert.False(l.CompletePanel.activeSelf);
        Time.TimeScale = 1f;
        // Two game seconds are 120 frames. The 600 paused ones add nothing, so the panel is still
        // hidden after 115 and shown by 125.
        w.Frames(115);
        Assert.False(l.CompletePanel.activeSelf);
        w.Frames(10);
        Assert.True(l.CompletePanel.activeSelf);
    }

    [Fact]
    public void Deactivating_an_activity_drops_its_pending_completion()
    {
        var l = Level.Build(w);
        w.Frames(2);
        var a = l.Running;
        // Half a second is 30 frames, so the 120 below would be ample for the completion to arrive
        // if it were still pending.
        a.ActivityComplete(0.5f);
        a.sceneObject.SetActive(false);
        w.Frames(120);
        Assert.False(l.CompletePanel.activeSelf);
    }

    [Fact]
    public void Completion_and_failure_tell_the_hud_label_and_fire_their_events_each_time()
    {
        var l = Level.Build(w);
        w.Frames(2);
        var a = l.Running;
        var order = new List<string>();
        // The listeners record whether the panel is visible at the moment they are called, which
        // proves that the HUD is told before the events fire. The second completion is not
        // filtered out: it logs and fires again.
        a.OnComplete.AddListener(() => order.Add("complete:" + l.CompletePanel.activeSelf));
        a.OnFailed.AddListener(() => order.Add("failed:" + l.FailedPanel.activeSelf));
        a.ActivityComplete();
        a.ActivityComplete();
        a.ActivityFailed();
        Assert.Equal(new[] { "complete:True", "complete:True", "failed:True" }, order);
        Assert.Equal(2, w.Lines.Count(t => t == "Level0 Activity Completed"));
        Assert.Contains("Level0 Activity Failed", w.Lines);
    }

    [Fact]
    public void The_managers_skip_completes_then_labels_the_skip()
    {
        var l = Level.Build(w);
        w.Frames(2);
        // Drops the start label, which also begins with "Level0", so that the comparison below
        // sees just the two labels in their order.
        w.Log.Clear();
        l.Manager.CurrentActivityComplete();
        var labels = w.Lines.Where(t => t.StartsWith("Level0")).ToList();
        Assert.Equal(new[] { "Level0 Activity Completed", "Level0 Skip" }, labels);
        Assert.True(l.CompletePanel.activeSelf);
    }

    [Fact]
    public void SetPlayerOnOff_hides_and_shows_the_player_and_its_companion()
    {
        var l = Level.Build(w);
        // The argument has the opposite sense to SetActive: true hides both objects and false
        // shows them.
        l.Manager.SetPlayerOnOff(true);
        Assert.False(l.Player.sceneObject.activeSelf);
        Assert.False(l.RiviZuri.activeSelf);
        l.Manager.SetPlayerOnOff(false);
        Assert.True(l.Player.sceneObject.activeSelf);
        Assert.True(l.RiviZuri.activeSelf);
    }

    [Fact]
    public void NexActivityUnlock_only_says_it_is_retired()
    {
        var l = Level.Build(w);
        // A stored value other than the default 0 makes an unwanted write by the call visible.
        Settings.SetInt("CompletedLevels", 2);
        l.Manager.NexActivityUnlock();
        Assert.Contains("<b>Activity Manager:</b> <color=yellow>Next Activity Unlock is</color> <color=red>deprecated</color>.", w.Lines);
        Assert.Equal(2, Settings.GetInt("CompletedLevels"));
    }
}
