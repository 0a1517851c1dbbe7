using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>One element of the activity manager's list: the "Activity" value that selects a level.</summary>
public class ActivityData
{
    public int LevelIndex;
    public Activity m_Activity;
}

/// <summary>Enables the level stored under "Activity" when the scene starts.</summary>
public class ActivityManager : Component
{
    static ActivityManager _Instance;

    public bool InitFromGameManager = true;
    public ActivityData[] Activity = Array.Empty<ActivityData>();
    Activity currentActivity;

    /// <summary>Plain getter: the cached instance, none until one was created.</summary>
    public static ActivityManager Instance => _Instance;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
        if (InitFromGameManager) TickList.JoinInitChain(Init);
    }

    protected override void BeforeFirstFrame()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init() => NextActivity();

    public void NextActivity()
    {
        foreach (var entry in Activity)
            if (entry?.m_Activity != null) entry.m_Activity.sceneObject.SetActive(false);

        int selected = Settings.GetInt("Activity", 0);
        foreach (var entry in Activity)
        {
            if (entry == null || entry.LevelIndex != selected) continue;
            currentActivity = entry.m_Activity;
            if (currentActivity != null) currentActivity.sceneObject.SetActive(true);
            break;
        }
    }

    /// <summary>For a bound skip control: completes the running activity at once.</summary>
    public void CurrentActivityComplete()
    {
        if (currentActivity == null) return;
        currentActivity.ActivityComplete();
        GameManager.Instance?.GoogleAnalytic(currentActivity.sceneObject.Name + " Skip");
    }

    public void NexActivityUnlock()
    {
        DebugLog.Info("<b>Activity Manager:</b> <color=yellow>Next Activity Unlock is</color> <color=red>deprecated</color>.");
    }

    /// <summary>True hides the player and its companion object; false shows both.</summary>
    public void SetPlayerOnOff(bool status)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (gm.Player != null) gm.Player.sceneObject.SetActive(!status);
        if (gm.RiviZuri != null) gm.RiviZuri.SetActive(!status);
    }

    internal Activity Current => currentActivity;
}

/// <summary>One level of the gameplay scene: a container of goals wired by its events.</summary>
public class Activity : Component
{
    public Transform PlayerInitPosition;
    public int Cash = 100;
    public float OnInitDelayTimer;
    public float OnCompleteDelayTimer;
    public BoundEvent OnInit = new();
    public BoundEvent OnComplete = new();
    public BoundEvent OnFailed = new();
    public bool lvlSkipped;
    UIManager UI;

    /// <summary>The activity created or enabled last.</summary>
    public static Activity currentActivity;

    protected override void WhenCreated()
    {
        currentActivity = this;
    }

    protected override void WhenEnabled()
    {
        if (currentActivity != this) currentActivity = this;

        var hud = UIManager.Instance;
        if (hud != null)
        {
            hud.disableControlGroup = false;
            if (hud.HUDIndicatorGroup == null)
            {
                var overlay = SceneObject.FindFirstOfType<HudIndicatorOverlay>();
                if (overlay != null) hud.HUDIndicatorGroup = overlay.GetComponent<UiGroup>();
            }
            if (hud.HUDIndicatorGroup != null) hud.HUDIndicatorGroup.alpha = 1f;
        }

        Init();
    }

    public void Init()
    {
        UI = UIManager.Instance;
        if (PlayerInitPosition != null) GameManager.Instance?.SetPlayerPosition(PlayerInitPosition);
        GameManager.Instance?.GoogleAnalytic(sceneObject.Name + " Activity Start");
        StartRoutine(InitTimer());
    }

    IEnumerator InitTimer()
    {
        // Even a zero delay fires on the next frame, never in the frame the level starts.
        yield return Wait.Seconds(OnInitDelayTimer);
        OnInit.Invoke();
    }

    /// <summary>Fires OnInit again after the init delay.</summary>
    public void OnActivityInit() => StartRoutine(InitTimer());

    public void ActivityComplete(float delay) => StartRoutine(DelayedComplete(delay));

    IEnumerator DelayedComplete(float delay)
    {
        yield return Wait.Seconds(delay);
        ActivityComplete();
    }

    public void ActivityComplete()
    {
        var hud = HudOrWarn();
        hud?.MissionComplete(Cash);
        GameManager.Instance?.GoogleAnalytic(sceneObject.Name + " Activity Completed");
        OnComplete.Invoke();
    }

    public void ActivityFailed()
    {
        var hud = HudOrWarn();
        hud?.MissionFailed();
        GameManager.Instance?.GoogleAnalytic(sceneObject.Name + " Activity Failed");
        OnFailed.Invoke();
    }

    // An activity that never started has no cached HUD; use the scene's rather than fail silently.
    UIManager HudOrWarn()
    {
        if (UI == null) UI = UIManager.Instance;
        if (UI == null) DebugLog.Warning($"{sceneObject.Name}: no HUD in the scene to show the result.", this);
        return UI;
    }
}
