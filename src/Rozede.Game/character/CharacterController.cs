using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Game;

/// <summary>
/// Third-person locomotion shared by the child and the caretaker. Each <see cref="Move"/> probes
/// the ground, turns, leans the model, writes the animation parameters, sets the crawl pose and
/// the physics freezes; the velocity is written after the animation step, from the clips' own
/// motion (<see cref="UseRootMotion"/>) or from the speed settings. See docs/locomotion.md.
/// </summary>
/// <remarks>
/// Sits on the character's root with a <see cref="PhysicsBody"/>, a <see cref="CapsuleShape"/>
/// and an <see cref="AnimationController"/>. While grounded the body's height is frozen and the
/// probe alone sets it. <see cref="Move"/> may run per frame (player) or per physics step
/// (caretaker): it always uses the frame time of the update that calls it.
/// </remarks>
public class CharacterController : Component, IRootMotionReceiver
{
    /// <summary>The visible model's controller; only its transform is used, for the lean.</summary>
    public AnimationController m_Character;
    /// <summary>Grounded speed from the clips' own motion (true) or from the speed settings.</summary>
    public bool UseRootMotion = true;
    /// <summary>Grounded speed below the run threshold without root motion, m/s.</summary>
    public float m_WalkMovementSpeed = 2f;
    /// <summary>Grounded run speed range without root motion, m/s.</summary>
    [MinMaxSlider(2f, 10f)] public MinMax m_RunMovementSpeed = new(2f, 5f);
    /// <summary>Turn rate at full forward amount, degrees/s (per radian of turn amount).</summary>
    public float m_MovingTurnSpeed = 360f;
    /// <summary>Turn rate when standing.</summary>
    public float m_StationaryTurnSpeed = 180f;
    /// <summary>Upward speed at take-off, m/s.</summary>
    public float m_JumpPower = 12f;
    /// <summary>Horizontal speed while airborne or jumping, m/s.</summary>
    public float m_AirMovementSpeed = 5f;
    /// <summary>Damp time of "Run", s.</summary>
    public float m_RunDampThreshold = 0.5f;
    /// <summary>Scale of the clips' own motion.</summary>
    public float m_MoveSpeedMultiplier = 1f;
    /// <summary>Playback speed while grounded and moving.</summary>
    public float m_AnimSpeedMultiplier = 1f;
    /// <summary>Largest body lean, degrees.</summary>
    public float m_LeanAngle = 10f;
    /// <summary>Layers that block walking forward.</summary>
    public LayerMask ForwardMask;
    /// <summary>Height above the root of the forward-blocking ray.</summary>
    public float ForwarCastHeight;
    /// <summary>Length of the forward-blocking ray.</summary>
    public float ForwarCastDistance;
    /// <summary>The ground probe; without it the character does not move at all.</summary>
    public Grounder m_Grounder;
    /// <summary>Gravity factor while airborne.</summary>
    public float m_GravityMultiplier = 2f;
    /// <summary>Height above the root from which the ground rays start (changes at take-off and in the air).</summary>
    public float m_GroundCheckDistance = 0.2f;
    /// <summary>Extra ray length below the root (changes at take-off and in the air).</summary>
    public float m_GroundCheckDistanceOffset = 0.1f;
    /// <summary>Layers that count as ground.</summary>
    public LayerMask GroundMask;

    internal PhysicsBody m_Body;
    internal AnimationController m_Anim;
    [NotSerialized] public bool m_IsGrounded;
    /// <summary>Metres below the level's lowest ground at which a fall counts as out of the world.</summary>
    public float m_FallMargin = 2f;
    /// <summary>Where the character last stood on ground; a fall out of the level ends here.</summary>
    [NotSerialized] public Vector3 m_LastSafeGround;
    [NotSerialized] public bool m_HasSafeGround;
    /// <summary>Radians of the local move direction from straight ahead.</summary>
    [NotSerialized] public float m_TurnAmount;
    /// <summary>Forward part of the local move; 0 while the forward ray is blocked.</summary>
    [NotSerialized] public float m_ForwardAmount;
    /// <summary>100 × the forward amount clamped to [0, 1].</summary>
    [NotSerialized] public float m_RunAmount;
    internal float m_OrigGroundCheckDistance;
    internal float m_OrigGroundCheckOffsetDistance;
    /// <summary>Signed degrees from the body's heading to the desired move direction.</summary>
    [NotSerialized] public float m_AngleDiff;
    // Stays zero: the move is not projected onto the ground plane.
    Vector3 m_GroundNormal;
    internal CapsuleShape m_Capsule;
    internal Transform m_Transform;
    /// <summary>The desired world move direction (the body's forward when there is no input).</summary>
    [NotSerialized] public Vector3 m_MoveDirection;
    internal FootGroundingIK m_GrounderIK;
    [NotSerialized] public bool m_Jumping;
    [NotSerialized] public bool CanMoveForward;
    // Stays false: there is no strafing movement.
    bool m_Strafing;
    /// <summary>Mirror of "Interacting"; while true the move is zero.</summary>
    [NotSerialized] public bool Interacting;

    /// <summary>Shared by every character: stand even in crawl mode.</summary>
    public static bool forceStanding;

    LookAtIK m_LookAtIK;
    bool lookAtSearched;
    bool setUp;
    // Root motion switched off by a take-off, to be given back on landing.
    bool restoreRootMotion;

    protected override void BeforeFirstFrame() => SetUp();

    // A caretaker's first Move can come from a physics step, which runs before this frame's
    // before-first-frame pass: set up on first use then.
    void SetUp()
    {
        if (setUp) return;
        setUp = true;
        m_Anim = GetComponent<AnimationController>();
        m_Body = GetComponent<PhysicsBody>();
        m_Capsule = GetComponent<CapsuleShape>();
        m_GrounderIK = GetComponentInChildren<FootGroundingIK>(true);
        if (m_Body != null)
        {
            m_Body.useGravity = true;
            m_Body.freezeRotation = true;
        }
        m_Transform = transform;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
        m_OrigGroundCheckOffsetDistance = m_GroundCheckDistanceOffset;
        if (m_Grounder == null) DebugLog.Error("There is No Grounder Assign To this Object", this);
    }

    Vector3 BodyForward => m_Transform.forward;

    /// <summary>One locomotion update toward the world-space <paramref name="move"/> (longer than 1 is normalised).</summary>
    public void Move(Vector3 move, bool jump, bool crawling)
    {
        SetUp();
        if (m_Grounder == null) return;
        if (Interacting) move = Vector3.Zero;

        m_MoveDirection = move;
        float length = move.Length();
        if (length == 0f) m_MoveDirection = BodyForward;
        if (length > 1f) move = Vector3.Normalize(move);
        move = m_Transform.InverseTransformDirection(move);

        if (CatchFall()) move = Vector3.Zero;
        m_IsGrounded = m_Grounder.Grounded(m_Transform, m_GroundCheckDistance, m_GroundCheckDistanceOffset, GroundMask, this);
        if (m_IsGrounded && (m_Body == null || !m_Body.isKinematic))
        {
            m_LastSafeGround = m_Transform.position;
            m_HasSafeGround = true;
        }
        if (m_IsGrounded) HandleGroundedMovement(jump);
        else HandleAirborneMovement();

        CanMoveForward = CanMove(BodyForward);
        m_ForwardAmount = CanMoveForward ? move.Z : 0f;
        m_RunAmount = 100f * MathX.Clamp01(m_ForwardAmount);
        m_TurnAmount = MathF.Atan2(move.X, move.Z);

        ApplyExtraTurnRotation();
        SharpTurn();
        Leaning(move);
        UpdateAnimation(move);
        UpdateCrawling(crawling);

        if (m_GrounderIK != null)
            m_GrounderIK.weight = MathX.MoveTowards(m_GrounderIK.weight, m_IsGrounded ? 1f : 0.5f, 2f * Time.FrameTime);

        if (m_Body != null)
        {
            if (m_IsGrounded)
            {
                m_Body.freezeRotation = true;
                m_Body.freezePositionY = true;
            }
            else m_Body.freezePositionY = false;
        }
    }

    void HandleGroundedMovement(bool jump)
    {
        if (restoreRootMotion && m_Anim != null)
        {
            // Landed: the engine may move the model again when no receiver takes the motion (cutscenes).
            m_Anim.applyRootMotion = true;
            restoreRootMotion = false;
        }
        if (!jump || !m_IsGrounded) return;

        m_Anim?.CrossFadeInFixedTime("Jump", 0.1f);
        // The next probes cannot hit, so the take-off is not undone at once.
        m_GroundCheckDistance = 0f;
        m_GroundCheckDistanceOffset = 0f;
        if (m_Body != null)
        {
            m_Body.freezePositionY = false;
            var v = m_Body.velocity;
            m_Body.velocity = new Vector3(v.X, m_JumpPower, v.Z);
        }
        m_IsGrounded = false;
        if (m_Anim != null && m_Anim.applyRootMotion)
        {
            m_Anim.applyRootMotion = false;
            restoreRootMotion = true;
        }
    }

    void HandleAirborneMovement()
    {
        if (m_Body == null) return;
        // The body's own gravity does 1 ×; this adds the rest as a speed change for this update's
        // time, so the pull is the same whether Move runs per frame or per physics step.
        var g = Phys.gravity;
        m_Body.AddForce((g * m_GravityMultiplier - g) * Time.FrameTime, ForceMode.VelocityChange);

        if (m_Body.velocity.Y < 0f)
        {
            m_GroundCheckDistance = m_OrigGroundCheckDistance;
            m_GroundCheckDistanceOffset = m_OrigGroundCheckOffsetDistance;
        }
        else
        {
            m_GroundCheckDistance = 0.01f;
            m_GroundCheckDistanceOffset = 0.01f;
        }
    }

    /// <summary>
    /// The safety net under the level: a character below its lowest ground is put back where it
    /// last stood, with a warning naming both places so the hole can be found.
    /// </summary>
    bool CatchFall()
    {
        if (!m_HasSafeGround) return false;
        var p = m_Transform.position;
        // Cheap test first: the level's bottom is only looked up when she is well below her last ground.
        if (!(p.Y < m_LastSafeGround.Y - m_FallMargin) && float.IsFinite(p.Y)) return false;
        float limit = LevelBottom() - m_FallMargin;
        if (p.Y >= limit) return false;
        var safe = m_LastSafeGround;
        DebugLog.Warning($"{sceneObject.Name} fell out of the level at {V(p)} (below {V1(limit)}); put back at the last safe ground {V(safe)}", this);
        m_Transform.position = safe + Vector3.UnitY * 0.05f;
        if (m_Body != null) m_Body.velocity = Vector3.Zero;
        m_GroundCheckDistance = m_OrigGroundCheckDistance;
        m_GroundCheckDistanceOffset = m_OrigGroundCheckOffsetDistance;
        return true;
    }

    static string V1(float f) => f.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
    static string V(Vector3 v) => $"({V1(v.X)}, {V1(v.Y)}, {V1(v.Z)})";

    /// <summary>The lowest point of the solid ground the character can stand on, or her last ground when there is none.</summary>
    float LevelBottom()
    {
        float bottom = float.PositiveInfinity;
        foreach (var shape in SceneObject.FindAllOfType<Shape>())
        {
            if (shape.isTrigger || !shape.inWorld || shape.sceneObject == sceneObject) continue;
            if ((GroundMask.value & (1 << shape.sceneObject.layer)) == 0) continue;
            var body = shape.attachedBody;
            if (body != null && !body.isKinematic) continue;
            bottom = MathF.Min(bottom, shape.bounds.min.Y);
        }
        return float.IsFinite(bottom) ? bottom : m_LastSafeGround.Y;
    }

    bool CanMove(Vector3 moveDir)
    {
        if (!(ForwarCastDistance > 0f)) return true;
        var origin = m_Transform.position + Vector3.UnitY * ForwarCastHeight;
        return !Phys.Raycast(origin, moveDir, ForwarCastDistance, ForwardMask, QueryTriggers.Ignore);
    }

    void ApplyExtraTurnRotation()
    {
        float turnSpeed = MathX.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        float degrees = m_TurnAmount * turnSpeed * Time.FrameTime;
        if (degrees == 0f) return;
        m_Transform.rotation = MathX.Multiply(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad), m_Transform.rotation);
    }

    void SharpTurn()
    {
        var f = BodyForward;
        float heading = MathF.Atan2(f.X, f.Z) * 57.29578f;
        float desired = MathF.Atan2(m_MoveDirection.X, m_MoveDirection.Z) * 57.29578f;
        m_AngleDiff = MathX.DeltaAngle(heading, desired);
    }

    void Leaning(Vector3 move)
    {
        if (!m_IsGrounded || m_Character == null) return;
        float k = MathX.Clamp01(m_RunAmount);
        var target = MathX.Euler(move.Z * m_LeanAngle * k, 0f, -move.X * m_LeanAngle);
        var model = m_Character.transform;
        model.localRotation = MathX.Slerp(model.localRotation, target, Time.FrameTime * 5f);
    }

    // Parameter ids, resolved once: these are set on every move.
    static readonly int IdJumping = AnimationController.ParameterId("Jumping");
    static readonly int IdInteracting = AnimationController.ParameterId("Interacting");
    static readonly int IdWalk = AnimationController.ParameterId("Walk");
    static readonly int IdTurn = AnimationController.ParameterId("Turn");
    static readonly int IdRun = AnimationController.ParameterId("Run");
    static readonly int IdOnGround = AnimationController.ParameterId("OnGround");
    static readonly int IdCanMove = AnimationController.ParameterId("CanMove");
    static readonly int IdJumpHeight = AnimationController.ParameterId("JumpHeight");
    static readonly int IdJumpForward = AnimationController.ParameterId("JumpForward");
    static readonly int IdAngleDeltaRad = AnimationController.ParameterId("AngleDeltaRad");
    static readonly int IdCrawl = AnimationController.ParameterId("Crawl");

    void UpdateAnimation(Vector3 move)
    {
        if (m_Anim == null) return;
        float dt = Time.FrameTime;
        m_Jumping = m_Anim.GetBool(IdJumping);
        Interacting = m_Anim.GetBool(IdInteracting);

        // The thresholds compare in double precision: a forward amount of 0.1f walks.
        bool walking = (double)m_ForwardAmount > 0.1;
        m_Anim.SetFloat(IdWalk, walking ? 1f : 0f);
        m_Anim.SetFloat(IdTurn, m_TurnAmount, 0.1f, dt);
        m_Anim.SetFloat(IdRun, m_ForwardAmount > 0.75f ? m_RunAmount : 3f, m_RunDampThreshold, dt);
        m_Anim.SetBool(IdOnGround, m_IsGrounded);
        m_Anim.SetBool(IdCanMove, CanMoveForward);
        m_Anim.SetFloat(IdJumpHeight, m_IsGrounded || m_Body == null ? 0f : m_Body.velocity.Y, 0.1f, dt);
        m_Anim.SetFloat(IdJumpForward, m_ForwardAmount, 0.1f, dt);

        if (m_Jumping && m_IsGrounded)
        {
            if (!walking && !m_Anim.IsInState(0, "Land")) m_Anim.CrossFadeInFixedTime("Land", 0.1f);
            else if (walking && !m_Anim.IsInState(0, "RunLand")) m_Anim.CrossFadeInFixedTime("RunLand", 0.1f);
        }

        m_Anim.SetFloat(IdAngleDeltaRad, m_AngleDiff * 0.017453292f);
        m_Anim.speed = m_IsGrounded && move != Vector3.Zero ? m_AnimSpeedMultiplier : 1f;
    }

    void UpdateCrawling(bool crawling)
    {
        var look = LookAt();
        if (look == null) return;
        bool crawl = !forceStanding && crawling;
        m_Anim?.SetBool(IdCrawl, crawl);
        look.bodyWeight = crawl ? 0.165f : 0.5f;
        look.headWeight = crawl ? 0.165f : 0.5f;
    }

    // Found once; looked up again only if the one found is destroyed.
    LookAtIK LookAt()
    {
        if (!lookAtSearched || (m_LookAtIK is not null && m_LookAtIK == null))
        {
            lookAtSearched = true;
            m_LookAtIK = GetComponentInChildren<LookAtIK>(true);
        }
        return m_LookAtIK;
    }

    /// <summary>Frame times below this (seconds) give no speed from root motion.</summary>
    public const float MinRootMotionStep = 1e-4f;

    /// <summary>After each animation step: the horizontal velocity; the vertical speed is left to physics.</summary>
    public void RootMotionStep(Vector3 deltaPosition, Quaternion deltaRotation)
    {
        SetUp();
        if (m_Body == null) return;
        float dt = Time.FrameTime;
        // With time all but stopped (the pause runs at a time scale of 1e-8) the clip's step is
        // below float resolution: its displacement over dt is rounding noise that reads as tens
        // of metres a second, enough to carry her through a wall on the next physics step. Nothing
        // moves in such a frame, so the velocity stays as it was.
        if (dt > 0f && dt < MinRootMotionStep) return;
        Vector3 h;
        if (!m_IsGrounded || m_Jumping || !(dt > 0f))
            h = BodyForward * m_AirMovementSpeed * m_ForwardAmount;
        else if (UseRootMotion)
            h = deltaPosition * m_MoveSpeedMultiplier / dt;
        else
        {
            float speed = m_ForwardAmount < 0.75f
                ? m_WalkMovementSpeed
                : MathX.Lerp(m_RunMovementSpeed.Min, m_RunMovementSpeed.Max, m_RunAmount);
            h = BodyForward * m_ForwardAmount * speed;
        }
        var v = m_Body.velocity;
        m_Body.velocity = new Vector3(h.X, v.Y, h.Z);
    }

    /// <summary>For checks (bind it or call it with --invoke): one debug-log line with the locomotion state.</summary>
    public void LogState()
    {
        var p = transform.position;
        string B(bool b) => b ? "true" : "false";
        string F(float f) => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        var a = m_Anim ?? GetComponent<AnimationController>();
        DebugLog.Info($"Locomotion {sceneObject.Name}: pos={F(p.X)},{F(p.Y)},{F(p.Z)} grounded={B(m_IsGrounded)} " +
            $"OnGround={B(a != null && a.GetBool("OnGround"))} Crawl={B(a != null && a.GetBool("Crawl"))} " +
            $"state={a?.GetCurrentStateName(0) ?? "none"} forward={F(m_ForwardAmount)} vy={F(m_Body != null ? m_Body.velocity.Y : 0f)} " +
            $"speed={F(m_Body != null ? new Vector2(m_Body.velocity.X, m_Body.velocity.Z).Length() : 0f)} timeScale={Time.TimeScale.ToString("G3", System.Globalization.CultureInfo.InvariantCulture)}", this);
    }
}
