/*
 * Runs full-screen network ads as a loop driven by SDK events. The first frame copies the unit
 * ids, subscribes and starts the SDK; its initialised event then attaches the interstitial and
 * rewarded handlers and starts the first loads. AddsCalling asks whether an ad is ready and shows
 * it, and the hidden or display-failed event leads back to LoadAds, which reloads after a second
 * and allows the app-open promo again. Banner and MREC take a separate path that falls back to the
 * in-house slots. On destruction the handlers are taken off the SDK.
 */
using System.Collections;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// The only component that talks to the ad-mediation SDK: initialises it, keeps one
/// interstitial and one rewarded ad loaded, shows them for the facade, reloads after every show,
/// and owns <see cref="canShowAppOpen"/>, which decides whether regaining focus brings up the
/// app-open promo.
/// </summary>
public class AppLovinAdsManager : Component
{
    static AppLovinAdsManager _Instance;
    public static AppLovinAdsManager Instance => _Instance ? _Instance : null;

    public bool ShowDebug;
    /// <summary>
    /// The facade clears it before a show and Displayed clears it again; LoadingAds sets it one
    /// second after the close, and the facade sets it itself when neither format was ready.
    /// </summary>
    [NotSerialized] public bool canShowAppOpen = true;
    [NotSerialized] public string bannerAdUnitId;
    [NotSerialized] public string adUnitId;
    [NotSerialized] public string RewardedadUnitId;
    [NotSerialized] public string mrecAdUnitId;
    [NotSerialized] public bool NativeState;

    /// <summary>
    /// The last reload started. It is not cleared when the routine ends, so LoadAds may pass a
    /// finished one to StopRoutine.
    /// </summary>
    Routine reload;
    IAdMediationSdk sdk;
    bool interstitialHandlers, rewardedHandlers, bannerHandlers, mrecHandlers;

    /// <summary>
    /// Fetched on first use and kept, so WhenDestroyed detaches from the same object the handlers
    /// were attached to.
    /// </summary>
    IAdMediationSdk Sdk => sdk ??= AdMediation.Sdk;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    protected override void BeforeFirstFrame()
    {
        GetIds();
        Init();
    }

    public void GetIds()
    {
        // These are copies: a later change in AddIds reaches the requests below only after another
        // call of this method.
        adUnitId = AddIds.AppLovinInterstitialId;
        RewardedadUnitId = AddIds.AppLovinRVId;
    }

    public void Init()
    {
        // Subscribed before InitializeSdk, so an initialised event raised during that call is not
        // missed. Call Init once per component: each call adds a subscription, and WhenDestroyed
        // removes one.
        Sdk.OnSdkInitializedEvent += OnSdkInitialized;
        var key = BuildSettings.GetSecret("AppLovinSdkKey");
        Sdk.SetSdkKey(key);
        Sdk.InitializeSdk();
        Logger("Initializing");
    }

    void OnSdkInitialized(SdkConfiguration configuration)
    {
        // Covers a callback already under way when the component goes, which unsubscribing can no
        // longer stop.
        if (IsDestroyed) return;
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    void InitializeInterstitialAds()
    {
        if (!interstitialHandlers)
        {
            interstitialHandlers = true;
            var e = Sdk.Interstitial;
            e.OnAdLoadedEvent += OnInterstitialLoadedEvent;
            e.OnAdLoadFailedEvent += OnInterstitialLoadFailedEvent;
            e.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
            e.OnAdDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent;
            e.OnAdClickedEvent += OnInterstitialClickedEvent;
            e.OnAdHiddenEvent += OnInterstitialHiddenEvent;
        }
        // Outside the check, so a repeated initialised event still requests an ad when none is
        // ready.
        LoadInterstitial();
    }

    void InitializeRewardedAds()
    {
        if (!rewardedHandlers)
        {
            rewardedHandlers = true;
            var e = Sdk.Rewarded;
            e.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
            e.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
            e.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
            e.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
            e.OnAdClickedEvent += OnRewardedAdClickedEvent;
            e.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
            e.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
            e.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        }
        LoadRewardedAd();
    }

    // The SDK outlives scenes and tests' worlds: a manager that is gone must stop listening.
    protected override void WhenDestroyed()
    {
        // A null field means no SDK was fetched and nothing was attached. The handler flags need
        // no check below, since removing a handler that was never added does nothing. A handler
        // added to a subscribe block needs its counterpart here.
        if (sdk == null) return;
        sdk.OnSdkInitializedEvent -= OnSdkInitialized;
        var i = sdk.Interstitial;
        i.OnAdLoadedEvent -= OnInterstitialLoadedEvent;
        i.OnAdLoadFailedEvent -= OnInterstitialLoadFailedEvent;
        i.OnAdDisplayedEvent -= OnInterstitialDisplayedEvent;
        i.OnAdDisplayFailedEvent -= OnInterstitialAdFailedToDisplayEvent;
        i.OnAdClickedEvent -= OnInterstitialClickedEvent;
        i.OnAdHiddenEvent -= OnInterstitialHiddenEvent;
        var r = sdk.Rewarded;
        r.OnAdLoadedEvent -= OnRewardedAdLoadedEvent;
        r.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent;
        r.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent;
        r.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent;
        r.OnAdClickedEvent -= OnRewardedAdClickedEvent;
        r.OnAdHiddenEvent -= OnRewardedAdHiddenEvent;
        r.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent;
        r.OnAdRevenuePaidEvent -= OnRewardedAdRevenuePaidEvent;
        var b = sdk.Banner;
        b.OnAdLoadedEvent -= OnBannerAdLoadedEvent;
        b.OnAdLoadFailedEvent -= OnBannerAdLoadFailedEvent;
        b.OnAdClickedEvent -= OnBannerAdClickedEvent;
        b.OnAdRevenuePaidEvent -= OnBannerAdRevenuePaidEvent;
        b.OnAdExpandedEvent -= OnBannerAdExpandedEvent;
        b.OnAdCollapsedEvent -= OnBannerAdCollapsedEvent;
        var m = sdk.MRec;
        m.OnAdLoadedEvent -= OnMRecAdLoadedEvent;
        m.OnAdLoadFailedEvent -= OnMRecAdLoadFailedEvent;
        m.OnAdClickedEvent -= OnMRecAdClickedEvent;
        m.OnAdRevenuePaidEvent -= OnMRecAdRevenuePaidEvent;
        m.OnAdExpandedEvent -= OnMRecAdExpandedEvent;
        m.OnAdCollapsedEvent -= OnMRecAdCollapsedEvent;
    }

    // ---- full-screen formats ----

    public bool isInterstitialLoaded() => Sdk.IsInterstitialReady(adUnitId);
    public bool isRewardedLoaded() => Sdk.IsRewardedAdReady(RewardedadUnitId);

    public void ShowInterstitial()
    {
        // Checked again although the facade has already asked: a direct call with no ad ready does
        // nothing, and choosing a replacement stays with the facade.
        if (isInterstitialLoaded()) Sdk.ShowInterstitial(adUnitId);
    }

    public void ShowRewardedAd()
    {
        if (isRewardedLoaded()) Sdk.ShowRewardedAd(RewardedadUnitId);
    }

    public void LoadInterstitial()
    {
        // An ad that is ready is kept, so no request goes out for it.
        if (!isInterstitialLoaded()) Sdk.LoadInterstitial(adUnitId);
    }

    public void LoadRewardedAd()
    {
        if (!isRewardedLoaded()) Sdk.LoadRewardedAd(RewardedadUnitId);
    }

    /// <summary>Restarts the reload routine, so several closes in a row reload once.</summary>
    public void LoadAds()
    {
        // The one-second wait starts over with each call: closes at 0 s and 0.4 s give one reload
        // at about 1.4 s.
        if (reload != null) StopRoutine(reload);
        reload = StartRoutine(LoadingAds());
    }

    IEnumerator LoadingAds()
    {
        ClearMemory();
        yield return Wait.Seconds(1f);
        if (!isInterstitialLoaded()) LoadInterstitial();
        if (!isRewardedLoaded()) LoadRewardedAd();
        // Set after the wait and without waiting for the loads to succeed. If an ad closes at 0 s
        // and focus returns at 0.3 s, the flag is still false and no promo follows the ad; focus
        // regained after 1 s may show it.
        canShowAppOpen = true;
    }

    // ---- network banner and MREC (no game flow calls these; their unit ids stay unset) ----

    public void ShowBanner()
    {
        HideBanner();
        Sdk.CreateBanner(bannerAdUnitId, AdViewPosition.TopCenter);
        if (!bannerHandlers)
        {
            bannerHandlers = true;
            var e = Sdk.Banner;
            e.OnAdLoadedEvent += OnBannerAdLoadedEvent;
            e.OnAdLoadFailedEvent += OnBannerAdLoadFailedEvent;
            e.OnAdClickedEvent += OnBannerAdClickedEvent;
            e.OnAdRevenuePaidEvent += OnBannerAdRevenuePaidEvent;
            e.OnAdExpandedEvent += OnBannerAdExpandedEvent;
            e.OnAdCollapsedEvent += OnBannerAdCollapsedEvent;
        }
        Sdk.ShowBanner(bannerAdUnitId);
    }

    public void HideBanner()
    {
        Sdk.HideBanner(bannerAdUnitId);
        IH_AdsManager.Slot(m => m.TopBanner, "TopBanner").HideInhouseAd();
        IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").HideInhouseAd();
    }

    public void ShowNativeBanner()
    {
        HideNativeBanner();
        Sdk.CreateMRec(mrecAdUnitId, AdViewPosition.CenterLeft);
        if (!mrecHandlers)
        {
            mrecHandlers = true;
            var e = Sdk.MRec;
            e.OnAdLoadedEvent += OnMRecAdLoadedEvent;
            e.OnAdLoadFailedEvent += OnMRecAdLoadFailedEvent;
            e.OnAdClickedEvent += OnMRecAdClickedEvent;
            e.OnAdRevenuePaidEvent += OnMRecAdRevenuePaidEvent;
            e.OnAdExpandedEvent += OnMRecAdExpandedEvent;
            e.OnAdCollapsedEvent += OnMRecAdCollapsedEvent;
        }
        Sdk.ShowMRec(mrecAdUnitId);
        // Means requested, not loaded: it turns true here at once and goes back to false on a
        // failed load or a hide.
        NativeState = true;
    }

    public void HideNativeBanner()
    {
        Sdk.HideMRec(mrecAdUnitId);
        NativeState = false;
    }

    public bool NativeStatus() => NativeState;

    /// <summary>
    /// A false given here lasts until the next LoadingAds run or failed ad request sets the flag
    /// again.
    /// </summary>
    public void AppOpenState(bool status) => canShowAppOpen = status;

    public void OpenDebugger() => Sdk.ShowMediationDebugger();

    public void ClearMemory() => Device.ClearMemory();

    public void Logger(string message)
    {
        // Gated by ShowDebug, which the developer panel switches; handlers that call DebugLog
        // directly write their lines regardless.
        if (ShowDebug) DebugLog.Info(message);
    }

    // ---- focus ----

    protected override void AppFocusChanged(bool hasFocus)
    {
        // Runs on losing focus as well as on gaining it, so a promo left from the last return is
        // gone before another can appear.
        IH_AdsManager.Slot(m => m.Big, "Big").HideInhouseAd();
        // ShowAppOpenAd adds its own condition, Show_Ads equal to 1, so the promo needs focus,
        // this flag and that setting together.
        if (hasFocus && canShowAppOpen) AddsCalling.Instance.ShowAppOpenAd();
    }

    // ---- delayed in-house stand-ins for a failed banner or MREC ----

    IEnumerator ShowInHouseBanner()
    {
        yield return Wait.RealSeconds(0.1f);
        switch (Adds.Instance.Banner)
        {
            case Adds.BannerType.TopBanner: IH_AdsManager.Slot(m => m.TopBanner, "TopBanner").ShowAd(); break;
            case Adds.BannerType.SmartBanner: IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").ShowAd(); break;
        }
    }

    IEnumerator ShowInHouseNative()
    {
        yield return Wait.RealSeconds(0.1f);
        IH_AdsManager.Slot(m => m.Native, "Native").ShowAd();
    }

    // ---- interstitial handlers ----

    void OnInterstitialLoadedEvent(string unit, AdInfo info) => DebugLog.Info("Loaded Inter");
    /// <summary>
    /// A failed load is just logged; the next request comes with a later LoadAds, from a close, a
    /// failed display or the facade finding nothing ready.
    /// </summary>
    void OnInterstitialLoadFailedEvent(string unit, AdErrorInfo error) => DebugLog.Info(error.ToString());
    void OnInterstitialDisplayedEvent(string unit, AdInfo info) => Displayed();
    /// <summary>
    /// Treated like a close, because the facade has already blocked the promo and no hidden event
    /// can be counted on to release it.
    /// </summary>
    void OnInterstitialAdFailedToDisplayEvent(string unit, AdErrorInfo error, AdInfo info) => LoadAds();
    void OnInterstitialClickedEvent(string unit, AdInfo info) { }
    void OnInterstitialHiddenEvent(string unit, AdInfo info) => LoadAds();

    // ---- rewarded handlers ----

    void OnRewardedAdLoadedEvent(string unit, AdInfo info) => DebugLog.Info("Loaded Rewarded");
    void OnRewardedAdLoadFailedEvent(string unit, AdErrorInfo error) => DebugLog.Info(error.ToString());
    void OnRewardedAdDisplayedEvent(string unit, AdInfo info) => Displayed();
    void OnRewardedAdFailedToDisplayEvent(string unit, AdErrorInfo error, AdInfo info) => LoadAds();
    void OnRewardedAdClickedEvent(string unit, AdInfo info) { }
    void OnRewardedAdHiddenEvent(string unit, AdInfo info) => LoadAds();
    /// <summary>
    /// Left empty on purpose of the contract in AddsCalling: callers grant their rewards
    /// themselves, so granting here would pay twice.
    /// </summary>
    void OnRewardedAdReceivedRewardEvent(string unit, AdReward reward, AdInfo info) { }
    void OnRewardedAdRevenuePaidEvent(string unit, AdInfo info) { }

    void Displayed()
    {
        // Repeats what the facade did before the show, because a reload still in its one-second
        // wait may have set the flag back to true in between.
        canShowAppOpen = false;
        IH_AdsManager.Slot(m => m.Big, "Big").HideInhouseAd();
    }

    // ---- banner handlers ----

    void OnBannerAdLoadedEvent(string unit, AdInfo info)
    {
        DebugLog.Info("Loaded Banner");
        // The network banner has arrived, so whichever in-house banner was standing in for it
        // goes.
        IH_AdsManager.Slot(m => m.TopBanner, "TopBanner").HideInhouseAd();
        IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").HideInhouseAd();
    }

    void OnBannerAdLoadFailedEvent(string unit, AdErrorInfo error)
    {
        DebugLog.Info(error.ToString());
        StartRoutine(ShowInHouseBanner());
    }

    void OnBannerAdClickedEvent(string unit, AdInfo info) { }
    void OnBannerAdRevenuePaidEvent(string unit, AdInfo info) { }
    void OnBannerAdExpandedEvent(string unit, AdInfo info) { }
    void OnBannerAdCollapsedEvent(string unit, AdInfo info) { }

    // ---- MREC handlers ----

    void OnMRecAdLoadedEvent(string unit, AdInfo info)
    {
        Logger("Loaded MREC");
        IH_AdsManager.Slot(m => m.Native, "Native").HideInhouseAd();
    }

    void OnMRecAdLoadFailedEvent(string unit, AdErrorInfo error)
    {
        DebugLog.Info(error.ToString());
        NativeState = false;
        StartRoutine(ShowInHouseNative());
    }

    void OnMRecAdClickedEvent(string unit, AdInfo info) { }
    void OnMRecAdRevenuePaidEvent(string unit, AdInfo info) { }
    void OnMRecAdExpandedEvent(string unit, AdInfo info) { }
    void OnMRecAdCollapsedEvent(string unit, AdInfo info) { }
}
