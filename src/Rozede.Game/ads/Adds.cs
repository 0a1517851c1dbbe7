using System.Collections;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// The two ad settings of a build (banner slot and interstitial frequency) and the app-start
/// ad sequence: banner after 7 s, app-open promo 2 s later. Its object survives scene loads.
/// </summary>
public class Adds : Component
{
    public enum BannerType { TopBanner = 0, SmartBanner = 1, None = 2 }
    public enum AdsPercentage { P100 = 0, P50 = 1 }

    static Adds _Instance;
    /// <summary>The first one created; later ones never replace it.</summary>
    public static Adds Instance => _Instance ? _Instance : null;

    public BannerType Banner = BannerType.None;
    public AdsPercentage Ads = AdsPercentage.P100;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    protected override void BeforeFirstFrame() => StartRoutine(StartSequence());

    IEnumerator StartSequence()
    {
        Device.SleepTimeout = ScreenSleep.NeverSleep;
        SceneObject.SurviveSceneLoads(sceneObject);
        if (Settings.GetInt("Show_Ads", 0) > 0 || Settings.GetInt("AdsEnabled", 0) == 1) Settings.SetInt("Show_Ads", 1);
        Settings.SetInt("LessAds", 0);
        yield return Wait.Seconds(7f);
        AddsCalling.Instance.ShowBanner();
        yield return Wait.Seconds(2f);
        AddsCalling.Instance.ShowAppOpenAd();
    }
}
