/*
 * Runs the level selection screen, which joins two separate things: pages of content moved
 * sideways by the arrows, and level buttons opened by the saved CompletedLevels count. Enabling
 * the component redraws the page state, then decides which buttons can be pressed. Pressing one
 * stores its id under Activity and has LoadingScreen open the Controller scene. Unlocking or
 * restarting reloads the active scene. Ad, rating and analytics calls are wrapped, so an exception
 * there is logged and the screen carries on.
 */
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Pages of level buttons with arrows and dots; only unlocked levels can be pressed.</summary>
public class LevelSelection : Component
{
    public Transform contentPane;
    public UiButton leftArrow;
    public UiButton rightArrow;
    public float scrollOffset = 1800f;
    public UiButton[] levelButttons = Array.Empty<UiButton>();
    public TextLabel levelText;
    /// <summary>
    /// The page shown, counted from 1, not a level. It must match where contentPane stands at the
    /// start, because Turn moves the pane relative to its present position.
    /// </summary>
    public int currentLevel = 1;
    public UiImage[] paginationPoints = Array.Empty<UiImage>();
    [NotSerialized] public SceneLoadOperation operation;

    static readonly Color dotOn = new(0.3f, 0.85f, 0.35f);

    protected override void WhenEnabled()
    {
        UpdateLevelUI(false);
        Analytic("Enter Level Selection");
        foreach (var b in levelButttons) if (b != null) b.interactable = false;
        int n = Settings.GetInt("CompletedLevels", 0);
        // The bound is inclusive, so the level after the completed ones is open too: a count of 0
        // opens the first button, 2 opens the first three.
        for (int i = 0; i <= n && i < levelButttons.Length; i++)
            if (levelButttons[i] != null) levelButttons[i].interactable = true;
    }

    /// <summary>Refreshes the page caption, the dots and the arrows.</summary>
    public void UpdateLevelUI(bool animateButton)
    {
        foreach (var d in paginationPoints) if (d != null) d.color = Color.white;
        // Pages count from 1 and dots from 0, so page 2 lights the dot at index 1; a page without
        // a dot lights none.
        int dot = currentLevel - 1;
        if (dot >= 0 && dot < paginationPoints.Length && paginationPoints[dot] != null) paginationPoints[dot].color = dotOn;
        if (levelText != null) levelText.text = "Level " + currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);

        int pages = contentPane != null ? contentPane.childCount : 0;
        // At either end the other arrow opens when there is a page that way; keeping its old
        // state would strand the player on the last of two pages with both arrows shut.
        if (currentLevel == 1)
        {
            if (leftArrow != null) leftArrow.interactable = false;
            if (rightArrow != null && pages > 1) rightArrow.interactable = true;
            return;
        }
        if (currentLevel == pages)
        {
            if (rightArrow != null) rightArrow.interactable = false;
            if (leftArrow != null) leftArrow.interactable = true;
            return;
        }
        if (leftArrow != null) leftArrow.interactable = true;
        if (rightArrow != null) rightArrow.interactable = true;
    }

    public void OnClick_LeftArrow() => Turn(+1);
    public void OnClick_RightArrow() => Turn(-1);

    /// <summary>
    /// +1 shifts the content right and goes back a page, -1 the reverse: with an offset of 1800,
    /// the right arrow on page 1 takes x from 0 to -1800 and the page to 2.
    /// </summary>
    void Turn(int direction)
    {
        if (contentPane == null) return;
        // The target is computed from the current position, so a second turn during the
        // half-second slide would stop between pages.
        if (Tweens.IsTweening(contentPane)) return;
        Tweens.MoveLocalX(contentPane, contentPane.localPosition.X + direction * scrollOffset, 0.5f);
        int pages = contentPane.childCount;
        if (direction > 0) { if (currentLevel > 1) currentLevel--; }
        else if (currentLevel < pages) currentLevel++;
        UpdateLevelUI(true);
    }

    public void OnClick_Level(int id)
    {
        DebugLog.Info("Level Clicked " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Settings.SetInt("Activity", id);
        var loading = LoadingScreen.Instance;
        if (loading != null) loading.StartRoutine(loading.LoadingScene("Controller"));
        else DebugLog.Error("No loading screen in the scene: cannot open Controller", this);
        ShowAds();
    }

    public void OnClick_Back()
    {
        var loading = LoadingScreen.Instance;
        if (loading != null) loading.StartRoutine(loading.LoadingScene("MainMenu"));
        else DebugLog.Error("No loading screen in the scene: cannot open MainMenu", this);
    }

    /// <summary>
    /// Scheduled by method name; nameof keeps that string in step if the method is renamed.
    /// </summary>
    public void RestartLevel() => CallLater(nameof(RestartThisLevel), 1.5f);

    public void RestartThisLevel() => SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);

    public void UnlockNextLevel()
    {
        try { AddsCalling.Instance.ShowRewardedAds(); }
        catch (Exception) { DebugLog.Info("Rewarded Ads not working"); }
        int n = Settings.GetInt("CompletedLevels", 1);
        // The stored count stops at 5: 4 becomes 5, and 5 is left alone. The save comes before the
        // reload so that WhenEnabled reads the new count.
        if (n <= 4) Settings.SetInt("CompletedLevels", n + 1);
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);
    }

    public void OnClick_RateUs()
    {
        try { AddsCalling.Instance.ShowRating(); }
        catch (Exception) { DebugLog.Info("No Adds"); }
    }

    public void ShowAds()
    {
        try { AddsCalling.Instance.ShowAds(); }
        catch (Exception) { DebugLog.Error("Error ads show"); }
    }

    public void Analytic(string msg)
    {
        // Catches both a missing facade and the exception DOAnalytics throws when it has no
        // client; otherwise WhenEnabled would stop before setting the buttons.
        try { DOAnalytics.Instance.LogScreen(msg); }
        catch (Exception) { DebugLog.Info("No Analytics"); }
    }
}
