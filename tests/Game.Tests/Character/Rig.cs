/*
 * Builds the world the character tests run in and steps it. Constructing a Rig creates the World
 * and, by default, a floor; Character then assembles the child and fills the public fields, and
 * Frames advances time. Unless it is turned off, a MoveDriver passes its MoveVector, Crawling and
 * pending jump to CharacterController.Move, so a test steers by setting those fields between
 * frames. Dispose ends the world and resets the static standing flag.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Character;

/// <summary>Calls Move every frame (as the player input does) or every physics step (as the caretaker's navigation does).</summary>
public class MoveDriver : Component
{
    [NotSerialized] public CharacterController Target;
    [NotSerialized] public Vector3 MoveVector;
    [NotSerialized] public bool Crawling, PhysicsStep;
    bool jumpOnce;

    /// <summary>
    /// Only records the request; the next Drive passes it on and clears it, so one call gives one
    /// Move with a jump.
    /// </summary>
    public void Jump() => jumpOnce = true;

    /// <summary>
    /// Both callbacks test PhysicsStep, so only one of them drives at a time and Move is not called
    /// twice over.
    /// </summary>
    protected internal override void EachFrame() { if (!PhysicsStep) Drive(); }
    protected internal override void EachPhysicsStep() { if (PhysicsStep) Drive(); }

    void Drive()
    {
        Target.Move(MoveVector, jumpOnce, Crawling);
        jumpOnce = false;
    }
}

/// <summary>
/// A runtime with a floor (layer "Ground") and the child kit fitted as in the shipped scenes:
/// body, capsule, locomotion with a three-ray probe, look-at and foot IK on a child object.
/// </summary>
public sealed class Rig : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists when the floor is
    /// made.
    /// </summary>
    public readonly World W = new();
    /// <summary>
    /// These stay null until Character runs; Look, Foot and Driver remain null if their option is
    /// off.
    /// </summary>
    public SceneObject Root;
    public CharacterController Cc;
    public PhysicsBody Body;
    public AnimationController Anim;
    public LookAtIK Look;
    public FootGroundingIK Foot;
    public MoveDriver Driver;

    public static readonly Vector3[] ThreeRays = { new(0f, 0f, 0.1f), new(0.09f, 0f, -0.06f), new(-0.09f, 0f, -0.06f) };

    public Rig(bool floor = true)
    {
        CharacterController.forceStanding = false;
        SceneManager.UseSource(W.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        // Centred at -0.5 and 1 high, so the top of the floor lies at y = 0.
        if (floor) Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), Layers.Ground);
    }

    public BoxShape Box(string name, Vector3 center, Vector3 size, int layer, Quaternion? rotation = null)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = center;
        o.transform.localScale = size;
        if (rotation.HasValue) o.transform.rotation = rotation.Value;
        return o.AddComponent<BoxShape>();
    }

    public CharacterController Character(Vector3 at, float yaw = 0f, bool lookAt = true, bool footIk = true,
        bool grounder = true, bool driver = true)
    {
        Root = Templates.Instantiate("Child");
        Root.layer = Layers.Player;
        Root.tag = "Player";
        Root.transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
        Anim = Root.GetComponent<AnimationController>();
        Body = Root.AddComponent<PhysicsBody>();
        Body.mass = 20f;
        Body.friction = 0f;
        var capsule = Root.AddComponent<CapsuleShape>();
        capsule.center = new Vector3(0f, 0.575f, 0f);
        capsule.radius = 0.18f;
        capsule.height = 0.85f;

        Cc = Root.AddComponent<CharacterController>();
        Cc.m_Character = Root.transform.Find("Model").GetComponent<AnimationController>();
        // Layer numbers become bits. Obstacles count both as ground and as something that blocks
        // the way, the floor only as ground.
        Cc.GroundMask = (1 << Layers.Ground) | (1 << Layers.Obstacle);
        Cc.ForwardMask = 1 << Layers.Obstacle;
        Cc.ForwarCastHeight = 0.5f;
        Cc.ForwarCastDistance = 0.4f;
        Cc.m_JumpPower = 4.5f;
        // Cloned so that a test changing its offsets does not alter the shared array.
        if (grounder) Cc.m_Grounder = new Grounder { GroundCheckOffset = (Vector3[])ThreeRays.Clone() };

        if (lookAt || footIk)
        {
            var ik = new SceneObject("IK");
            ik.transform.SetParent(Root.transform, false);
            if (lookAt) Look = ik.AddComponent<LookAtIK>();
            if (footIk) Foot = ik.AddComponent<FootGroundingIK>();
        }
        if (driver)
        {
            Driver = Root.AddComponent<MoveDriver>();
            Driver.Target = Cc;
        }
        return Cc;
    }

    public void Frames(int n = 1) => W.Frames(n);

    /// <summary>
    /// Degrees from -180 to 180, with 0 along +Z and 90 along +X; a turn of 270 reads as -90.
    /// </summary>
    public float Yaw => MathF.Atan2(Root.transform.forward.X, Root.transform.forward.Z) * MathX.Rad2Deg;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public void Dispose()
    {
        // The flag is static and would otherwise carry over into the next test.
        CharacterController.forceStanding = false;
        W.Dispose();
    }
}
