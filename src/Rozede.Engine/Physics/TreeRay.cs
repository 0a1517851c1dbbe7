using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rozede.Engine.Physics;

/// <summary>
/// The nearest hit of a ray in Jitter's broadphase tree. It walks the tree as Jitter's own ray
/// cast does (the same box tests in the same float operations, the same order of children,
/// ties to the first found), so it finds the same shape, distance and normal. What it leaves
/// out: the delegates, the shared stack object, a call per box test, and the boxes below a node
/// that is farther than the nearest hit found since it was queued (a child's box lies inside
/// its parent's, so Jitter would turn all of them down anyway). Leaves are always tested, as
/// Jitter does: a shape's own ray test may come out a rounding step nearer than its box.
/// </summary>
internal static class TreeRay
{
    [ThreadStatic] static int[] stack;
    [ThreadStatic] static float[] stackEnter;

    // Both corners of a tree box load as four floats each: Min at 0, Max at 16 bytes.
    static readonly bool Wide = Vector128.IsHardwareAccelerated && Unsafe.SizeOf<TreeBox>() == 32 && CornersWhereExpected();

    static bool CornersWhereExpected()
    {
        var b = new TreeBox { Min = new JVector(1f, 2f, 3f), Max = new JVector(4f, 5f, 6f) };
        ref var v = ref Unsafe.As<TreeBox, Vector128<float>>(ref b);
        var mn = v;
        var mx = Unsafe.Add(ref v, 1);
        return mn.GetElement(0) == 1f && mn.GetElement(2) == 3f && mx.GetElement(0) == 4f && mx.GetElement(2) == 6f;
    }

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
        var se = stackEnter ??= new float[256];
        var ray = new Ray(origin, direction);
        int top = 0;
        st[top] = root;
        se[top++] = float.NegativeInfinity;
        while (top > 0)
        {
            --top;
            ref readonly var node = ref nodes[st[top]];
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
                    }
                }
                continue;
            }
            if (se[top] > hitLambda) continue;
            int left = node.Left, right = node.Right;
            float le, re;
            bool l, r;
            if (Wide)
            {
                l = ray.EnterWide(in nodes[left].ExpandedBox, out le) && !(le > hitLambda);
                r = ray.EnterWide(in nodes[right].ExpandedBox, out re) && !(re > hitLambda);
            }
            else
            {
                l = ray.Enter(in nodes[left].ExpandedBox, out le) && !(le > hitLambda);
                r = ray.Enter(in nodes[right].ExpandedBox, out re) && !(re > hitLambda);
            }
            if (top + 2 > st.Length)
            {
                Array.Resize(ref stack, st.Length * 2);
                Array.Resize(ref stackEnter, st.Length * 2);
                st = stack;
                se = stackEnter;
            }
            if (l && r)
            {
                // The nearer child is popped first.
                if (le < re) { st[top] = right; se[top++] = re; st[top] = left; se[top++] = le; }
                else { st[top] = left; se[top++] = le; st[top] = right; se[top++] = re; }
            }
            else if (l) { st[top] = left; se[top++] = le; }
            else if (r) { st[top] = right; se[top++] = re; }
        }
        return hitShape is not null;
    }

    readonly struct Ray
    {
        readonly float ox, oy, oz, dx, dy, dz;
        // Axes the ray runs (almost) parallel to: Jitter tests the origin against the slab instead.
        readonly bool flatX, flatY, flatZ;
        readonly Vector128<float> o4, d4, flat4;

        internal Ray(in JVector o, in JVector d)
        {
            ox = o.X; oy = o.Y; oz = o.Z;
            dx = d.X; dy = d.Y; dz = d.Z;
            flatX = d.X * d.X < 1e-24f;
            flatY = d.Y * d.Y < 1e-24f;
            flatZ = d.Z * d.Z < 1e-24f;
            o4 = Vector128.Create(ox, oy, oz, 0f);
            // Flat axes and the fourth lane divide by one; their results are replaced below.
            d4 = Vector128.Create(flatX ? 1f : dx, flatY ? 1f : dy, flatZ ? 1f : dz, 1f);
            flat4 = Vector128.Create(flatX ? -1 : 0, flatY ? -1 : 0, flatZ ? -1 : 0, 0).AsSingle();
        }

        /// <summary>Jitter's slab test, axis after axis.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal bool Enter(in TreeBox box, out float enter)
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

        /// <summary>
        /// The same test on all three axes at once. Axis after axis, it passes exactly when the
        /// latest entry is no later than the earliest exit, and the entry it reports is that
        /// latest one (at least 0); the divisions are the same, so the values are too.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal bool EnterWide(in TreeBox box, out float enter)
        {
            ref var corners = ref Unsafe.As<TreeBox, Vector128<float>>(ref Unsafe.AsRef(in box));
            var mn = corners;
            var mx = Unsafe.Add(ref corners, 1);
            var a = (mn - o4) / d4;
            var b = (mx - o4) / d4;
            var lo = Vector128.MinNative(a, b);
            var hi = Vector128.MaxNative(a, b);
            // A flat axis: no limit inside the slab, no way in outside it. The fourth lane is the
            // starting entry 0 and exit float.MaxValue.
            var inside = Vector128.GreaterThanOrEqual(o4, mn) & Vector128.LessThanOrEqual(o4, mx);
            lo = Vector128.ConditionalSelect(flat4, Vector128.ConditionalSelect(inside, Vector128<float>.Zero, Vector128.Create(float.PositiveInfinity)), lo);
            hi = Vector128.ConditionalSelect(flat4, Vector128.Create(float.MaxValue), hi);
            lo = lo.WithElement(3, 0f);
            hi = hi.WithElement(3, float.MaxValue);
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
            enter = lo.ToScalar();
            return !(enter > hi.ToScalar());
        }
    }
}
