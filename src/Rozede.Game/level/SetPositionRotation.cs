using Rozede.Engine;

namespace Rozede.Game;

/// <summary>For bound events: snaps this object onto a marker's world position and rotation.</summary>
public class SetPositionRotation : Component
{
    public void Set(Transform t)
    {
        if (t == null) return;
        transform.SetPositionAndRotation(t.position, t.rotation);
    }
}
