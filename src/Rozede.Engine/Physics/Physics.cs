using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Rozede.Engine.Physics;

/// <summary>
/// Queries and settings of the current runtime's physics world. Queries see transforms as
/// they are now, also those moved since the last physics step. A ray or sphere that starts
/// inside a shape does not hit that shape.
/// </summary>
/// <remarks>
/// Inside the engine's own namespaces the name <c>Physics</c> means this namespace; write
/// <c>Physics.Physics.Raycast</c> there, or use an alias.
/// </remarks>
public static class Physics
{
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;
    /// <summary>Every layer except "Ignore Raycast": the default of ray and line casts.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    static PhysicsSystem World => PhysicsSystem.Current(true) ?? throw new ObjectDisposedException("physics world", "the current runtime has been disposed");
    static PhysicsSystem WorldIfAny => PhysicsSystem.Current(false);

    [ThreadStatic] static List<RaycastHit> hitList;
    [ThreadStatic] static List<Shape> shapeList;
    static List<RaycastHit> Hits => hitList ??= new List<RaycastHit>();
    static List<Shape> ShapeList => shapeList ??= new List<Shape>();

    // ---- settings ----

    public static Vector3 gravity
    {
        get => WorldIfAny?.gravity ?? new Vector3(0f, PhysicsSystem.DefaultGravity, 0f);
        set => World.gravity = value;
    }

    /// <summary>Whether queries with <see cref="QueryTriggers.UseGlobal"/> hit trigger volumes (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => WorldIfAny?.queriesHitTriggers ?? true;
        set => World.queriesHitTriggers = value;
    }

    /// <summary>Stops (or restores) contacts between shapes on layers <paramref name="a"/> and <paramref name="b"/>, triggers included.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => WorldIfAny?.GetIgnoreLayerCollision(a, b) ?? false;

    /// <summary>Stops (or restores) contacts between two particular shapes.</summary>
    public static void IgnoreCollision(Shape a, Shape b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Shape a, Shape b) => WorldIfAny?.GetIgnoreCollision(a, b) ?? false;

    /// <summary>Pushes moved transforms and changed body and shape fields into the world now.</summary>
    public static void SyncTransforms()
    {
        var w = WorldIfAny;
        w?.SyncAll(w.stepLength);
    }

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var w = WorldIfAny;
        return w != null && w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every shape along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var w = WorldIfAny;
        if (w == null) return Array.Empty<RaycastHit>();
        var list = Hits;
        w.RaycastAll(origin, direction, maxDistance, layerMask, triggers, list);
        var r = list.ToArray();
        list.Clear();
        return r;
    }

    /// <summary>As <see cref="RaycastAll"/>, into <paramref name="results"/> (nearest first); returns how many were stored.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var w = WorldIfAny;
        if (w == null || results == null) return 0;
        var list = Hits;
        w.RaycastAll(origin, direction, maxDistance, layerMask, triggers, list);
        int n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }

    /// <summary>The first shape on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var d = end - start;
        float len = d.Length();
        if (!(len > 0f)) return false;
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
        => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>A sphere of <paramref name="radius"/> swept from <paramref name="origin"/>; shapes it starts in are not hit.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        var w = WorldIfAny;
        return w != null && w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    // ---- overlaps ----

    /// <summary>Shapes that overlap the sphere, in creation order.</summary>
    public static Shape[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = ShapeList;
        OverlapSphereInto(center, radius, list, layerMask, triggers);
        var r = list.ToArray();
        list.Clear();
        return r;
    }

    /// <summary>As <see cref="OverlapSphere"/>, into <paramref name="results"/>; returns how many were stored.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Shape[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        if (results == null) return 0;
        var list = ShapeList;
        OverlapSphereInto(center, radius, list, layerMask, triggers);
        int n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = ShapeList;
        bool any = OverlapSphereInto(center, radius, list, layerMask, triggers) > 0;
        list.Clear();
        return any;
    }

    /// <summary>Shapes that overlap the box (half extents, turned by <paramref name="rotation"/>), in creation order.</summary>
    public static Shape[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = ShapeList;
        list.Clear();
        var w = WorldIfAny;
        var h = new Vector3(MathF.Abs(halfExtents.X), MathF.Abs(halfExtents.Y), MathF.Abs(halfExtents.Z));
        if (w != null && h.X > 0f && h.Y > 0f && h.Z > 0f)
        {
            rotation = rotation == default ? Quaternion.Identity : Quaternion.Normalize(rotation);
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            // Extent of the turned box along each world axis.
            var reach = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            w.Overlap(SupportPrimitives.CreateBox(PhysicsSystem.J(h)), center, rotation, reach, layerMask, triggers, list);
        }
        var r = list.ToArray();
        list.Clear();
        return r;
    }

    static int OverlapSphereInto(Vector3 center, float radius, List<Shape> list, int layerMask, QueryTriggers triggers)
    {
        list.Clear();
        var w = WorldIfAny;
        if (w == null || !(radius >= 0f)) return 0;
        float r = MathF.Max(radius, 1e-6f);
        return w.Overlap(SupportPrimitives.CreateSphere(r), center, Quaternion.Identity, new Vector3(r), layerMask, triggers, list);
    }
}
