using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// An extra event that a volume or a button holds by reference. Level events swap which one is
/// plugged in, so the next enter, leave or press does what the level's state asks for.
/// </summary>
public class ConditionalTriggerEvents : Component
{
    public BoundEvent OnConditionEvent = new();

    public void OnEvent() => OnConditionEvent.Invoke();
}
