/*
 * Defines the contract between the game and an ad-mediation SDK, and the way ad events reach their
 * listeners. A caller takes the SDK from AdMediation.Sdk, subscribes to the event object of the
 * format it wants, then calls the load, create or show methods. Those return nothing, so outcomes
 * arrive as events. An implementation fires them through the Raise methods, which hand the current
 * handlers to AdEventCall.Each; that calls them one at a time and logs a failure instead of
 * throwing it.
 */
namespace Rozede.Engine;

public enum AdFormat { Interstitial, Rewarded, Banner, MRec }

/// <summary>
/// Listed row by row, three to a row, so value / 3 is the row and value % 3 the column: CenterRight
/// is 5, row 1, column 2. A member inserted in the middle breaks that.
/// </summary>
public enum AdViewPosition { TopLeft, TopCenter, TopRight, CenterLeft, Centered, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>What an ad event says about the ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, AdFormat Format, string NetworkName, string Placement = null, double Revenue = 0);

/// <summary>Why a load or a display failed.</summary>
public sealed record AdErrorInfo(int Code, string Message)
{
    public const int NoFill = 204, NotInitialised = -5601, InvalidUnit = -5603, NotReady = -5201;
    /// <summary>
    /// Replaces the text a record generates for itself: code 204 with message "none" gives "Ad
    /// error 204: none".
    /// </summary>
    public override string ToString() => $"Ad error {Code}: {Message}";
}

public sealed record AdReward(string Label, int Amount);

/// <summary>The configuration reported with "initialised"; the game does not read it.</summary>
public sealed record SdkConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>Events of a full-screen format (interstitial or rewarded). Every event carries the ad-unit id.</summary>
public sealed class FullScreenAdEvents
{
    public event Action<string, AdInfo> OnAdLoadedEvent;
    /// <summary>
    /// Carries no AdInfo, so a listener learns the format only from which event object it
    /// subscribed to.
    /// </summary>
    public event Action<string, AdErrorInfo> OnAdLoadFailedEvent;
    public event Action<string, AdInfo> OnAdDisplayedEvent;
    public event Action<string, AdErrorInfo, AdInfo> OnAdDisplayFailedEvent;
    public event Action<string, AdInfo> OnAdClickedEvent;
    public event Action<string, AdInfo> OnAdHiddenEvent;
    /// <summary>Rewarded only.</summary>
    public event Action<string, AdReward, AdInfo> OnAdReceivedRewardEvent;
    public event Action<string, AdInfo> OnAdRevenuePaidEvent;

    /// <summary>
    /// C# lets only the declaring class invoke an event, so an SDK implementation needs these
    /// methods to fire them. The lambda binds the arguments once, and Each runs it for each
    /// handler.
    /// </summary>
    public void RaiseLoaded(string unit, AdInfo info) => AdEventCall.Each(OnAdLoadedEvent, h => h(unit, info));
    public void RaiseLoadFailed(string unit, AdErrorInfo error) => AdEventCall.Each(OnAdLoadFailedEvent, h => h(unit, error));
    public void RaiseDisplayed(string unit, AdInfo info) => AdEventCall.Each(OnAdDisplayedEvent, h => h(unit, info));
    public void RaiseDisplayFailed(string unit, AdErrorInfo error, AdInfo info) => AdEventCall.Each(OnAdDisplayFailedEvent, h => h(unit, error, info));
    public void RaiseClicked(string unit, AdInfo info) => AdEventCall.Each(OnAdClickedEvent, h => h(unit, info));
    public void RaiseHidden(string unit, AdInfo info) => AdEventCall.Each(OnAdHiddenEvent, h => h(unit, info));
    /// <summary>
    /// The class serves both full-screen formats and does not check which one is raising, so the
    /// caller must keep this to rewarded ads.
    /// </summary>
    public void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => AdEventCall.Each(OnAdReceivedRewardEvent, h => h(unit, reward, info));
    public void RaiseRevenuePaid(string unit, AdInfo info) => AdEventCall.Each(OnAdRevenuePaidEvent, h => h(unit, info));
}

/// <summary>Events of an ad view (banner or MREC).</summary>
public sealed class AdViewEvents
{
    public event Action<string, AdInfo> OnAdLoadedEvent;
    public event Action<string, AdErrorInfo> OnAdLoadFailedEvent;
    public event Action<string, AdInfo> OnAdClickedEvent;
    public event Action<string, AdInfo> OnAdRevenuePaidEvent;
    public event Action<string, AdInfo> OnAdExpandedEvent;
    public event Action<string, AdInfo> OnAdCollapsedEvent;

    public void RaiseLoaded(string unit, AdInfo info) => AdEventCall.Each(OnAdLoadedEvent, h => h(unit, info));
    public void RaiseLoadFailed(string unit, AdErrorInfo error) => AdEventCall.Each(OnAdLoadFailedEvent, h => h(unit, error));
    public void RaiseClicked(string unit, AdInfo info) => AdEventCall.Each(OnAdClickedEvent, h => h(unit, info));
    public void RaiseRevenuePaid(string unit, AdInfo info) => AdEventCall.Each(OnAdRevenuePaidEvent, h => h(unit, info));
    public void RaiseExpanded(string unit, AdInfo info) => AdEventCall.Each(OnAdExpandedEvent, h => h(unit, info));
    public void RaiseCollapsed(string unit, AdInfo info) => AdEventCall.Each(OnAdCollapsedEvent, h => h(unit, info));
}

static class AdEventCall
{
    // One failing listener must not keep the others from hearing the event.
    public static void Each<T>(T handlers, Action<T> call) where T : Delegate
    {
        // An event without subscribers is null, so raising it does nothing.
        if (handlers == null) return;
        // The invocation list is a snapshot: a listener that subscribes or unsubscribes during the
        // event changes only later raises.
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception ex)
            {
                // A listener that works through reflection gets its error wrapped; one layer is
                // removed so that the log names the real cause.
                if (ex is System.Reflection.TargetInvocationException t && t.InnerException != null) ex = t.InnerException;
                DebugLog.Error($"Ad event listener failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}

/// <summary>
/// The ad-mediation SDK as the game uses it. Implementations deliver every event on the main
/// thread, during a frame.
/// </summary>
public interface IAdMediationSdk
{
    event Action<SdkConfiguration> OnSdkInitializedEvent;
    bool IsInitialized { get; }
    void SetSdkKey(string sdkKey);
    void InitializeSdk();

    FullScreenAdEvents Interstitial { get; }
    FullScreenAdEvents Rewarded { get; }
    AdViewEvents Banner { get; }
    AdViewEvents MRec { get; }

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement = null, string customData = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement = null, string customData = null);

    void CreateBanner(string adUnitId, AdViewPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void CreateMRec(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);

    void ShowMediationDebugger();
}

/// <summary>
/// Listeners belong to the event objects of one SDK instance and do not move when Sdk is replaced,
/// so a host must set it before anything subscribes.
/// </summary>
public static class AdMediation
{
    /// <summary>The SDK in use; hosts replace the headless network.</summary>
    public static IAdMediationSdk Sdk = new HeadlessAdNetwork();
}
