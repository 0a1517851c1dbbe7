using System.Numerics;

namespace Rozede.Engine.Animation;

/// <summary>
/// Look-at IK of a character: turns the spine, chest, neck and head toward <see cref="target"/>
/// after the animation. The wanted turn is measured from the head in the character's own frame
/// (yaw about its up axis, pitch up and down). The body (spine and chest) turns as far as the
/// target asks up to its limit, times <see cref="bodyWeight"/>; the head (neck and head) turns
/// the rest up to its own limit, times <see cref="headWeight"/>; <see cref="weight"/> scales
/// the whole turn. A target behind keeps the side it was last seen on, so the head does not
/// swing from one shoulder to the other. Bones are found by name under the character.
/// </summary>
public sealed class LookAtIK : IKSolver
{
    /// <summary>What to look at; none looks nowhere.</summary>
    public Transform target;
    /// <summary>Master weight, 0..1.</summary>
    public float weight = 1f;
    /// <summary>How much the spine turns, 0..1 (the locomotion sets 0.5 standing, 0.165 crawling).</summary>
    public float bodyWeight = 0.5f;
    /// <summary>How much the head turns, 0..1.</summary>
    public float headWeight = 0.5f;
    /// <summary>Largest turn of spine and chest together, degrees left or right.</summary>
    public float bodyYawLimit = 30f;
    /// <summary>Largest turn of neck and head on top of the body, degrees left or right.</summary>
    public float headYawLimit = 60f;
    /// <summary>Largest pitch of the body, degrees up or down.</summary>
    public float bodyPitchLimit = 10f;
    /// <summary>Largest pitch of neck and head on top of the body, degrees up or down.</summary>
    public float headPitchLimit = 40f;

    // Shares of the body's turn (spine, chest) and of the head's (neck, head).
    static readonly string[] Chain = { "Spine", "Chest", "Neck", "Head" };
    static readonly float[] Share = { 0.4f, 0.6f, 0.35f, 0.65f };

    readonly BoneGuard[] bones = new BoneGuard[4];
    readonly Quaternion[] animated = new Quaternion[4];
    Transform root;
    float lastSide = 1f;

    protected internal override int Stage => 1;

    public Transform CharacterRoot => root ??= Humanoid.CharacterRoot(this);

    /// <summary>The master weight in one call, clamped to 0..1.</summary>
    public void SetLookAtWeight(float value) => weight = MathX.Clamp01(value);

    /// <summary>The turn the last solve applied: body and head yaw and pitch, degrees (positive yaw to the right, pitch up).</summary>
    public (float bodyYaw, float headYaw, float bodyPitch, float headPitch) LastTurn { get; private set; }

    protected internal override void Solve(float frameTime)
    {
        var r = CharacterRoot;
        if (r == null) return;
        for (int i = 0; i < 4; i++)
            if (bones[i] == null || !bones[i].Alive)
            {
                var t = Humanoid.FindBone(r, Chain[i]);
                bones[i] = t == null ? null : new BoneGuard(t);
            }
        for (int i = 0; i < 4; i++) bones[i]?.Begin();
        LastTurn = default;
        float w = MathX.Clamp01(weight);
        var head = bones[3] ?? bones[2];
        if (w > 0f && target != null && !target.IsDestroyed && head != null) Turn(r, head.t, w);
        for (int i = 0; i < 4; i++) bones[i]?.End();
    }

    void Turn(Transform r, Transform head, float w)
    {
        var rootRot = r.rotation;
        var local = TransformMath.Rotate(target.position - head.position, Quaternion.Inverse(rootRot));
        float flat = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        if (flat < 1e-5f && MathF.Abs(local.Y) < 1e-5f) return;
        float yaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float pitch = MathF.Atan2(local.Y, flat) * MathX.Rad2Deg;
        // Near straight behind, stay on the side it was on.
        if (MathF.Abs(yaw) > 170f) yaw = lastSide * MathF.Abs(yaw);
        else if (MathF.Abs(yaw) > 1f) lastSide = MathF.Sign(yaw);

        // A weight is the part of its (limited) turn a stage takes: 1 the whole, 0.5 half.
        float bw = MathX.Clamp01(bodyWeight), hw = MathX.Clamp01(headWeight);
        float bodyYaw = MathX.Clamp(yaw, -bodyYawLimit, bodyYawLimit) * bw;
        float headYaw = MathX.Clamp(yaw - bodyYaw, -headYawLimit, headYawLimit) * hw;
        float bodyPitch = MathX.Clamp(pitch, -bodyPitchLimit, bodyPitchLimit) * bw;
        float headPitch = MathX.Clamp(pitch - bodyPitch, -headPitchLimit, headPitchLimit) * hw;
        bodyYaw *= w; headYaw *= w; bodyPitch *= w; headPitch *= w;
        LastTurn = (bodyYaw, headYaw, bodyPitch, headPitch);

        // Each bone's new world rotation is the cumulative turn (in the character's frame) laid over
        // its animated world rotation; parents first, so children are placed by their parents.
        for (int i = 0; i < 4; i++) animated[i] = bones[i] != null ? bones[i].t.rotation : Quaternion.Identity;
        float y = 0f, p = 0f;
        var inv = Quaternion.Inverse(rootRot);
        for (int i = 0; i < 4; i++)
        {
            bool body = i < 2;
            y += (body ? bodyYaw : headYaw) * Share[i];
            p += (body ? bodyPitch : headPitch) * Share[i];
            if (bones[i] == null) continue;
            // A positive turn about x pitches down, so looking up is a negative one.
            var turn = TransformMath.Multiply(Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad),
                     Quaternion.CreateFromAxisAngle(Vector3.UnitX, -p * MathX.Deg2Rad));
            bones[i].t.rotation = TransformMath.Multiply(TransformMath.Multiply(TransformMath.Multiply(rootRot, turn), inv), animated[i]);
        }
    }

    protected override void Release()
    {
        for (int i = 3; i >= 0; i--) bones[i]?.Restore();
    }
}
