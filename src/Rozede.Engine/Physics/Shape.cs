using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rozede.Engine.Physics;

/// <summary>
/// Base of the physics shapes (box, sphere, capsule). A shape belongs to the nearest
/// <see cref="PhysicsBody"/> on its object or above it; without one it is a static collider.
/// It is sized by its object's world scale. A trigger reports contacts without pushing.
/// </summary>
/// <remarks>
/// Moving the object is seen at once by queries. Changing the fields (size, center,
/// <see cref="isTrigger"/>) takes effect at the next physics step or <see cref="Physics.SyncTransforms"/>,
/// except on a shape added since the last step, whose fields queries check each time (code
/// usually sets them right after adding the shape). Contact and query filters read
/// <see cref="isTrigger"/> live.
/// </remarks>
public abstract class Shape : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape in its object's local frame (scaled with the object).</summary>
    public Vector3 center;

    static int lastId;
    int idValue;
    /// <summary>
    /// Creation order; contact events and overlap results are sorted by it. A shape built by a
    /// background scene build takes its number on first use (entering the world, a query, an
    /// ignored pair), on the main thread: numbered on the worker, the shapes of the scene and
    /// those the frame made meanwhile would be ordered as the two threads happened to run.
    /// </summary>
    internal int id => idValue != 0 ? idValue : (idValue = Interlocked.Increment(ref lastId));

    private Shape()
    {
        if (!Runtime.BuildingOffThread) idValue = Interlocked.Increment(ref lastId);
    }

    internal PhysicsSystem system;
    /// <summary>Enabled in physics: between its enable and disable callbacks.</summary>
    internal bool registered;
    /// <summary>The body or static holder it lives on; none while its body is disabled.</summary>
    internal BodyEntry entry;
    internal RigidBodyShape jshape;
    internal bool onEntryObject;
    internal int seenVersion;
    /// <summary>Place among its system's compound shapes (see <see cref="PhysicsSystem"/>).</summary>
    internal int compoundOrder;
    internal int pairCount;

    // What the current Jitter shape was built from.
    internal Vector4 builtGeometry;
    internal Vector3 builtCenter;
    internal Vector3 builtScale;
    internal bool builtTrigger;
    internal Vector3 builtRelPos;
    internal Quaternion builtRelRot = Quaternion.Identity;
    internal Quaternion builtAxis = Quaternion.Identity;
    /// <summary>Where the raw Jitter shape sits in its body's frame.</summary>
    internal Vector3 placedOffset;
    internal Quaternion placedTurn = Quaternion.Identity;

    /// <summary>The body this shape moves with; none for a static collider.</summary>
    public PhysicsBody attachedBody => entry?.body;

    /// <summary>True while the shape takes part in contacts and queries.</summary>
    public bool inWorld => entry != null && jshape != null;

    /// <summary>World-space bounding box (empty when not in the world).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (!inWorld) return (Vector3.Zero, Vector3.Zero);
            system.EnsureSynced();
            var b = jshape.WorldBoundingBox;
            return (PhysicsSystem.N(b.Min), PhysicsSystem.N(b.Max));
        }
    }

    protected internal sealed override void WhenEnabled() => PhysicsSystem.Of(Runtime.Current, true).AddShape(this);
    protected internal sealed override void WhenDisabled() => system?.RemoveShape(this);

    /// <summary>Size parameters packed for change detection.</summary>
    internal abstract Vector4 Geometry { get; }

    /// <summary>Which of the three kinds this is, so the field check of every shape in each step needs no virtual call.</summary>
    internal enum Form : byte { Box, Sphere, Capsule }

    internal readonly Form form;

    private protected Shape(Form form) : this() { this.form = form; }

    /// <summary>
    /// Whether the fields differ from those the Jitter shape was built from: float comparisons, so
    /// -0 and 0 are the same size and a NaN always differs.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool FieldsChanged()
    {
        if (isTrigger != builtTrigger || center != builtCenter) return true;
        var g = builtGeometry;
        switch (form)
        {
            case Form.Box:
                // The packed box is (size, 0): the fourth lanes are both 0.
                return !Vector128.EqualsAll(Unsafe.As<BoxShape>(this).size.AsVector128(), g.AsVector128());
            case Form.Sphere:
                return Unsafe.As<SphereShape>(this).radius != g.X;
            default:
            {
                var c = Unsafe.As<CapsuleShape>(this);
                return c.radius != g.X || c.height != g.Y || (float)c.direction != g.Z;
            }
        }
    }

    /// <summary>Slot in the system's flat list of shapes in the world.</summary>
    internal int slot = -1;

    /// <summary>The Jitter shape in this shape's own frame, sized by <paramref name="scale"/>; <paramref name="axis"/> turns it into place.</summary>
    internal abstract RigidBodyShape CreateRaw(Vector3 scale, out Quaternion axis);

    internal const float MinExtent = 1e-4f;
    internal static float Size(float v) => MathF.Max(MathF.Abs(v), MinExtent);
}

/// <summary>A box of <see cref="size"/> around <see cref="Shape.center"/>.</summary>
public sealed class BoxShape : Shape
{
    public Vector3 size = Vector3.One;

    public BoxShape() : base(Form.Box) { }

    internal override Vector4 Geometry => new(size, 0f);

    internal override RigidBodyShape CreateRaw(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        return new JBox(new JVector(Size(size.X * scale.X), Size(size.Y * scale.Y), Size(size.Z * scale.Z))) { owner = this };
    }
}

/// <summary>A sphere; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereShape : Shape
{
    public float radius = 0.5f;

    public SphereShape() : base(Form.Sphere) { }

    internal override Vector4 Geometry => new(radius, 0f, 0f, 0f);

    internal override RigidBodyShape CreateRaw(Vector3 scale, out Quaternion axis)
    {
        axis = Quaternion.Identity;
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return new JSphere(Size(radius * s)) { owner = this };
    }
}

/// <summary>
/// A capsule of total <see cref="height"/> (end to end, caps included) along <see cref="direction"/>.
/// The scale along that axis scales the height; the larger of the other two scales the radius.
/// </summary>
public sealed class CapsuleShape : Shape
{
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;

    public CapsuleShape() : base(Form.Capsule) { }

    internal override Vector4 Geometry => new(radius, height, (float)direction, 0f);

    internal override RigidBodyShape CreateRaw(Vector3 scale, out Quaternion axis)
    {
        float along, across;
        switch (direction)
        {
            case CapsuleDirection.X:
                along = scale.X; across = MathF.Max(scale.Y, scale.Z);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                along = scale.Z; across = MathF.Max(scale.X, scale.Y);
                axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = scale.Y; across = MathF.Max(scale.X, scale.Z);
                axis = Quaternion.Identity;
                break;
        }
        float r = Size(radius * across);
        // Jitter's length is the straight part between the two cap centres.
        float straight = MathF.Max(MathF.Abs(height * along) - 2f * r, 0f);
        return new JCapsule(r, straight) { owner = this };
    }
}

// Jitter shapes that know their component, so pair filters and queries map back without a lookup.
internal sealed class JBox : Jitter2.Collision.Shapes.BoxShape
{
    internal Shape owner;
    public JBox(JVector size) : base(size) { }
}

internal sealed class JSphere : Jitter2.Collision.Shapes.SphereShape
{
    internal Shape owner;
    public JSphere(float radius) : base(radius) { }
}

internal sealed class JCapsule : Jitter2.Collision.Shapes.CapsuleShape
{
    internal Shape owner;
    public JCapsule(float radius, float length) : base(radius, length) { }
}

internal sealed class JPlaced : TransformedShape
{
    internal Shape owner;
    public JPlaced(RigidBodyShape shape, JVector translation, JMatrix rotation) : base(shape, translation, rotation) { }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "translation")]
    static extern ref JVector TranslationOf(TransformedShape s);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "transformation")]
    static extern ref JMatrix TransformationOf(TransformedShape s);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "AnalyzeTransformation")]
    static extern void AnalyzeTransformation(TransformedShape s);

    const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>Whether this Jitter has the fields and the method <see cref="Place"/> writes past the setters.</summary>
    internal static readonly bool Direct =
        typeof(TransformedShape).GetField("translation", Inside)?.FieldType == typeof(JVector)
        && typeof(TransformedShape).GetField("transformation", Inside)?.FieldType == typeof(JMatrix)
        && typeof(TransformedShape).GetMethod("AnalyzeTransformation", Inside, Type.EmptyTypes) is not null;

    /// <summary>
    /// Both setters and then the world box, as <c>Translation</c> and <c>Transformation</c> set one
    /// after the other leave them. Each setter works the box out again from the whole shape; only
    /// the last one counts, so it is worked out once.
    /// </summary>
    internal void Place(in JVector translation, in JMatrix rotation, bool direct)
    {
        if (!direct || !Direct)
        {
            Translation = translation;
            Transformation = rotation;
            return;
        }
        TranslationOf(this) = translation;
        TransformationOf(this) = rotation;
        AnalyzeTransformation(this);
        UpdateWorldBoundingBox();
    }
}
