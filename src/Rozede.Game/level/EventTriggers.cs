using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Fires events at the lifecycle points of its object: created, enabled, first frame, disabled.</summary>
public class EventTriggers : Component
{
    public BoundEvent OnCreatedEvent = new();
    public BoundEvent OnActivatedEvent = new();
    public BoundEvent OnStartEvent = new();
    public BoundEvent OnDeactivatedEvents = new();

    protected override void WhenCreated() => OnCreatedEvent.Invoke();
    protected override void WhenEnabled() => OnActivatedEvent.Invoke();
    protected override void BeforeFirstFrame() => OnStartEvent.Invoke();
    protected override void WhenDisabled() => OnDeactivatedEvents.Invoke();
}
