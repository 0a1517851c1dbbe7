using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Tag filter shared by the volume components.</summary>
internal static class ContactTags
{
    /// <summary>Whether the scene object that owns <paramref name="contact"/> has <paramref name="tag"/>; a missing contact has none.</summary>
    public static bool Has(Component contact, string tag)
    {
        if (contact == null) return false;
        var o = contact.sceneObject;
        return o != null && o.CompareTag(tag);
    }
}

/// <summary>
/// Fires events when an object with one of <see cref="TriggerTags"/> enters or leaves the
/// trigger volume on this object. Each listed tag is checked on its own, so a tag listed twice
/// fires twice. Also the base of <see cref="Goals"/>.
/// </summary>
public class TriggerEvents : Component
{
    public string[] TriggerTags = { "Player" };
    public BoundEvent OnVolumeEnterEvent = new();
    public BoundEvent OnVolumeExitEvent = new();
    /// <summary>Swappable extra event for the next entries; level events plug one in or take it out.</summary>
    public ConditionalTriggerEvents OnEnterConditionalEvents;
    public ConditionalTriggerEvents OnExitConditionalEvents;

    protected override void TriggerEntered(Component other) => OnVolumeEnter(other);
    protected override void TriggerLeft(Component other) => OnVolumeExit(other);

    /// <summary>The volume-enter handler; <paramref name="contact"/> is the entering shape.</summary>
    public virtual void OnVolumeEnter(Component contact)
    {
        foreach (var t in TriggerTags)
        {
            if (!CheckTags(contact, t)) continue;
            OnVolumeEnterEvent.Invoke();
            if (OnEnterConditionalEvents != null) OnEnterConditionalEvents.OnEvent();
        }
    }

    /// <summary>The volume-leave handler: exit events, then the action button this object bound is taken back.</summary>
    public virtual void OnVolumeExit(Component contact)
    {
        foreach (var t in TriggerTags)
        {
            if (!CheckTags(contact, t)) continue;
            OnVolumeExitEvent.Invoke();
            if (OnExitConditionalEvents != null) OnExitConditionalEvents.OnEvent();
            var assign = GetComponent<ButtonEventsAssign>();
            if (assign != null && assign.Button != null) assign.LeaveVolume();
        }
    }

    public bool CheckTags(Component contact, string tag) => ContactTags.Has(contact, tag);

    public void AddOnEnterConditionalEvent(ConditionalTriggerEvents events) => OnEnterConditionalEvents = events;
    public void AddOnExitConditionalEvent(ConditionalTriggerEvents events) => OnExitConditionalEvents = events;
    public void RemoveOnEnterConditionalEvent() => OnEnterConditionalEvents = null;
    public void RemoveOnExitConditionalEvent() => OnExitConditionalEvents = null;

    /// <summary>
    /// Runs the enter handler without a contact. No tag can match a missing contact, so this fires
    /// nothing; the warning tells a level builder who wired it why.
    /// </summary>
    public void TriggerEvent_Enter()
    {
        DebugLog.Warning($"{sceneObject.Path}: TriggerEvent_Enter has no contact, so no tag matches and nothing fires.", this);
        OnVolumeEnter(null);
    }
}
