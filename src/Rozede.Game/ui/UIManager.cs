/*
 * Runs the in-level HUD and the end-of-level flow. Init runs either through TickList's init chain
 * or before the first frame, and while enabled the component is registered with TickList for
 * TickUpdate, which fades the control and indicator groups according to isFocus. MissionComplete
 * and MissionFailed stop game time, focus the HUD away and show their panel; Restart and Next then
 * load the "Controller" scene. The chosen level and the progress are kept in the "Activity" and
 * "CompletedLevels" settings.
 */
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// The in-level HUD: on-screen controls, indicators, the action and crawl buttons, the result
/// panels and the in-level loading widgets. Fades the HUD out while the camera is focused.
/// </summary>
public class UIManager : Component, IUpdateOptimizer
{
    static UIManager _Instance;

    /// <summary>
    /// True queues Init on TickList in WhenCreated; false runs it in BeforeFirstFrame. Changing it
    /// between those two calls would run Init twice or not at all.
    /// </summary>
    public bool InitFromGameManager = true;
    public UiButton ActionButton;
    public TouchButton CrawlButton;
    public UiGroup ControlsGroup;
    public UiGroup HUDIndicatorGroup;
    /// <summary>
    /// Holds the controls at alpha 0 while the indicators go on fading normally.
    /// </summary>
    public bool disableControlGroup;
    public TextLabel RewardCoinsTxt;
    public TextLabel MissionRewardTxt;
    public SceneObject MissionCompletePanel;
    public SceneObject MissionFailedPanel;
    public SceneObject Loading;
    public ProgressSlider LoadingSlider;
    public TextLabel LoadingText;
    [NotSerialized] public SceneLoadOperation operation;
    [NotSerialized] public GameManager gameManager;
    [NotSerialized] public bool isFocus;
    public int DoubleCoins;

    /// <summary>The cached HUD, or the first active one of the loaded scenes.</summary>
    public static UIManager Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<UIManager>();
            return _Instance;
        }
    }

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
        if (InitFromGameManager) TickList.JoinInitChain(Init);
    }

    protected override void BeforeFirstFrame()
    {
        if (!InitFromGameManager) Init();
    }

    protected override void WhenEnabled() => AddUpdate();
    protected override void WhenDisabled() => RemoveUpdate();

    public void AddUpdate() => TickList.Add(this);
    public void RemoveUpdate() => TickList.Remove(this);
    public void TickUpdate() => HudFader();

    public void Init()
    {
        gameManager = GameManager.Instance;
        // Starting from 0 makes HudFader fade the controls in, over one second of game time,
        // unless the HUD is focused.
        if (ControlsGroup != null) ControlsGroup.alpha = 0f;
        if (ActionButton != null) ActionButton.sceneObject.SetActive(false);
    }

    /// <summary>Moves the HUD groups' alpha toward their targets at one unit per game second.</summary>
    public void HudFader()
    {
        float target = isFocus ? 0f : 1f;
        // One unit per second means that 0.02-second frames take 50 ticks for a full fade.
        float step = Time.FrameTime;
        if (ControlsGroup != null) ControlsGroup.alpha = MathX.MoveTowards(ControlsGroup.alpha, target, step);
        if (HUDIndicatorGroup != null) HUDIndicatorGroup.alpha = MathX.MoveTowards(HUDIndicatorGroup.alpha, target, step);
        // Must follow the fade above, which would otherwise raise the alpha again.
        if (disableControlGroup && ControlsGroup != null) ControlsGroup.alpha = 0f;
    }

    /// <summary>
    /// Player controls and group interactivity switch at once; the alpha follows over later ticks,
    /// because HudFader reads isFocus.
    /// </summary>
    public void Focus(bool focus)
    {
        isFocus = focus;
        (gameManager ?? GameManager.Instance)?.SetControls(!focus);
        if (ControlsGroup != null) ControlsGroup.interactable = !focus;
    }

    public void MissionComplete(int Coins)
    {
        // Falls back to the singleton in case Init has not yet filled gameManager.
        var gm = gameManager ?? GameManager.Instance;
        if (gm?.Player != null) gm.Player.sceneObject.SetActive(false);

        int completed = Settings.GetInt("CompletedLevels", 0);
        int activity = Settings.GetInt("Activity", 0);
        // Progress advances only when the level just finished is the next uncompleted one: with 2
        // completed, finishing activity 2 stores 3, while replaying activity 0 changes nothing.
        if (completed == activity) Settings.SetInt("CompletedLevels", activity + 1);

        if (MissionCompletePanel != null) MissionCompletePanel.SetActive(true);
        if (MissionRewardTxt != null) MissionRewardTxt.text = "X" + Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Focus(true);
        Time.TimeScale = 0f;

        // A skipped level shows a rewarded ad in place of the normal one.
        if (Activity.currentActivity != null && Activity.currentActivity.lvlSkipped) RewardedAds();
        else Ads();
    }

    /// <summary>
    /// Leaves CompletedLevels untouched, so a failed level does not count as progress.
    /// </summary>
    public void MissionFailed()
    {
        Time.TimeScale = 0f;
        var gm = gameManager ?? GameManager.Instance;
        if (gm?.Player != null) gm.Player.sceneObject.SetActive(false);
        Ads();
        if (MissionFailedPanel != null) MissionFailedPanel.SetActive(true);
        Focus(true);
    }

    public void SkipLevel()
    {
        var current = Activity.currentActivity;
        if (current == null)
        {
            DebugLog.Warning("Skip ignored: no activity is running.", this);
            return;
        }
        // Set before completing, because MissionComplete reads this flag to choose the ad.
        current.lvlSkipped = true;
        current.ActivityComplete();
    }

    /// <summary>
    /// The "Activity" setting stays as it is, so the same level is selected again.
    /// </summary>
    public void Restart() => LoadController();

    public void Next()
    {
        int a = Settings.GetInt("Activity", 0);
        // Activities 0 to 3 step up by one; from 4 on, the next is drawn with GameRandom.Range(0,
        // 4).
        a = a < 4 ? a + 1 : GameRandom.Range(0, 4);
        Settings.SetInt("Activity", a);
        LoadController();
    }

    static void LoadController()
    {
        var loading = LoadingScreen.Instance;
        if (loading != null) { loading.LoadScene("Controller"); return; }
        // Without a loading screen the level still reloads, just without the panel.
        DebugLog.Warning("No loading screen in the scene: loading Controller directly.");
        // Undoes the 0 that MissionComplete and MissionFailed set, so the level does not start
        // with time stopped.
        Time.TimeScale = 1f;
        SceneManager.LoadSceneAsync("Controller");
    }

    public void Ads()
    {
        // Any failure, including a null Instance, is only logged, so that a missing ad service
        // cannot interrupt the caller: MissionFailed still has its panel to show after this call.
        try { AddsCalling.Instance.ShowAds(); }
        catch (Exception) { DebugLog.Info("No Ads"); }
    }

    public void RewardedAds()
    {
        try { AddsCalling.Instance.ShowRewardedAds(); }
        catch (Exception) { DebugLog.Info("Rewarded Ads not working"); }
    }

    public void OnClick_RateUs()
    {
        try { AddsCalling.Instance.ShowRating(); }
        catch (Exception) { DebugLog.Info("No Ads"); }
    }

    public float BoolFloat(bool Value, float PositiveValue, float NegativeValue) => Value ? PositiveValue : NegativeValue;

    public bool FloatBool(float value, float PositiveValue, float NegativeValue) => MathX.Approximately(value, PositiveValue);
}
