using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// Fades a character's look-at weight in while the camera is well away from where the character
/// faces (behind it, with the default angle) and the player is not moving fast, and out
/// otherwise, at most 2 per second. Ticks from the game manager's list.
/// </summary>
public class LookAtIKHandler : Component, IUpdateOptimizer
{
    /// <summary>The camera to compare with; none means the main camera at the first frame.</summary>
    public Camera camera;
    /// <summary>Degrees; the look is on while the camera is at least half of it away from the facing.</summary>
    public float viewAngle = 150f;

    LookAtIK LIK;
    PhysicsBody m_Body;
    bool look;
    float w;

    /// <summary>The current weight handed to the look-at IK.</summary>
    public float Weight => w;
    public bool Looking => look;

    protected override void WhenEnabled() => AddUpdate();
    protected override void WhenDisabled() => RemoveUpdate();

    public void AddUpdate() => TickList.Add(this);
    public void RemoveUpdate() => TickList.Remove(this);

    protected override void BeforeFirstFrame()
    {
        // The kit keeps its look-at on a child ("IK") of the character; look there too.
        LIK = GetComponent<LookAtIK>() ?? GetComponentInChildren<LookAtIK>(true);
        var gm = GameManager.Instance;
        if (gm != null && gm.Player != null) m_Body = gm.Player.GetComponent<PhysicsBody>();
        if (camera == null) camera = Camera.main;
        // A look-at with nothing to look at turns toward this camera.
        if (LIK != null && LIK.target == null && camera != null) LIK.target = camera.transform;
    }

    public void TickUpdate() => Handler();

    void Handler()
    {
        if (camera == null || LIK == null) return;
        var d = MathX.NormalizedOrZero(camera.transform.position - transform.position);
        float a = MathX.Angle(transform.forward, d);
        look = a >= viewAngle * 0.5f;
        float target;
        if (m_Body != null && m_Body.velocity.Length() > 1f)
        {
            target = 0f;
            look = false;
        }
        else target = BoolToFloat(look, 1f, 0f);
        w = MathX.MoveTowards(w, target, 2f * Time.FrameTime);
        LIK.SetLookAtWeight(w);
    }

    public float BoolToFloat(bool value, float p, float n) => value ? p : n;
}
