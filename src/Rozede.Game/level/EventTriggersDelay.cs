using System.Collections;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Fires <see cref="OnActivatedEvent"/> <see cref="EnableDelay"/> game seconds after each enable.</summary>
public class EventTriggersDelay : Component
{
    public float EnableDelay;
    public BoundEvent OnActivatedEvent = new();

    Routine pending;

    protected override void WhenEnabled() => pending = StartRoutine(FireLater());

    // Deactivating the object stops the routine anyway; disabling the component alone must
    // drop it too, or a re-enable would leave two pending events.
    protected override void WhenDisabled()
    {
        if (pending != null) StopRoutine(pending);
        pending = null;
    }

    IEnumerator FireLater()
    {
        yield return Wait.Seconds(EnableDelay);
        pending = null;
        OnActivatedEvent.Invoke();
    }
}
