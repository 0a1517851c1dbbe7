using Rozede.Engine;

namespace Rozede.Game;

/// <summary>A named relay: any bound event can call <see cref="Call"/> to fire <see cref="OnCall"/>.</summary>
public class InspectorEvents : Component
{
    public BoundEvent OnCall = new();

    public void Call() => OnCall.Invoke();
}
