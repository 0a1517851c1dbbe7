using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rozede.Engine.Physics;

/// <summary>
/// The nearest hit of a ray in Jitter's broadphase tree. It walks the tree exactly as Jitter's
/// own ray cast does (the same box tests in the same float operations, the same order of
/// children, ties to the first found), so it finds the same shape, distance and normal; it
/// only leaves out the delegates, the shared stack object and the calls per box test.
/// </summary>
internal static class TreeRay
{
    [ThreadStatic] static int[] stack;

    /// <summary>
    /// The first hit nearer than <paramref name="maxLambda"/> among the shapes <paramref name="sys"/>
    /// wants for the current query; a ray that starts inside a shape does not hit it.
    /// </summary>
    internal static bool Cast(PhysicsSystem sys, DynamicTree tree, in JVector origin, in JVector direction, float maxLambda,
        out RigidBodyShape hitShape, out JVector hitNormal, out float hitLambda)
    {
        hitShape = null;
        hitNormal = default;
        hitLambda = maxLambda;
        int root = tree.Root;
        if (root == -1) return false;
        var nodes = tree.Nodes;
        var st = stack ??= new int[256];
        // Axes the ray runs (almost) parallel to: Jitter tests the origin against the slab instead.
        bool flatX = direction.X * direction.X < 1e-24f;
        bool flatY = direction.Y * direction.Y < 1e-24f;
        bool flatZ = direction.Z * direction.Z < 1e-24f;
        float ox = origin.X, oy = origin.Y, oz = origin.Z;
        float dx = direction.X, dy = direction.Y, dz = direction.Z;
        bool found = false;
        int top = 0;
        st[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[st[--top]];
            var proxy = node.Proxy;
            if (proxy is not null)
            {
                if (proxy is RigidBodyShape shape)
                {
                    if (!sys.Wanted(PhysicsSystem.OwnerOf(proxy))) continue;
                    if (shape.RayCast(in origin, in direction, out var n, out var lambda) && lambda < hitLambda
                        && !(lambda <= 0f && n.LengthSquared() == 0f))
                    {
                        hitShape = shape;
                        hitNormal = n;
                        hitLambda = lambda;
                        found = true;
                    }
                }
                continue;
            }
            int left = node.Left, right = node.Right;
            bool l = Enter(in nodes[left].ExpandedBox, ox, oy, oz, dx, dy, dz, flatX, flatY, flatZ, out float le) && !(le > hitLambda);
            bool r = Enter(in nodes[right].ExpandedBox, ox, oy, oz, dx, dy, dz, flatX, flatY, flatZ, out float re) && !(re > hitLambda);
            if (top + 2 > st.Length) Array.Resize(ref stack, st.Length * 2);
            st = stack;
            if (l && r)
            {
                // The nearer child is popped first.
                if (le < re) { st[top++] = right; st[top++] = left; }
                else { st[top++] = left; st[top++] = right; }
            }
            else if (l) st[top++] = left;
            else if (r) st[top++] = right;
        }
        return found;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Enter(in TreeBox box, float ox, float oy, float oz, float dx, float dy, float dz,
        bool flatX, bool flatY, bool flatZ, out float enter)
    {
        enter = 0f;
        float exit = float.MaxValue;
        return Slab(ox, dx, flatX, box.Min.X, box.Max.X, ref enter, ref exit)
            && Slab(oy, dy, flatY, box.Min.Y, box.Max.Y, ref enter, ref exit)
            && Slab(oz, dz, flatZ, box.Min.Z, box.Max.Z, ref enter, ref exit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float start, float dir, bool flat, float min, float max, ref float enter, ref float exit)
    {
        if (flat) return start >= min && start <= max;
        float a = (min - start) / dir;
        float b = (max - start) / dir;
        if (a > b) (a, b) = (b, a);
        if (a > exit || b < enter) return false;
        if (a > enter) enter = a;
        if (b < exit) exit = b;
        return true;
    }
}
