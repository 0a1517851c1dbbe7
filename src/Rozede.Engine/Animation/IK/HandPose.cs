using System.Numerics;

namespace Rozede.Engine.Animation;

/// <summary>
/// Finger pose of one hand, laid over the animation while enabled. The fingers are the hand's
/// child bones named ...Thumb, ...Index and ...Fingers. A finger takes the local rotation of the
/// object of the same name (with or without its Left/Right prefix) below <see cref="poseRoot"/>;
/// a finger the pose root does not name, or every finger when there is no pose root, closes
/// into a grip of <see cref="curl"/> degrees. The pose fades in over <see cref="fadeTime"/>;
/// disabling gives the fingers back to the animation at once.
/// </summary>
public sealed class HandPose : IKSolver
{
    /// <summary>Where the finger rotations come from (usually a hand-shaped set of objects on a held item); none grips.</summary>
    public Transform poseRoot;
    /// <summary>The hand bone; none means this component's own object.</summary>
    public Transform hand;
    /// <summary>How closed the default grip is, in degrees per finger.</summary>
    public float curl = 75f;
    /// <summary>0..1: how much of the pose covers the animated fingers.</summary>
    public float weight = 1f;
    /// <summary>Seconds to fade the pose in after enabling.</summary>
    public float fadeTime = 0.15f;

    static readonly string[] FingerNames = { "Thumb", "Index", "Fingers" };

    readonly List<(BoneGuard bone, string plain)> fingers = new();
    Transform boundHand;
    float blend;

    protected internal override int Stage => 3;

    /// <summary>How far the pose has faded in (0..1).</summary>
    public float Blend => blend;

    protected internal override void WhenEnabled()
    {
        blend = fadeTime > 0f ? 0f : 1f;
        base.WhenEnabled();
    }

    protected internal override void Solve(float frameTime)
    {
        var h = hand != null ? hand : transform;
        if (h != boundHand || fingers.Exists(f => !f.bone.Alive)) Bind(h);
        blend = fadeTime > 0f ? MathX.MoveTowards(blend, 1f, frameTime / fadeTime) : 1f;
        float w = MathX.Clamp01(weight) * blend;
        float side = h.Name.StartsWith("Left", StringComparison.Ordinal) ? -1f : 1f;
        foreach (var (bone, plain) in fingers)
        {
            bone.Begin();
            if (w > 0f)
            {
                var goal = PoseOf(bone.t.Name, plain, side);
                bone.t.localRotation = Quaternion.Slerp(bone.t.localRotation, goal, w);
            }
            bone.End();
        }
    }

    protected override void Release()
    {
        foreach (var (bone, _) in fingers) bone.Restore();
    }

    void Bind(Transform h)
    {
        Release();
        fingers.Clear();
        boundHand = h;
        foreach (var c in h.Children)
            foreach (var f in FingerNames)
                if (c.Name.EndsWith(f, StringComparison.Ordinal)) { fingers.Add((new BoneGuard(c), f)); break; }
    }

    Quaternion PoseOf(string name, string plain, float side)
    {
        if (poseRoot != null && !poseRoot.IsDestroyed)
        {
            var p = Humanoid.FindBone(poseRoot, name) ?? Humanoid.FindBone(poseRoot, plain);
            if (p != null) return p.localRotation;
        }
        // The kit's palms face the body: fingers close toward it (about z), the thumb across them.
        return plain == "Thumb"
            ? MathX.Euler(-curl * 0.4f, 0f, -side * curl * 0.5f)
            : MathX.Euler(-curl * 0.25f, 0f, -side * curl);
    }
}
