/*
 * Compares TransformMath's products, rotated vectors, point and direction transforms, blends and
 * local matrices with the System.Numerics operators, bit for bit. Inputs are drawn with the
 * OddFloats helpers, and both results go to SameBits as spans of floats. Each test seeds its own
 * Random, so the round number in a failure message leads to the same inputs on the next run.
 * Reordering the arithmetic in TransformMath can change a last bit or the sign of a zero, and that
 * is enough to fail.
 */
using System.Numerics;
using static Rozede.Engine.Tests.Core.OddFloats;

namespace Rozede.Engine.Tests.Core;

public class TransformMathTests
{
    /// <summary>
    /// Fills all sixteen entries, the last column too, so the products are checked for general
    /// matrices and not just for affine ones.
    /// </summary>
    static Matrix4x4 RandomMatrix(Random rng)
    {
        var m = new Matrix4x4();
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                m[r, c] = Draw(rng);
        return m;
    }

    /// <summary>
    /// Compares bit patterns because == is too loose and too strict at once: it takes -0 for 0, and
    /// it finds a NaN different from itself.
    /// </summary>
    static void SameBits(ReadOnlySpan<float> expected, ReadOnlySpan<float> actual, string what)
    {
        for (int i = 0; i < expected.Length; i++)
            if (BitConverter.SingleToInt32Bits(expected[i]) != BitConverter.SingleToInt32Bits(actual[i]))
                Assert.Fail($"{what}: element {i} is {actual[i]:R}, the operator gives {expected[i]:R}");
    }

    [Fact]
    public void Matrix_products_match_the_operator_bit_for_bit()
    {
        var rng = new Random(7);
        for (int n = 0; n < 5000; n++)
        {
            var a = RandomMatrix(rng);
            var b = RandomMatrix(rng);
            var expected = a * b;
            var actual = TransformMath.Multiply(a, b);
            SameBits(MemoryMarshalFloats(ref expected), MemoryMarshalFloats(ref actual), $"product {n}");
        }
    }

    [Fact]
    public void Rotation_products_match_the_operator_bit_for_bit()
    {
        var rng = new Random(11);
        for (int n = 0; n < 5000; n++)
        {
            // Switches the unit flag from round to round, so both settings of Rotation get 2500
            // pairs.
            bool unit = n % 2 == 0;
            var a = Rotation(rng, unit);
            var b = Rotation(rng, unit);
            var expected = a * b;
            var actual = TransformMath.Multiply(a, b);
            SameBits([expected.X, expected.Y, expected.Z, expected.W], [actual.X, actual.Y, actual.Z, actual.W], $"rotation {n}");
        }
    }

    [Fact]
    public void Rotated_vectors_match_the_operator_bit_for_bit()
    {
        var rng = new Random(13);
        for (int n = 0; n < 5000; n++)
        {
            var q = Rotation(rng, n % 2 == 0);
            var v = Vector(rng);
            // The axis getters pass constants, which the compiler folds into the product.
            foreach (var (what, expected, actual) in new[]
            {
                ("vector", Vector3.Transform(v, q), TransformMath.Rotate(v, q)),
                ("forward", Vector3.Transform(Vector3.UnitZ, q), TransformMath.Rotate(Vector3.UnitZ, q)),
                ("right", Vector3.Transform(Vector3.UnitX, q), TransformMath.Rotate(Vector3.UnitX, q)),
            })
                SameBits([expected.X, expected.Y, expected.Z], [actual.X, actual.Y, actual.Z], $"{what} {n}");
        }
    }

    [Fact]
    public void Points_directions_and_blends_match_the_operators_bit_for_bit()
    {
        var rng = new Random(19);
        Vector3 V() => Vector(rng);
        for (int n = 0; n < 5000; n++)
        {
            var m = RandomMatrix(rng);
            var a = V(); var b = V();
            // Two of three blend factors lie in 0 to 1; the third comes from Draw and is not held
            // to that range.
            float t = n % 3 == 0 ? Draw(rng) : (float)rng.NextDouble();
            foreach (var (what, expected, actual) in new[]
            {
                ("point", Vector3.Transform(a, m), TransformMath.TransformPoint(a, m)),
                ("direction", Vector3.TransformNormal(a, m), TransformMath.TransformDirection(a, m)),
                ("lerp", Vector3.Lerp(a, b, t), TransformMath.Lerp(a, b, t)),
            })
                SameBits([expected.X, expected.Y, expected.Z], [actual.X, actual.Y, actual.Z], $"{what} {n}");
        }
    }

    [Fact]
    public void Local_matrices_match_the_two_products_bit_for_bit()
    {
        var rng = new Random(17);
        Vector3 RandomVector(int n) => n % 3 == 0
            ? Vector(rng)
            : new Vector3(Odd[rng.Next(Odd.Length)], Odd[rng.Next(Odd.Length)], (float)rng.NextDouble() - 0.5f);
        // Signed zeros come from the rotation's entries too: axis-aligned turns and zero components.
        Quaternion[] exact = [Quaternion.Identity, new(-0f, -0f, -0f, 1f), new(0f, 1f, 0f, 0f), new(-0f, 0f, -1f, -0f),
            new(0.70710677f, 0f, 0f, 0.70710677f), new(-0f, -0.70710677f, 0f, 0.70710677f), new(0.5f, -0.5f, 0.5f, -0.5f)];
        for (int n = 0; n < 20000; n++)
        {
            // The cycles of 4, 5 and 3 overlap on purpose: unit scale, exact rotations and zero
            // position meet general values in many pairings. Passing n + 1 below shifts the
            // pattern, so scale and position do not both come from Vector in the same round.
            var s = n % 4 == 0 ? Vector3.One : RandomVector(n);
            var q = n % 4 == 1 ? exact[rng.Next(exact.Length)] : Rotation(rng, n % 3 != 0);
            var p = n % 5 == 0 ? Vector3.Zero : RandomVector(n + 1);
            // Scale, then rotation, then translation, as row vectors multiply from the left; this
            // is the result Local has to reproduce.
            var expected = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            var actual = TransformMath.Local(s, q, p);
            SameBits(MemoryMarshalFloats(ref expected), MemoryMarshalFloats(ref actual), $"local matrix {n} of {s}, {q}, {p}");
        }
    }

    /// <summary>
    /// Views the matrix as its sixteen floats without a copy, starting at M11. The span points into
    /// the caller's variable, hence the ref parameter, and must not outlive it.
    /// </summary>
    static Span<float> MemoryMarshalFloats(ref Matrix4x4 m) => System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref m.M11, 16);
}
