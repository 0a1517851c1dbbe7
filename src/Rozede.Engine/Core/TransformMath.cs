using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Rozede.Engine;

/// <summary>The matrix and rotation products, point and direction transforms and blends of the
/// engine's hot math (transforms, bones, IK, the physics sync, cameras, MathX), equal bit for bit
/// to the Matrix4x4, Quaternion and Vector3 operators they stand for.</summary>
/// <remarks>
/// The operators sum with MultiplyAddEstimate, whose result depends on the CPU, so the
/// ahead-of-time compiler leaves it to run time: in the ahead-compiled build one refresh was some
/// 140 calls into unoptimised code until tiering caught up. Where the CPU has FMA the operators
/// compile to exactly these fused steps in this order; written with FMA itself they are compiled
/// ahead too. Without FMA this is the operator. <see cref="Local"/> is not an operator's steps:
/// its remarks argue why its bits are the two products'.
/// </remarks>
internal static class TransformMath
{
    // All inlined: the callers are hot, and a call costs about as much as a quaternion product.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        if (!Fma.IsSupported) return a * b;
        ref readonly var b0 = ref Row(in b, 0);
        ref readonly var b1 = ref Row(in b, 1);
        ref readonly var b2 = ref Row(in b, 2);
        ref readonly var b3 = ref Row(in b, 3);
        Unsafe.SkipInit(out Matrix4x4 r);
        ref var r0 = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref r);
        r0 = Times(in Row(in a, 0), b0, b1, b2, b3);
        Unsafe.Add(ref r0, 1) = Times(in Row(in a, 1), b0, b1, b2, b3);
        Unsafe.Add(ref r0, 2) = Times(in Row(in a, 2), b0, b1, b2, b3);
        Unsafe.Add(ref r0, 3) = Times(in Row(in a, 3), b0, b1, b2, b3);
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        if (!Fma.IsSupported) return a * b;
        var l = Unsafe.BitCast<Quaternion, Vector128<float>>(a);
        var r = Unsafe.BitCast<Quaternion, Vector128<float>>(b);
        var sum = r * l.GetElement(3);
        sum = Fma.MultiplyAdd(Vector128.Shuffle(r, Vector128.Create(3, 2, 1, 0)) * l.GetElement(0), Vector128.Create(1f, -1f, 1f, -1f), sum);
        sum = Fma.MultiplyAdd(Vector128.Shuffle(r, Vector128.Create(2, 3, 0, 1)) * l.GetElement(1), Vector128.Create(1f, 1f, -1f, -1f), sum);
        sum = Fma.MultiplyAdd(Vector128.Shuffle(r, Vector128.Create(1, 0, 3, 2)) * l.GetElement(2), Vector128.Create(-1f, 1f, 1f, -1f), sum);
        return Unsafe.BitCast<Vector128<float>, Quaternion>(sum);
    }

    /// <summary>Vector3.Transform(v, rotation): the rotation's sandwich product in the operator's order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Rotate(Vector3 v, Quaternion rotation)
    {
        if (!Fma.IsSupported) return Vector3.Transform(v, rotation);
        var r = Multiply(rotation, Multiply(new Quaternion(v, 1f), Quaternion.Conjugate(rotation)));
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>Vector3.Transform(point, matrix): the rows summed in order, the translation added last.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TransformPoint(Vector3 point, in Matrix4x4 matrix)
    {
        if (!Fma.IsSupported) return Vector3.Transform(point, matrix);
        var sum = Vector128.Create(point.X) * Row(in matrix, 0);
        sum = Fma.MultiplyAdd(Row(in matrix, 1), Vector128.Create(point.Y), sum);
        sum = Fma.MultiplyAdd(Row(in matrix, 2), Vector128.Create(point.Z), sum);
        return (sum + Row(in matrix, 3)).AsVector3();
    }

    /// <summary>Vector3.TransformNormal(direction, matrix).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 TransformDirection(Vector3 direction, in Matrix4x4 matrix)
    {
        if (!Fma.IsSupported) return Vector3.TransformNormal(direction, matrix);
        var sum = Vector128.Create(direction.X) * Row(in matrix, 0);
        sum = Fma.MultiplyAdd(Row(in matrix, 1), Vector128.Create(direction.Y), sum);
        return Fma.MultiplyAdd(Row(in matrix, 2), Vector128.Create(direction.Z), sum).AsVector3();
    }

    /// <summary>Vector3.Lerp(a, b, amount): a × (1 − amount) fused onto b × amount.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float amount)
    {
        if (!Fma.IsSupported) return Vector3.Lerp(a, b, amount);
        var t = Vector128.Create(amount);
        return Fma.MultiplyAdd(a.AsVector128(), Vector128.Create(1f) - t, b.AsVector128() * t).AsVector3();
    }

    /// <summary>
    /// Multiply(Multiply(CreateScale(scale), CreateFromQuaternion(rotation)), CreateTranslation(position)):
    /// a transform's local matrix without the two products.
    /// </summary>
    /// <remarks>
    /// Every product in those two but the scale's is by an exact 0 or 1, so for finite values each
    /// sum only adds signed zeros: the scaled rotation rows and the position come out as they are,
    /// except that a -0 leaves as +0 (each row of the first product ends by adding the rotation
    /// matrix's last row times 0, all +0). Adding +0 does the same.
    /// An infinity or NaN anywhere shows in the result, and then the products themselves decide
    /// (a NaN's payload depends on their order).
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 Local(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        ref var r0 = ref Unsafe.As<Matrix4x4, Vector128<float>>(ref r);
        var zero = Vector128<float>.Zero;
        var x = Vector128.Create(scale.X) * r0 + zero;
        var y = Vector128.Create(scale.Y) * Unsafe.Add(ref r0, 1) + zero;
        var z = Vector128.Create(scale.Z) * Unsafe.Add(ref r0, 2) + zero;
        var w = Vector128.Create(position.X, position.Y, position.Z, 1f) + zero;
        // x - x is 0 for every finite lane and NaN otherwise.
        if (!Vector128.EqualsAll((x - x) + (y - y) + (z - z) + (w - w), zero))
            return Multiply(Multiply(Matrix4x4.CreateScale(scale), r), Matrix4x4.CreateTranslation(position));
        r0 = x;
        Unsafe.Add(ref r0, 1) = y;
        Unsafe.Add(ref r0, 2) = z;
        Unsafe.Add(ref r0, 3) = w;
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Times(in Vector128<float> row, Vector128<float> b0, Vector128<float> b1, Vector128<float> b2, Vector128<float> b3)
    {
        var sum = Vector128.Create(row.GetElement(0)) * b0;
        sum = Fma.MultiplyAdd(b1, Vector128.Create(row.GetElement(1)), sum);
        sum = Fma.MultiplyAdd(b2, Vector128.Create(row.GetElement(2)), sum);
        return Fma.MultiplyAdd(b3, Vector128.Create(row.GetElement(3)), sum);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref readonly Vector128<float> Row(in Matrix4x4 m, int i)
        => ref Unsafe.Add(ref Unsafe.As<Matrix4x4, Vector128<float>>(ref Unsafe.AsRef(in m)), i);
}
