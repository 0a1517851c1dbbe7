using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// Asks for a rating 3 s after it starts (not the first time in an installation) and, the first
/// time in a run that the device is offline, asks the player to connect.
/// </summary>
public class PopupView : Component
{
    /// <summary>True until the no-internet message was shown in this run.</summary>
    public static bool internet = true;

    public const string RateTitle = "Like this game?";
    public const string RateMessage = "Please take a moment to rate it. Thanks for your support!";

    protected override void WhenEnabled()
    {
        var d = NativeDialogs.Service;
        d.RateUsCompleted += OnRateUSPopupComplete;
        d.DialogCompleted += OnDialogPopupComplete;
        d.MessageCompleted += OnMessagePopupComplete;
    }

    protected override void WhenDisabled()
    {
        var d = NativeDialogs.Service;
        d.RateUsCompleted -= OnRateUSPopupComplete;
        d.DialogCompleted -= OnDialogPopupComplete;
        d.MessageCompleted -= OnMessagePopupComplete;
    }

    protected override void BeforeFirstFrame() => CallLater(nameof(ShowRNow), 3f);

    protected override void EachFrame()
    {
        if (Network.InternetReachability == NetworkReachability.NotReachable && internet)
        {
            OnMessagePopUp();
            internet = false;
        }
    }

    public void ShowRNow()
    {
        if (Settings.GetInt("CanShowRate", 0) == 0)
        {
            Settings.SetInt("CanShowRate", 1);
            return;
        }
        OnRatePopUp();
        try { GoogleAnalytics.Instance.LogScreen("RUR"); }
        catch (Exception) { DebugLog.Info("Analytics Error"); }
    }

    public void OnRatePopUp()
        => NativeDialogs.Service.ShowRateUs(RateTitle, RateMessage, "Rate Now", "Later", "", AppStoreLinks.DetailsUrl(Device.ApplicationIdentifier));

    public void OnMessagePopUp()
        => NativeDialogs.Service.ShowMessage("No Internet!", "Please connect to internet and try again.", "Retry");

    public void OnRateUSPopupComplete(MessageState state)
    {
        switch (state)
        {
            case MessageState.RATED: DebugLog.Info("Rate Button pressed"); break;
            case MessageState.DECLINED: DebugLog.Info("Declined Button pressed"); break;
            case MessageState.REMIND: DebugLog.Info("Remind Button pressed"); break;
        }
    }

    public void OnDialogPopupComplete(MessageState state)
    {
        switch (state)
        {
            case MessageState.YES: DebugLog.Info("Yes button pressed"); break;
            case MessageState.NO: DebugLog.Info("No button pressed"); break;
        }
    }

    public void OnMessagePopupComplete(MessageState state) => DebugLog.Info("Ok button Clicked");

    /// <summary>A new run starts online; for tests that run several in one process.</summary>
    internal static void ResetForTests() => internet = true;
}
