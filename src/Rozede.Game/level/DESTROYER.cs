using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Destroys whatever enters its volume, the player included; no tag filter.</summary>
public class DESTROYER : Component
{
    protected override void TriggerEntered(Component other)
    {
        if (other != null && other.sceneObject != null) Destroy(other.sceneObject);
    }
}
