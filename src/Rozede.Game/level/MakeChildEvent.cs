using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Carries a tagged object along while it is inside the volume (a moving platform).</summary>
public class MakeChildEvent : Component
{
    public string[] TriggerTags = { "Player" };
    public BoundEvent OnVolumeEnterEvent = new();
    public BoundEvent OnVolumeExitEvent = new();

    protected override void TriggerEntered(Component other)
    {
        foreach (var t in TriggerTags)
        {
            if (!CheckTags(other, t)) continue;
            other.transform.SetParent(transform, true);
            OnVolumeEnterEvent.Invoke();
        }
    }

    protected override void TriggerLeft(Component other)
    {
        foreach (var t in TriggerTags)
        {
            if (!CheckTags(other, t)) continue;
            // Only let go of what this volume holds: from overlapping platforms, the one
            // entered last keeps it.
            if (other.transform.parent == transform) other.transform.SetParent(null, true);
            OnVolumeExitEvent.Invoke();
        }
    }

    public bool CheckTags(Component contact, string tag) => ContactTags.Has(contact, tag);
}
