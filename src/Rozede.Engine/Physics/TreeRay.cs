using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
    /// <summary>A queued node and the distance at which the ray enters its box.</summary>
    struct Queued
    {
        internal int node;
        internal float enter;
    }

    [ThreadStatic] static Queued[] stack;

    // Both corners of a tree box load as four floats each: Min at 0, Max at 16 bytes.
    static readonly bool Wide = Vector128.IsHardwareAccelerated && Unsafe.SizeOf<TreeBox>() == 32 && CornersWhereExpected();
    // Both children's boxes tested at once, one in each half of eight floats.
    static readonly bool Both = Wide && Avx.IsSupported;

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
        var st = stack ??= new Queued[256];
        // Pushes are checked against the length below, pops against the count: no other checks.
        ref var at = ref MemoryMarshal.GetArrayDataReference(st);
        var ray = new Ray(origin, direction);
        bool both = Both && !sys.raysOneByOne;
        int top = 0;
        at = new Queued { node = root, enter = float.NegativeInfinity };
        top++;
        while (top > 0)
        {
            --top;
            var q = Unsafe.Add(ref at, top);
            ref readonly var node = ref nodes[q.node];
            var proxy = node.Proxy;
            if (proxy is not null)
            {
                // Only our own shapes have an owner, and all of them are Jitter rigid-body shapes.
                var owner = PhysicsSystem.OwnerOf(proxy);
                if (!sys.Wanted(owner)) continue;
                var shape = Unsafe.As<RigidBodyShape>(proxy);
                if (shape.RayCast(in origin, in direction, out var n, out var lambda) && lambda < hitLambda
                    && !(lambda <= 0f && n.LengthSquared() == 0f))
                {
                    hitShape = shape;
                    hitNormal = n;
                    hitLambda = lambda;
                }
                continue;
            }
            if (q.enter > hitLambda) continue;
            int left = node.Left, right = node.Right;
            float le, re;
            bool l, r;
            if (both)
            {
                ray.EnterBoth(in nodes[left].ExpandedBox, in nodes[right].ExpandedBox, out l, out le, out r, out re);
                l = l && !(le > hitLambda);
                r = r && !(re > hitLambda);
            }
            else if (Wide)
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
                st = stack;
                at = ref MemoryMarshal.GetArrayDataReference(st);
            }
            if (l && r)
            {
                // The nearer child is popped first.
                if (le < re)
                {
                    Unsafe.Add(ref at, top++) = new Queued { node = right, enter = re };
                    Unsafe.Add(ref at, top++) = new Queued { node = left, enter = le };
                }
                else
                {
                    Unsafe.Add(ref at, top++) = new Queued { node = left, enter = le };
                    Unsafe.Add(ref at, top++) = new Queued { node = right, enter = re };
                }
            }
            else if (l) Unsafe.Add(ref at, top++) = new Queued { node = left, enter = le };
            else if (r) Unsafe.Add(ref at, top++) = new Queued { node = right, enter = re };
        }
        return hitShape is not null;
    }

    readonly struct Ray
    {
        readonly float ox, oy, oz, dx, dy, dz;
        // Axes the ray runs (almost) parallel to: Jitter tests the origin against the slab instead.
        readonly bool flatX, flatY, flatZ;
        readonly Vector128<float> o4, d4, flat4;
        readonly Vector256<float> o8, d8, flat8, keep8, flatOrPad8;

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
            o8 = Vector256.Create(o4, o4);
            d8 = Vector256.Create(d4, d4);
            flat8 = Vector256.Create(flat4, flat4);
            // The fourth lane of each half: its entry is 0 and its exit float.MaxValue, whatever the box holds there.
            var pad = Vector128.Create(0, 0, 0, -1).AsSingle();
            keep8 = Vector256.Create(~pad, ~pad);
            flatOrPad8 = Vector256.Create(flat4 | pad, flat4 | pad);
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

        /// <summary>
        /// <see cref="EnterWide"/> for two boxes at once, one in each half: the same operations on
        /// the same values lane by lane, so the same entries and answers.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal void EnterBoth(in TreeBox first, in TreeBox second, out bool inFirst, out float enterFirst, out bool inSecond, out float enterSecond)
        {
            var x = Unsafe.As<TreeBox, Vector256<float>>(ref Unsafe.AsRef(in first));
            var y = Unsafe.As<TreeBox, Vector256<float>>(ref Unsafe.AsRef(in second));
            var mn = Avx.Permute2x128(x, y, 0x20);
            var mx = Avx.Permute2x128(x, y, 0x31);
            var a = (mn - o8) / d8;
            var b = (mx - o8) / d8;
            var lo = Vector256.MinNative(a, b);
            var hi = Vector256.MaxNative(a, b);
            var inside = Vector256.GreaterThanOrEqual(o8, mn) & Vector256.LessThanOrEqual(o8, mx);
            lo = Vector256.ConditionalSelect(flat8, Vector256.ConditionalSelect(inside, Vector256<float>.Zero, Vector256.Create(float.PositiveInfinity)), lo) & keep8;
            hi = Vector256.ConditionalSelect(flatOrPad8, Vector256.Create(float.MaxValue), hi);
            lo = Vector256.MaxNative(lo, Avx.Permute(lo, 0b10_11_00_01));
            lo = Vector256.MaxNative(lo, Avx.Permute(lo, 0b01_00_11_10));
            hi = Vector256.MinNative(hi, Avx.Permute(hi, 0b10_11_00_01));
            hi = Vector256.MinNative(hi, Avx.Permute(hi, 0b01_00_11_10));
            enterFirst = lo.ToScalar();
            enterSecond = lo.GetUpper().ToScalar();
            inFirst = !(enterFirst > hi.ToScalar());
            inSecond = !(enterSecond > hi.GetUpper().ToScalar());
        }
    }
}
