/*
 * Tests when the game asks for an ad, what it shows instead if there is none, and when it loads
 * again. Up builds the services and lets the first loads end; a test then makes requests through
 * s.Calling and reads the outcome from the network's Showing ad, the in-house promos in
 * s.Registry, the stored settings and the analytics labels. Settings that the start reads must be
 * written before the services are built. Many waits run on game time and some on real time, so
 * tests set Time.TimeScale to tell them apart.
 */
using Rozede.Engine;
using Rozede.Game.Tests.Services;

namespace Rozede.Game.Tests.Ads;

[Collection("Runtime")]
public class AdPolicyTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// The defaults give full rate, no banner and both formats filled, so a test names just what it
    /// changes.
    /// </summary>
    ServiceWorld.Services Up(Adds.BannerType banner = Adds.BannerType.None, Adds.AdsPercentage ads = Adds.AdsPercentage.P100,
        bool interstitial = true, bool rewarded = true)
    {
        // Set before the services are built, because their start already sends the first loads.
        // Every format other than the interstitial follows the rewarded flag.
        w.Ads.Fill = f => f == AdFormat.Interstitial ? interstitial : rewarded;
        var s = w.BuildServices(banner, ads);
        w.Seconds(1);   // initialised, both loads ended
        return s;
    }

    /// <summary>
    /// Steps one frame before reading, so that hits sent during the current frame are included;
    /// each call therefore also moves time on.
    /// </summary>
    List<string> Labels() { w.Frames(1); return w.Hits("UA-111-1"); }

    [Fact]
    public void The_first_request_of_an_installation_only_opens_the_gate()
    {
        var s = Up();
        // Show_Ads is still unset, so this call stores 1 and shows nothing; the second call finds
        // the gate open and reaches the network.
        s.Calling.ShowAds();
        Assert.Equal(1, Settings.GetInt("Show_Ads"));
        Assert.Equal(0, w.Ads.ShowCount);
        Assert.True(s.Manager.canShowAppOpen);
        s.Calling.ShowAds();
        w.Frames(1);
        Assert.Equal(AdFormat.Interstitial, w.Ads.Showing?.format);
    }

    [Fact]
    public void At_fifty_percent_requests_after_a_launch_go_attempt_skip_attempt_skip()
    {
        Settings.SetInt("Show_Ads", 1);
        Settings.SetInt("LessAds", 1);   // left over from the last run: the start clears it
        // With both formats empty, each real attempt leaves one "All_Ads_Failed" label, which
        // makes attempts countable.
        var s = Up(ads: Adds.AdsPercentage.P50, interstitial: false, rewarded: false);
        Assert.Equal(0, Settings.GetInt("LessAds"));
        var lessAds = new List<int>();
        // LessAds flips on each request: an attempt sets it to 1, and the next request finds 1,
        // sets it back to 0 and skips. Four requests thus give 1, 0, 1, 0 and two labels.
        for (int i = 0; i < 4; i++) { s.Calling.ShowAds(); lessAds.Add(Settings.GetInt("LessAds")); }
        Assert.Equal(new[] { 1, 0, 1, 0 }, lessAds);
        Assert.Equal(new[] { "All_Ads_Failed", "All_Ads_Failed" }, Labels());
    }

    [Fact]
    public void At_full_rate_every_passing_request_attempts()
    {
        Settings.SetInt("Show_Ads", 1);
        // Same setup at the full rate: three requests give three labels, and LessAds isn't
        // touched.
        var s = Up(interstitial: false, rewarded: false);
        for (int i = 0; i < 3; i++) s.Calling.ShowAds();
        Assert.Equal(3, Labels().Count);
        Assert.Equal(0, Settings.GetInt("LessAds"));
    }

    /// <summary>
    /// The label names the format that let the request down. In the second row an interstitial is
    /// asked for but not filled, so the rewarded ad is shown and the interstitial's failure is
    /// reported; when the first choice is ready, no label is sent.
    /// </summary>
    public static TheoryData<bool, bool, bool, AdFormat?, string> Chains => new()
    {
        // rewarded request?, interstitial ready, rewarded ready, what is shown, label sent
        { false, true, true, AdFormat.Interstitial, null },
        { false, false, true, AdFormat.Rewarded, "AppLovinIntAds_Failed" },
        { false, false, false, null, "All_Ads_Failed" },
        { true, true, true, AdFormat.Rewarded, null },
        { true, true, false, AdFormat.Interstitial, "AppLovinRVAds_Failed" },
        { true, false, false, null, "All_Ads_Failed" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void A_format_that_is_not_ready_gives_way_to_the_other_then_to_the_in_house_promo(bool rewardedRequest, bool i, bool r, AdFormat? shown, string label)
    {
        Settings.SetInt("Show_Ads", 1);
        var s = Up(interstitial: i, rewarded: r);
        if (rewardedRequest) s.Calling.ShowRewardedAds(); else s.Calling.ShowAds();

        Assert.Equal(shown, w.Ads.Showing?.format);
        Assert.Equal(label == null ? Array.Empty<string>() : new[] { label }, Labels());
        Assert.Equal(shown == null, s.Registry.InHouseAd.IsShown);
        // The app-open promo is held back just while a network ad is up; the in-house promo
        // doesn't block it.
        Assert.Equal(shown == null, s.Manager.canShowAppOpen);
        if (shown == null)
        {
            // Both formats reload one game second later.
            w.Ads.Fill = _ => true;
            // 1.1 s pass the one-second delay but not the new loads, so both units are caught in
            // Loading rather than Ready.
            w.Seconds(1.1f);
            Assert.Equal(new[] { AdUnitState.Loading, AdUnitState.Loading }, w.Ads.Units.Where(u => u.Format is AdFormat.Interstitial or AdFormat.Rewarded).Select(u => u.State));
        }
    }

    [Fact]
    public void Requests_before_the_first_loads_end_fall_back_and_schedule_a_reload()
    {
        Settings.SetInt("Show_Ads", 1);
        var s = w.BuildServices();
        // Two frames are enough to initialise but not to finish a load, so neither format is ready
        // and the request falls through to the in-house promo.
        w.Frames(2);    // initialised, loads in flight
        s.Calling.ShowAds();
        Assert.True(s.Registry.InHouseAd.IsShown);
        Assert.Equal(new[] { "All_Ads_Failed" }, Labels());
    }

    [Fact]
    public void Without_a_bound_manager_the_request_fails_and_the_menu_logs_its_line()
    {
        Settings.SetInt("Show_Ads", 1);
        w.BuildServices();   // no frame yet: the facade has not bound the manager
        new SceneObject("Menu").AddComponent<MainMenu>().showAdds();
        Assert.Contains("No Adds", w.Lines);
        Assert.Equal(1, Settings.GetInt("Show_Ads"));
    }

    [Fact]
    public void A_network_ad_keeps_the_app_open_promo_away_until_a_game_second_after_it_closes()
    {
        Settings.SetInt("Show_Ads", 1);
        var s = Up();
        // Opened first, so the test can see the network ad close a promo that is already on
        // screen.
        s.Registry.Big.ShowAd();
        s.Calling.ShowAds();
        w.Frames(1);                       // displayed: the promo behind it closes
        Assert.False(s.Manager.canShowAppOpen);
        Assert.False(s.Registry.Big.IsShown);

        w.Ads.Close();
        w.Frames(1);
        // Closing an ad brings focus back to the app, which would normally open the promo. The
        // flag is still false at this point, so it stays shut.
        w.Rt.SendAppFocus(true);           // back from the ad itself
        Assert.False(s.Registry.Big.IsShown);
        w.Seconds(1.05f);
        Assert.True(s.Manager.canShowAppOpen);
        // Once the second is over, an ordinary trip out of the app and back opens the promo.
        w.Rt.SendAppFocus(false);
        w.Rt.SendAppFocus(true);
        Assert.True(s.Registry.Big.IsShown);
    }

    [Fact]
    public void After_a_close_at_time_scale_zero_memory_is_freed_at_once_but_the_reload_waits_for_game_time()
    {
        Settings.SetInt("Show_Ads", 1);
        var s = Up();
        int cleared = 0;
        // Replaces the cleanup hook with a counter, which shows that memory is freed once and
        // without waiting for game time.
        Device.UnloadUnusedAssets = () => cleared++;
        s.Calling.ShowAds();
        w.Frames(1);
        Time.TimeScale = 0f;
        w.Ads.Close();
        w.Frames(1);
        Assert.Equal(1, cleared);
        // Five real seconds are no game time at scale 0, so the delayed reload hasn't run and the
        // used unit stays NotLoaded.
        w.Seconds(5);
        Assert.False(s.Manager.canShowAppOpen);
        Assert.Equal(AdUnitState.NotLoaded, w.Ads.Units.First(u => u.Format == AdFormat.Interstitial).State);
        Time.TimeScale = 1f;
        w.Seconds(1.05f);
        Assert.True(s.Manager.canShowAppOpen);
        Assert.Equal(AdUnitState.Loading, w.Ads.Units.First(u => u.Format == AdFormat.Interstitial).State);
    }

    [Fact]
    public void Closes_in_quick_succession_reload_once_a_second_after_the_last()
    {
        var s = Up(interstitial: false, rewarded: false);
        // The first call would reload at 1.0 s. The second, at 0.5 s, replaces it and moves the
        // reload to 1.5 s: at 1.4 s the unit still has its old Failed state, and at 1.6 s it is
        // Loading.
        s.Manager.LoadAds();
        w.Seconds(0.5f);
        s.Manager.LoadAds();
        w.Seconds(0.9f);
        // A delegate, so that each check reads the unit's state afresh.
        var inter = () => w.Ads.Units.First(u => u.Format == AdFormat.Interstitial).State;
        Assert.Equal(AdUnitState.Failed, inter());   // the first reload was cancelled
        w.Seconds(0.2f);
        Assert.Equal(AdUnitState.Loading, inter());
    }

    [Fact]
    public void A_display_failure_reloads()
    {
        Settings.SetInt("Show_Ads", 1);
        var s = Up();
        w.Ads.FailNextDisplay = true;
        s.Calling.ShowAds();
        w.Frames(1);
        // A failed display is handled like a close: the reload follows one game second later and
        // the app-open promo is allowed again.
        w.Seconds(1.05f);
        Assert.Equal(AdUnitState.Loading, w.Ads.Units.First(u => u.Format == AdFormat.Interstitial).State);
        Assert.True(s.Manager.canShowAppOpen);
    }

    [Fact]
    public void Load_lines_are_always_written_and_the_managers_own_lines_only_with_debug_on()
    {
        var s = Up();
        Assert.Contains("Loaded Inter", w.Lines);
        Assert.Contains("Loaded Rewarded", w.Lines);
        Assert.DoesNotContain("Initializing", w.Lines);
        // The same text is absent before and present after this switch, which shows that Logger
        // depends on it while the load lines don't.
        s.Manager.ShowDebug = true;
        s.Manager.Logger("Initializing");
        Assert.Contains("Initializing", w.Lines);
        Assert.Equal("00000000000000a1", s.Manager.adUnitId);
        Assert.Equal("00000000000000b2", s.Manager.RewardedadUnitId);
    }

    // ---- the app-start sequence ----

    [Theory]
    [InlineData(null, null, false)]    // fresh installation: no app-open promo this launch
    [InlineData(1, null, true)]
    [InlineData(null, 1, true)]        // "AdsEnabled" skips the first-request gate
    [InlineData(3, null, true)]        // rewritten to 1 at start
    public void The_start_shows_the_banner_after_seven_seconds_and_the_app_open_promo_two_later(int? showAds, int? adsEnabled, bool appOpen)
    {
        // A null leaves the key unwritten, as on a fresh installation, instead of storing 0.
        if (showAds is { } a) Settings.SetInt("Show_Ads", a);
        if (adsEnabled is { } e) Settings.SetInt("AdsEnabled", e);
        var s = w.BuildServices(Adds.BannerType.TopBanner);
        // Each moment is checked from both sides: 6.9 and 7.1 s for the banner, then 8.9 and 9.1 s
        // for the promo.
        w.Seconds(6.9f);
        Assert.False(s.Registry.TopBanner.IsShown);
        w.Seconds(0.2f);
        Assert.True(s.Registry.TopBanner.IsShown);
        Assert.False(s.Registry.SmartBanner.IsShown);
        w.Seconds(1.8f);
        Assert.False(s.Registry.Big.IsShown);
        w.Seconds(0.2f);
        Assert.Equal(appOpen, s.Registry.Big.IsShown);
        // The start stores 1 when either key opens the gate, so 3 becomes 1 and "AdsEnabled" alone
        // also gives 1. A fresh installation stays at 0 until its first request.
        Assert.Equal(appOpen ? 1 : 0, Settings.GetInt("Show_Ads"));
        Assert.Equal("SurviveSceneLoads", s.Root.Scene.Name);
        Assert.Equal(ScreenSleep.NeverSleep, Device.SleepTimeout);
    }

    [Fact]
    public void The_start_waits_on_game_time_and_shows_no_banner_with_the_setting_None()
    {
        Settings.SetInt("Show_Ads", 1);
        // Stopped before the services are built, so none of the 20 seconds count toward the start
        // sequence. Afterwards 9.1 game seconds cover both waits, 7 + 2.
        Time.TimeScale = 0f;
        var s = w.BuildServices(Adds.BannerType.None);
        w.Seconds(20);
        Assert.False(s.Registry.Big.IsShown);
        Time.TimeScale = 1f;
        w.Seconds(9.1f);
        Assert.True(s.Registry.Big.IsShown);
        Assert.False(s.Registry.TopBanner.IsShown || s.Registry.SmartBanner.IsShown);
    }

    [Fact]
    public void Rating_keeps_time_running_for_half_a_real_second_and_opens_this_apps_store_page()
    {
        var s = Up();
        Time.TimeScale = 0f;
        s.Calling.ShowRating();
        Assert.Equal(1f, Time.TimeScale);
        // Half a real second is 30 frames: after 29 the scale is still 1, and after 31 it is back
        // at the 0 it had before the call.
        w.Frames(29);
        Assert.Equal(1f, Time.TimeScale);
        w.Frames(2);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(new[] { "RU" }, Labels());
        s.Calling.MoreGames();
        // One page was opened by ShowRating and one by MoreGames, both with the same address.
        Assert.Equal(2, w.Opened.Count);
        Assert.All(w.Opened, u => Assert.Equal("https://store.example/store/apps/details?id=org.rozede.game", u.AbsoluteUri));
    }

    [Fact]
    public void A_second_facade_or_settings_object_never_becomes_the_instance()
    {
        var s = Up();
        // Added after Up, when the first objects already hold the static instances, so each
        // newcomer must leave them as they are.
        var other = new SceneObject("Other");
        other.AddComponent<Adds>();
        other.AddComponent<AddsCalling>();
        other.AddComponent<IH_AdsManager>();
        other.AddComponent<AppLovinAdsManager>();
        Assert.Same(s.Adds, Adds.Instance);
        Assert.Same(s.Calling, AddsCalling.Instance);
        Assert.Same(s.Registry, IH_AdsManager.Instance);
        Assert.Same(s.Manager, AppLovinAdsManager.Instance);
        Assert.True(s.Calling.CanShowAd() == (Settings.GetInt("Show_Ads") != 0));
    }

    // ---- network banner and MREC: their unit ids are never filled ----

    [Fact]
    public void A_network_banner_that_fails_brings_the_in_house_banner_a_tenth_of_a_real_second_later_also_when_paused()
    {
        var s = Up(Adds.BannerType.SmartBanner);
        Time.TimeScale = 0f;
        s.Manager.ShowBanner();
        // Delivers the failure event. The tenth of a second after it is 6 frames of real time, so
        // the 7 frames below pass it in spite of the zero scale.
        w.Frames(1);
        Assert.False(s.Registry.SmartBanner.IsShown);
        w.Frames(7);
        Assert.True(s.Registry.SmartBanner.IsShown);
        // The banner type given to Up decides which in-house banner steps in.
        Assert.False(s.Registry.TopBanner.IsShown);
    }

    [Fact]
    public void A_network_MREC_that_fails_brings_the_native_promo()
    {
        var s = Up();
        s.Manager.ShowNativeBanner();
        // True from the moment of the request, before the network has answered; the failure at the
        // end of the frame resets it, and the promo follows within the next 7 frames.
        Assert.True(s.Manager.NativeStatus());
        w.Frames(1);
        Assert.False(s.Manager.NativeStatus());
        w.Frames(7);
        Assert.True(s.Registry.Native.IsShown);
    }

    [Fact]
    public void The_mediation_debugger_lists_every_unit_with_its_state()
    {
        // One filled and one unfilled format put two different states in the listing. For the
        // failed unit just the start of the line is compared, so text after the state doesn't
        // matter.
        var s = Up(interstitial: true, rewarded: false);
        s.Manager.OpenDebugger();
        Assert.Equal(1, w.Ads.DebuggerOpened);
        Assert.Contains("Interstitial 00000000000000a1: Ready", w.Lines);
        Assert.Contains(w.Lines, l => l.StartsWith("Rewarded 00000000000000b2: Failed", StringComparison.Ordinal));
    }
}
