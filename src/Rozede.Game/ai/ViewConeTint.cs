using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// Colours the caretaker's cone from calm toward a warning colour as the child comes near it
/// (within a metre of its reach and its sides), so the player reads the danger before being
/// seen. The cone itself hides once she has seen the child.
/// </summary>
public class ViewConeTint : Component
{
    public FieldOfView fieldOfView;
    public Color calmColor = new(1f, 0.95f, 0.69f);
    public Color nearColor = new(1f, 0.54f, 0.36f);
    /// <summary>How far outside the cone the warning starts, metres.</summary>
    public float warnMargin = 1f;
    /// <summary>Extra degrees beside the cone's edges that still warn.</summary>
    public float warnAngle = 15f;
    /// <summary>How fast the colour follows, per second.</summary>
    public float speed = 6f;
    MeshRenderer coneRenderer;
    float warmth;

    /// <summary>0 calm to 1 fully warned.</summary>
    public float Warmth => warmth;

    protected override void BeforeFirstFrame()
    {
        coneRenderer = GetComponent<MeshRenderer>();
        if (fieldOfView == null) fieldOfView = GetComponentInParent<FieldOfView>();
    }

    protected override void EachFrame()
    {
        if (coneRenderer == null || fieldOfView == null) return;
        var gm = GameManager.Instance;
        float want = 0f;
        if (gm != null && gm.Player != null && gm.Player.sceneObject.activeInHierarchy)
        {
            var eye = fieldOfView.transform;
            var to = gm.Player.transform.position - eye.position;
            to.Y = 0f;
            float d = to.Length();
            float reach = fieldOfView.viewRadius + warnMargin;
            if (d < reach && Vision.Angle(new Vector3(eye.forward.X, 0f, eye.forward.Z), to) < fieldOfView.viewAngle / 2f + warnAngle)
                want = Math.Clamp((reach - d) / MathF.Max(0.01f, warnMargin * 2f), 0f, 1f);
        }
        warmth = ASMethods.Damp(warmth, want, speed, Time.FrameTime);
        var c = Color.Lerp(calmColor, nearColor, warmth);
        c.a = coneRenderer.material.baseColor.a;
        coneRenderer.material.baseColor = c;
    }
}
