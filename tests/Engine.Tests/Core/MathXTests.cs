/*
 * Pins down the rotation, angle and stepping functions of MathX in two ways. MathXTests checks
 * geometric meaning within tolerances, using hand-picked cases, including degenerate ones such as
 * opposite directions, and a seeded random sweep. MathXProductTests instead demands the exact bits
 * that the System.Numerics operators give, on inputs from OddFloats that include NaN, infinities
 * and negative zero. A change that only alters rounding can therefore pass the first class and
 * fail the second.
 */
using System.Numerics;
using static Rozede.Engine.Tests.Core.OddFloats;

namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class MathXTests
{
    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(-3, 2, -1), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY },     // forward along up
        { new Vector3(0, -5, 0), Vector3.UnitY },
        { new Vector3(1, 1, 0), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_faces_forward_with_up_as_close_as_it_can_be(Vector3 forward, Vector3 up)
    {
        var q = MathX.LookRotation(forward, up);
        var f = Vector3.Normalize(forward);
        Near.Vec(f, Vector3.Transform(Vector3.UnitZ, q));
        var u = Vector3.Transform(Vector3.UnitY, q);
        Assert.Equal(0f, Vector3.Dot(u, f), 4);
        // When forward lies along up the cross product is zero and no roll is preferred, so only
        // the right angle between u and f is checked. Otherwise up × f is the sideways axis, and u
        // must have no part along it.
        if (Vector3.Cross(up, f).LengthSquared() > 1e-6f)
        {
            // Up lies in the plane of forward and the wanted up, on its side.
            Assert.True(Vector3.Dot(u, up) > 0f);
            Assert.Equal(0f, Vector3.Dot(u, Vector3.Normalize(Vector3.Cross(up, f))), 4);
        }
        Assert.Equal(1f, q.Length(), 4);
    }

    [Fact]
    public void LookRotation_of_a_zero_vector_is_the_identity()
        => Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));

    /// <summary>
    /// Many pitches sit at or near ±90, where yaw and roll turn about the same axis and different
    /// angles describe one rotation. The test therefore compares the rotations and not the three
    /// numbers.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { -10, 200, 350 }, { 45, -45, 0 }, { 0, 0, 179 },
        { 89, 10, 20 }, { 89.9f, 30, 20 }, { 89.99f, 30, 20 }, { 90, 30, 0 }, { 90, 30, 40 },
        { -89.95f, 120, -60 }, { -90, 10, 10 }, { 120, 0, 0 }, { 180, 90, 45 }, { 359, 359, 359 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void ToEuler_gives_back_the_same_rotation_with_angles_in_range(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f - 1e-6f);
        Near.Rot(q, MathX.Euler(e), 0.01f);
    }

    [Fact]
    public void ToEuler_round_trips_random_rotations_including_pitches_near_a_quarter_turn()
    {
        var rng = new Random(1234);
        float worst = 0f;
        for (int i = 0; i < 20000; i++)
        {
            // Every fourth pitch lies between 0.00001 and 1 degree to one side or the other of 90:
            // an exponent of -2, for instance, gives 89.99 or 90.01. The others spread over -180
            // to 180. The fixed seed makes a failure repeatable.
            float x = i % 4 == 0 ? 90f - (float)Math.Pow(10, -rng.NextDouble() * 5) * (rng.Next(2) * 2 - 1) : (float)(rng.NextDouble() * 360 - 180);
            var q = MathX.Euler(x, (float)(rng.NextDouble() * 720 - 360), (float)(rng.NextDouble() * 720 - 360));
            worst = MathF.Max(worst, MathX.Angle(q, MathX.Euler(MathX.ToEuler(q))));
        }
        Assert.True(worst < 0.001f, $"worst round trip error {worst} degrees");
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, 200, 350)]
    [InlineData(80, -170, 5)]
    [InlineData(0, 359.5f, 0)]
    public void ToEuler_reads_back_pitches_inside_the_quarter_turn_as_given(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        // Brings an angle into 0 to 360. C#'s % keeps the sign, hence the added turn: -10 stays
        // -10, becomes 350, and the last % leaves it.
        static float W(float a) => ((a % 360) + 360) % 360;
        Assert.Equal(W(x), e.X, 2);
        Assert.Equal(W(y), e.Y, 2);
        Assert.Equal(W(z), e.Z, 2);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    [InlineData(1f)]
    [InlineData(90f)]
    [InlineData(179f)]
    [InlineData(270f)]   // the short way round: 90
    public void Angle_between_rotations_holds_for_small_and_large_turns(float degrees)
    {
        float expected = degrees > 180 ? 360 - degrees : degrees;
        // Allows 0.1 percent plus a small absolute margin, so 0.01 degrees must read between
        // 0.00989 and 0.01011. An arc cosine in floats would fail here, since the cosine of so
        // small a half angle rounds to 1.
        Assert.InRange(MathX.Angle(Quaternion.Identity, MathX.Euler(0, degrees, 0)), expected * 0.999f - 1e-4f, expected * 1.001f + 1e-4f);
        Assert.InRange(MathX.Angle(MathX.Euler(30, 0, 0), MathX.Euler(30, 0, 0) * MathX.Euler(degrees, 0, 0)), expected * 0.999f - 1e-4f, expected * 1.001f + 1e-4f);
    }

    [Fact]
    public void RotateTowards_takes_small_steps_without_snapping()
    {
        var target = MathX.Euler(0, 10, 0);
        // The step is far smaller than the 10 degrees to go and must still be taken at its own
        // size. The second call allows 20 degrees with about 9.95 left, so it must return the
        // target itself, not a near value.
        var q = MathX.RotateTowards(Quaternion.Identity, target, 0.05f);
        Assert.InRange(MathX.Angle(Quaternion.Identity, q), 0.049f, 0.051f);
        Assert.Equal(target, MathX.RotateTowards(q, target, 20f));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]     // +Z toward +X about +Y is positive
    [InlineData(1, 0, 0, 0, 0, 1, -90)]
    [InlineData(0, 0, 1, -1, 0, 0, -90)]
    [InlineData(0, 0, 1, 1, 0, 1, 45)]
    [InlineData(0, 0, 1, 0, 0, 1, 0)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    public void SignedAngle_is_positive_for_a_positive_yaw(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // The axis decides the sign. The check about -Y leaves out 0 and 180, because no turn has
        // no sign and a half turn has no shorter side.
        Assert.Equal(expected, MathX.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitY), 3);
        // The same turn seen about -Y has the other sign.
        if (expected != 0 && expected != 180)
            Assert.Equal(-expected, MathX.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), -Vector3.UnitY), 3);
    }

    [Fact]
    public void SignedAngle_agrees_with_the_yaw_of_a_turned_forward()
    {
        // Steps of 20 from -170 pass on both sides of zero and keep clear of ±180, where the sign
        // would be ambiguous.
        for (float yaw = -170; yaw <= 170; yaw += 20)
        {
            var f = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, yaw, 0));
            Assert.Equal(yaw, MathX.SignedAngle(Vector3.UnitZ, f, Vector3.UnitY), 2);
        }
    }

    /// <summary>
    /// The result is b - a brought into the range above -180 up to and including 180. From 350 to
    /// 10 gives 20, from 0 to 181 gives -179, and an exact half turn comes out as +180 even when b
    /// is -180.
    /// </summary>
    [Theory]
    [InlineData(10, 30, 20)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(720, 0, 0)]
    [InlineData(-45, 45, 90)]
    [InlineData(0, 181, -179)]
    public void DeltaAngle_is_the_shortest_signed_turn(float a, float b, float expected)
        => Assert.Equal(expected, MathX.DeltaAngle(a, b), 3);

    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    [InlineData(1e6f, 1e6f + 2f, false)]
    [InlineData(-1f, 1f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-45f, true)]          // the tiny floor
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e-20f, 1.0000001e-20f, true)]
    public void Approximately_compares_relative_to_the_larger_magnitude(float a, float b, bool expected)
    {
        // The tolerance grows with the values: at 1e6 a gap of 0.5 passes and a gap of 2 does not.
        // Near zero only the tiny fixed floor is left, so 1e-30 already counts as different from
        // 0. Both orders are tried because the result must not depend on which argument comes
        // first.
        Assert.Equal(expected, MathX.Approximately(a, b));
        Assert.Equal(expected, MathX.Approximately(b, a));
    }

    [Theory]
    [InlineData(0, 10, 3, 3)]
    [InlineData(0, 10, 20, 10)]
    [InlineData(10, 0, 3, 7)]
    [InlineData(5, 5, 1, 5)]
    [InlineData(-2, -10, 4, -6)]
    public void MoveTowards_steps_at_most_max_delta_without_overshooting(float from, float to, float step, float expected)
    {
        Assert.Equal(expected, MathX.MoveTowards(from, to, step), 5);
        // The vector form must agree with the scalar one along a single axis. The 5 to 5 case has
        // no direction to normalize, so a division by its zero length would show up as NaN.
        var v = MathX.MoveTowards(new Vector3(from, 0, 0), new Vector3(to, 0, 0), step);
        Near.Vec(expected, 0, 0, v);
    }

    [Fact]
    public void MoveTowards_on_vectors_keeps_the_direction()
    {
        // The way to (3, 4, 0) is 5 long, so a step of 1 covers a fifth of it: (0.6, 0.8, 0).
        var v = MathX.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 1f);
        Near.Vec(0.6f, 0.8f, 0, v);
    }

    [Fact]
    public void FromToRotation_turns_one_direction_onto_another_even_when_opposite()
    {
        // For opposite directions the cross product is zero and gives no axis, yet many half turns
        // would do. Only where the vector lands is checked, not which axis was taken.
        foreach (var (a, b) in new[] { (Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitX, -Vector3.UnitX), (Vector3.UnitY, -Vector3.UnitY), (new Vector3(1, 2, 3), new Vector3(-1, 0, 2)) })
            Near.Vec(Vector3.Normalize(b), Vector3.Transform(Vector3.Normalize(a), MathX.FromToRotation(a, b)));
    }
}

/// <summary>MathX's rotation products are the fused forms: each must give the operators' bits.</summary>
public class MathXProductTests
{
    /// <summary>
    /// Plain equality would not do: it treats NaN as unequal to itself and 0 as equal to -0.
    /// </summary>
    static void Same(Quaternion expected, Quaternion actual, string what)
    {
        Assert.True(MathX.SameBits(expected, actual), $"{what}: {actual} against the operators' {expected}");
    }

    [Fact]
    public void Products_euler_angles_and_rotated_vectors_match_the_operators_bit_for_bit()
    {
        var rng = new Random(21);
        for (int n = 0; n < 5000; n++)
        {
            bool unit = n % 2 == 0;
            var a = Rotation(rng, unit);
            var b = Rotation(rng, unit);
            Same(a * b, MathX.Multiply(a, b), $"product {n}");

            var v = Vector(rng);
            var r = MathX.Rotate(a, v);
            var e = Vector3.Transform(v, a);
            Assert.True(MathX.SameBits(e, r), $"rotated vector {n}: {r} against {e}");

            var w = Vector(rng);
            // Every fourth t is drawn from the odd values and may lie outside 0 to 1. The expected
            // value clamps it first, so MathX.Lerp has to clamp too.
            float t = n % 4 == 0 ? Draw(rng) : (float)rng.NextDouble();
            var lerp = MathX.Lerp(v, w, t);
            var lerpOp = Vector3.Lerp(v, w, MathX.Clamp01(t));
            Assert.True(MathX.SameBits(lerpOp, lerp), $"lerp {n}: {lerp} against {lerpOp}");

            // Euler as it was written with the operators: yaw, then pitch, then roll.
            float x = n % 3 == 0 ? Draw(rng) : (float)(rng.NextDouble() * 720 - 360), y = (float)(rng.NextDouble() * 720 - 360), z = Draw(rng);
            var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathX.Deg2Rad);
            var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathX.Deg2Rad);
            var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathX.Deg2Rad);
            // In this product the rightmost factor acts first on a vector: roll, then pitch, then
            // yaw. Grouping and the final Normalize are part of the expected result, since another
            // order of operations rounds differently.
            Same(Quaternion.Normalize(qy * qx * qz), MathX.Euler(x, y, z), $"euler {n} ({x}, {y}, {z})");

            var d = Quaternion.Normalize(Quaternion.Conjugate(Quaternion.Normalize(a)) * Quaternion.Normalize(b));
            // The absolute value of W picks the short way round, because q and -q are the same
            // rotation. A 270 degree turn has W near -0.707 and a vector part of length 0.707, so
            // the arc is 45 and the result 90.
            float angle = 2f * MathF.Atan2(MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z), MathF.Abs(d.W)) * MathX.Rad2Deg;
            Assert.True(MathX.SameBits(angle, MathX.Angle(a, b)), $"angle {n}: {MathX.Angle(a, b)} against {angle}");
        }
    }
}
