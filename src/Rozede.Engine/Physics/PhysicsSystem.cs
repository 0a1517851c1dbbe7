using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rozede.Engine.Physics;

/// <summary>One Jitter body: a <see cref="PhysicsBody"/>, or the static holder of a bodiless object's shapes.</summary>
internal sealed class BodyEntry
{
    internal readonly PhysicsBody body;
    internal readonly SceneObject obj;
    internal readonly Transform transform;
    internal readonly RigidBody jb;
    internal readonly List<Shape> shapes = new(2);
    internal int index = -1;
    internal bool massDirty = true;

    // What was last handed to Jitter, so unchanged fields cost nothing.
    internal BodyKind appliedKind = BodyKind.Static;
    internal float appliedMass = float.NaN, appliedDrag = float.NaN, appliedAngularDrag = float.NaN, appliedStep = float.NaN;
    internal float appliedFriction = float.NaN, appliedBounciness = float.NaN;
    internal bool appliedGravity = true;
    internal MotionAxes appliedAxes = MotionAxes.All;

    // Last pose written to the transform.
    internal Vector3 writtenPos;
    internal Quaternion writtenRot;

    internal bool sweeping;
    internal JVector velocityBeforeSweep, angularBeforeSweep;

    internal BodyEntry(PhysicsBody body, SceneObject obj, RigidBody jb)
    {
        this.body = body;
        this.obj = obj;
        transform = obj.transform;
        this.jb = jb;
    }
}

/// <summary>
/// The bodies and shapes physics keeps on one transform. A change of the transform (or of one
/// above it) queues this in its system, so the sync before a query looks only at what moved.
/// </summary>
internal sealed class TransformWatch
{
    internal readonly PhysicsSystem system;
    internal readonly Transform transform;
    internal bool queued;
    /// <summary>Entries placed from this transform (one; two for a moment while a holder hands over to a new body).</summary>
    internal readonly List<BodyEntry> entries = new(1);
    /// <summary>Shapes on this transform that belong to a body on another object.</summary>
    internal readonly List<Shape> compound = new(1);

    internal TransformWatch(PhysicsSystem system, Transform transform)
    {
        this.system = system;
        this.transform = transform;
    }

    internal bool Empty => entries.Count == 0 && compound.Count == 0;

    internal void Queue()
    {
        queued = true;
        system.moved.Add(this);
        if (CarriesStatic()) system.sourceChanges++;
    }

    /// <summary>Whether a static shape moves with this transform (the moving bodies' do not count for navigation).</summary>
    internal bool CarriesStatic()
    {
        foreach (var e in entries)
            if (IsStatic(e)) return true;
        foreach (var s in compound)
            if (s.entry is { } e && IsStatic(e)) return true;
        return false;
    }

    // Either kind: one set but not yet applied is looked at by the key itself.
    internal static bool IsStatic(BodyEntry e) => e.body is null || e.body.kind == BodyKind.Static || e.appliedKind == BodyKind.Static;
}

/// <summary>
/// The physics world of one runtime, over Jitter2 stepped on the calling thread. It adds itself
/// to <see cref="Runtime.Systems"/> when the first body or shape is enabled. Each fixed step:
/// push moved transforms and changed fields into Jitter, step, write dynamic poses back,
/// then work out trigger contacts and call their enter and leave callbacks.
/// </summary>
public sealed class PhysicsSystem : EngineSystem, IDisposable
{
    public const float DefaultGravity = -9.81f;

    readonly Runtime runtime;
    internal readonly World world;
    internal float stepLength;

    // Every entry, with its transform and the transform version last seen.
    BodyEntry[] all = new BodyEntry[64];
    Transform[] allTransforms = new Transform[64];
    int[] allVersions = new int[64];
    int allCount;
    /// <summary>The entries of <see cref="PhysicsBody"/> components (the rest are static holders).</summary>
    readonly List<BodyEntry> bodies = new();
    readonly Dictionary<SceneObject, BodyEntry> holders = new();
    /// <summary>Shapes on another object than their body's: their own transforms are watched.</summary>
    readonly List<Shape> compound = new();
    /// <summary>Orders <see cref="compound"/>: it only appends and removes in place, so this grows along it.</summary>
    int compoundOrder;
    /// <summary>Watched transforms changed since the last sync.</summary>
    internal readonly List<TransformWatch> moved = new();
    readonly List<BodyEntry> movedEntries = new();
    readonly List<Shape> movedCompound = new();
    readonly List<Shape> triggers = new();
    /// <summary>Shapes of <see cref="PhysicsBody"/> entries; a trigger contact needs one of these.</summary>
    readonly List<Shape> bodyShapes = new();
    /// <summary>Every shape in the world, flat, for the field check of each step.</summary>
    Shape[] inWorld = new Shape[64];
    int inWorldCount;
    /// <summary>The shapes in the world now (navigation watches the static ones).</summary>
    internal ReadOnlySpan<Shape> ShapesInWorld => inWorld.AsSpan(0, inWorldCount);
    /// <summary>Bumped when a shape enters or leaves the world.</summary>
    int inWorldVersion;
    /// <summary>
    /// Bumped when a static shape enters, leaves or is rebuilt from its fields, a body's kind is
    /// applied, or a transform carrying a static shape is queued: between bumps, with no queued
    /// transform carrying a static shape, the static shapes read the same (see <see cref="ShapeSourceKey"/>).
    /// </summary>
    internal int sourceChanges;
    /// <summary>Shapes added since the last step: code sets their fields right after adding them, so queries check these.</summary>
    readonly List<Shape> fresh = new();

    readonly uint[] ignoreLayers = new uint[32];
    readonly HashSet<long> ignoredPairs = new();

    /// <summary>A trigger contact in force: the older shape first, and the trigger pass that last found it.</summary>
    struct Contact
    {
        internal Shape a, b;
        internal int pass;
    }

    readonly Dictionary<long, Contact> contacts = new();
    int contactPass;
    readonly List<long> leaving = new(), entering = new();
    readonly List<(Shape a, Shape b)> events = new();
    readonly Stack<List<Component>> callBuffers = new();

    public bool queriesHitTriggers = true;

    internal PhysicsSystem(Runtime rt)
    {
        runtime = rt;
        stepLength = rt.FixedStep;
        world = new World
        {
            Gravity = new JVector(0f, DefaultGravity, 0f),
            // No triangle meshes here, so Jitter's edge filter would only cost time.
            NarrowPhaseFilter = null,
            BroadPhaseFilter = new PairFilter(this),
        };
        // Pairs with a trigger never even enter Jitter's pair list; a shape that changes its
        // trigger flag is rebuilt, so its pairs are found again.
        world.DynamicTree.Filter = static (a, b) =>
            World.DefaultDynamicTreeFilter(a, b) && !(OwnerOf(a)?.builtTrigger ?? false) && !(OwnerOf(b)?.builtTrigger ?? false);
        PairTable.Trim(world.DynamicTree);
        sweepPre = SweepPre;
        sweepPost = SweepPost;
    }

    public Vector3 gravity
    {
        get => N(world.Gravity);
        set => world.Gravity = J(value);
    }

    /// <summary>True once the world is freed; it then steps and finds nothing.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Frees the Jitter world (it holds native memory). The runtime does this when it is disposed.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        // Nothing may reach into the freed world afterwards: bodies and shapes fall back to their own values.
        for (int i = 0; i < allCount; i++)
        {
            var e = all[i];
            foreach (var sh in e.shapes) { sh.entry = null; sh.jshape = null; sh.registered = false; }
            if (e.body is not null)
            {
                e.body.HoldVelocities(N(e.jb.Velocity), N(e.jb.AngularVelocity));
                e.body.entry = null;
            }
            e.transform.physicsWatch = null;
            all[i] = null;
            allTransforms[i] = null;
        }
        foreach (var sh in compound) sh.transform.physicsWatch = null;
        moved.Clear();
        allCount = 0;
        bodies.Clear();
        holders.Clear();
        compound.Clear();
        triggers.Clear();
        bodyShapes.Clear();
        fresh.Clear();
        Array.Clear(inWorld);
        inWorldCount = 0;
        contacts.Clear();
        world.Dispose();
        if (ReferenceEquals(cachedSystem, this)) { cachedRuntime = null; cachedSystem = null; }
    }

    // ---- finding the system ----

    [ThreadStatic] static Runtime cachedRuntime;
    [ThreadStatic] static PhysicsSystem cachedSystem;

    /// <summary>The physics system of <paramref name="rt"/>; made and registered on first need when <paramref name="create"/>.</summary>
    public static PhysicsSystem Of(Runtime rt, bool create)
    {
        if (rt is null) return null;
        if (ReferenceEquals(rt, cachedRuntime)) return cachedSystem;
        PhysicsSystem found = null;
        foreach (var s in rt.Systems)
            if (s is PhysicsSystem p) { found = p; break; }
        if (found is null)
        {
            if (!create) return null;
            found = new PhysicsSystem(rt);
            rt.Systems.Add(found);
        }
        cachedRuntime = rt;
        cachedSystem = found;
        return found;
    }

    internal static PhysicsSystem Current(bool create)
    {
        var s = Of(create ? Runtime.Current : Runtime.CurrentOrNull, create);
        return s is null || s.IsDisposed ? null : s;
    }

    // ---- conversions ----

    internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 N(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion N(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static float ClampMass(float m) => m > 1e-4f ? m : 1e-4f;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore) { ignoreLayers[a] |= 1u << b; ignoreLayers[b] |= 1u << a; }
        else { ignoreLayers[a] &= ~(1u << b); ignoreLayers[b] &= ~(1u << a); }
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a < 32 && (uint)b < 32 && (ignoreLayers[a] & (1u << b)) != 0;

    public void IgnoreCollision(Shape a, Shape b, bool ignore)
    {
        if (a is null || b is null || a == b) return;
        if (ignore) ignoredPairs.Add(PairKey(a, b)); else ignoredPairs.Remove(PairKey(a, b));
        WakeAll();
    }

    public bool GetIgnoreCollision(Shape a, Shape b) => a is not null && b is not null && ignoredPairs.Contains(PairKey(a, b));

    internal bool Collide(Shape a, Shape b)
    {
        if ((ignoreLayers[a.sceneObject.layer] & (1u << b.sceneObject.layer)) != 0) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.Contains(PairKey(a, b));
    }

    // Resting bodies would otherwise keep a contact that a rule change has just removed.
    void WakeAll()
    {
        foreach (var e in bodies)
            if (e.appliedKind == BodyKind.Dynamic) e.jb.SetActivationState(true);
    }

    static long PairKey(Shape a, Shape b)
        => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Shape OwnerOf(IDynamicTreeProxy p) => p switch
    {
        JBox b => b.owner,
        JPlaced t => t.owner,
        JCapsule c => c.owner,
        JSphere s => s.owner,
        _ => null,
    };

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsSystem sys;
        public PairFilter(PhysicsSystem sys) { this.sys = sys; }

        // Trigger pairs never reach Jitter's narrow phase: they must not push, and our own
        // overlap pass reports them, also for pairs Jitter skips (kinematic or sleeping).
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            if (a is null || b is null) return true;
            if (a.isTrigger || b.isTrigger) return false;
            return sys.Collide(a, b);
        }
    }

    // ---- registration ----

    internal void AddBody(PhysicsBody b)
    {
        if (b.entry is not null || IsDisposed) return;
        b.system = this;
        var jb = world.CreateRigidBody();
        var e = new BodyEntry(b, b.sceneObject, jb);
        jb.Tag = e;
        AddEntry(e);
        b.entry = e;
        ApplyBodyFields(e, stepLength, true);
        PlaceFromTransform(e);

        // Its shapes: registered ones below it that have no nearer body. Some may sit in a static holder.
        foreach (var s in b.sceneObject.GetComponentsInChildren<Shape>(true))
        {
            if (!s.registered || s.system != this || OwnerBodyOf(s) != b) continue;
            if (s.entry is not null) Detach(s);
            Attach(s, e);
        }
        ApplyMass(e);

        var (v, w) = b.TakeHeldVelocities();
        if (e.appliedKind == BodyKind.Dynamic)
        {
            jb.Velocity = J(v);
            jb.AngularVelocity = J(w);
        }
    }

    internal void RemoveBody(PhysicsBody b)
    {
        var e = b.entry;
        if (e is null || IsDisposed) return;
        b.HoldVelocities(N(e.jb.Velocity), N(e.jb.AngularVelocity));
        for (int i = e.shapes.Count - 1; i >= 0; i--) Detach(e.shapes[i]);
        RemoveEntry(e);
        b.entry = null;
    }

    /// <summary>Shapes left without their body become static colliders, or join a body further up.</summary>
    internal void BodyDestroyed(PhysicsBody b)
    {
        if (b.sceneObject is null || IsDisposed) return;
        foreach (var s in b.sceneObject.GetComponentsInChildren<Shape>(true))
            if (s.registered && s.system == this && s.entry is null) Home(s);
    }

    internal void AddShape(Shape s)
    {
        if (s.registered || IsDisposed) return;
        s.system = this;
        s.registered = true;
        Home(s);
    }

    internal void RemoveShape(Shape s)
    {
        if (!s.registered || IsDisposed) return;
        Detach(s);
        s.registered = false;
    }

    void Home(Shape s)
    {
        var owner = OwnerBodyOf(s);
        if (owner is not null)
        {
            // A disabled body takes its shapes when it is enabled again.
            if (owner.entry is not null && owner.system == this) Attach(s, owner.entry);
            return;
        }
        if (!holders.TryGetValue(s.sceneObject, out var h))
        {
            var jb = world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            h = new BodyEntry(null, s.sceneObject, jb) { appliedKind = BodyKind.Static };
            jb.Tag = h;
            AddEntry(h);
            holders.Add(s.sceneObject, h);
            PlaceFromTransform(h);
        }
        Attach(s, h);
    }

    static PhysicsBody OwnerBodyOf(Shape s)
    {
        for (var t = s.transform; t is not null; t = t.parent)
        {
            var cs = t.sceneObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is PhysicsBody b && !b.destroyed && !b.dying) return b;
        }
        return null;
    }

    void Attach(Shape s, BodyEntry e)
    {
        s.entry = e;
        s.onEntryObject = s.sceneObject == e.obj;
        e.shapes.Add(s);
        Build(s);
        if (!s.onEntryObject)
        {
            compound.Add(s);
            s.compoundOrder = ++compoundOrder;
            WatchOf(s.transform).compound.Add(s);
        }
        if (s.builtTrigger) triggers.Add(s);
        if (e.body is not null) bodyShapes.Add(s);
        fresh.Add(s);
        if (inWorldCount == inWorld.Length) Array.Resize(ref inWorld, inWorldCount * 2);
        s.slot = inWorldCount;
        inWorld[inWorldCount++] = s;
        inWorldVersion++;
        e.massDirty = true;
    }

    /// <summary>Takes a shape out of the world. Its contacts are forgotten without a leave call.</summary>
    void Detach(Shape s)
    {
        var e = s.entry;
        if (e is null) return;
        if (TransformWatch.IsStatic(e)) sourceChanges++;
        Forget(s);
        if (s.jshape is not null)
        {
            e.jb.RemoveShape(s.jshape, MassInertiaUpdateMode.Preserve);
            s.jshape = null;
        }
        e.shapes.Remove(s);
        if (!s.onEntryObject)
        {
            compound.Remove(s);
            Unwatch(s.transform, null, s);
        }
        if (s.builtTrigger) triggers.Remove(s);
        if (e.body is not null) bodyShapes.Remove(s);
        fresh.Remove(s);
        int last = --inWorldCount;
        inWorld[s.slot] = inWorld[last];
        inWorld[s.slot].slot = s.slot;
        inWorld[last] = null;
        inWorldVersion++;
        s.slot = -1;
        s.entry = null;
        e.massDirty = true;
        if (e.body is null && e.shapes.Count == 0) RemoveEntry(e);
    }

    void AddEntry(BodyEntry e)
    {
        if (allCount == all.Length)
        {
            Array.Resize(ref all, allCount * 2);
            Array.Resize(ref allTransforms, allCount * 2);
            Array.Resize(ref allVersions, allCount * 2);
        }
        e.index = allCount;
        all[allCount] = e;
        allTransforms[allCount] = e.transform;
        allVersions[allCount] = e.transform.Version - 1; // placed right after
        allCount++;
        var w = WatchOf(e.transform);
        w.entries.Add(e);
        if (!w.queued) w.Queue();
        if (e.body is not null) bodies.Add(e);
    }

    void RemoveEntry(BodyEntry e)
    {
        int i = e.index, last = allCount - 1;
        if (i >= 0 && i <= last && all[i] == e)
        {
            all[i] = all[last];
            allTransforms[i] = allTransforms[last];
            allVersions[i] = allVersions[last];
            all[i].index = i;
            all[last] = null;
            allTransforms[last] = null;
            allCount--;
        }
        e.index = -1;
        Unwatch(e.transform, e, null);
        if (e.body is not null) bodies.Remove(e);
        else holders.Remove(e.obj);
        world.Remove(e.jb);
    }

    TransformWatch WatchOf(Transform t)
    {
        var w = t.physicsWatch;
        if (w is null || w.system != this) t.physicsWatch = w = new TransformWatch(this, t);
        return w;
    }

    static void Unwatch(Transform t, BodyEntry e, Shape s)
    {
        var w = t.physicsWatch;
        if (w is null) return;
        if (e is not null) w.entries.Remove(e);
        if (s is not null) w.compound.Remove(s);
        // A queued one stays in the list until the next sync, which finds nothing on it.
        if (w.Empty) t.physicsWatch = null;
    }

    void Forget(Shape s)
    {
        if (s.pairCount == 0) return;
        leaving.Clear();
        foreach (var kv in contacts)
            if (kv.Value.a == s || kv.Value.b == s) leaving.Add(kv.Key);
        foreach (var k in leaving)
        {
            contacts.Remove(k, out var c);
            c.a.pairCount--; c.b.pairCount--;
        }
        leaving.Clear();
    }

    // ---- building Jitter shapes ----

    void Build(Shape s)
    {
        var e = s.entry;
        var t = s.transform;
        var scale = Abs(t.lossyScale);
        var raw = s.CreateRaw(scale, out var axis);
        s.builtGeometry = s.Geometry;
        s.builtCenter = s.center;
        s.builtScale = scale;
        s.builtTrigger = s.isTrigger;
        // The moving bodies' shapes are rebuilt as their scale changes; navigation skips them.
        if (TransformWatch.IsStatic(e)) sourceChanges++;

        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (!s.onEntryObject) Relative(s, e, out relPos, out relRot);
        s.builtRelPos = relPos;
        s.builtRelRot = relRot;
        s.builtAxis = axis;
        s.seenVersion = t.Version;

        var offset = relPos + TransformMath.Rotate(s.center * scale, relRot);
        var turn = Quaternion.Normalize(TransformMath.Multiply(relRot, axis));
        s.placedOffset = offset;
        s.placedTurn = turn;
        RigidBodyShape js;
        if (!s.onEntryObject || offset.LengthSquared() > 1e-12f || !IsIdentity(turn))
            js = new JPlaced(raw, J(offset), JMatrix.CreateFromQuaternion(J(Quaternion.Normalize(turn)))) { owner = s };
        else
            js = raw;
        s.jshape = js;
        e.jb.AddShape(js, MassInertiaUpdateMode.Preserve);
    }

    void Rebuild(Shape s)
    {
        var e = s.entry;
        bool wasTrigger = s.builtTrigger;
        e.jb.RemoveShape(s.jshape, MassInertiaUpdateMode.Preserve);
        Build(s);
        if (wasTrigger != s.builtTrigger)
        {
            if (s.builtTrigger) triggers.Add(s); else triggers.Remove(s);
        }
        e.massDirty = true;
        if (e.appliedKind == BodyKind.Dynamic) e.jb.SetActivationState(true);
    }

    /// <summary>Pose of a shape's object in its body's frame (the body frame has no scale).</summary>
    static void Relative(Shape s, BodyEntry e, out Vector3 pos, out Quaternion rot)
    {
        var bt = e.transform;
        var st = s.transform;
        var inv = Quaternion.Conjugate(bt.rotation);
        rot = Quaternion.Normalize(TransformMath.Multiply(inv, st.rotation));
        pos = TransformMath.Rotate(st.position - bt.position, inv);
    }

    /// <summary><see cref="Transform.IsChildOf"/> without its comparisons that treat a destroyed object as none, asked once.</summary>
    internal static bool IsUnder(Transform t, Transform p)
    {
        if (p is null || p.destroyed) return false;
        for (var x = t; x is not null && !x.destroyed; x = x.parent)
            if (ReferenceEquals(x, p)) return true;
        return false;
    }

    static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-7f;
    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    // Tolerances above float noise, so a child that only rode along with its body is left alone:
    // a hundredth of a millimetre, and about a twentieth of a degree.
    static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    void ApplyMass(BodyEntry e)
    {
        e.massDirty = false;
        if (e.body is null) return;
        float m = ClampMass(e.body.mass);
        e.appliedMass = e.body.mass;
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f;
        foreach (var s in e.shapes)
        {
            if (s.builtTrigger || s.jshape is null) continue;
            s.jshape.CalculateMassInertia(out var si, out _, out var sm);
            inertia = JSymmetricMatrix.Add(inertia, si);
            total += sm;
        }
        // Without solid shapes: a solid ball of half a metre.
        if (total <= 1e-12f) { inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f); total = 1f; }
        inertia = JSymmetricMatrix.Multiply(inertia, m / total);
        e.jb.SetMassInertia(inertia, m);
    }

    void ApplyBodyFields(BodyEntry e, float step, bool force)
    {
        var b = e.body;
        var jb = e.jb;
        if (force || b.kind != e.appliedKind)
        {
            // A body changing kind starts from rest: a kinematic one must not drift on the speed it
            // had, and Jitter refuses speeds on static bodies (so they are cleared first).
            if (jb.MotionType != MotionType.Static)
            {
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            jb.MotionType = b.kind switch
            {
                BodyKind.Kinematic => MotionType.Kinematic,
                BodyKind.Static => MotionType.Static,
                _ => MotionType.Dynamic,
            };
            e.appliedKind = b.kind;
            sourceChanges++;
            e.massDirty = true;
            jb.SetActivationState(b.kind != BodyKind.Static);
        }
        if (force || b.drag != e.appliedDrag || b.angularDrag != e.appliedAngularDrag || step != e.appliedStep)
        {
            // Jitter damps by a fraction per step; this is the fraction a drag of d per second gives.
            float lin = MathF.Max(b.drag, 0f) * step, ang = MathF.Max(b.angularDrag, 0f) * step;
            jb.Damping = (lin / (1f + lin), ang / (1f + ang));
            e.appliedDrag = b.drag;
            e.appliedAngularDrag = b.angularDrag;
            e.appliedStep = step;
        }
        if (force || b.useGravity != e.appliedGravity)
        {
            jb.AffectedByGravity = b.useGravity;
            e.appliedGravity = b.useGravity;
            if (b.kind != BodyKind.Static) jb.SetActivationState(true);
        }
        if (force || b.friction != e.appliedFriction || b.bounciness != e.appliedBounciness)
        {
            jb.Friction = MathF.Max(b.friction, 0f);
            jb.Restitution = Math.Clamp(b.bounciness, 0f, 1f);
            e.appliedFriction = b.friction;
            e.appliedBounciness = b.bounciness;
        }
        ApplyFreezes(e);
        if (b.mass != e.appliedMass) e.massDirty = true;
    }

    /// <summary>Hands the freeze fields to Jitter; Jitter drops speed along a frozen axis at once.</summary>
    internal void ApplyFreezes(BodyEntry e)
    {
        var b = e.body;
        var axes = MotionAxes.All;
        if (b.freezePositionX) axes &= ~MotionAxes.LinearX;
        if (b.freezePositionY) axes &= ~MotionAxes.LinearY;
        if (b.freezePositionZ) axes &= ~MotionAxes.LinearZ;
        if (b.freezeRotationX) axes &= ~MotionAxes.AngularX;
        if (b.freezeRotationY) axes &= ~MotionAxes.AngularY;
        if (b.freezeRotationZ) axes &= ~MotionAxes.AngularZ;
        if (axes == e.appliedAxes) return;
        e.jb.AllowedMotion = axes;
        e.appliedAxes = axes;
        if (e.appliedKind != BodyKind.Static) e.jb.SetActivationState(true);
    }

    /// <summary>The torque that gives <paramref name="angularAcceleration"/> to the body as it is turned now.</summary>
    internal Vector3 InertiaTimes(BodyEntry e, Vector3 angularAcceleration)
    {
        var inv = e.jb.Data.InverseInertiaWorld;
        if (!JSymmetricMatrix.Inverse(inv, out var inertia)) return Vector3.Zero;
        return N(JVector.Transform(J(angularAcceleration), inertia));
    }

    // ---- transforms into Jitter ----

    /// <summary>Puts the Jitter body where its transform is, and notes the transform's version.</summary>
    void PlaceFromTransform(BodyEntry e)
    {
        var t = e.transform;
        var pos = t.position;
        var rot = t.rotation;
        allVersions[e.index] = t.Version;
        // The position setter places the body's shapes in the broadphase; the orientation goes in
        // quietly so they are placed once, with the final pose.
        e.jb.Data.Orientation = J(rot);
        SetPosition(e.jb, J(pos));
        e.writtenPos = pos;
        e.writtenRot = rot;
    }

    /// <summary>Set to make moves through Jitter's own setters (tests compare both ways).</summary>
    internal bool jitterMoves = !BodyMove.Available;
    /// <summary>Set to make rays test a node's two children one after the other rather than at once (tests compare both ways).</summary>
    internal bool raysOneByOne;
    /// <summary>A teleported awake body's shapes stay put in the tree while they fit the room it keeps for them.</summary>
    internal bool keepRoomy = true;
    /// <summary>Set to make every overlap walk the tree, also for masks few shapes answer to (tests compare both ways).</summary>
    internal bool overlapsByTree;

    // Jitter's setters, through BodyMove: the same steps, fewer walks of the tree for triggers.
    void SetPosition(RigidBody jb, JVector p)
    {
        if (jitterMoves) { jb.Position = p; return; }
        jb.Data.Position = p;
        BodyMove.Moved(world, jb, keepRoomy);
    }

    void SetOrientation(RigidBody jb, JQuaternion q)
    {
        if (jitterMoves) { jb.Orientation = q; return; }
        jb.Data.Orientation = q;
        BodyMove.Moved(world, jb, keepRoomy);
    }

    void TransformMoved(BodyEntry e)
    {
        PlaceFromTransform(e);
        if (e.body is not null)
        {
            // Placing a kinematic body by hand is a teleport, not a sweep.
            if (e.appliedKind == BodyKind.Kinematic) { e.jb.Velocity = JVector.Zero; e.jb.AngularVelocity = JVector.Zero; }
        }
        for (int i = e.shapes.Count - 1; i >= 0; i--)
        {
            var s = e.shapes[i];
            if (!s.onEntryObject) continue;
            if (e.body is null && OwnerBodyOf(s) is not null) { Detach(s); Home(s); continue; } // now under a body
            if (!Near(Abs(s.transform.lossyScale), s.builtScale)) Rebuild(s);
        }
    }

    void CompoundMoved(Shape s)
    {
        var e = s.entry;
        var t = s.transform;
        _ = t.position; // clean, so later moves of its parents bump its version again
        s.seenVersion = t.Version;
        // Taken out from under its body: it belongs elsewhere now. (A body added in between takes it itself.)
        if (!IsUnder(t, e.transform)) { Detach(s); Home(s); return; }
        Relative(s, e, out var pos, out var rot);
        var scale = Abs(t.lossyScale);
        if (!Near(scale, s.builtScale)) { Rebuild(s); return; }
        if (Near(pos, s.builtRelPos) && Near(rot, s.builtRelRot)) return;

        // Moved within its body (an animated limb): re-place the shape without rebuilding it.
        s.builtRelPos = pos;
        s.builtRelRot = rot;
        var placed = (JPlaced)s.jshape;
        s.placedOffset = pos + TransformMath.Rotate(s.builtCenter * scale, rot);
        s.placedTurn = Quaternion.Normalize(TransformMath.Multiply(rot, s.builtAxis));
        placed.Place(J(s.placedOffset), JMatrix.CreateFromQuaternion(J(s.placedTurn)), !jitterMoves);
        // Still inside the box the tree keeps for it (a step leaves it some room): nothing to
        // re-insert, as the step itself would decide. Queries find it all the same.
        var tree = world.DynamicTree;
        if (!BodyMove.Roomy(tree, placed))
        {
            if (jitterMoves) tree.Update(placed);
            else BodyMove.Reinsert(tree, placed, 0f, boxFresh: true);
        }
        if (!s.builtTrigger) e.massDirty = true;
        if (e.appliedKind == BodyKind.Dynamic) e.jb.SetActivationState(true);
    }

    /// <summary>
    /// Changes when anything the static shapes are read from may have changed: a shape entered,
    /// left or was rebuilt, a body's kind was applied, a transform carrying a static shape was
    /// queued or, while queued, changed again. Null while a shape's fields or a body's kind differ from what was
    /// last applied: those are plain fields, so only a look tells.
    /// </summary>
    internal long? ShapeSourceKey()
    {
        var shapes = inWorld;
        for (int i = 0; i < inWorldCount; i++)
            if (shapes[i].FieldsChanged()) return null;
        foreach (var e in bodies)
            if (e.body.kind != e.appliedKind) return null;
        // A queued transform is not queued again: its version, while it waits, tells of more moves.
        ulong k = (ulong)(uint)sourceChanges;
        foreach (var w in moved)
            if (w.CarriesStatic()) k += MathX.Mix64((ulong)(uint)RuntimeHelpers.GetHashCode(w.transform) << 32 | (uint)w.transform.Version);
        return (long)k;
    }

    bool anyMassDirty;
    int steps;

    /// <summary>Pushes every transform moved since the last look into Jitter.</summary>
    internal void EnsureSynced()
    {
        if (moved.Count == 0 && fresh.Count == 0) return;
        if (IsDisposed) return;
        for (int i = fresh.Count - 1; i >= 0; i--)
        {
            if (i >= fresh.Count) continue;
            var s = fresh[i];
            if (s.FieldsChanged()) Rebuild(s);
        }
        if (moved.Count == 0) return;

        // Only the queued transforms, but in the order a walk over all of them would take:
        // entries from the last index down, then compound shapes from the newest down. The order
        // decides how Jitter's tree is rebuilt, and so which of two equally near shapes a ray meets.
        var ents = movedEntries;
        var comps = movedCompound;
        var ts = allTransforms;
        var vs = allVersions;
        foreach (var w in moved)
        {
            w.queued = false;
            foreach (var e in w.entries)
                if (e.index >= 0 && ts[e.index].Version != vs[e.index]) ents.Add(e);
            foreach (var s in w.compound)
                if (s.transform.Version != s.seenVersion) comps.Add(s);
        }
        moved.Clear();
        if (ents.Count > 1) ents.Sort(static (a, b) => b.index.CompareTo(a.index));
        foreach (var e in ents)
        {
            // A moved holder that is emptied leaves by swapping in an entry already seen.
            int i = e.index;
            if (i >= 0 && i < allCount && all[i] == e && ts[i].Version != vs[i]) TransformMoved(e);
        }
        ents.Clear();
        if (comps.Count > 1) comps.Sort(static (a, b) => b.compoundOrder.CompareTo(a.compoundOrder));
        foreach (var s in comps)
            if (s.entry is not null && !s.onEntryObject && s.transform.Version != s.seenVersion) CompoundMoved(s);
        comps.Clear();
    }

    /// <summary>Like <see cref="EnsureSynced"/>, and also picks up changed body and shape fields.</summary>
    internal void SyncAll(float step)
    {
        if (IsDisposed) return;
        foreach (var e in bodies) ApplyBodyFields(e, step, false);
        var shapes = inWorld;
        for (int i = inWorldCount - 1; i >= 0; i--)
        {
            var s = shapes[i];
            if (s.FieldsChanged()) Rebuild(s);
        }
        fresh.Clear();
        EnsureSynced();
        foreach (var e in bodies)
            if (e.massDirty) ApplyMass(e);
    }

    // ---- the step ----

    public override void Simulate(float fixedStep)
    {
        if (fixedStep <= 0f || IsDisposed) return;
        stepLength = fixedStep;
        SyncAll(fixedStep);
        BeforeStep(fixedStep);
        world.Step(fixedStep, multiThread: false);
        // Jitter's pair table only grows; every step walks all of it.
        if ((++steps & 63) == 0) PairTable.Trim(world.DynamicTree);
        AfterStep();
        FindContacts();
        CallContactEvents();
    }

    void BeforeStep(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var b = e.body;
            var jb = e.jb;
            if (b.hasMoveTarget || b.hasRotateTarget)
            {
                if (e.appliedKind == BodyKind.Kinematic)
                {
                    // Swept by velocity so it pushes what is in its way; placed exactly after the step.
                    e.sweeping = true;
                    e.velocityBeforeSweep = jb.Velocity;
                    e.angularBeforeSweep = jb.AngularVelocity;
                    if (b.hasMoveTarget) jb.Velocity = (J(b.moveTarget) - jb.Position) * (1f / dt);
                    if (b.hasRotateTarget)
                    {
                        var dq = Quaternion.Normalize(b.rotateTarget * Quaternion.Conjugate(N(jb.Orientation)));
                        if (dq.W < 0f) dq = -dq;
                        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                        var axis = new Vector3(dq.X, dq.Y, dq.Z);
                        jb.AngularVelocity = axis.LengthSquared() > 1e-12f ? J(Vector3.Normalize(axis) * (angle / dt)) : JVector.Zero;
                    }
                    jb.SetActivationState(true);
                }
                else
                {
                    if (b.hasMoveTarget) SetPosition(jb, J(b.moveTarget));
                    if (b.hasRotateTarget) SetOrientation(jb, J(b.rotateTarget));
                    b.hasMoveTarget = b.hasRotateTarget = false;
                }
            }
            if (b.pendingForce != Vector3.Zero || b.pendingTorque != Vector3.Zero)
            {
                if (e.appliedKind == BodyKind.Dynamic)
                {
                    // Applied here rather than through Jitter's force, which acts a step late.
                    jb.Velocity += J(b.pendingForce * (dt / ClampMass(b.mass)));
                    jb.AngularVelocity += JVector.Transform(J(b.pendingTorque * dt), jb.Data.InverseInertiaWorld);
                    jb.SetActivationState(true);
                }
                b.pendingForce = b.pendingTorque = Vector3.Zero;
            }
        }
    }

    void AfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            var b = e.body;
            if (e.appliedKind == BodyKind.Static) continue;
            var jb = e.jb;
            if (e.sweeping)
            {
                if (b.hasMoveTarget) SetPosition(jb, J(b.moveTarget));
                if (b.hasRotateTarget) SetOrientation(jb, J(b.rotateTarget));
                jb.Velocity = e.velocityBeforeSweep;
                jb.AngularVelocity = e.angularBeforeSweep;
                b.hasMoveTarget = b.hasRotateTarget = false;
                e.sweeping = false;
            }
            var pos = N(jb.Position);
            var rot = N(jb.Orientation);
            if (pos == e.writtenPos && rot == e.writtenRot) continue;
            var t = e.transform;
            t.SetPositionAndRotation(pos, rot);
            _ = t.position; // clean, so later moves of its parents bump its version again
            allVersions[e.index] = t.Version;
            e.writtenPos = pos;
            e.writtenRot = rot;
        }
    }

    // ---- trigger contacts ----

    JBoundingBox[] bodyBoxes = new JBoundingBox[16];
    BodyEntry[] bodyBoxEntries = new BodyEntry[16];

    /// <summary>
    /// Finds this step's trigger contacts: the pairs found again are stamped in place, new ones
    /// are added as they are found, and the ones left unstamped leave.
    /// </summary>
    void FindContacts()
    {
        if (triggers.Count == 0 && contacts.Count == 0) { events.Clear(); leavingCount = 0; return; }
        contactPass++;
        leaving.Clear();
        entering.Clear();

        // The body shapes' boxes, gathered once: every trigger is tested against all of them.
        int nb = bodyShapes.Count;
        if (bodyBoxes.Length < nb) { bodyBoxes = new JBoundingBox[nb * 2]; bodyBoxEntries = new BodyEntry[nb * 2]; }
        for (int k = 0; k < nb; k++)
        {
            var o = bodyShapes[k];
            bodyBoxes[k] = o.jshape.WorldBoundingBox;
            bodyBoxEntries[k] = o.entry;
        }
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var te = t.entry;
            var box = t.jshape.WorldBoundingBox;
            for (int k = 0; k < nb; k++)
            {
                if (bodyBoxEntries[k] == te || JBoundingBox.Disjoint(box, bodyBoxes[k])) continue;
                Consider(t, bodyShapes[k]);
            }
            // A trigger with a body also meets static colliders, found through the tree.
            if (te.body is not null)
            {
                var sink = new StaticSink { sys = this, trigger = t };
                world.DynamicTree.Query(ref sink, in box);
            }
        }

        foreach (var kv in contacts)
            if (kv.Value.pass != contactPass) leaving.Add(kv.Key);
        leaving.Sort();
        entering.Sort();

        events.Clear();
        foreach (var k in leaving)
        {
            contacts.Remove(k, out var c);
            c.a.pairCount--; c.b.pairCount--;
            events.Add((c.a, c.b));
        }
        int leaves = events.Count;
        foreach (var k in entering)
        {
            var c = contacts[k];
            c.a.pairCount++; c.b.pairCount++;
            events.Add((c.a, c.b));
        }
        leavingCount = leaves;
    }

    int leavingCount;

    // Tree queries hand each leaf straight to these, in the tree's order: no list in between.
    struct StaticSink : ISink<IDynamicTreeProxy>
    {
        internal PhysicsSystem sys;
        internal Shape trigger;

        public void Add(in IDynamicTreeProxy p)
        {
            var o = OwnerOf(p);
            if (o is not null && o.entry is not null && o.entry.body is null) sys.Consider(trigger, o);
        }
    }

    struct RaySink : ISink<IDynamicTreeProxy>
    {
        internal PhysicsSystem sys;
        internal JVector o, d;
        internal Vector3 origin, dir;
        internal float maxDistance;
        internal List<RaycastHit> results;

        public void Add(in IDynamicTreeProxy p)
        {
            var s = OwnerOf(p);
            if (!sys.Wanted(s)) return;
            if (!s.jshape.RayCast(in o, in d, out var normal, out var lambda)) return;
            if (lambda > maxDistance || (lambda <= 0f && normal.LengthSquared() == 0f)) return;
            results.Add(new RaycastHit { point = origin + dir * lambda, normal = N(normal), distance = lambda, shape = s });
        }
    }

    struct OverlapSink<T> : ISink<IDynamicTreeProxy> where T : ISupportMappable
    {
        internal PhysicsSystem sys;
        internal T support;
        internal JQuaternion qo;
        internal JVector qp;
        internal List<Shape> results;

        public void Add(in IDynamicTreeProxy p)
        {
            var s = OwnerOf(p);
            if (!sys.Wanted(s)) return;
            var js = s.jshape;
            var jb = s.entry.jb;
            var o = jb.Orientation;
            var pos = jb.Position;
            if (NarrowPhase.Overlap(in support, in js, in qo, in o, in qp, in pos)) results.Add(s);
        }
    }

    void Consider(Shape a, Shape b)
    {
        var ba = a.jshape.WorldBoundingBox;
        var bb = b.jshape.WorldBoundingBox;
        if (JBoundingBox.Disjoint(ba, bb)) return;
        if (!Collide(a, b)) return;
        long key = PairKey(a, b);
        ref var known = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, key);
        bool had = !Unsafe.IsNullRef(ref known);
        if (had && known.pass == contactPass) return;
        if (!Overlaps(a, b)) return;
        if (had) { known.pass = contactPass; return; }
        contacts.Add(key, a.id < b.id ? new Contact { a = a, b = b, pass = contactPass } : new Contact { a = b, b = a, pass = contactPass });
        entering.Add(key);
    }

    /// <summary>Whether two shapes in the world overlap: exact tests for the sphere cases, Jitter's MPR for the rest.</summary>
    internal static bool Overlaps(Shape a, Shape b)
    {
        if (a is SphereShape)
        {
            if (b is BoxShape) return SphereBox(a, b);
            if (b is SphereShape) return SphereSphere(a, b);
        }
        else if (b is SphereShape && a is BoxShape) return SphereBox(b, a);

        var ja = a.entry.jb;
        var jb = b.entry.jb;
        var sa = a.jshape;
        var sb = b.jshape;
        var oa = ja.Orientation; var ob = jb.Orientation;
        var pa = ja.Position; var pb = jb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    static void Placement(Shape s, out Vector3 center, out Quaternion rotation)
    {
        var jb = s.entry.jb;
        var q = N(jb.Orientation);
        center = N(jb.Position) + TransformMath.Rotate(s.placedOffset, q);
        rotation = TransformMath.Multiply(q, s.placedTurn);
    }

    static RigidBodyShape Raw(Shape s) => s.jshape is JPlaced p ? p.OriginalShape : s.jshape;

    static bool SphereSphere(Shape a, Shape b)
    {
        Placement(a, out var ca, out _);
        Placement(b, out var cb, out _);
        float r = ((JSphere)Raw(a)).Radius + ((JSphere)Raw(b)).Radius;
        return Vector3.DistanceSquared(ca, cb) < r * r;
    }

    static bool SphereBox(Shape sphere, Shape box)
    {
        Placement(sphere, out var c, out _);
        Placement(box, out var bc, out var bq);
        float r = ((JSphere)Raw(sphere)).Radius;
        var half = N(((JBox)Raw(box)).Size) * 0.5f;
        var local = TransformMath.Rotate(c - bc, Quaternion.Conjugate(bq));
        var nearest = Vector3.Clamp(local, -half, half);
        return Vector3.DistanceSquared(local, nearest) < r * r;
    }

    readonly List<(Shape a, Shape b)> calling = new();

    void CallContactEvents()
    {
        if (events.Count == 0) return;
        // Callbacks may enable or disable shapes: work from a copy.
        var list = calling;
        list.Clear();
        list.AddRange(events);
        int leaves = leavingCount;
        events.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var (a, b) = list[i];
            // A shape taken out of the world meanwhile had its contacts forgotten: no call.
            if (!a.inWorld || !b.inWorld) continue;
            bool enter = i >= leaves;
            if (enter && !contacts.ContainsKey(PairKey(a, b))) continue;
            Send(a.sceneObject, b, enter);
            if (!a.inWorld || !b.inWorld) continue;
            Send(b.sceneObject, a, enter);
        }
        list.Clear();
    }

    void Send(SceneObject target, Shape other, bool enter)
    {
        if (target is null || target.destroyed || !target.activeInHierarchy) return;
        var buf = callBuffers.Count > 0 ? callBuffers.Pop() : new List<Component>();
        buf.AddRange(target.Components);
        foreach (var c in buf)
        {
            if (c is Transform || !c.isActiveAndEnabled) continue;
            try
            {
                if (enter) c.TriggerEntered(other);
                else c.TriggerLeft(other);
            }
            catch (Exception ex)
            {
                runtime.ReportException(ex, c, enter ? "TriggerEntered" : "TriggerLeft");
            }
        }
        buf.Clear();
        callBuffers.Push(buf);
    }

    /// <summary>Trigger contacts now in force, as pairs of shapes (for tests and tools).</summary>
    public IReadOnlyCollection<(Shape a, Shape b)> TriggerContacts => contactView ??= new ContactView(contacts);

    ContactView contactView;

    sealed class ContactView(Dictionary<long, Contact> contacts) : IReadOnlyCollection<(Shape a, Shape b)>
    {
        public int Count => contacts.Count;

        public IEnumerator<(Shape a, Shape b)> GetEnumerator()
        {
            foreach (var c in contacts.Values) yield return (c.a, c.b);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // ---- queries ----

    int qMask;
    bool qTriggers;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    internal bool Wanted(Shape s) => s is not null && s.entry is not null && (qMask & (1 << s.sceneObject.layer)) != 0 && (qTriggers || !s.isTrigger);

    bool SweepPre(IDynamicTreeProxy p) => Wanted(OwnerOf(p));
    static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    bool HitsTriggers(QueryTriggers q) => q == QueryTriggers.Collide || (q == QueryTriggers.UseGlobal && queriesHitTriggers);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggers triggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        EnsureSynced();
        var dir = direction / len;
        qMask = mask;
        qTriggers = HitsTriggers(triggers);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!TreeRay.Cast(this, world.DynamicTree, J(origin), J(dir), max, out var proxy, out var normal, out var lambda))
            return false;
        var s = OwnerOf(proxy);
        if (s is null || lambda > maxDistance) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = N(normal), distance = lambda, shape = s };
        return true;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggers triggers, List<RaycastHit> results)
    {
        results.Clear();
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return 0;
        EnsureSynced();
        var dir = direction / len;
        qMask = mask;
        qTriggers = HitsTriggers(triggers);
        var sink = new RaySink { sys = this, o = J(origin), d = J(dir), origin = origin, dir = dir, maxDistance = maxDistance, results = results };
        world.DynamicTree.Query(ref sink, in sink.o, in sink.d);
        results.Sort(static (x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance) : x.shape.id.CompareTo(y.shape.id));
        return results.Count;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, QueryTriggers triggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !(radius > 0f)) return false;
        EnsureSynced();
        var dir = direction / len;
        qMask = mask;
        qTriggers = HitsTriggers(triggers);
        var o = J(origin);
        var d = J(dir);
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.SweepCastSphere(radius, in o, in d, max, sweepPre, sweepPost,
                out var proxy, out _, out var pointOnShape, out var normal, out var lambda))
            return false;
        var s = OwnerOf(proxy);
        if (s is null || lambda > maxDistance) return false;
        // Jitter's normal points from the sphere into the shape; ours points out of the shape.
        var n = -N(normal);
        if (n.LengthSquared() > 1e-12f) n = Vector3.Normalize(n);
        hit = new RaycastHit { point = N(pointOnShape), normal = n, distance = lambda, shape = s };
        return true;
    }

    internal int Overlap<T>(T support, Vector3 center, Quaternion rotation, Vector3 halfExtent, int mask, QueryTriggers triggers, List<Shape> results)
        where T : ISupportMappable
    {
        results.Clear();
        EnsureSynced();
        qMask = mask;
        qTriggers = HitsTriggers(triggers);
        var box = new JBoundingBox(J(center - halfExtent), J(center + halfExtent));
        var sink = new OverlapSink<T> { sys = this, support = support, qo = J(rotation), qp = J(center), results = results };
        var tree = world.DynamicTree;
        if (!overlapsByTree && FewOnLayers(mask) is { } few) QueryFew(tree, few, ref sink, in box);
        else tree.Query(ref sink, in box);
        results.Sort(static (x, y) => x.id.CompareTo(y.id));
        return results.Count;
    }

    // A mask few shapes answer to (the caretaker's sight asks for the child's layer): those shapes
    // are tested on their own instead of walking the whole tree. Kept per mask until a shape
    // enters or leaves the world or any layer changes.
    const int FewShapes = 16;
    sealed class LayerShapes
    {
        internal int worldVersion = -1, layerVersion;
        internal readonly List<Shape> shapes = new();
        internal bool many;
    }
    readonly Dictionary<int, LayerShapes> byMask = new();

    List<Shape> FewOnLayers(int mask)
    {
        if (!byMask.TryGetValue(mask, out var l))
        {
            if (byMask.Count >= 8) byMask.Clear();
            byMask[mask] = l = new LayerShapes();
        }
        int layers = SceneObject.LayerChanges;
        if (l.worldVersion != inWorldVersion || l.layerVersion != layers)
        {
            l.worldVersion = inWorldVersion;
            l.layerVersion = layers;
            l.shapes.Clear();
            l.many = false;
            for (int i = 0; i < inWorldCount; i++)
            {
                var s = inWorld[i];
                if ((mask & (1 << s.sceneObject.layer)) == 0) continue;
                if (l.shapes.Count == FewShapes) { l.many = true; l.shapes.Clear(); break; }
                l.shapes.Add(s);
            }
        }
        return l.many ? null : l.shapes;
    }

    /// <summary>
    /// What <c>DynamicTree.Query(sink, box)</c> hands the sink, for these shapes only: a leaf is
    /// reached when every node below the root on its way down has an expanded box not disjoint
    /// from the query's, and handed over when its own world box is not disjoint from it either.
    /// The sink may see them in another order; overlap results are sorted after.
    /// </summary>
    static void QueryFew<TSink>(DynamicTree tree, List<Shape> few, ref TSink sink, in JBoundingBox box)
        where TSink : ISink<IDynamicTreeProxy>
    {
        int root = tree.Root;
        if (root == -1) return;
        var nodes = tree.Nodes;
        var treeBox = new TreeBox(in box);
        foreach (var s in few)
        {
            if (s.jshape is not IDynamicTreeProxy proxy) continue;
            int at = proxy.NodePtr;
            if (at < 0 || at >= nodes.Length || !ReferenceEquals(nodes[at].Proxy, proxy)) continue;
            bool reached = true;
            for (int i = at; i != root; i = nodes[i].Parent)
                if (TreeBox.Disjoint(in nodes[i].ExpandedBox, in treeBox)) { reached = false; break; }
            if (!reached) continue;
            var leafBox = proxy.WorldBoundingBox;
            if (JBoundingBox.Disjoint(in leafBox, in box)) continue;
            sink.Add(in proxy);
        }
    }
}
