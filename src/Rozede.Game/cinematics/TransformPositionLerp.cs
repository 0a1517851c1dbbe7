using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>
/// Glides this object (a held item) onto a bone of a character, optionally as the character's
/// child, and keeps it there: during the first second it eases in, after that it sits on the
/// bone every frame. <see cref="StartLerp"/> switches following on and off.
/// </summary>
public class TransformPositionLerp : Component
{
    /// <summary>Follow the player when no character is set.</summary>
    public bool IsPlayer;
    /// <summary>Be the character's child while following; given back to the former parent afterwards.</summary>
    public bool MakeChild;
    public AnimationController m_FollowedCharacter;
    public HumanBone BoneToFollow;
    /// <summary>Offset from the bone, in this object's own rotation frame.</summary>
    public Vector3 PositionOffset;
    /// <summary>Euler degrees applied after the character's rotation.</summary>
    public Vector3 RotationOffset;

    bool LerpPosition;
    float PositionLerpTimer;
    Transform currentParent;
    bool parentRemembered;
    float speed;

    /// <summary>Following is on.</summary>
    public bool IsFollowing => LerpPosition;

    public void StartLerp(bool value)
    {
        DebugLog.Info("Lerp : " + (value ? "True" : "False"));
        if (IsPlayer && m_FollowedCharacter == null) m_FollowedCharacter = GameManager.Instance?.Player;
        LerpPosition = value;
        if (MakeChild)
        {
            if (value && m_FollowedCharacter != null)
            {
                var character = m_FollowedCharacter.transform;
                // A second start while already held must not make the character the parent to return to.
                if (transform.parent != character)
                {
                    currentParent = transform.parent;
                    parentRemembered = true;
                }
                transform.SetParent(character, true);
            }
            else if (!value && parentRemembered)
            {
                // An item picked up from the scene root goes back to the root; one whose former
                // parent is gone or inactive stays where it is.
                if (currentParent is null) { transform.SetParent(null, true); parentRemembered = false; }
                else if (currentParent != null && currentParent.sceneObject.activeInHierarchy) { transform.SetParent(currentParent, true); parentRemembered = false; }
            }
        }
        speed = 0f;
        PositionLerpTimer = 0f;
    }

    protected override void EachFrame()
    {
        if (m_FollowedCharacter == null || !LerpPosition) return;
        var bone = m_FollowedCharacter.GetBoneTransform(BoneToFollow);
        if (bone == null) return;
        float dt = Time.FrameTime;
        PositionLerpTimer += dt;
        if (PositionLerpTimer < 100f) speed = MathX.Lerp(0f, 1000f, PositionLerpTimer);
        var goal = bone.position + MathX.Rotate(transform.rotation, PositionOffset);
        var pos = transform.position;
        transform.position = pos + (goal - pos) * MathX.Clamp01(dt * speed);
        transform.rotation = MathX.Multiply(m_FollowedCharacter.transform.rotation, MathX.Euler(RotationOffset));
    }
}
