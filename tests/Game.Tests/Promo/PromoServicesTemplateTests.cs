/*
 * Instantiates the shipped PromoServices template and checks the timing, pausing and closing of
 * the app-open promo, and an ad request that nothing can fill. Settings and server replies are put
 * in place before Place creates the objects, since their start-up work depends on them. The tests
 * then reach the services through their static Instance properties.
 */
using Rozede.Engine;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Services;

namespace Rozede.Game.Tests.Promo;

/// <summary>The shipped service objects, wired as the splash scene places them, against a local server.</summary>
[Collection("Runtime")]
public class PromoServicesTemplateTests : IDisposable
{
    readonly ServiceWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Types and content source must be registered before the template can be instantiated.
    /// </summary>
    SceneObject Place()
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        SceneManager.UseSource(w.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        return Templates.Instantiate("PromoServices");
    }

    [Fact]
    public void On_a_later_launch_the_app_open_promo_comes_nine_seconds_after_start_and_its_close_button_hides_it()
    {
        Settings.SetInt("Show_Ads", 1);
        w.Server.Text("/promo/apps.json", "{\"AppsList-Android\":[{\"AppTitle\":\"Other Game\",\"IconUrl\":\""
            + w.Server.Base + "/icon.png\",\"Id\":\"com.maker.other\"}]}");
        w.Server.Bytes("/icon.png", Png.Make(16, 16));
        var root = Place();
        Assert.Same(root.GetComponent<IH_AdsManager>(), IH_AdsManager.Instance);
        var big = IH_AdsManager.Instance.Big;
        Assert.Equal(InHouse.AppOpen, big.inHouse);

        // Still hidden at 8.9 seconds and shown at 9.1, which brackets the nine-second delay.
        w.Seconds(8.9f);
        Assert.False(big.IsShown);
        w.Seconds(0.2f);
        Assert.True(big.IsShown);
        Assert.Equal("Rozede", big.AppName.text);
        Assert.Equal(16, big.PromoImage.image.Width);
        Assert.True(Time.TimeScale < 0.001f);   // the full-screen window pauses the game

        // Clicks the button found in the template itself, so its wiring is tested too. Closing has
        // to restore the time scale, or the game would stay paused.
        var close = big.PromoWindow.transform.Children.Select(t => t.sceneObject).Single(o => o.Name == "Close");
        Assert.True(UiPointer.Click(close));
        Assert.False(big.IsShown);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Without_promo_lists_or_ad_fills_a_request_shows_nothing_and_only_sends_its_label()
    {
        BuildSettings.Override("PromoDescriptorUrl", "http://127.0.0.1:" + LocalServer.FreePort() + "/apps.json");
        // No ad network fills and the promo address has no listener, so both sources fail and the
        // label is the sole result.
        w.Ads.Fill = _ => false;
        Settings.SetInt("Show_Ads", 1);
        Place();
        w.Seconds(10);
        AddsCalling.Instance.ShowAds();
        w.Frames(1);
        Assert.False(IH_AdsManager.Instance.InHouseAd.IsShown);
        Assert.Null(w.Ads.Showing);
        Assert.Equal(new[] { "All_Ads_Failed" }, w.Hits("UA-111-1"));
        Assert.Empty(w.Errors);
    }
}
