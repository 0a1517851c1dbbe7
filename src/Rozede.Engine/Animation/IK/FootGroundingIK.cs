namespace Rozede.Engine.Animation;

/// <summary>
/// Foot grounding IK of a character: plants the feet on uneven ground. Data only for now: the
/// locomotion blends <see cref="weight"/> toward 1 on the ground and 0.5 in the air; the solving
/// (a post step of the animation system) comes later, so today the feet are not moved.
/// </summary>
public sealed class FootGroundingIK : Component
{
    /// <summary>0..1.</summary>
    public float weight = 1f;
}
