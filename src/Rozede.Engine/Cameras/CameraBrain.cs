using System.Collections;
using System.Numerics;
using Rozede.Engine.Physics;
using RenderCamera = Rozede.Engine.Rendering.Camera;

namespace Rozede.Engine.Cameras;

/// <summary>
/// Sits on the object with the rendering <see cref="RenderCamera"/> and moves it to the
/// chosen rig's state, blending on rig changes. The chosen rig is the live one of highest
/// priority (ties: the one activated last), unless a timeline override is set.
/// </summary>
/// <remarks>
/// Update modes in our frame: <see cref="CameraUpdateMode.FixedStep"/> after every physics
/// step (after the bodies moved), <see cref="CameraUpdateMode.Late"/> once per frame after
/// animation, <see cref="CameraUpdateMode.Smart"/> per rig: rigs whose target is carried by a
/// dynamic physics body follow it after each physics step, the others and the blend once per
/// frame after animation, <see cref="CameraUpdateMode.Manual"/> only in <see cref="ManualUpdate"/>.
/// </remarks>
public class CameraBrain : Component
{
    public CameraUpdateMode m_UpdateMethod = CameraUpdateMode.Late;
    public CameraBlend m_DefaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    public List<CameraBlendPair> m_CustomBlends = new();
    /// <summary>Adds the shakes of <see cref="CameraImpulseSource"/>s to the camera.</summary>
    public bool m_ApplyImpulses = true;

    VirtualCamera active;
    // The blend in progress: from a live rig (outgoing) or a frozen state (fromState).
    VirtualCamera outgoing;
    CameraState fromState;
    CameraBlend blend;
    float blendElapsed;
    bool blending;
    CameraState output;
    bool hasOutput;
    bool releasedOverride;
    VirtualCamera lastOverrideCam;
    RenderCamera renderCamera;
    Routine fixedLoop;

    readonly List<Override> overrides = new();
    int nextOverrideId;

    sealed class Override
    {
        public int id;
        public VirtualCamera camA, camB;
        public float weightB;
    }

    /// <summary>The rig the brain shows now (the incoming one while blending); none without live rigs.</summary>
    public VirtualCamera ActiveVirtualCamera
    {
        get
        {
            if (overrides.Count > 0)
            {
                var o = overrides[^1];
                return (o.weightB > 0f ? o.camB : null) ?? o.camA ?? active;
            }
            return active;
        }
    }

    public bool IsBlending => blending;
    /// <summary>The blend in progress, or null.</summary>
    public CameraBlend ActiveBlend => blending ? blend : null;
    /// <summary>Weight of the incoming rig in the blend in progress (1 when not blending).</summary>
    public float BlendWeight => blending ? blend.Evaluate(blendElapsed / blend.time) : 1f;
    /// <summary>The state last written to the camera, before shake.</summary>
    public CameraState CurrentState => output;
    /// <summary>True once the brain has written the camera at least once.</summary>
    public bool HasState => hasOutput;

    protected internal override void WhenEnabled()
    {
        if (fixedLoop == null || !fixedLoop.IsRunning) fixedLoop = StartRoutine(FixedLoop());
    }

    IEnumerator FixedLoop()
    {
        while (true)
        {
            yield return Wait.FixedStep;
            if (!isActiveAndEnabled) continue;
            if (m_UpdateMethod == CameraUpdateMode.FixedStep) Step(Time.FixedStep);
            else if (m_UpdateMethod == CameraUpdateMode.Smart) UpdatePhysicsRigs(Time.FixedStep);
        }
    }

    protected internal override void AfterEachFrame()
    {
        switch (m_UpdateMethod)
        {
            case CameraUpdateMode.Late: Step(Time.FrameTime); break;
            case CameraUpdateMode.Smart: Step(Time.FrameTime, smartLate: true); break;
            // A frame without a physics step must not show the scene's placement first.
            case CameraUpdateMode.FixedStep: if (!hasOutput) Step(0f); break;
        }
    }

    /// <summary>Moves the camera now; the only update in <see cref="CameraUpdateMode.Manual"/>.</summary>
    public void ManualUpdate() => Step(Time.InPhysicsStep ? Time.FixedStep : Time.FrameTime);

    /// <summary>
    /// For timelines: shows camA blended toward camB by weightB (0..1) instead of the priority
    /// choice, until released. Returns the id to pass next time (0 or less: a new override).
    /// camA none: blends from what the brain would show without the override.
    /// </summary>
    public int SetCameraOverride(int overrideId, VirtualCamera camA, VirtualCamera camB, float weightB)
    {
        Override o = null;
        if (overrideId > 0)
            foreach (var e in overrides) if (e.id == overrideId) { o = e; break; }
        if (o == null)
        {
            o = new Override { id = ++nextOverrideId };
            overrides.Add(o);
        }
        o.camA = camA;
        o.camB = camB;
        o.weightB = weightB < 0f ? 0f : weightB > 1f ? 1f : weightB;
        return o.id;
    }

    /// <summary>Ends an override; the brain blends from the last shown state back to its priority choice.</summary>
    public void ReleaseCameraOverride(int overrideId)
    {
        for (int i = overrides.Count - 1; i >= 0; i--)
            if (overrides[i].id == overrideId)
            {
                overrides.RemoveAt(i);
                if (overrides.Count == 0) releasedOverride = true;
                return;
            }
    }

    /// <summary>The blend for a change from rig <paramref name="from"/> to rig <paramref name="to"/>: an exact pair, then "any" to it, then it to "any", then the default.</summary>
    public CameraBlend LookupBlend(VirtualCamera from, VirtualCamera to)
    {
        string f = from != null ? from.Name : "", t = to != null ? to.Name : "";
        CameraBlend anyFrom = null, anyTo = null;
        foreach (var p in m_CustomBlends)
        {
            if (p == null || p.blend == null) continue;
            string pf = p.from ?? "", pt = p.to ?? "";
            bool fromOk = pf == f, toOk = pt == t;
            if (fromOk && toOk && pf.Length > 0 && pt.Length > 0) return p.blend;
            if (pf.Length == 0 && toOk && pt.Length > 0) anyFrom ??= p.blend;
            else if (pt.Length == 0 && fromOk && pf.Length > 0) anyTo ??= p.blend;
        }
        return anyFrom ?? anyTo ?? m_DefaultBlend;
    }

    // Smart mode, in a physics step: rigs that follow a dynamic body move with it.
    void UpdatePhysicsRigs(float dt)
    {
        if (active != null && active.IsLive && FollowsBody(active)) active.UpdateCameraState(dt);
        if (blending && outgoing != null && outgoing.IsLive && outgoing != active && FollowsBody(outgoing)) outgoing.UpdateCameraState(dt);
    }

    static bool FollowsBody(VirtualCamera v)
    {
        var t = v.Follow ?? v.LookAt;
        if (t == null) return false;
        var body = t.GetComponentInParent<PhysicsBody>();
        return body != null && !body.isKinematic;
    }

    void UpdateRig(VirtualCamera v, float dt, bool smartLate)
    {
        // In smart mode a body-borne rig already moved in the physics steps (unless it just went live).
        if (smartLate && v.PreviousStateIsValid && FollowsBody(v)) return;
        v.UpdateCameraState(dt);
    }

    void Step(float dt, bool smartLate = false)
    {
        var registry = CameraRegistry.For(Runtime.Current);
        var top = registry.Top();
        if (top != active) Transition(top);

        if (active != null) UpdateRig(active, dt, smartLate);
        if (blending && outgoing != null && outgoing.IsLive && outgoing != active)
        {
            UpdateRig(outgoing, dt, smartLate);
            fromState = outgoing.State;
        }
        else outgoing = null;   // gone mid-blend: blend on from where it was

        CameraState shown;
        if (blending)
        {
            blendElapsed += dt > 0f ? dt : 0f;
            // A blend due this frame ends this frame, whatever the sum of frame times rounds to.
            if (blendElapsed >= blend.time - 1e-4f) { blending = false; outgoing = null; }
        }
        if (active == null) shown = output;
        else if (blending) shown = CameraState.Lerp(fromState, active.State, blend.Evaluate(blendElapsed / blend.time));
        else shown = active.State;

        if (overrides.Count > 0)
        {
            var o = overrides[^1];
            var a = shown;
            // A rig the priority choice already moved this step is not moved twice.
            if (o.camA != null) { if (o.camA != active) o.camA.UpdateCameraState(dt); a = o.camA.State; }
            if (o.camB != null && o.weightB > 0f)
            {
                if (o.camB != active && o.camB != o.camA) o.camB.UpdateCameraState(dt);
                shown = CameraState.Lerp(a, o.camB.State, o.weightB);
            }
            else shown = a;
            lastOverrideCam = (o.weightB >= 0.5f ? o.camB : o.camA) ?? lastOverrideCam;
        }
        else if (releasedOverride)
        {
            releasedOverride = false;
            var b = hasOutput && active != null ? LookupBlend(lastOverrideCam, active) : null;
            if (b != null && !b.IsCut)
            {
                blend = b.Clone();
                fromState = output;
                outgoing = null;
                blendElapsed = 0f;
                blending = true;
                shown = output;
            }
        }

        if (active == null && overrides.Count == 0 && !hasOutput) return;   // nothing to show yet
        output = shown;
        hasOutput = true;
        Apply(registry);
    }

    void Transition(VirtualCamera next)
    {
        var previous = active;
        active = next;
        if (next == null) { blending = false; outgoing = null; return; }
        var b = hasOutput ? LookupBlend(previous, next) : null;
        if (b == null || b.IsCut) { blending = false; outgoing = null; return; }
        // A rig that was shown alone and is still live keeps moving while it blends out;
        // anything else (a blend cut short, a rig switched off) blends out from where it was.
        outgoing = !blending && previous != null && previous.IsLive ? previous : null;
        fromState = output;
        blend = b.Clone();
        blendElapsed = 0f;
        blending = true;
    }

    void Apply(CameraRegistry registry)
    {
        var s = output;
        if (m_ApplyImpulses && registry.Impulses.Count > 0)
            s.Position += TransformMath.Rotate(registry.ShakeAt(Time.GameSeconds), s.Rotation);
        transform.SetPositionAndRotation(s.Position, s.Rotation);
        if (renderCamera == null) renderCamera = GetComponent<RenderCamera>();
        if (renderCamera != null) renderCamera.fieldOfView = s.FieldOfView;
    }
}
