/*
 * Tests two ad networks, the service world's w.Ads and the desktop one with its house ads, through
 * the events they share. A Journal hooks a network and writes down each event as a short string,
 * so a test can compare the whole sequence, order included. Events are queued and delivered at the
 * end of a frame, which is why every request is followed by w.Frames or w.Seconds before the
 * journal is read.
 */
using Rozede.Desktop;
using Rozede.Engine;
using Rozede.Engine.Audio;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Services;

namespace Rozede.Game.Tests.Ads;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel, which these tests rely on because
/// Time, AudioListener and the runtime are shared static state.
/// </summary>
[Collection("Runtime")]
public class AdNetworkTests : IDisposable
{
    readonly ServiceWorld w = new();
    /// <summary>
    /// A house ad pauses the audio listener while it is up; this undoes it even if a test ends
    /// before the ad is closed.
    /// </summary>
    public void Dispose() { AudioListener.pause = false; w.Dispose(); }

    sealed class Journal
    {
        public readonly List<string> Events = new();
        public readonly List<int> Threads = new();
        public void Hook(IAdMediationSdk sdk)
        {
            // Each event adds one entry to both lists, so the same index gives an event and the
            // thread it came on.
            void Add(string e) { Events.Add(e); Threads.Add(Environment.CurrentManagedThreadId); }
            sdk.OnSdkInitializedEvent += _ => Add("initialised");
            // Both formats get the same handlers, the reward one included, so a reward sent for an
            // interstitial would show up in the journal too.
            foreach (var (name, ev) in new[] { ("inter", sdk.Interstitial), ("rv", sdk.Rewarded) })
            {
                ev.OnAdLoadedEvent += (u, _) => Add(name + " loaded " + u);
                ev.OnAdLoadFailedEvent += (u, e) => Add(name + " load failed " + e.Code);
                ev.OnAdDisplayedEvent += (u, _) => Add(name + " displayed");
                ev.OnAdDisplayFailedEvent += (u, e, _) => Add(name + " display failed");
                ev.OnAdClickedEvent += (u, _) => Add(name + " clicked");
                ev.OnAdHiddenEvent += (u, _) => Add(name + " hidden");
                ev.OnAdReceivedRewardEvent += (u, r, _) => Add(name + " reward " + r.Amount);
            }
            sdk.Banner.OnAdLoadFailedEvent += (u, e) => Add("banner load failed " + e.Code);
        }
    }

    [Fact]
    public void Events_arrive_at_the_end_of_a_frame_on_the_main_thread()
    {
        var j = new Journal();
        j.Hook(w.Ads);
        w.Ads.InitializeSdk();
        Assert.Empty(j.Events);                 // nothing before the frame ends
        w.Frames(1);
        Assert.Equal(new[] { "initialised" }, j.Events);

        w.Ads.LoadSeconds = 0f;
        w.Ads.LoadInterstitial("unit-a");
        // Nothing was loaded for unit-b, so this show must fail. Its event comes out ahead of the
        // load's, although the load was requested first.
        w.Ads.ShowRewardedAd("unit-b");
        Assert.Single(j.Events);
        w.Frames(1);
        Assert.Equal(new[] { "initialised", "rv display failed", "inter loaded unit-a" }, j.Events);
        Assert.All(j.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
    }

    [Fact]
    public void Loads_take_real_time_also_when_the_game_is_paused_and_fill_by_the_fill_rate()
    {
        var j = new Journal();
        j.Hook(w.Ads);
        w.Ads.InitializeSdk();
        w.Frames(1);
        Time.TimeScale = 0f;
        w.Ads.LoadSeconds = 1f;
        w.Ads.FillRate = 1f;
        w.Ads.LoadInterstitial("unit-a");
        w.Ads.LoadInterstitial("unit-a");        // already loading: not asked twice
        // 59 frames are 0.983 s, just short of LoadSeconds; two more pass it, even though the time
        // scale is 0.
        w.Frames(59);
        Assert.False(w.Ads.IsInterstitialReady("unit-a"));
        w.Frames(2);
        Assert.True(w.Ads.IsInterstitialReady("unit-a"));
        // With a fill rate of 0 the load still takes its full second and then ends as a failure,
        // here with code 204.
        w.Ads.FillRate = 0f;
        w.Ads.LoadRewardedAd("unit-b");
        w.Frames(61);
        Assert.Equal(new[] { "initialised", "inter loaded unit-a", "rv load failed 204" }, j.Events);
    }

    [Fact]
    public void Nothing_loads_before_initialisation_or_without_a_unit_id_and_a_show_that_is_not_ready_fails()
    {
        var j = new Journal();
        j.Hook(w.Ads);
        // A request made too early isn't kept for later: it fails at the end of the frame, ahead
        // of the "initialised" event.
        w.Ads.LoadInterstitial("unit-a");
        w.Frames(1);
        w.Ads.InitializeSdk();
        w.Frames(1);
        w.Ads.CreateBanner(null, AdViewPosition.TopCenter);
        w.Ads.ShowRewardedAd("unit-b");
        w.Frames(1);
        Assert.Equal(new[] { "inter load failed " + AdErrorInfo.NotInitialised, "initialised", "banner load failed " + AdErrorInfo.InvalidUnit, "rv display failed" }, j.Events);
    }

    /// <summary>
    /// Returns a network that has both ads ready: 10 frames are 0.167 s, longer than the 0.1 s
    /// load. That leaves three events in the journal, one initialisation and two loads, which the
    /// tests drop with Skip(3).
    /// </summary>
    DesktopAdNetwork Desktop(Journal j)
    {
        var net = new DesktopAdNetwork(seed: 3) { FillRate = 1f, LoadSeconds = 0.1f, CloseDelaySeconds = 2f, RewardSeconds = 5f };
        j.Hook(net);
        net.InitializeSdk();
        w.Frames(1);
        net.LoadInterstitial("inter");
        net.LoadRewardedAd("rv");
        w.Frames(10);
        return net;
    }

    [Fact]
    public void The_desktop_house_ad_covers_the_game_and_its_close_button_wakes_after_a_real_time_wait()
    {
        var j = new Journal();
        var net = Desktop(j);
        Time.TimeScale = 0f;
        net.ShowInterstitial("inter");
        w.Frames(1);
        var ad = net.Showing;
        Assert.NotNull(ad);
        Assert.Equal(DesktopAdNetwork.SortOrder, ad.sceneObject.GetComponent<Canvas>().sortOrder);
        Assert.True(AudioListener.pause);
        // The click is refused while the 2 s close delay runs. The delay counts real time, so 2.1
        // s are enough although the game stands still.
        Assert.False(UiPointer.Click(ad.CloseButton.sceneObject));
        w.Seconds(2.1f);
        Assert.True(UiPointer.Click(ad.CloseButton.sceneObject));
        w.Frames(1);
        Assert.True(ad.IsDestroyed);
        Assert.False(AudioListener.pause);
        Assert.Equal(new[] { "inter displayed", "inter hidden" }, j.Events.Skip(3));
        // Showing an ad uses it up; the unit needs a new load before it is ready again.
        Assert.False(net.IsInterstitialReady("inter"));
    }

    [Fact]
    public void The_desktop_rewarded_ad_counts_down_then_grants_its_reward_on_close()
    {
        var j = new Journal();
        var net = Desktop(j);
        net.ShowRewardedAd("rv");
        w.Seconds(4.5f);
        Assert.False(net.Showing.CanClose);
        // 4.5 of 5 seconds have passed, and the half second left is displayed rounded up to 1. The
        // next 0.6 s bring the total to 5.1 and unlock the close button.
        Assert.Contains("Reward in 1 s", net.Showing.GetComponentsInChildren<TextLabel>().Select(l => l.text));
        w.Seconds(0.6f);
        Assert.True(net.Showing.CanClose);
        UiPointer.Click(net.Showing.CloseButton.sceneObject);
        w.Frames(1);
        Assert.Equal(new[] { "rv displayed", "rv reward 1", "rv hidden" }, j.Events.Skip(3));
    }

    [Fact]
    public void The_desktop_mediation_debugger_lists_the_units_and_their_states()
    {
        var j = new Journal();
        var net = Desktop(j);
        net.ShowInterstitial("inter");
        net.ShowMediationDebugger();
        w.Frames(1);
        var panel = w.Rt.LoadedScenes.SelectMany(s => s.RootObjects).Single(o => o.Name == "~MediationDebugger");
        var text = string.Join("\n", panel.GetComponentsInChildren<TextLabel>().Select(l => l.text));
        // The helper left both units ready and the interstitial has since been opened, so the
        // panel must show two different states.
        Assert.Contains("Interstitial inter: Showing", text);
        Assert.Contains("Rewarded rv: Ready", text);
    }
}
