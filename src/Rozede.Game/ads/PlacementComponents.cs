using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Audio;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Clears the banner while its panel is open and brings it back when it closes.</summary>
public class HideBanner : Component
{
    protected override void WhenEnabled()
    {
        IH_AdsManager.Slot(m => m.TopBanner, "TopBanner").HideInhouseAd();
        IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").HideInhouseAd();
    }

    protected override void WhenDisabled() => AddsCalling.Instance.ShowBanner();
}

/// <summary>In builds without a regular banner, shows the smart-banner promo for a cutscene's duration.</summary>
public class TimelineAdsController : Component
{
    protected override void WhenEnabled()
    {
        if (Adds.Instance.Banner == Adds.BannerType.None) IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").ShowAd();
    }

    protected override void WhenDisabled()
    {
        if (Adds.Instance.Banner == Adds.BannerType.None) IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").HideInhouseAd();
    }
}

/// <summary>Shows the native promo while its panel is open; on close, arms the 5 s guard against stray promos.</summary>
public class NativeAdsController : Component
{
    protected override void WhenEnabled()
    {
        var guard = NativeAdsManager.Instance;
        if (guard == null) throw new InvalidOperationException("No native ads manager");
        guard.CheckBanner = false;
        guard.CheckNative = false;
        AddsCalling.Instance.ShowNativeAd();
        if (Adds.Instance.Banner == Adds.BannerType.None)
        {
            IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").ShowAd();
            IH_AdsManager.Slot(m => m.TopBanner, "TopBanner").HideInhouseAd();
        }
    }

    protected override void WhenDisabled()
    {
        var guard = NativeAdsManager.Instance;
        if (guard == null) throw new InvalidOperationException("No native ads manager");
        guard.CheckBanner = true;
        guard.CheckNative = true;
        AddsCalling.Instance.ShowBanner();
        IH_AdsManager.Slot(m => m.Native, "Native").HideInhouseAd();
        if (Adds.Instance.Banner == Adds.BannerType.None) IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").HideInhouseAd();
        guard.Reset();
    }
}

/// <summary>
/// For 5 real seconds after a native panel closes, closes again the first reappearance of the
/// native promo and (with no regular banner) of the smart banner.
/// </summary>
public class NativeAdsManager : Component
{
    static NativeAdsManager _Instance;
    public static NativeAdsManager Instance => _Instance ? _Instance : null;

    [NotSerialized] public bool CheckBanner;
    [NotSerialized] public bool CheckNative;
    Routine resetting;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    public void Reset()
    {
        if (resetting != null) StopRoutine(resetting);
        resetting = StartRoutine(Resetting());
    }

    IEnumerator Resetting()
    {
        yield return Wait.RealSeconds(5f);
        CheckBanner = false;
        CheckNative = false;
    }

    protected override void EachFrame()
    {
        if (CheckBanner && Adds.Instance.Banner == Adds.BannerType.None)
        {
            var smart = IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner");
            if (smart.IsShown)
            {
                smart.HideInhouseAd();
                CheckBanner = false;
            }
        }
        if (CheckNative)
        {
            var native = IH_AdsManager.Slot(m => m.Native, "Native");
            if (native.IsShown)
            {
                native.HideInhouseAd();
                CheckNative = false;
            }
        }
    }
}

/// <summary>
/// The promo tile of the level list: it leaves the list when created and comes back at its old
/// place once its slot has something to show, so the list never shows an empty tile.
/// </summary>
public class LevelsAdsHandler : Component
{
    [NotSerialized] public ScrollView m_ScrollRect;
    [NotSerialized] public CrossPromoController m_ScrollViewAdd;
    [NotSerialized] public int c;

    protected override void WhenCreated()
    {
        m_ScrollRect = GetComponentInParent<ScrollView>();
        m_ScrollViewAdd = GetComponent<CrossPromoController>();
        if (m_ScrollViewAdd.PromoWindow != null) m_ScrollViewAdd.PromoWindow.SetActive(false);
        c = transform.GetSiblingIndex();
        transform.SetParent(null);
        StartRoutine(AdsLoadCheck());
    }

    IEnumerator AdsLoadCheck()
    {
        while (true)
        {
            if (m_ScrollViewAdd.IsShown)
            {
                var content = m_ScrollRect != null ? m_ScrollRect.content : null;
                if (content == null) throw new InvalidOperationException("The scroll view has no content to put the promo tile back into");
                transform.SetParent(content.transform, false);
                transform.SetSiblingIndex(c);
                transform.localScale = System.Numerics.Vector3.One;
                yield break;
            }
            yield return null;
        }
    }
}

/// <summary>Pauses game time (to 0.0001) and all audio while its window is shown.</summary>
public class PauseOnShow : Component
{
    [NotSerialized] public float currentTimeScale = 1f;

    protected override void WhenEnabled() => PauseApp(true);

    protected override void WhenDisabled()
    {
        AudioListener.pause = false;
        Time.TimeScale = currentTimeScale;
    }

    public void PauseApp(bool state)
    {
        AudioListener.pause = state;
        if (state)
        {
            currentTimeScale = Time.TimeScale;
            Time.TimeScale = 0.0001f;
        }
        else Time.TimeScale = currentTimeScale;
    }
}

/// <summary>The in-app store view; desktops have none, so opening it does nothing.</summary>
public class AppstoreHandler : Singleton<AppstoreHandler>
{
    public void openAppInStore(string appID) { }

    public void appstoreClosed() => DebugLog.Info("AppstoreHandler:: Appstore closed.");
}
