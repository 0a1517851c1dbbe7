namespace Rozede.Engine.Animation;

/// <summary>
/// Look-at IK of a character: turns the body and head toward <see cref="target"/>. Data only for
/// now: the locomotion and the look-at weight handler write the weights; the solving (a post
/// step of the animation system) comes later, so today nothing turns.
/// </summary>
public sealed class LookAtIK : Component
{
    /// <summary>What to look at; none looks nowhere.</summary>
    public Transform target;
    /// <summary>Master weight, 0..1.</summary>
    public float weight = 1f;
    /// <summary>How much the spine turns, 0..1 (the locomotion sets 0.5 standing, 0.165 crawling).</summary>
    public float bodyWeight = 0.5f;
    /// <summary>How much the head turns, 0..1.</summary>
    public float headWeight = 0.5f;
}
