namespace Rozede.Engine.Physics;

/// <summary>Base of the physics shapes (box, sphere, capsule). A trigger reports contacts without pushing.</summary>
public abstract class Shape : Component
{
    public bool isTrigger;
}
