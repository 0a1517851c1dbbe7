using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>Points a character's look-at IK at a transform or at the player, or stops it (for bound events).</summary>
public class LookAt : Component
{
    public LookAtIK ik;

    public void LookAtTransform(Transform target)
    {
        if (ik == null) return;
        ik.enabled = true;
        ik.target = target;
    }

    public void LookAtPlayer()
    {
        var gm = GameManager.Instance;
        LookAtTransform(gm != null && gm.Player != null ? gm.Player.transform : null);
    }

    public void StopLooking()
    {
        if (ik == null) return;
        ik.enabled = false;
        ik.target = null;
    }
}
