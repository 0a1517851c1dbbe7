/*
 * Turns button presses into changes of stored settings, AddIds, Adds and the ads manager, and
 * recolours the button to match. The banner mode and the ToggleAO value live in Settings and are
 * painted again on the first frame; the other switches are fields that start at false with each
 * new panel. The banner choice ends up in Adds.Instance.Banner, which AddsCalling.ShowBanner
 * reads.
 */
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// Developer panel: banner mode, ad-unit ids (real or the network's test units), debug logging,
/// the native-ad panel and an in-house banner on demand. Green means on or selected, red off.
/// While it exists its stored banner mode ("Banner") overrides the build's.
/// </summary>
public class DOAdsTest : Component
{
    public SceneObject NativeAdsController;
    [NotSerialized] public bool NativeAdsControllerState;
    [NotSerialized] public bool AdmobLoggerState;
    [NotSerialized] public bool BannerState;
    [NotSerialized] public bool InterstitialState;
    [NotSerialized] public bool RewardedState;
    [NotSerialized] public bool NativeState;

    public UiButton AppOpenButton;
    public UiButton BannerButton;
    public UiButton InterstitialButton;
    public UiButton RewardedButton;
    public UiButton NativeButton;
    public UiButton ShowTopBanner;
    public UiButton ShowSmartBanner;
    public UiButton DisableBanner;

    public static readonly Color On = new(0.25f, 0.8f, 0.3f);
    public static readonly Color Off = new(0.85f, 0.25f, 0.2f);

    protected override void BeforeFirstFrame()
    {
        CheckAOstatus();
        CheckBannerStatus();
    }

    /// <summary>
    /// Inverted: 0 or nothing stored paints green, 1 paints red.
    /// </summary>
    public void CheckAOstatus() => Paint(AppOpenButton, Settings.GetInt("ToggleAO", 0) != 1);

    public void CheckBannerStatus()
    {
        // The stored numbers are not those of Adds.BannerType: 0 is None (enum 2), 1 is TopBanner
        // (enum 0) and 2 is SmartBanner (enum 1), so a cast would pick the wrong mode. With
        // nothing stored the build's mode becomes None; other numbers change nothing.
        // Adds.Instance must exist by now.
        switch (Settings.GetInt("Banner", 0))
        {
            case 0:
                Paint(ShowSmartBanner, false); Paint(ShowTopBanner, false); Paint(DisableBanner, true);
                Adds.Instance.Banner = Adds.BannerType.None;
                break;
            case 1:
                Paint(ShowTopBanner, true); Paint(ShowSmartBanner, false); Paint(DisableBanner, false);
                Adds.Instance.Banner = Adds.BannerType.TopBanner;
                break;
            case 2:
                Paint(ShowSmartBanner, true); Paint(ShowTopBanner, false); Paint(DisableBanner, false);
                Adds.Instance.Banner = Adds.BannerType.SmartBanner;
                break;
        }
    }

    public void ToggleBanner(int i)
    {
        // Selects rather than toggles: pressing the same button twice leaves the same mode. Stored
        // first, because CheckBannerStatus reads the value back.
        Settings.SetInt("Banner", i);
        CheckBannerStatus();
    }

    public void ToggleAppOpenID()
    {
        // A stored 1 becomes 0 and anything else becomes 1; the paint below follows the same
        // inverted rule as CheckAOstatus, so 0 turning into 1 goes red.
        int now = Settings.GetInt("ToggleAO", 0) == 1 ? 0 : 1;
        Settings.SetInt("ToggleAO", now);
        Paint(AppOpenButton, now == 0);
    }

    public void ToggleInterstitialID()
    {
        InterstitialState = !InterstitialState;
        Paint(InterstitialButton, InterstitialState);
        // The first press on a new panel selects the test unit, or an empty id if the build
        // setting is missing.
        AddIds.AppLovinInterstitialId = InterstitialState ? BuildSettings.Get("AppLovinTestInterstitialId", "") : "";
    }

    public void ToggleRewardedID()
    {
        RewardedState = !RewardedState;
        Paint(RewardedButton, RewardedState);
        AddIds.AppLovinRVId = RewardedState ? BuildSettings.Get("AppLovinTestRVId", "") : "";
    }

    public void ToggleBannerID()
    {
        BannerState = !BannerState;
        Paint(BannerButton, BannerState);
    }

    public void ToggleNativeBannerID()
    {
        NativeState = !NativeState;
        Paint(NativeButton, NativeState);
    }

    public void ToggleNativeAdsController()
    {
        NativeAdsControllerState = !NativeAdsControllerState;
        // The state flips even with no panel assigned. It starts at false whatever the object
        // shows, so the first press activates it.
        if (NativeAdsController != null) NativeAdsController.SetActive(NativeAdsControllerState);
    }

    public void ToggleAdmobLogger()
    {
        AdmobLoggerState = !AdmobLoggerState;
        // Copies the panel's own state instead of flipping ShowDebug, so the first press turns
        // logging on even if it was on already.
        AppLovinAdsManager.Instance.ShowDebug = AdmobLoggerState;
    }

    /// <summary>
    /// Goes straight to the slot, so it shows whatever banner mode is selected.
    /// </summary>
    public void ShowInhouse() => IH_AdsManager.Slot(m => m.SmartBanner, "SmartBanner").ShowAd();

    public void RateUs() => AppstoreHandler.Instance.openAppInStore(BuildSettings.Get("AppStoreId", ""));

    /// <summary>The network's mediation debugger: every ad unit and its state.</summary>
    public void OpenMediationDebugger() => AppLovinAdsManager.Instance.OpenDebugger();

    static void Paint(UiButton button, bool on)
    {
        // Buttons are optional: an unassigned one, or one without an image, is skipped and the
        // rest of the panel still works.
        if (button == null) return;
        var image = button.GetComponent<UiImage>();
        if (image != null) image.color = on ? On : Off;
    }
}

/// <summary>Marks the menu entry that opens the ads test panel.</summary>
public class DOAdsMenuItem : Component { }

/// <summary>Switches its object off unless the build setting DeveloperBuild is true.</summary>
public class DeveloperBuildOnly : Component
{
    public static bool IsDeveloperBuild => BuildSettings.GetBool("DeveloperBuild");

    protected override void WhenCreated()
    {
        // Acts in one direction: in a developer build the object keeps the active state it already
        // had.
        if (!IsDeveloperBuild) sceneObject.SetActive(false);
    }
}
