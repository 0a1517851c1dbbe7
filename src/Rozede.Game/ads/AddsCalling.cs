using System.Collections;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// The ad facade game code calls. It applies the ad policy: the first request of an
/// installation and every second one at the 50 % setting show nothing; a format that is not
/// ready is replaced by the other one, and when neither is, by the in-house promo. Nothing is
/// reported back: callers grant their rewards whatever happened.
/// </summary>
public class AddsCalling : Component
{
    static AddsCalling _Instance;
    /// <summary>Plain getter: none until a facade was created.</summary>
    public static AddsCalling Instance => _Instance ? _Instance : null;

    [NotSerialized] public AppLovinAdsManager _AppLovinAdsManager;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    protected override void BeforeFirstFrame() => _AppLovinAdsManager = AppLovinAdsManager.Instance;

    AppLovinAdsManager Manager => _AppLovinAdsManager != null ? _AppLovinAdsManager : throw new InvalidOperationException("No ad mediation manager");

    static Adds AdSettings => Adds.Instance != null ? Adds.Instance : throw new InvalidOperationException("No ad settings (Adds)");

    public void ShowAds()
    {
        if (Settings.GetInt("Show_Ads", 0) == 0)
        {
            Settings.SetInt("Show_Ads", 1);
            return;
        }
        bool half = AdSettings.Ads == Adds.AdsPercentage.P50;
        if (half && Settings.GetInt("LessAds", 0) == 1)
        {
            Settings.SetInt("LessAds", 0);
            return;
        }
        AppLovinAds();
        if (half) Settings.SetInt("LessAds", 1);
    }

    /// <summary>The interstitial chain without any gate.</summary>
    public void ShowInAppsAdds() => AppLovinAds();

    public void ShowRewardedAds() => AppLovinRewardedAds();

    public void ShowBanner()
    {
        switch (AdSettings.Banner)
        {
            case Adds.BannerType.TopBanner: IH_AdsManager.Slot(m => m.TopBanner, "TopBanner").ShowAd(); break;
            case Adds.BannerType.SmartBanner: IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").ShowAd(); break;
        }
    }

    public void ShowNativeAd() => IH_AdsManager.Slot(m => m.Native, "Native").ShowAd();

    public void ShowAppOpenAd()
    {
        if (Settings.GetInt("Show_Ads", 0) == 1) IH_AdsManager.Slot(m => m.Big, "Big").ShowAd();
    }

    public void ShowRating()
    {
        StartRoutine(SetTime());
        Links.Open(AppStoreLinks.DetailsUrl(Device.ApplicationIdentifier));
        GoogleAnalytic("RU");
    }

    public void MoreGames() => Links.Open(AppStoreLinks.DetailsUrl(Device.ApplicationIdentifier));

    public void RateAtAppstore() => GoogleAnalytic("RateatAppStore");

    public void RateHere() => GoogleAnalytic("RateHere");

    public bool CanShowAd() => Settings.GetInt("Show_Ads", 0) != 0;

    /// <summary>Sends the label unchanged through the primary analytics client.</summary>
    public void GoogleAnalytic(string label)
    {
        try { GoogleAnalytics.Instance.LogScreen(label); }
        catch (Exception ex) { DebugLog.Info("Analytics Error: " + ex.Message); }
    }

    public void AppLovinAds()
    {
        var m = Manager;
        m.canShowAppOpen = false;
        if (m.isInterstitialLoaded()) { m.ShowInterstitial(); return; }
        if (m.isRewardedLoaded())
        {
            m.ShowRewardedAd();
            GoogleAnalytic("AppLovinIntAds_Failed");
            return;
        }
        AllFailed(m);
    }

    public void AppLovinRewardedAds()
    {
        var m = Manager;
        m.canShowAppOpen = false;
        if (m.isRewardedLoaded()) { m.ShowRewardedAd(); return; }
        if (m.isInterstitialLoaded())
        {
            m.ShowInterstitial();
            GoogleAnalytic("AppLovinRVAds_Failed");
            return;
        }
        AllFailed(m);
    }

    void AllFailed(AppLovinAdsManager m)
    {
        m.LoadAds();
        IH_AdsManager.Slot(x => x.InHouseAd, "InHouseAd").ShowAd();
        m.canShowAppOpen = true;
        GoogleAnalytic("All_Ads_Failed");
    }

    /// <summary>Keeps time running for half a real second so the store hand-over is not frozen.</summary>
    public IEnumerator SetTime()
    {
        float remembered = Time.TimeScale;
        if (remembered < 1f) Time.TimeScale = 1f;
        yield return Wait.RealSeconds(0.5f);
        Time.TimeScale = remembered;
    }
}
