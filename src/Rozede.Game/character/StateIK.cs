using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>
/// A hand-IK set-up for holding or using an object: switches a character's hand effectors onto
/// this object's hand targets, closes its fingers with the hand poses, and glides the object onto
/// the character with a <see cref="TransformPositionLerp"/>. For the player it also hides the
/// crawl button while an item is held.
/// </summary>
public class StateIK : Component
{
    /// <summary>True while the player's hand IK is on.</summary>
    public static bool HeldItem;

    /// <summary>False: on when this component is enabled, off when disabled. True: only <see cref="SetIk"/> switches.</summary>
    public bool Manual = true;
    /// <summary>The IK belongs to the player: hides the crawl button while on, and finds the player's full-body IK if <see cref="Body"/> is empty.</summary>
    public bool IsPlayer;
    public FullBodyIK Body;
    public bool EffectPostion = true;
    public bool EffectRotation;
    public Transform RightHand;
    public Transform LeftHand;
    public HandPose RightHandPoser;
    public HandPose LeftHandPoser;
    public Transform RightHandPoseTransfrom;
    public Transform LeftHandPoseTransForm;
    public TransformPositionLerp tpl;

    TransformPositionLerp m_lerp;
    Vector3 DefaultPos;
    Quaternion DefaultRot = Quaternion.Identity;

    protected override void WhenCreated()
    {
        DefaultPos = transform.position;
        DefaultRot = transform.rotation;
    }

    protected override void WhenEnabled()
    {
        if (!Manual) SetIk(true);
    }

    protected override void WhenDisabled()
    {
        if (!Manual) SetIk(false);
    }

    public void SetIk(bool status)
    {
        if (IsPlayer)
        {
            HeldItem = status;
            // Hidden, not disabled: the crawl cool-down owns the button's interactable flag.
            var crawl = UIManager.Instance?.CrawlButton;
            if (crawl != null) crawl.sceneObject.SetActive(!status);
            var player = Player;
            if (player != null) player.SetBool("Crawl", false);
        }
        m_lerp = tpl != null ? tpl : GetComponent<TransformPositionLerp>();
        if (IsPlayer && Body == null)
        {
            var player = Player;
            if (player != null) Body = player.GetComponentInChildren<FullBodyIK>();
        }
        if (m_lerp != null) m_lerp.StartLerp(status);

        float w = status ? 1f : 0f;
        if (Body != null)
        {
            if (LeftHand != null) Drive(Body.leftHandEffector, LeftHand, w);
            if (RightHand != null) Drive(Body.rightHandEffector, RightHand, w);
        }
        Pose(RightHandPoser, RightHandPoseTransfrom, status);
        Pose(LeftHandPoser, LeftHandPoseTransForm, status);
    }

    static AnimationController Player
    {
        get
        {
            var gm = GameManager.Instance;
            return gm != null && gm.Player != null ? gm.Player : null;
        }
    }

    void Drive(IKEffector e, Transform target, float w)
    {
        e.target = target;
        if (EffectPostion) e.positionWeight = w;
        if (EffectRotation) e.rotationWeight = w;
    }

    static void Pose(HandPose poser, Transform root, bool status)
    {
        if (poser == null) return;
        poser.poseRoot = status ? root : null;
        poser.enabled = status;
    }

    /// <summary>Switches the IK off and puts this object back where it was created.</summary>
    public void Reset()
    {
        SetIk(false);
        transform.SetPositionAndRotation(DefaultPos, DefaultRot);
    }
}
