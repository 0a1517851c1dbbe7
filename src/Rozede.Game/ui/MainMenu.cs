using Rozede.Engine;

namespace Rozede.Game;

/// <summary>The main menu's buttons: play, rate, privacy policy, more games.</summary>
public class MainMenu : Component
{
    /// <summary>The scene Play opens (the level selection).</summary>
    public string nextScene = "";

    protected override void BeforeFirstFrame() => Analytic("Main Menu Entered");

    public void Analytic(string msg)
    {
        try { DOAnalytics.Instance.LogScreen(msg); }
        catch (Exception) { DebugLog.Info("No Analytics"); }
    }

    public void OnClick_Play()
    {
        showAdds();
        var loading = LoadingScreen.Instance;
        if (loading == null)
        {
            DebugLog.Error("No loading screen in the scene: cannot open " + nextScene, this);
            return;
        }
        loading.StartRoutine(loading.LoadingScene(nextScene));
    }

    public void showAdds()
    {
        try { AddsCalling.Instance.ShowAds(); }
        catch (Exception) { DebugLog.Info("No Adds"); }
    }

    public void OnClick_RateUs()
    {
        try { AddsCalling.Instance.ShowRating(); }
        catch (Exception) { DebugLog.Info("No Adds"); }
    }

    public void OnClick_PrivacyPolicy() => Links.Open(BuildSettings.Get("PrivacyPolicyUrl"));

    /// <summary>Ends the game (the desktop's menu has a way out); the host writes the settings on the way out.</summary>
    public void OnClick_Quit() => Rozede.Engine.Hosting.Application.Quit();

    public void OnClick_MoreGames()
    {
        try { AddsCalling.Instance.MoreGames(); }
        catch (Exception) { DebugLog.Info("No Adds"); }
    }
}
