using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Animation;

/// <summary>
/// Foot grounding IK of a character: keeps the feet on uneven ground. The animation plants the
/// feet on the plane of the character's root; after it, a ray under each foot finds the real
/// ground there. A foot over higher ground is lifted by the difference, a foot over lower
/// ground is let down: the hips drop as far as the lower foot needs and each leg is solved as
/// a two-bone chain to its ankle goal. Planted feet also tilt to the ground's slope. Heights
/// ease in at <see cref="speed"/>, so a step does not pop. The locomotion blends
/// <see cref="weight"/> toward 1 on the ground and 0.5 in the air.
/// </summary>
public sealed class FootGroundingIK : IKSolver
{
    /// <summary>0..1.</summary>
    public float weight = 1f;
    /// <summary>What the feet stand on (trigger volumes never count).</summary>
    public LayerMask layers = new() { value = DefaultLayers };
    /// <summary>Largest height difference a foot follows, up or down, in metres.</summary>
    public float maxStep = 0.25f;
    /// <summary>Rate of the height easing (1/s; higher is snappier).</summary>
    public float speed = 14f;
    /// <summary>How much planted feet tilt to the ground's slope, 0..1.</summary>
    public float footRotationWeight = 1f;
    /// <summary>Steepest tilt of a foot, degrees.</summary>
    public float maxFootAngle = 30f;

    /// <summary>Every layer but those of characters, water, UI and ignored rays.</summary>
    public const int DefaultLayers = ~((1 << 2) | (1 << 4) | (1 << 5) | (1 << 8) | (1 << 11));

    sealed class Leg
    {
        public BoneGuard upper, lower, foot;
        public float offset;            // eased ground height under the foot, relative to the root
        public Vector3 normal = Vector3.UnitY;
        public bool eased;
    }

    readonly Leg[] legs = new Leg[2];
    BoneGuard hips;
    float hipsOffset;
    Transform root;

    protected internal override int Stage => 0;

    public Transform CharacterRoot => root ??= Humanoid.CharacterRoot(this);

    /// <summary>The eased height of the ground under each foot relative to the root, and the drop of the hips (metres).</summary>
    public (float left, float right, float hips) Offsets => (legs[0]?.offset ?? 0f, legs[1]?.offset ?? 0f, hipsOffset);

    protected internal override void Solve(float frameTime)
    {
        var r = CharacterRoot;
        if (r == null) return;
        Bind(r);
        if (hips == null || legs[0] == null || legs[1] == null) return;
        hips.Begin();
        foreach (var l in legs) { l.upper.Begin(); l.lower.Begin(); l.foot.Begin(); }

        float w = MathX.Clamp01(weight);
        var up = r.up;
        float k = speed > 0f ? 1f - MathF.Exp(-speed * frameTime) : 1f;
        Span<Vector3> ankles = stackalloc Vector3[2];
        for (int i = 0; i < 2; i++)
        {
            var l = legs[i];
            var ankle = l.foot.t.position;
            ankles[i] = ankle;
            // Up to the root's plane plus the largest step, then down past the largest step.
            float lift = MathF.Max(0f, Vector3.Dot(ankle - r.position, up));
            var start = ankle - up * lift + up * maxStep;
            float goal = 0f;
            var normal = up;
            if (Phys.Raycast(start, -up, out var hit, maxStep * 2f, layers, QueryTriggers.Ignore))
            {
                goal = MathX.Clamp(Vector3.Dot(hit.point - r.position, up), -maxStep, maxStep);
                normal = hit.normal;
            }
            l.offset = l.eased ? MathX.LerpUnclamped(l.offset, goal, k) : goal;
            l.normal = Vector3.Normalize(TransformMath.Lerp(l.normal, normal, l.eased ? k : 1f));
            l.eased = true;
        }
        float drop = MathF.Min(0f, MathF.Min(legs[0].offset, legs[1].offset));
        hipsOffset = drop;

        if (w > 0f)
        {
            if (drop < 0f) hips.t.position += up * (drop * w);
            float low = MathF.Min(Vector3.Dot(ankles[0], up), Vector3.Dot(ankles[1], up));
            for (int i = 0; i < 2; i++)
            {
                var l = legs[i];
                var goal = ankles[i] + up * (l.offset * w);
                var footRot = l.foot.t.rotation;
                // On level ground nothing is touched at all.
                if (Vector3.DistanceSquared(goal, l.foot.t.position) > 1e-10f)
                    TwoBoneIK.Solve(l.upper.t, l.lower.t, l.foot.t, goal, r.forward, 1f);
                // Only the planted foot tilts (the lower one, or both): a swinging foot keeps its animated angle.
                float planted = 1f - MathX.Clamp01((Vector3.Dot(ankles[i], up) - low) / MathF.Max(1e-3f, maxStep * 0.25f));
                var tilt = MathX.FromToRotation(up, l.normal);
                float angle = MathX.Angle(Quaternion.Identity, tilt);
                if (angle > maxFootAngle && angle > 0f) tilt = Quaternion.Slerp(Quaternion.Identity, tilt, maxFootAngle / angle);
                float tw = MathX.Clamp01(footRotationWeight) * w * planted;
                if (tw > 0f && angle > 0.01f) l.foot.t.rotation = Quaternion.Slerp(footRot, TransformMath.Multiply(tilt, footRot), tw);
                else if (l.foot.t.rotation != footRot) l.foot.t.rotation = footRot;
            }
        }

        hips.End();
        foreach (var l in legs) { l.upper.End(); l.lower.End(); l.foot.End(); }
    }

    void Bind(Transform r)
    {
        if (hips != null && hips.Alive && legs[0] != null && legs[1] != null && Alive(legs[0]) && Alive(legs[1])) return;
        var h = Humanoid.FindBone(r, "Hips");
        hips = h == null ? null : new BoneGuard(h, position: true);
        legs[0] = Find(r, "Left");
        legs[1] = Find(r, "Right");
    }

    static bool Alive(Leg l) => l.upper.Alive && l.lower.Alive && l.foot.Alive;

    static Leg Find(Transform r, string side)
    {
        var u = Humanoid.FindBone(r, side + "UpperLeg");
        var l = Humanoid.FindBone(r, side + "LowerLeg");
        var f = Humanoid.FindBone(r, side + "Foot");
        if (u == null || l == null || f == null) return null;
        return new Leg { upper = new BoneGuard(u), lower = new BoneGuard(l), foot = new BoneGuard(f) };
    }

    protected override void Release()
    {
        foreach (var l in legs)
            if (l != null) { l.foot.Restore(); l.lower.Restore(); l.upper.Restore(); l.eased = false; }
        hips?.Restore();
        hipsOffset = 0f;
    }
}
