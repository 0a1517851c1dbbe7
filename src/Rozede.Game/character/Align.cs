using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Puts this object onto a marker (position and rotation at once), for scene events.</summary>
public class Align : Component
{
    public void AlignTransform(Transform t) => ASMethods.Align(transform, t);
}
