/*
 * Exercises the start-up prompts of PopupView inside a ServiceWorld and checks what its services
 * recorded: dialogs, log lines, opened links and analytics hits. A test puts a prompt into the
 * world through Start, advances simulated frames, and then presses a dialog button or reads the
 * records. The stored CanShowRate value and the once-per-run offline message outlive a single
 * prompt, so tests that start two prompts depend on the order of those starts.
 */
using Rozede.Engine;

namespace Rozede.Game.Tests.Services;

[Collection("Runtime")]
public class PopupTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    PopupView Start()
    {
        var p = new SceneObject("Popup").AddComponent<PopupView>();
        // The offline message already appears in this frame, so a test must set settings and
        // reachability before calling Start.
        w.Frames(1);
        return p;
    }

    void Analytics()
    {
        new SceneObject("Analytics").AddComponent<GoogleAnalytics>();
    }

    [Fact]
    public void The_first_start_of_an_installation_asks_nothing_and_every_later_one_asks_after_three_game_seconds()
    {
        Analytics();
        var first = Start();
        w.Seconds(4);
        Assert.Empty(w.Dialogs.Shown);
        Assert.Equal(1, Settings.GetInt("CanShowRate"));

        EngineObject.Destroy(first.sceneObject);
        Start();
        // Start has already run one frame, so this makes 171 frames, or 2.85 s, just short of the
        // three-second delay. The 12 frames below bring it to 183, or 3.05 s.
        w.Frames(170);
        Assert.Empty(w.Dialogs.Shown);
        w.Frames(12);
        var d = Assert.Single(w.Dialogs.Shown);
        Assert.Equal(DialogKind.RateUs, d.Kind);
        Assert.Equal("Like this game?", d.Title);
        Assert.Equal("Please take a moment to rate it. Thanks for your support!", d.Message);
        Assert.Equal(new[] { "Rate Now", "Later", "" }, d.Buttons);
        Assert.Equal("https://store.example/store/apps/details?id=org.rozede.game", d.Link);
        w.Frames(2);
        Assert.Equal(new[] { "RUR" }, w.Hits("UA-111-1"));
    }

    [Fact]
    public void The_delay_counts_game_time_and_a_missing_client_is_logged()
    {
        // A stored 1 makes this count as a later start, so the rate dialog is due.
        Settings.SetInt("CanShowRate", 1);
        Time.TimeScale = 0f;
        Start();
        // These 600 frames add no game time while the scale is zero, so the delay makes no
        // progress.
        w.Seconds(10);
        Assert.Empty(w.Dialogs.Shown);
        Time.TimeScale = 1f;
        w.Seconds(3.1f);
        Assert.Single(w.Dialogs.Shown);
        Assert.Contains("Analytics Error", w.Lines);
    }

    [Theory]
    [InlineData(0, "Rate Button pressed", true)]
    [InlineData(1, "Remind Button pressed", false)]
    public void Rate_answers_are_logged_and_rating_opens_the_store_page(int button, string line, bool opens)
    {
        var p = Start();
        // Called directly, so neither the delay nor the stored start value matters here.
        p.OnRatePopUp();
        w.Dialogs.Press(button);
        Assert.Contains(line, w.Lines);
        Assert.Equal(opens ? new[] { "https://store.example/store/apps/details?id=org.rozede.game" } : Array.Empty<string>(),
            w.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void Offline_at_start_shows_the_message_in_the_first_frame_and_never_again_in_the_run()
    {
        w.Reachability = NetworkReachability.NotReachable;
        Start();
        var d = Assert.Single(w.Dialogs.Shown);
        Assert.Equal(("No Internet!", "Please connect to internet and try again."), (d.Title, d.Message));
        Assert.Equal(new[] { "Retry" }, d.Buttons);
        w.Dialogs.Press(0);
        Assert.Contains("Ok button Clicked", w.Lines);

        w.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        w.Frames(5);
        w.Reachability = NetworkReachability.NotReachable;
        Start();                 // another scene's prompt, same run
        w.Frames(5);
        // Shown still holds the first dialog, so a count of one means the second prompt added
        // nothing.
        Assert.Single(w.Dialogs.Shown);
    }

    [Fact]
    public void A_disabled_prompt_no_longer_hears_dialog_answers()
    {
        var p = Start();
        w.Dialogs.ShowDialog("Sure?", "", "Yes", "No");
        w.Dialogs.Press(0);
        Assert.Contains("Yes button pressed", w.Lines);

        p.enabled = false;
        w.Log.Clear();
        w.Dialogs.ShowDialog("Sure?", "", "Yes", "No");
        w.Dialogs.Press(1);
        Assert.DoesNotContain("No button pressed", w.Lines);
    }
}
