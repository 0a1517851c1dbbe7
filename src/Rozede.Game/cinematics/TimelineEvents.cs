/*
 * Turns a cutscene object's active state into cutscene mode: enabling hands the listed characters
 * to the timeline and tells TimelineManager to begin, disabling undoes both and clears
 * TimelineController.playing. The bound start and end events fire last, once those switches are
 * made.
 */
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// On a cutscene's object: entering cutscene mode when enabled and leaving it when disabled.
/// The cutscene's content must switch this object off at its end.
/// </summary>
public class TimelineEvents : Component
{
    public bool disableOtherCharacters;
    public bool SkipAble;
    public SceneObject Cameras;
    public TimelineHandler[] OtherCharacters = Array.Empty<TimelineHandler>();
    public BoundEvent OnTimelineStart = new();
    public BoundEvent OnTimelineEnd = new();

    protected override void WhenEnabled()
    {
        if (Cameras != null) Cameras.SetActive(true);
        foreach (var h in OtherCharacters)
        {
            if (h == null) continue;
            // An inactive character is woken before the hand-over; one that is already active
            // keeps its enabled flag as it is.
            if (!h.sceneObject.activeSelf)
            {
                h.sceneObject.SetActive(true);
                h.enabled = true;
            }
            h.IsTimeLine(true);
        }
        var m = TimelineManager.Instance;
        if (m != null)
        {
            m.SkipButtonHandler(SkipAble);
            m.isTimeLine(true);
        }
        OnTimelineStart.Invoke();
    }

    protected override void WhenDisabled()
    {
        if (Cameras != null) Cameras.SetActive(false);
        foreach (var h in OtherCharacters)
        {
            if (h == null) continue;
            h.IsTimeLine(false);
            // Switching off must follow IsTimeLine(false), which can reactivate the object after
            // taking its model back.
            if (disableOtherCharacters)
            {
                h.enabled = false;
                h.sceneObject.SetActive(false);
            }
        }
        var m = TimelineManager.Instance;
        if (m != null)
        {
            m.SkipButtonHandler(false);
            m.isTimeLine(false);
        }
        TimelineController.playing = false;
        OnTimelineEnd.Invoke();
    }
}
