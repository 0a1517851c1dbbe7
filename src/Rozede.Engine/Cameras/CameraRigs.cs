using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Cameras;

/// <summary>
/// A virtual camera rig: a wish for where the camera should be. The brain shows the live rig
/// of highest priority (ties: the one activated last) and blends between rigs. A rig is live
/// while its object is active and the component enabled; only the rigs a brain shows are
/// updated, so a rig that goes live starts at its wished position without damping.
/// </summary>
public class VirtualCamera : Component
{
    public int Priority = 10;
    /// <summary>Target the rig's body follows (position plus <see cref="m_BodyOffset"/>); none: the rig stands where its object is.</summary>
    public Transform Follow;
    /// <summary>Target the rig aims at (plus <see cref="m_LookAtOffset"/>); none: it keeps its object's rotation.</summary>
    public Transform LookAt;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Offset from the follow target, in the target's yaw frame.</summary>
    public Vector3 m_BodyOffset = new(0f, 2f, -4f);
    /// <summary>Seconds to close most (95 %) of the gap to the body position per axis (in the target's yaw frame); 0 snaps.</summary>
    public Vector3 m_Damping = new(1f, 1f, 1f);
    /// <summary>World offset added to the look-at target's position (aim at the head, not the feet).</summary>
    public Vector3 m_LookAtOffset;

    /// <summary>The state of the last update.</summary>
    [NotSerialized] public CameraState State;
    /// <summary>Order of going live: the later of two rigs with the same priority wins.</summary>
    public long ActivationStamp { get; private set; }
    // False until the first update after going live: that one snaps instead of damping.
    [NotSerialized] public bool PreviousStateIsValid;

    static long stampCounter;

    protected internal override void WhenEnabled()
    {
        ActivationStamp = ++stampCounter;
        PreviousStateIsValid = false;
        CameraRegistry.For(Runtime.Current).Add(this);
    }

    protected internal override void WhenDisabled() => CameraRegistry.Find(Runtime.Current)?.Remove(this);

    public bool IsLive => isActiveAndEnabled;

    /// <summary>Computes <see cref="State"/> for this moment; a negative or zero first delta snaps.</summary>
    public void UpdateCameraState(float deltaTime)
    {
        if (!PreviousStateIsValid) deltaTime = -1f;
        State = ComputeState(deltaTime);
        PreviousStateIsValid = true;
        if (Follow != null || LookAt != null) transform.SetPositionAndRotation(State.Position, State.Rotation);
    }

    protected virtual CameraState ComputeState(float deltaTime)
    {
        var pos = transform.position;
        if (Follow != null)
        {
            var yaw = YawOf(Follow.rotation);
            var wish = Follow.position + TransformMath.Rotate(m_BodyOffset, yaw);
            pos = deltaTime > 0f ? DampInFrame(State.Position, wish, m_Damping, yaw, deltaTime) : wish;
        }
        var rot = transform.rotation;
        if (LookAt != null)
        {
            var dir = LookAt.position + m_LookAtOffset - pos;
            if (dir.LengthSquared() > 1e-8f) rot = MathX.LookRotation(dir, Vector3.UnitY);
        }
        return new CameraState(pos, rot, FieldOfView);
    }

    /// <summary>Damped approach per axis of <paramref name="frame"/>: each axis closes 95 % of its gap in its damping seconds.</summary>
    protected static Vector3 DampInFrame(Vector3 from, Vector3 to, Vector3 damping, Quaternion frame, float dt)
    {
        var local = TransformMath.Rotate(to - from, Quaternion.Conjugate(frame));
        local = new Vector3(local.X * Factor(damping.X, dt), local.Y * Factor(damping.Y, dt), local.Z * Factor(damping.Z, dt));
        return from + TransformMath.Rotate(local, frame);
    }

    // ln(20) ≈ 3: what is left after `seconds` is 5 %.
    protected static float Factor(float seconds, float dt) => seconds > 0f ? 1f - MathF.Exp(-3f * dt / seconds) : 1f;

    protected static Quaternion YawOf(Quaternion q)
    {
        var f = TransformMath.Rotate(Vector3.UnitZ, q);
        f.Y = 0f;
        if (f.LengthSquared() < 1e-8f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}

/// <summary>
/// A third-person orbit rig: a horizontal axis (world heading, degrees; 0 looks along +Z) and a
/// vertical axis (0 bottom ring .. 1 top ring) around the follow target, looking at the target
/// plus <see cref="VirtualCamera.m_LookAtOffset"/>. A ray from that look point to the camera
/// against <see cref="m_CollideAgainst"/> pulls the camera in front of walls at once; it eases
/// back out when the way is clear. Damping applies to following the target, not to turning.
/// </summary>
public class OrbitCamera : VirtualCamera
{
    public OrbitAxis m_XAxis = new() { m_InputAxisName = "Mouse X" };
    public OrbitAxis m_YAxis = new() { m_InputAxisName = "Mouse Y", Value = 0.5f, m_MaxSpeed = 2f, m_MinValue = 0f, m_MaxValue = 1f, m_Wrap = false };
    /// <summary>Top, middle and bottom rings.</summary>
    public OrbitRing[] m_Orbits = { new(3.5f, 2.5f), new(1.6f, 4f), new(0.4f, 2.8f) };
    /// <summary>Layers that keep the camera on the target's side; none: no collision.</summary>
    public LayerMask m_CollideAgainst;
    /// <summary>How far the camera stays in front of what the ray hit.</summary>
    public float m_CollisionMargin = 0.25f;
    /// <summary>Closest the camera comes to the look point when pulled in.</summary>
    public float m_MinimumDistance = 0.3f;
    /// <summary>Exponential speed (per second) of easing back out once a wall is gone.</summary>
    public float m_DistanceRecovery = 4f;

    Vector3 anchor;
    float distance = -1f;

    /// <summary>The look point of the last update (target plus look-at offset).</summary>
    public Vector3 LookPoint { get; private set; }
    /// <summary>Distance from the look point to the camera after the wall ray (last update).</summary>
    public float CurrentDistance => distance;

    protected override CameraState ComputeState(float deltaTime)
    {
        m_XAxis.Update(deltaTime > 0f ? deltaTime : 0f);
        m_YAxis.Update(deltaTime > 0f ? deltaTime : 0f);
        if (Follow == null) return base.ComputeState(deltaTime);

        anchor = deltaTime > 0f ? DampInFrame(anchor, Follow.position, m_Damping, Quaternion.Identity, deltaTime) : Follow.position;
        RingAt(m_YAxis.Value, out float height, out float radius);
        float h = m_XAxis.Value * (MathF.PI / 180f);
        var forward = new Vector3(MathF.Sin(h), 0f, MathF.Cos(h));
        var look = (LookAt != null ? LookAt.position - Follow.position + anchor : anchor) + m_LookAtOffset;
        var wish = anchor + new Vector3(0f, height, 0f) - forward * radius;

        var d = wish - look;
        float want = d.Length();
        var dir = want > 1e-5f ? d / want : -forward;
        float free = want;
        if (m_CollideAgainst.value != 0 && want > 1e-5f
            && Phys.Raycast(look, dir, out var hit, want + m_CollisionMargin, m_CollideAgainst.value, QueryTriggers.Ignore))
            free = MathF.Max(MathF.Min(m_MinimumDistance, want), hit.distance - m_CollisionMargin);
        // In at once (never show the wall), out gently (no pop when the wall is passed).
        if (deltaTime <= 0f || distance < 0f || free <= distance) distance = free;
        else distance = MathF.Min(free, distance + (free - distance) * (1f - MathF.Exp(-m_DistanceRecovery * deltaTime)));

        var pos = look + dir * distance;
        LookPoint = look;
        var aim = look - pos;
        var rot = aim.LengthSquared() > 1e-8f ? MathX.LookRotation(aim, Vector3.UnitY) : MathX.LookRotation(forward, Vector3.UnitY);
        return new CameraState(pos, rot, FieldOfView);
    }

    /// <summary>Height and radius at vertical value <paramref name="y"/>: bottom ring at 0, middle at 0.5, top at 1.</summary>
    public void RingAt(float y, out float height, out float radius)
    {
        var o = m_Orbits;
        if (o == null || o.Length < 3) { height = m_BodyOffset.Y; radius = MathF.Abs(m_BodyOffset.Z); return; }
        y = y < 0f ? 0f : y > 1f ? 1f : y;
        OrbitRing a, b; float u;
        if (y >= 0.5f) { a = o[1]; b = o[0]; u = (y - 0.5f) * 2f; }
        else { a = o[2]; b = o[1]; u = y * 2f; }
        height = a.m_Height + (b.m_Height - a.m_Height) * u;
        radius = a.m_Radius + (b.m_Radius - a.m_Radius) * u;
    }
}

/// <summary>A camera shake: an impulse that the brain adds to the camera for a short while.</summary>
public class CameraImpulseSource : Component
{
    /// <summary>Peak offset in metres.</summary>
    public float m_Amplitude = 0.15f;
    public float m_Frequency = 12f;
    public float m_Duration = 0.4f;

    /// <summary>Emits one impulse with the configured defaults.</summary>
    public void GenerateImpulse() => GenerateImpulse(m_Amplitude);

    /// <summary>Emits one impulse of <paramref name="amplitude"/> metres at its peak.</summary>
    public void GenerateImpulse(float amplitude)
    {
        if (!(m_Duration > 0f) || amplitude == 0f) return;
        CameraRegistry.For(Runtime.Current).AddImpulse(new CameraImpulse(Time.GameSeconds, amplitude, m_Frequency, m_Duration));
    }
}

/// <summary>One shake in flight: a decaying wobble on game time.</summary>
public readonly struct CameraImpulse
{
    public readonly double Start;
    public readonly float Amplitude, Frequency, Duration;

    public CameraImpulse(double start, float amplitude, float frequency, float duration)
    {
        Start = start; Amplitude = amplitude; Frequency = frequency; Duration = duration;
    }

    public bool IsOver(double now) => now - Start >= Duration;

    /// <summary>Offset in the camera's own axes at game time <paramref name="now"/>; zero before and after.</summary>
    public Vector3 OffsetAt(double now)
    {
        float t = (float)(now - Start);
        if (t < 0f || t >= Duration) return Vector3.Zero;
        float env = 1f - t / Duration;
        env *= env;
        float w = 2f * MathF.PI * Frequency * t;
        // Incommensurate rates so the wobble does not trace a line.
        return new Vector3(MathF.Sin(w), MathF.Sin(w * 1.31f + 1.7f), 0.5f * MathF.Sin(w * 0.73f + 0.6f)) * (Amplitude * env);
    }
}

/// <summary>
/// Per runtime: the live rigs in activation order and the shakes in flight. The first rig or
/// impulse of a runtime adds it to <see cref="Runtime.Systems"/>.
/// </summary>
public sealed class CameraRegistry : EngineSystem
{
    readonly List<VirtualCamera> rigs = new();
    readonly List<CameraImpulse> impulses = new();

    public static CameraRegistry For(Runtime rt)
    {
        var found = Find(rt);
        if (found != null) return found;
        var made = new CameraRegistry();
        rt.Systems.Add(made);
        return made;
    }

    public static CameraRegistry Find(Runtime rt)
    {
        var s = rt.Systems;
        // The brain asks every step: the place it was found last is checked first.
        int at = rt.cameraRegistryIndex;
        var known = rt.cameraRegistry;
        if (known is not null && at < s.Count && ReferenceEquals(s[at], known)) return known;
        for (int i = 0; i < s.Count; i++)
            if (s[i] is CameraRegistry c) { rt.cameraRegistry = c; rt.cameraRegistryIndex = i; return c; }
        return null;
    }

    public IReadOnlyList<VirtualCamera> LiveRigs => rigs;
    public IReadOnlyList<CameraImpulse> Impulses => impulses;

    internal void Add(VirtualCamera v) { if (!rigs.Contains(v)) rigs.Add(v); }
    internal void Remove(VirtualCamera v) => rigs.Remove(v);
    internal void AddImpulse(CameraImpulse i) => impulses.Add(i);

    /// <summary>The live rig of highest priority, the latest activated among equals; null without one.</summary>
    public VirtualCamera Top()
    {
        VirtualCamera best = null;
        for (int i = rigs.Count - 1; i >= 0; i--)
        {
            var v = rigs[i];
            if (v == null) { rigs.RemoveAt(i); continue; }   // destroyed without a disable
            if (!v.IsLive) continue;
            if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivationStamp > best.ActivationStamp)) best = v;
        }
        return best;
    }

    /// <summary>Sum of the shakes at game time <paramref name="now"/>, in camera axes; ended ones are dropped.</summary>
    public Vector3 ShakeAt(double now)
    {
        var sum = Vector3.Zero;
        for (int i = impulses.Count - 1; i >= 0; i--)
        {
            if (impulses[i].IsOver(now)) { impulses.RemoveAt(i); continue; }
            sum += impulses[i].OffsetAt(now);
        }
        return sum;
    }
}
