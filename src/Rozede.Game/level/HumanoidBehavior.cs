/*
 * Keeps a character's current action and trigger, and crossfades its animation controller to the
 * clip state of the same name. Init caches the controller, then fires DefaultAction if one is set.
 * While a clip plays, its events reach ActionEvents, which passes the name to whichever
 * AnimationEventTriggers table is assigned at that moment; with none assigned the event is
 * dropped.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>An acting character: remembers its action, plays it, and routes clip events to it.</summary>
public class HumanoidBehavior : Component
{
    public string CharacterName = "";
    public ActionTrigger DefaultAction;
    [NotSerialized] public string ActionPerforming = "";
    [NotSerialized] public AnimationController m_Anim;

    public ActionTrigger CurrentTrigger { get; private set; }
    public AnimationEventTriggers AnimationTriggers { get; set; }

    protected override void BeforeFirstFrame() => Init();

    public void Init()
    {
        m_Anim = GetComponent<AnimationController>();
        SetDefaultState();
    }

    public void SetDefaultState()
    {
        if (DefaultAction != null) DefaultAction.SetAction();
    }

    public virtual void SetAction(string action, ActionTrigger trigger)
    {
        // Recorded before the controller check, so the action is remembered even on a character
        // that has no controller.
        CurrentTrigger = trigger;
        ActionPerforming = action;
        var anim = m_Anim ?? GetComponent<AnimationController>();
        if (anim == null) return;
        anim.CrossFadeInFixedTime(action, 0.1f);
        anim.SetBool("Action", true);
    }

    /// <summary>
    /// Only the animation is reset; CurrentTrigger and ActionPerforming keep their last values.
    /// </summary>
    public void StopAction()
    {
        var anim = m_Anim ?? GetComponent<AnimationController>();
        if (anim == null) return;
        anim.SetBool("Action", false);
        anim.CrossFadeInFixedTime("None", 0.1f);
    }

    /// <summary>Called by the character's clips with an event name.</summary>
    public void ActionEvents(string str)
    {
        if (AnimationTriggers == null) return;
        AnimationTriggers.EventTrigger(str);
    }

    public void LookAt(Transform t) => LookAt(t, 100f);

    /// <summary>
    /// Here timer is a rate, not a duration: a 0.02 s frame with timer 10 turns 0.2 of the
    /// remaining way, and with 100 it turns fully.
    /// </summary>
    public void LookAt(Transform t, float timer)
    {
        if (t == null) return;
        var look = MathX.LookRotation(t.position - transform.position, Vector3.UnitY);
        // Dropping X and Z leaves only the heading, so the character stays upright when the target
        // is higher or lower.
        var q = new Quaternion(0f, look.Y, 0f, look.W);
        // With Y and W both near zero no heading remains, and normalizing would divide by almost
        // zero.
        if (q.LengthSquared() < 1e-12f) return;
        q = Quaternion.Normalize(q);
        transform.rotation = Quaternion.Slerp(transform.rotation, q, MathX.Clamp01(Time.FrameTime * timer));
    }
}

/// <summary>One named clip event and what it fires.</summary>
public class AnimationEvents
{
    public string EventCallBack = "";
    public BoundEvent OnEventCallBack = new();
}

/// <summary>The callback table an action hands to its character while it runs.</summary>
public class AnimationEventTriggers : Component
{
    public AnimationEvents[] AnimationCallBacks = Array.Empty<AnimationEvents>();

    public void EventTrigger(string str)
    {
        foreach (var e in AnimationCallBacks)
        {
            if (e == null || e.EventCallBack != str) continue;
            e.OnEventCallBack.Invoke();
            // The first match wins; a later entry with the same name does not fire.
            return;
        }
    }
}
