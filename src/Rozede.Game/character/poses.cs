using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>Picks a character's idle pose: the int parameter "pose" of its animation controller (1..12; out of range picks 1..11 at random).</summary>
public class poses : Component
{
    public int pose;

    protected override void BeforeFirstFrame()
    {
        if (pose <= 0 || pose >= 13) pose = GameRandom.Range(1, 12);
        var anim = GetComponent<AnimationController>();
        if (anim != null) anim.SetInteger("pose", pose);
    }
}
