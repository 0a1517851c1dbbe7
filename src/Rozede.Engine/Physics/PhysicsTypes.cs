using System.Numerics;

namespace Rozede.Engine.Physics;

/// <summary>How a body moves: pushed by nothing, moved by game code only, or simulated.</summary>
public enum BodyKind
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}

/// <summary>How <see cref="PhysicsBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force = 0,
    /// <summary>Metres per second squared over the next physics step (mass does not matter).</summary>
    Acceleration = 1,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse = 2,
    /// <summary>Metres per second, applied at once (mass does not matter).</summary>
    VelocityChange = 3,
}

/// <summary>Whether a query sees trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Axis a capsule stands along, in its object's local frame.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit.</summary>
    public Vector3 point;
    /// <summary>Surface normal at the hit, pointing away from the shape.</summary>
    public Vector3 normal;
    /// <summary>Distance from the cast's origin along its direction.</summary>
    public float distance;
    public Shape shape;

    /// <summary>The body the shape belongs to; none for a static collider.</summary>
    public PhysicsBody body => shape?.attachedBody;

    /// <summary>The body's transform when there is a body, otherwise the shape's own.</summary>
    public Transform transform => body != null ? body.transform : shape?.transform;

    public override string ToString() => shape == null ? "no hit" : $"{shape.Path} at {point} (distance {distance})";
}
