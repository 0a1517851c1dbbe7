using System.Numerics;

namespace Rozede.Engine.Animation;

/// <summary>One hand goal of <see cref="FullBodyIK"/>.</summary>
public sealed class IKEffector
{
    /// <summary>Where the wrist goes (and, with <see cref="rotationWeight"/>, how the hand turns); none leaves the hand to the animation.</summary>
    public Transform target;
    /// <summary>0: the animated wrist position, 1: on the target.</summary>
    public float positionWeight;
    /// <summary>0: the animated hand rotation, 1: the target's rotation.</summary>
    public float rotationWeight;
}

/// <summary>
/// Hand IK of a character: after the animation (and after the look-at has turned the chest) each
/// arm is solved as a two-bone chain from the upper arm to the wrist toward its effector's target.
/// The shoulders and the body do not move; a target out of reach gets a straight arm pointing at it.
/// Bones are found by name under the character (see <see cref="Humanoid.CharacterRoot"/>).
/// </summary>
public sealed class FullBodyIK : IKSolver
{
    public IKEffector leftHandEffector = new();
    public IKEffector rightHandEffector = new();
    /// <summary>Where the elbows point when an arm is straight, in the character's frame (x to the arm's side).</summary>
    public Vector3 elbowHint = new(0.6f, -1f, -0.4f);

    sealed class Arm
    {
        public BoneGuard upper, lower, hand;
        public float side;
    }

    Arm left, right;
    Transform root;

    protected internal override int Stage => 2;

    /// <summary>The character whose bones are solved.</summary>
    public Transform CharacterRoot => root ??= Humanoid.CharacterRoot(this);

    protected internal override void Solve(float frameTime)
    {
        var r = CharacterRoot;
        if (r == null) return;
        if (left == null || !Alive(left)) left = Find(r, "Left", -1f);
        if (right == null || !Alive(right)) right = Find(r, "Right", 1f);
        SolveArm(left, leftHandEffector, r);
        SolveArm(right, rightHandEffector, r);
    }

    protected override void Release()
    {
        foreach (var arm in new[] { left, right })
        {
            if (arm == null) continue;
            arm.hand.Restore(); arm.lower.Restore(); arm.upper.Restore();
        }
    }

    static bool Alive(Arm a) => a.upper.Alive && a.lower.Alive && a.hand.Alive;

    static Arm Find(Transform r, string side, float sx)
    {
        var u = Humanoid.FindBone(r, side + "UpperArm");
        var l = Humanoid.FindBone(r, side + "LowerArm");
        var h = Humanoid.FindBone(r, side + "Hand");
        if (u == null || l == null || h == null) return null;
        return new Arm { upper = new BoneGuard(u), lower = new BoneGuard(l), hand = new BoneGuard(h), side = sx };
    }

    void SolveArm(Arm arm, IKEffector e, Transform r)
    {
        if (arm == null) return;
        arm.upper.Begin(); arm.lower.Begin(); arm.hand.Begin();
        var target = e?.target;
        if (target != null && !target.IsDestroyed)
        {
            float pw = MathX.Clamp01(e.positionWeight), rw = MathX.Clamp01(e.rotationWeight);
            if (pw > 0f || rw > 0f)
            {
                var hint = r.TransformDirection(new Vector3(elbowHint.X * arm.side, elbowHint.Y, elbowHint.Z));
                if (pw > 0f) TwoBoneIK.Solve(arm.upper.t, arm.lower.t, arm.hand.t, target.position, hint, pw);
                // At rotation weight 0 the hand rides on the forearm as animated.
                if (rw > 0f) arm.hand.t.rotation = Quaternion.Slerp(arm.hand.t.rotation, target.rotation, rw);
            }
        }
        arm.upper.End(); arm.lower.End(); arm.hand.End();
    }
}
