/*
 * Drives the developer ads panel through its public toggle methods and checks three things after
 * each: the stored setting, the live ad configuration and the button colours. Panel builds the
 * services, wires a DOAdsTest with buttons and a native panel, and runs the frame in which it
 * starts; the services it built stay in the field s for the assertions. The last test assembles
 * its own object to check that the panel survives only in developer builds.
 */
using Rozede.Engine;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Services;

namespace Rozede.Game.Tests.Ads;

[Collection("Runtime")]
public class TestPanelTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Null until Panel has run, so a test must call Panel before it reads this.
    /// </summary>
    ServiceWorld.Services s;

    DOAdsTest Panel(Adds.BannerType build = Adds.BannerType.TopBanner)
    {
        s = w.BuildServices(build);
        var o = new SceneObject("AdsTest");
        // The component goes onto an active object with empty fields, so the buttons and the
        // native panel must all be assigned before the frame at the end of this method, when it
        // starts.
        var p = o.AddComponent<DOAdsTest>();
        // The image sits on the same object as the button because Green and Red look it up from
        // the button.
        UiButton B(string n)
        {
            var b = new SceneObject(n);
            b.transform.SetParent(o.transform, false);
            b.AddComponent<UiImage>();
            return b.AddComponent<UiButton>();
        }
        p.AppOpenButton = B("AppOpen"); p.BannerButton = B("Banner"); p.InterstitialButton = B("Inter");
        p.RewardedButton = B("Rewarded"); p.NativeButton = B("Native");
        p.ShowTopBanner = B("Top"); p.ShowSmartBanner = B("Smart"); p.DisableBanner = B("None");
        var native = new SceneObject("NativePanel");
        // Left inactive so that the first toggle opens it and the second closes it.
        native.SetActive(false);
        native.AddComponent<NativeAdsController>();
        p.NativeAdsController = native;
        w.Frames(1);
        return p;
    }

    /// <summary>
    /// Compares with the exact colour constants. A button in a third colour is neither green nor
    /// red, so Red says more than a negated Green.
    /// </summary>
    static bool Green(UiButton b) => b.GetComponent<UiImage>().color == DOAdsTest.On;
    static bool Red(UiButton b) => b.GetComponent<UiImage>().color == DOAdsTest.Off;

    /// <summary>
    /// With no stored choice the panel acts as for mode 0, and that wins over the TopBanner of the
    /// build.
    /// </summary>
    [Fact]
    public void On_a_fresh_installation_the_panel_switches_the_banner_off_whatever_the_build_says()
    {
        var p = Panel(Adds.BannerType.TopBanner);
        Assert.Equal(Adds.BannerType.None, s.Adds.Banner);
        Assert.True(Green(p.DisableBanner) && Red(p.ShowTopBanner) && Red(p.ShowSmartBanner));
        Assert.True(Green(p.AppOpenButton));
    }

    [Theory]
    [InlineData(1, Adds.BannerType.TopBanner)]
    [InlineData(2, Adds.BannerType.SmartBanner)]
    [InlineData(0, Adds.BannerType.None)]
    public void ToggleBanner_stores_the_mode_and_applies_it(int mode, Adds.BannerType expected)
    {
        // Starting the panel has already replaced SmartBanner with None, so the result for mode 2
        // comes from the toggle and not from the build.
        var p = Panel(Adds.BannerType.SmartBanner);
        p.ToggleBanner(mode);
        Assert.Equal(mode, Settings.GetInt("Banner"));
        Assert.Equal(expected, s.Adds.Banner);
        // Exactly one of the three buttons may be green: mode 2, for example, expects false, true,
        // false.
        Assert.Equal(new[] { mode == 1, mode == 2, mode == 0 }, new[] { Green(p.ShowTopBanner), Green(p.ShowSmartBanner), Green(p.DisableBanner) });
    }

    [Fact]
    public void An_unknown_mode_is_stored_but_changes_nothing_now_or_at_a_later_start()
    {
        // Stored before the panel is made, because the panel reads it when it starts. The build
        // says None, so SmartBanner can only come from this setting.
        Settings.SetInt("Banner", 2);
        var p = Panel(Adds.BannerType.None);
        p.ToggleBanner(3);
        Assert.Equal(3, Settings.GetInt("Banner"));
        Assert.Equal(Adds.BannerType.SmartBanner, s.Adds.Banner);
        Assert.True(Green(p.ShowSmartBanner));
    }

    [Fact]
    public void The_id_toggles_switch_between_the_test_unit_and_an_empty_id()
    {
        BuildSettings.Override("AppLovinTestInterstitialId", "test-inter");
        BuildSettings.Override("AppLovinTestRVId", "test-rv");
        var p = Panel();
        // The ids start out empty, so the first toggle selects the test unit and turns the button
        // green; the second empties the id again and turns it red.
        p.ToggleInterstitialID();
        Assert.Equal("test-inter", AddIds.AppLovinInterstitialId);
        Assert.True(Green(p.InterstitialButton));
        p.ToggleInterstitialID();
        Assert.Equal("", AddIds.AppLovinInterstitialId);
        Assert.True(Red(p.InterstitialButton));
        p.ToggleRewardedID();
        Assert.Equal("test-rv", AddIds.AppLovinRVId);
        // The manager copied its ids before its first frame: a later toggle does not reach it.
        Assert.Equal("00000000000000a1", s.Manager.adUnitId);

        p.ToggleBannerID();
        Assert.True(Green(p.BannerButton));
        p.ToggleNativeBannerID();
        p.ToggleNativeBannerID();
        Assert.True(Red(p.NativeButton));
    }

    /// <summary>
    /// The stored value is inverted compared with the colour: 1 means switched off and red, 0 means
    /// on and green. A missing key counts as 0, so the first toggle writes 1.
    /// </summary>
    [Fact]
    public void The_app_open_toggle_flips_its_key_and_colour()
    {
        var p = Panel();
        p.ToggleAppOpenID();
        Assert.Equal(1, Settings.GetInt("ToggleAO"));
        Assert.True(Red(p.AppOpenButton));
        p.ToggleAppOpenID();
        Assert.Equal(0, Settings.GetInt("ToggleAO"));
        Assert.True(Green(p.AppOpenButton));
    }

    [Fact]
    public void The_panel_drives_the_native_panel_the_debug_log_and_an_in_house_banner()
    {
        var p = Panel();
        p.ToggleNativeAdsController();
        Assert.True(p.NativeAdsController.activeSelf);
        Assert.True(s.Registry.Native.IsShown);
        p.ToggleNativeAdsController();
        Assert.False(s.Registry.Native.IsShown);

        p.ToggleAdmobLogger();
        Assert.True(s.Manager.ShowDebug);
        p.ToggleAdmobLogger();
        Assert.False(s.Manager.ShowDebug);

        // The in-house banner appears although the panel has set the banner mode to None. Closing
        // the native panel just above armed the guard, which can close a smart banner on a
        // following frame, so IsShown is read before any frame runs.
        p.ShowInhouse();
        Assert.True(s.Registry.SmartBanner.IsShown);
        p.OpenMediationDebugger();
        Assert.Equal(1, w.Ads.DebuggerOpened);
        p.RateUs();
        Assert.Empty(w.Opened);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    public void The_panel_exists_only_in_developer_builds(string setting, bool shown)
    {
        BuildSettings.Override("DeveloperBuild", setting);
        var s0 = w.BuildServices(Adds.BannerType.TopBanner);
        var o = new SceneObject("AdsTest");
        // Kept inactive while both components are added, so DeveloperBuildOnly can switch the
        // object off before DOAdsTest gets its first frame.
        o.SetActive(false);
        o.AddComponent<DeveloperBuildOnly>();
        // No buttons are wired here; the banner mode alone tells whether the panel started.
        o.AddComponent<DOAdsTest>();
        o.SetActive(true);
        w.Frames(1);
        Assert.Equal(shown, o.activeSelf);
        // Only a panel that started overrides the build's banner mode.
        Assert.Equal(shown ? Adds.BannerType.None : Adds.BannerType.TopBanner, s0.Adds.Banner);
    }
}
