/*
 * Checks what UIManager does when a level ends or is skipped, when the player moves on or
 * restarts, and when the HUD gains or loses focus. Tests set the stored progress first, build a
 * Level, run frames until an activity is running and then call the activity or the HUD. The reload
 * tests replace the scene source with EmptyScenes before calling Next or Restart, so the scene
 * that loads is empty and its name can be checked.
 */
using Rozede.Engine;

namespace Rozede.Game.Tests.Spine;

/// <summary>Stages empty scenes by name so reloads of "Controller" can be observed.</summary>
sealed class EmptyScenes : ISceneSource
{
    public readonly List<string> Staged = new();
    public BuildList Build { get; } = new(new[] { "Controller" });
    /// <summary>
    /// The lock keeps overlapping Stage calls from corrupting the list.
    /// </summary>
    public Scene Stage(string name) { lock (Staged) Staged.Add(name); return new Scene(name); }
}

[Collection("Runtime")]
public class UIManagerTests : IDisposable
{
    readonly World w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// CompletedLevels goes up by one when it equals the level being played and otherwise stays as
    /// it is. Absent keys read as 0, so on a fresh install 0 equals 0 and the result is 1. With 0
    /// completed and level 3 running the two differ, so nothing is stored.
    /// </summary>
    public static TheoryData<int?, int?, int> Progress => new()
    {
        // CompletedLevels before, Activity, CompletedLevels after (null: key absent)
        { null, null, 1 },   // fresh install, first level
        { 4, 2, 4 },         // replaying an earlier level changes nothing
        { 4, 4, 5 },         // the furthest level unlocks the next
        { 0, 3, 0 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Completing_raises_progress_only_for_the_furthest_level(int? completed, int? activity, int expected)
    {
        if (completed.HasValue) Settings.SetInt("CompletedLevels", completed.Value);
        if (activity.HasValue) Settings.SetInt("Activity", activity.Value);
        var l = Level.Build(w);
        w.Frames(2);
        l.Running.ActivityComplete();
        Assert.Equal(expected, Settings.GetInt("CompletedLevels"));
    }

    [Fact]
    public void Mission_complete_hides_the_player_shows_the_reward_and_freezes_the_game()
    {
        Settings.SetInt("Activity", 3);
        var l = Level.Build(w);
        // Two seconds are enough for the controls to fade in fully, so the alpha check after the
        // freeze starts from a known 1.
        w.Frames(120);
        Assert.Equal(1f, l.Controls.alpha, 3);
        l.Running.ActivityComplete();
        Assert.False(l.Player.sceneObject.activeSelf);
        Assert.True(l.CompletePanel.activeSelf);
        // The activity at position 3 has 100 + 50 * 3 = 250 Cash.
        Assert.Equal("X250", l.Reward.text);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(l.Hud.isFocus);
        Assert.False(l.Input.CanControl);
        Assert.False(l.Controls.interactable);
        Assert.Contains("No Ads", w.Lines);
        Assert.DoesNotContain("Rewarded Ads not working", w.Lines);

        // Frozen time: the HUD keeps the alpha it had.
        w.Frames(60);
        Assert.Equal(1f, l.Controls.alpha, 3);
    }

    [Fact]
    public void Mission_failed_shows_the_failed_panel_in_the_same_way()
    {
        var l = Level.Build(w);
        w.Frames(2);
        l.Running.ActivityFailed();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(l.Player.sceneObject.activeSelf);
        Assert.True(l.FailedPanel.activeSelf);
        Assert.False(l.CompletePanel.activeSelf);
        Assert.True(l.Hud.isFocus);
        Assert.Contains("No Ads", w.Lines);
        // Unlike a completion, a failure leaves progress alone, although level 0 is the furthest
        // one here.
        Assert.Equal(0, Settings.GetInt("CompletedLevels"));
    }

    [Fact]
    public void Skipping_completes_like_a_win_and_asks_for_a_rewarded_ad()
    {
        var l = Level.Build(w);
        w.Frames(2);
        l.Hud.SkipLevel();
        Assert.True(l.Activities[0].lvlSkipped);
        Assert.True(l.CompletePanel.activeSelf);
        Assert.Equal(1, Settings.GetInt("CompletedLevels"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains("Rewarded Ads not working", w.Lines);
        Assert.DoesNotContain("No Ads", w.Lines);
        Assert.Contains("Level0 Activity Completed", w.Lines);
        // The skip label belongs to ActivityManager.CurrentActivityComplete; skipping through the
        // HUD logs the ordinary completion label.
        Assert.DoesNotContain("Level0 Skip", w.Lines);
    }

    [Fact]
    public void Skipping_with_no_running_activity_is_refused_with_a_warning()
    {
        // No entry has index 9, so the manager enables nothing and the skip has no activity to
        // complete.
        Settings.SetInt("Activity", 9);
        var l = Level.Build(w);
        w.Frames(2);
        l.Hud.SkipLevel();
        Assert.False(l.CompletePanel.activeSelf);
        Assert.Contains(w.Log, e => e.Level == LogLevel.Warning && e.Text.Contains("no activity"));
    }

    /// <summary>
    /// An expected value of -1 means a random level from 0 to 3, which is what follows the last
    /// level, 4, and also an index beyond it.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(4, -1)]
    [InlineData(9, -1)]
    public void Next_stores_the_following_level_or_a_random_one_of_the_first_four_and_reloads(int stored, int expected)
    {
        var src = new EmptyScenes();
        SceneManager.UseSource(w.Rt, src);
        Settings.SetInt("Activity", stored);
        var l = Level.Build(w);
        w.Frames(2);
        // With a stored 9 no activity runs, so Running is null and Next is called without a
        // completion.
        l.Running?.ActivityComplete();
        l.Hud.Next();
        int a = Settings.GetInt("Activity");
        if (expected >= 0) Assert.Equal(expected, a);
        else Assert.InRange(a, 0, 3);
        for (int i = 0; i < 20 && SceneManager.ActiveScene.Name != "Controller"; i++) w.Frames(1);
        Assert.Equal("Controller", SceneManager.ActiveScene.Name);
        Assert.Contains("Controller", src.Staged);
        // The completion froze the time scale at 0; Next has to set it back, or the reloaded level
        // would start frozen.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(l.Gm == null); // the old level is gone
    }

    [Fact]
    public void Next_after_the_last_level_spreads_over_the_first_four()
    {
        var src = new EmptyScenes();
        SceneManager.UseSource(w.Rt, src);
        var l = Level.Build(w);
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            // Next overwrites the setting, so the last level is stored again before each draw. If
            // the four values are equally likely, 60 draws miss one of them about once in eight
            // million runs.
            Settings.SetInt("Activity", 4);
            l.Hud.Next();
            seen.Add(Settings.GetInt("Activity"));
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, seen.OrderBy(x => x));
    }

    [Fact]
    public void Restart_goes_through_the_loading_screen_when_there_is_one()
    {
        var src = new EmptyScenes();
        SceneManager.UseSource(w.Rt, src);
        var l = Level.Build(w);
        // Its presence is what matters: the last assertion looks for the message about a missing
        // loading screen.
        var loading = new SceneObject("Loading").AddComponent<LoadingScreen>();
        w.Frames(2);
        l.Running.ActivityFailed();
        l.Hud.Restart();
        Assert.Equal(1f, Time.TimeScale);
        for (int i = 0; i < 20 && SceneManager.ActiveScene.Name != "Controller"; i++) w.Frames(1);
        Assert.Equal("Controller", SceneManager.ActiveScene.Name);
        Assert.DoesNotContain(w.Log, e => e.Text.Contains("No loading screen"));
    }

    [Fact]
    public void Focus_fades_the_hud_out_and_back_in_at_one_unit_per_game_second()
    {
        var l = Level.Build(w);
        w.Frames(1);                         // Init: controls start invisible
        // Init sets the alpha to 0 and the fader already runs in the same frame, adding 1/60.
        Assert.Equal(1f / 60f, l.Controls.alpha, 3);
        w.Frames(59);
        Assert.Equal(1f, l.Controls.alpha, 3);

        l.Hud.Focus(true);
        Assert.False(l.Input.CanControl);
        Assert.False(l.Controls.interactable);
        w.Frames(30);
        Assert.Equal(0.5f, l.Controls.alpha, 2);
        Assert.Equal(0.5f, l.Indicators.alpha, 2);
        // Thirty more frames would reach 0; the ten extra ones show that the fade stops there and
        // does not go negative.
        w.Frames(40);
        Assert.Equal(0f, l.Controls.alpha);
        Assert.Equal(0f, l.Indicators.alpha);

        // Leaving focus with the controls disabled: indicators fade in, controls stay hidden.
        l.Hud.disableControlGroup = true;
        l.Hud.Focus(false);
        Assert.True(l.Input.CanControl);
        Assert.True(l.Controls.interactable);
        w.Frames(70);
        Assert.Equal(1f, l.Indicators.alpha);
        Assert.Equal(0f, l.Controls.alpha);
    }

    [Fact]
    public void The_fader_skips_unset_groups()
    {
        var l = Level.Build(w, withOverlay: false);
        // Together with the missing overlay this leaves the fader without either group.
        l.Hud.ControlsGroup = null;
        l.Hud.disableControlGroup = true;
        w.Frames(5);
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Init_hides_the_action_button()
    {
        var l = Level.Build(w);
        // The attach alone leaves the button visible; it is hidden in the first frame, when the
        // init chain runs.
        Assert.True(l.Hud.ActionButton.sceneObject.activeSelf);
        w.Frames(1);
        Assert.False(l.Hud.ActionButton.sceneObject.activeSelf);
        Assert.Same(l.Gm, l.Hud.gameManager);
    }

    /// <summary>
    /// The tolerance grows with the values: near 1 a difference of about 1e-7 passes and 1e-5 does
    /// not. Beside 0 there is almost nothing to scale by, so 1e-30 is already different and just
    /// the tiny floor lets 1e-44 through. The sign counts, so -3 and 3 differ.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e-44f, 0f, true)]          // the tiny absolute floor near the smallest float
    [InlineData(-3f, 3f, false)]
    public void FloatBool_tests_approximate_equality(float value, float positive, bool expected)
    {
        var hud = new SceneObject("HUD").AddComponent<UIManager>();
        Assert.Equal(expected, hud.FloatBool(value, positive, 0f));
        // BoolFloat returns its second argument for true and its third for false.
        Assert.Equal(expected ? 2f : -2f, hud.BoolFloat(expected, 2f, -2f));
    }
}
