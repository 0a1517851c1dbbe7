using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Cameras;
using Rozede.Engine.Timeline;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// Cutscene mode of the level: owns the two skip buttons, starts cutscenes, jumps to just
/// before the end on skip, and switches the HUD focus, the camera brain's update mode, the
/// player's look-at and the player's character hand-over on and off.
/// </summary>
public class TimelineManager : Component
{
    static TimelineManager _Instance;

    /// <summary>The manager of the loaded level, as stored (no lookup).</summary>
    public static TimelineManager Instance => _Instance;

    public bool InitFromGameManager = true;
    public UiButton SkipButton;
    public UiButton skipBtnFullscreen;

    TimelinePlayer _director;
    public TimelinePlayer timelineDirector { get => _director; set => _director = value; }
    public bool IsTimelinePlaying { get; set; }

    TimelineHandler Player;
    LookAtIK LIK;

    /// <summary>Skip jumps to this many seconds before the end, so the content still ends itself.</summary>
    public const double SkipLeadIn = 0.1;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
        if (InitFromGameManager) TickList.JoinInitChain(Init);
    }

    protected override void BeforeFirstFrame()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init()
    {
        var gm = GameManager.Instance;
        var playerObject = gm != null && gm.Player != null ? gm.Player.sceneObject : null;
        Player = playerObject != null ? playerObject.GetComponent<TimelineHandler>() : null;
        LIK = Player != null ? Player.GetComponentInChildren<LookAtIK>(true) : null;
        SkipButtonHandler(false);
    }

    public void PlayFromTimelines(TimelinePlayer director)
    {
        timelineDirector = director;
        if (director == null) return;
        director.sceneObject.SetActive(true);
        director.Play();
        foreach (var b in new[] { SkipButton, skipBtnFullscreen })
        {
            if (b == null) continue;
            b.onClick.RemoveAllListeners();
            b.onClick.AddListener(SkipCutscene);
        }
    }

    public void SkipButtonHandler(bool skiable)
    {
        if (SkipButton != null) SkipButton.sceneObject.SetActive(skiable);
        if (skipBtnFullscreen != null) skipBtnFullscreen.sceneObject.SetActive(skiable);
    }

    public void isTimeLine(bool status)
    {
        IsTimelinePlaying = status;
        if (timelineDirector != null) timelineDirector.sceneObject.SetActive(status);
        LIK = Player != null ? Player.GetComponentInChildren<LookAtIK>(true) : null;
        if (LIK != null) LIK.enabled = !status;
        if (Player != null) Player.IsTimeLine(status);
        var ui = UIManager.Instance;
        if (ui != null) ui.Focus(status);
        var cams = CameraManager.Instance;
        if (cams != null) cams.ChangeCameraUpdateMode(status ? CameraUpdateMode.Smart : CameraUpdateMode.FixedStep);
    }

    /// <summary>Jumps to just before the end, also when less than that is left; the content then ends the cutscene.</summary>
    public void SkipCutscene()
    {
        if (timelineDirector == null) return;
        timelineDirector.time = Math.Max(0, timelineDirector.duration - SkipLeadIn);
    }
}
