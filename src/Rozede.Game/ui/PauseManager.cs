using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>The pause panel. Pausing all but stops game time (1e-8, not 0).</summary>
public class PauseManager : Component
{
    public SceneObject pausePanel;

    /// <summary>The input button that toggles the pause (Esc on the keyboard, Start on a pad).</summary>
    public const string PauseButton = "Pause";

    protected override void EachFrame()
    {
        if (!Input.GetButtonDown(PauseButton)) return;
        // Esc is also the cancel key: a dialog on screen takes it first.
        if (UiCancel.HandledThisFrame || UiCancel.Top != null) return;
        if (pausePanel != null && pausePanel.activeSelf) ResumeGame();
        else PauseGame();
    }

    public void PauseGame()
    {
        Analytic("Game Paused");
        Ads();
        Time.TimeScale = 0.00000001f;
        if (pausePanel != null) pausePanel.SetActive(true);
    }

    public void ResumeGame()
    {
        Analytic("Game Resumed");
        Time.TimeScale = 1f;
        if (pausePanel != null) pausePanel.SetActive(false);
    }

    /// <summary>Leaves the level for the main menu behind the loading screen.</summary>
    public void OnClick_MainMenu()
    {
        Analytic("Game Main Menu");
        var loading = LoadingScreen.Instance;
        if (loading != null) { loading.LoadScene(MainMenuScene); return; }
        DebugLog.Warning("No loading screen in the scene: loading " + MainMenuScene + " directly.");
        Time.TimeScale = 1f;
        SceneManager.LoadSceneAsync(MainMenuScene);
    }

    public const string MainMenuScene = "MainMenu";

    /// <summary>Ends the game; the host writes the settings on the way out.</summary>
    public void OnClick_Quit() => Rozede.Engine.Hosting.Application.Quit();

    public void Ads()
    {
        try { AddsCalling.Instance.ShowAds(); }
        catch (Exception) { DebugLog.Info("No Ads"); }
    }

    public void Analytic(string msg)
    {
        try { DOAnalytics.Instance.LogScreen(msg); }
        catch (Exception) { DebugLog.Info("No Analytics"); }
    }
}
