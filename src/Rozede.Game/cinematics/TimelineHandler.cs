using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>
/// On a character that cutscenes animate: while a cutscene has it, its own state machine and
/// foot grounding are off and its model hangs free at the scene root for the timeline to move,
/// with this object following the model; afterwards everything is put back.
/// </summary>
public class TimelineHandler : Component
{
    /// <summary>The animated model the timeline moves.</summary>
    public AnimationController m_Character;

    ControllerAsset savedStateMachine;
    AnimationController ownController;
    FootGroundingIK m_Grounder;
    TimelineManager m_TimelineManager;
    bool isInit;

    public void Init()
    {
        ownController = GetComponent<AnimationController>();
        savedStateMachine = ownController != null ? ownController.Asset : null;
        m_Grounder = GetComponent<FootGroundingIK>();
        m_TimelineManager = TimelineManager.Instance;
        isInit = true;
    }

    public void IsTimeLine(bool timeline)
    {
        if (!isInit) Init();
        if (ownController != null) ownController.UseAsset(timeline ? null : savedStateMachine);
        m_Grounder = GetComponentInChildren<FootGroundingIK>(true);
        if (m_Grounder != null) m_Grounder.enabled = !timeline;
        if (m_Character == null) return;
        var model = m_Character.transform;
        if (timeline && model.parent != null)
        {
            model.SetParent(null, true);
            return;
        }
        sceneObject.SetActive(false);
        model.SetParent(transform, true);
        sceneObject.SetActive(true);
    }

    protected override void AfterEachFrame()
    {
        if (!isInit || m_Character == null) return;
        var manager = m_TimelineManager ?? TimelineManager.Instance;
        bool playing = manager != null && manager.IsTimelinePlaying;
        var model = m_Character.transform;
        if (playing) ASMethods.Align(transform, model);
        if (model.parent != transform && !playing)
        {
            model.localPosition = System.Numerics.Vector3.Zero;
            var r = model.localRotation;
            r.Y = 0f;
            model.localRotation = r;
        }
    }
}
