/*
 * Checks which ads are on screen after objects carrying ad-placement components are switched on
 * and off. The ad tests first call Up to build the services for one banner mode, then make a panel
 * with Panel, toggle its active state and read IsShown from the registry. Some also advance the
 * world's clock to reach the guard that closes stray ads after a native panel. The remaining tests
 * cover a pausing window, a promo tile in a level list and the store view.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Audio;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Services;

namespace Rozede.Game.Tests.Ads;

[Collection("Runtime")]
public class PlacementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a world.
    /// </summary>
    readonly ServiceWorld w = new();
    /// <summary>
    /// The audio pause is static and would outlive a test that failed while its window was open, so
    /// it is cleared here.
    /// </summary>
    public void Dispose() { AudioListener.pause = false; w.Dispose(); }

    /// <summary>
    /// Builds the services and runs one frame, so they have had their first update before a test
    /// shows an ad or opens a panel.
    /// </summary>
    ServiceWorld.Services Up(Adds.BannerType banner)
    {
        var s = w.BuildServices(banner);
        w.Frames(1);
        return s;
    }

    /// <summary>
    /// The component is added while the object is inactive, so it is enabled by SetActive(true) and
    /// not halfway through construction. Later SetActive calls on the result then act as opening
    /// and closing the panel.
    /// </summary>
    static SceneObject Panel<T>(bool active = false) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name + "Panel");
        o.SetActive(false);
        o.AddComponent<T>();
        if (active) o.SetActive(true);
        return o;
    }

    [Fact]
    public void A_panel_with_HideBanner_clears_both_banners_and_brings_back_the_configured_one()
    {
        var s = Up(Adds.BannerType.TopBanner);
        s.Registry.TopBanner.ShowAd();
        s.Registry.SmartBanner.ShowAd();
        var panel = Panel<HideBanner>(true);
        Assert.False(s.Registry.TopBanner.IsShown);
        Assert.False(s.Registry.SmartBanner.IsShown);
        // Both banners were showing before the panel opened, yet only the top one returns: closing
        // goes by the configured type, not by what was visible earlier.
        panel.SetActive(false);
        Assert.True(s.Registry.TopBanner.IsShown);
        Assert.False(s.Registry.SmartBanner.IsShown);
    }

    [Theory]
    [InlineData(Adds.BannerType.None, true)]
    [InlineData(Adds.BannerType.TopBanner, false)]
    [InlineData(Adds.BannerType.SmartBanner, false)]
    public void A_cutscene_shows_the_smart_banner_only_in_builds_without_a_banner(Adds.BannerType banner, bool shows)
    {
        var s = Up(banner);
        var cutscene = Panel<TimelineAdsController>(true);
        Assert.Equal(shows, s.Registry.SmartBanner.IsShown);
        // Showing the banner by hand puts every case in the same state before the close. With None
        // the cutscene then hides it, so IsShown is false; with the other two modes the cutscene
        // leaves it alone and it stays true. That is why the expected value flips to !shows.
        s.Registry.SmartBanner.ShowAd();
        cutscene.SetActive(false);
        Assert.Equal(!shows, s.Registry.SmartBanner.IsShown);
    }

    [Fact]
    public void With_no_banner_a_native_panel_shows_native_and_smart_banner_and_hides_both_when_closed()
    {
        var s = Up(Adds.BannerType.None);
        // Shown beforehand so that the later False proves that opening the panel hides it.
        s.Registry.TopBanner.ShowAd();
        var panel = Panel<NativeAdsController>(true);
        Assert.True(s.Registry.Native.IsShown);
        Assert.True(s.Registry.SmartBanner.IsShown);
        Assert.False(s.Registry.TopBanner.IsShown);
        panel.SetActive(false);
        Assert.False(s.Registry.Native.IsShown);
        Assert.False(s.Registry.SmartBanner.IsShown);
        // Closing the panel arms both checks of the guard, which the timed tests below rely on.
        Assert.True(s.Guard.CheckBanner && s.Guard.CheckNative);
    }

    [Fact]
    public void With_a_top_banner_closing_a_native_panel_shows_the_top_banner_again()
    {
        var s = Up(Adds.BannerType.TopBanner);
        var panel = Panel<NativeAdsController>(true);
        Assert.True(s.Registry.Native.IsShown);
        Assert.False(s.Registry.SmartBanner.IsShown);
        panel.SetActive(false);
        Assert.True(s.Registry.TopBanner.IsShown);
        Assert.False(s.Registry.Native.IsShown);
    }

    /// <summary>
    /// At 2 s the guard is still inside its five seconds and closes the ad on the next frame; at 6
    /// s the period is over and the ad stays.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(6f, true)]
    public void For_five_real_seconds_after_a_native_panel_closes_a_stray_native_promo_is_closed_within_a_frame(float after, bool staysOpen)
    {
        var s = Up(Adds.BannerType.None);
        var panel = Panel<NativeAdsController>(true);
        Time.TimeScale = 0f;   // the guard runs on real time
        panel.SetActive(false);
        w.Seconds(after);
        s.Registry.Native.ShowAd();
        w.Frames(1);
        Assert.Equal(staysOpen, s.Registry.Native.IsShown);
        // Each check fires once per guard.
        s.Registry.Native.ShowAd();
        // The ad stays open in both cases, for different reasons: after 2 s the native check was
        // used up by the first stray ad, after 6 s the guard had already run out.
        w.Frames(1);
        Assert.True(s.Registry.Native.IsShown);
    }

    [Fact]
    public void Opening_a_native_panel_disarms_the_guard_and_re_arming_restarts_the_five_seconds()
    {
        var s = Up(Adds.BannerType.None);
        var panel = Panel<NativeAdsController>(true);
        panel.SetActive(false);
        w.Seconds(3);
        panel.SetActive(true);
        Assert.False(s.Guard.CheckNative || s.Guard.CheckBanner);
        panel.SetActive(false);
        w.Seconds(4);              // 7 s after the first close, 4 s after the second
        s.Registry.SmartBanner.ShowAd();
        w.Frames(1);
        // If the second close had not restarted the period, the guard would have expired at 5 s
        // and this banner, shown at 7 s, would have stayed.
        Assert.False(s.Registry.SmartBanner.IsShown);
    }

    [Fact]
    public void Without_the_guard_the_native_panel_step_fails_and_the_rest_of_it_is_skipped()
    {
        var s = Up(Adds.BannerType.None);
        // The guard has to go before the panel opens. The failure is then found in the world's
        // error log rather than thrown to the caller, and the native ad stays hidden because the
        // step stops before showing it.
        EngineObject.DestroyImmediate(s.Guard);
        Panel<NativeAdsController>(true);
        Assert.Contains(w.Errors, e => e.Text.Contains("WhenEnabled"));
        Assert.False(s.Registry.Native.IsShown);
    }

    /// <summary>
    /// The second case starts from a stopped game: opening raises the scale from 0 to 0.0001 and
    /// closing must return it to 0, not to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.0001f)]
    [InlineData(0f, 0.0001f)]
    public void A_window_with_PauseOnShow_pauses_time_and_sound_and_restores_the_scale_it_found(float before, float during)
    {
        Time.TimeScale = before;
        var window = Panel<PauseOnShow>(true);
        Assert.Equal(during, Time.TimeScale);
        Assert.True(AudioListener.pause);
        window.SetActive(false);
        Assert.Equal(before, Time.TimeScale);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void The_level_list_promo_tile_leaves_the_list_and_returns_at_its_place_once_it_has_something_to_show()
    {
        w.BuildServices();
        var view = new SceneObject("Levels");
        var scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject("Content");
        content.transform.SetParent(view.transform, false);
        scroll.content = content.AddComponent<UiRect>();
        var tiles = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var t = new SceneObject("Level" + i);
            t.transform.SetParent(content.transform, false);
            tiles.Add(t);
        }
        var tile = new SceneObject("PromoTile");
        tile.SetActive(false);
        tile.transform.SetParent(content.transform, false);
        // Puts the tile between Level0 and Level1; index 1 is the place it must get back at the
        // end.
        tile.transform.SetSiblingIndex(1);
        // A scale other than one, so the final check shows that it is reset when the tile returns
        // to the list.
        tile.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        var slot = w.ReadySlot(null, "IconSlot", InHouse.Icon, "com.maker.one");
        // Move the slot's parts onto the tile object: one object carries both components.
        var handlerSlot = tile.AddComponent<CrossPromoController>();
        handlerSlot.inHouse = InHouse.Icon;
        handlerSlot.PromoWindow = slot.PromoWindow;
        // The descriptor does not exist on the test server, so the slot gets no apps of its own
        // and stays empty until the test adds some.
        handlerSlot.DescriptorUrl = w.Server.Base + "/missing.json";
        tile.AddComponent<LevelsAdsHandler>();
        // Activated only now, with both components present and the slot's fields filled, because
        // enabling is what takes the tile out of the list.
        tile.SetActive(true);

        Assert.Null(tile.transform.parent);
        Assert.Equal(3, content.transform.childCount);
        w.Seconds(2);
        Assert.Null(tile.transform.parent);                 // nothing to show: stays out of the list

        // With an app to show and ShowAd called, the handler has two frames to notice and put the
        // tile back.
        handlerSlot.Apps.AddRange(slot.Apps);
        handlerSlot.ShowAd();
        w.Frames(2);
        Assert.Same(content.transform, tile.transform.parent);
        Assert.Equal(1, tile.transform.GetSiblingIndex());
        Assert.Equal(Vector3.One, tile.transform.localScale);
    }

    [Fact]
    public void The_store_view_does_nothing_here_and_its_close_is_logged()
    {
        var store = AppstoreHandler.Instance;
        store.openAppInStore("1234567890");
        Assert.Empty(w.Opened);
        store.appstoreClosed();
        Assert.Contains("AppstoreHandler:: Appstore closed.", w.Lines);
    }
}
