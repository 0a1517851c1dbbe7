using System.Numerics;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Spins its object about the vertical axis at 100 degrees per game second.</summary>
public class Rotate : Component
{
    Vector3 angle;

    protected override void BeforeFirstFrame() => angle = transform.eulerAngles;

    protected override void EachFrame()
    {
        // Wrapped, so a prop spinning for hours keeps its float precision.
        angle.Y = (angle.Y + Time.FrameTime * 100f) % 360f;
        transform.eulerAngles = angle;
    }
}
