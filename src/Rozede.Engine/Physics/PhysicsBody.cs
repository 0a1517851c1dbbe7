using System.Numerics;
using Jitter2.LinearMath;

namespace Rozede.Engine.Physics;

/// <summary>
/// A rigid body: its object's shapes (and those of children without a body of their own) move
/// with it. Dynamic bodies are simulated and write their pose back to the transform after
/// each physics step; kinematic bodies move only by game code (transform, <see cref="MovePosition"/>)
/// and push dynamic ones; static bodies never move by physics.
/// </summary>
/// <remarks>
/// The fields are read at the start of each physics step. Moving the transform of any body
/// teleports it (a dynamic body keeps its velocity). Freezes are world axes.
/// </remarks>
public sealed class PhysicsBody : Component
{
    public BodyKind kind = BodyKind.Dynamic;
    /// <summary>Kilograms; the inertia comes from the solid shapes, scaled to this mass.</summary>
    public float mass = 1f;
    /// <summary>Linear damping per second (0: none).</summary>
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public float friction = 0.5f;
    public float bounciness;
    public bool freezePositionX, freezePositionY, freezePositionZ;
    public bool freezeRotationX, freezeRotationY, freezeRotationZ;

    internal PhysicsSystem system;
    internal BodyEntry entry;
    /// <summary>Set while its destroy callback runs, so its shapes look for another owner.</summary>
    internal bool dying;

    // Held while the body is out of the world, and handed over when it enters.
    Vector3 heldVelocity, heldAngularVelocity;

    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;

    public bool isKinematic
    {
        get => kind == BodyKind.Kinematic;
        set
        {
            if (value) kind = BodyKind.Kinematic;
            else if (kind == BodyKind.Kinematic) kind = BodyKind.Dynamic;
        }
    }

    /// <summary>All three rotation freezes at once.</summary>
    public bool freezeRotation
    {
        get => freezeRotationX && freezeRotationY && freezeRotationZ;
        set => freezeRotationX = freezeRotationY = freezeRotationZ = value;
    }

    /// <summary>True while the body is in the simulation (enabled and active).</summary>
    public bool inWorld => entry != null;

    public IReadOnlyList<Shape> shapes => (IReadOnlyList<Shape>)entry?.shapes ?? Array.Empty<Shape>();

    /// <summary>World velocity in metres per second. Setting it wakes the body; only dynamic bodies take it.</summary>
    public Vector3 velocity
    {
        get => entry == null ? heldVelocity : PhysicsSystem.N(entry.jb.Velocity);
        set
        {
            if (kind != BodyKind.Dynamic) return;
            if (entry == null) { heldVelocity = value; return; }
            // A freeze lifted just before (a jump) must not swallow the new speed.
            system.ApplyFreezes(entry);
            entry.jb.Velocity = PhysicsSystem.J(value);
            if (value != Vector3.Zero) entry.jb.SetActivationState(true);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => entry == null ? heldAngularVelocity : PhysicsSystem.N(entry.jb.AngularVelocity);
        set
        {
            if (kind != BodyKind.Dynamic) return;
            if (entry == null) { heldAngularVelocity = value; return; }
            system.ApplyFreezes(entry);
            entry.jb.AngularVelocity = PhysicsSystem.J(value);
            if (value != Vector3.Zero) entry.jb.SetActivationState(true);
        }
    }

    /// <summary>The simulated position (the transform's, once synchronised).</summary>
    public Vector3 position
    {
        get
        {
            if (entry == null) return transform.position;
            system.EnsureSynced();
            return PhysicsSystem.N(entry.jb.Position);
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (entry == null) return transform.rotation;
            system.EnsureSynced();
            return PhysicsSystem.N(entry.jb.Orientation);
        }
    }

    public bool IsSleeping() => entry != null && !entry.jb.IsActive;
    public void WakeUp() => entry?.jb.SetActivationState(true);
    public void Sleep() => entry?.jb.SetActivationState(false);

    /// <summary>Forces and torques gathered for the next physics step.</summary>
    internal Vector3 pendingForce, pendingTorque;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (entry == null || kind != BodyKind.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; return;
            case ForceMode.Acceleration: pendingForce += force * PhysicsSystem.ClampMass(mass); return;
        }
        system.ApplyFreezes(entry);
        var jb = entry.jb;
        jb.Velocity += PhysicsSystem.J(mode == ForceMode.Impulse ? force / PhysicsSystem.ClampMass(mass) : force);
        jb.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (entry == null || kind != BodyKind.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; return;
            case ForceMode.Acceleration: pendingTorque += system.InertiaTimes(entry, torque); return;
        }
        system.ApplyFreezes(entry);
        var jb = entry.jb;
        var t = PhysicsSystem.J(torque);
        jb.AngularVelocity += mode == ForceMode.Impulse ? JVector.Transform(t, jb.Data.InverseInertiaWorld) : t;
        jb.SetActivationState(true);
    }

    /// <summary>
    /// Moves the body to <paramref name="target"/> over the next physics step. A kinematic body
    /// sweeps there and pushes dynamic bodies on its way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        moveTarget = target;
        hasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="target"/> over the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion target)
    {
        rotateTarget = Quaternion.Normalize(target);
        hasRotateTarget = true;
    }

    protected internal override void WhenEnabled() => PhysicsSystem.Of(Runtime.Current, true).AddBody(this);
    protected internal override void WhenDisabled() => system?.RemoveBody(this);

    protected internal override void WhenDestroyed()
    {
        dying = true;
        system?.BodyDestroyed(this);
    }

    /// <summary>Velocities kept across a time out of the world.</summary>
    internal void HoldVelocities(Vector3 v, Vector3 w) { heldVelocity = v; heldAngularVelocity = w; }
    internal (Vector3 v, Vector3 w) TakeHeldVelocities()
    {
        var r = (heldVelocity, heldAngularVelocity);
        heldVelocity = heldAngularVelocity = Vector3.Zero;
        return r;
    }
}
