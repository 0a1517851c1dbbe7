/*
 * Holds curve sampling to exact bits in three ways. CurveMath.Segment with a hint is compared with
 * its plain search, from good and absurd hints alike. Each curve type is then sampled along
 * several walks through time, once without a hint and once with one carried from sample to sample.
 * Those comparisons cannot reveal an error that both routes share, so the last test compares
 * smooth curves with Reference, an independent calculation of the same spline. No runtime or scene
 * is involved.
 */
using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>
/// Sampling that starts from the segment of the last sample must give the bits a fresh search
/// gives, whatever the caller's hint and whichever way time moves.
/// </summary>
public class CurveSegmentTests
{
    /// <summary>
    /// Unevenly spaced, so a segment cannot be found by dividing the time. First and last key are
    /// at 0 and 1, the full length of the curves built from them.
    /// </summary>
    static readonly float[] Keys = { 0f, 0.1f, 0.25f, 0.5f, 0.8f, 1f };

    // Every key exactly, the floats right beside each key, midpoints, the ends and past them.
    static IEnumerable<float> Probes()
    {
        foreach (var k in Keys)
        {
            yield return k;
            // Just below the first key this is a tiny negative number, so both outer edges of the
            // curve are probed from outside as well.
            yield return MathF.BitDecrement(k);
            yield return MathF.BitIncrement(k);
        }
        for (int i = 0; i + 1 < Keys.Length; i++) yield return (Keys[i] + Keys[i + 1]) / 2f;
        yield return -1f;
        yield return 2f;
        // Each ordered comparison with NaN is false, so the hinted path must end up in the same
        // segment as the search without help from ordering.
        yield return float.NaN;
    }

    [Fact]
    public void A_hinted_segment_is_the_searched_one_from_any_hint()
    {
        int n = Keys.Length;
        foreach (var t in Probes())
        {
            int want = CurveMath.Segment(Keys, t);
            // Includes hints outside the array. The last key, n - 1, is an index inside it that
            // begins no segment.
            foreach (var start in new[] { -1, 0, 1, 2, 3, n - 2, n - 1, n, int.MaxValue, int.MinValue })
            {
                // A copy, because the call writes to its hint and the starting value is needed for
                // the message.
                int hint = start;
                int got = CurveMath.Segment(Keys, t, ref hint);
                Assert.True(want == got, $"t={t} from hint {start}: segment {got}, the search says {want}");
                // The hint must come back as the segment found, since the next sample starts from
                // it.
                Assert.Equal(got, hint);
            }
        }
    }

    public static TheoryData<string, float[]> Walks() => new()
    {
        { "forward in frame steps", Steps(0f, 1f, 1f / 60f) },
        { "backward in frame steps", Steps(1f, 0f, -1f / 60f) },
        { "a loop wrapping three times", Loop(1f, 3.2f, 1f / 30f) },
        { "jumps both ways", new[] { 0.05f, 0.9f, 0.12f, 0.12f, 0.6f, 0.3f, 0.99f, 0.01f, 0.5f } },
        { "exact keys and their neighbours", Probes().ToArray() },
        { "big steps skipping segments", Steps(0f, 1f, 0.31f) },
    };

    /// <summary>
    /// The sign of step chooses both the direction and the end test, so it must not be zero. A step
    /// of 0.31 goes from segment 0 straight to segment 2, at 0.31.
    /// </summary>
    static float[] Steps(float from, float to, float step)
    {
        var l = new List<float>();
        for (float t = from; step > 0 ? t <= to : t >= to; t += step) l.Add(t);
        return l.ToArray();
    }

    static float[] Loop(float length, float total, float step)
    {
        var l = new List<float>();
        // Subtracts the whole loops, so time drops from near the end back to near 0. A total of
        // 3.2 over a length of 1 wraps three times.
        for (double t = 0; t < total; t += step) l.Add((float)(t - Math.Floor(t / length) * length));
        return l.ToArray();
    }

    [Theory]
    [MemberData(nameof(Walks))]
    public void Every_curve_kind_samples_the_same_bits_with_a_carried_hint(string walk, float[] times)
    {
        var q = new Quaternion[Keys.Length];
        var v = new Vector3[Keys.Length];
        var f = new float[Keys.Length];
        for (int i = 0; i < Keys.Length; i++)
        {
            q[i] = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.3f * i, -0.2f * i * i, 0.1f));
            v[i] = new Vector3(i, -0.5f * i * i, MathF.Sin(i));
            f[i] = 10f * MathF.Cos(i);
        }
        foreach (var mode in new[] { KeyInterpolation.Linear, KeyInterpolation.Smooth })
        foreach (var loop in new[] { false, true })
        {
            // Each curve gets its own copies of the arrays, so nothing done to them by one
            // combination of mode and loop can reach the next.
            var rc = new RotationCurve((float[])Keys.Clone(), (Quaternion[])q.Clone(), mode, loop, 1f);
            var vc = new Vector3Curve((float[])Keys.Clone(), (Vector3[])v.Clone(), mode, loop, 1f);
            var fc = new FloatCurve((float[])Keys.Clone(), (float[])f.Clone(), mode, loop, 1f);
            // One hint per curve, starting at 0 and carried through the whole walk, so a sample
            // also depends on where the previous ones left it.
            int hr = 0, hv = 0, hf = 0;
            foreach (var t in times)
            {
                string at = $"{walk}, {mode}, loop {loop}, t={t}";
                Assert.True(Bits(rc.Sample(t)) == Bits(rc.Sample(t, ref hr)), $"rotation differs at {at}");
                Assert.True(Bits(vc.Sample(t)) == Bits(vc.Sample(t, ref hv)), $"position differs at {at}");
                Assert.True(BitConverter.SingleToInt32Bits(fc.Sample(t)) == BitConverter.SingleToInt32Bits(fc.Sample(t, ref hf)), $"float differs at {at}");
            }
        }
    }

    /// <summary>
    /// Compares as integers because the walks include NaN, which is unequal to itself as a float,
    /// and because 0 and -0 must count as different.
    /// </summary>
    static (int, int, int, int) Bits(Quaternion q)
        => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    static (int, int, int) Bits(Vector3 v)
        => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    // The smooth spline written out from its definition, each sample on its own: neighbours
    // across the seam of a wrapping loop, finite-difference tangents, Hermite, normalised.
    static Vector4 Reference(float[] times, Vector4[] v, float t, bool wrap, bool normalise)
    {
        int n = times.Length, i = 0;
        // Times at or beyond the ends take the end key. This also keeps the search below inside
        // the array, as t is then less than the last key.
        if (t <= times[0]) return v[0];
        if (t >= times[n - 1]) return v[n - 1];
        while (times[i + 1] <= t) i++;
        // In a wrapping loop the last key stands at the same moment as the first, so the neighbour
        // before key 0 is n - 2 and the one after the last is 1. Otherwise the end key serves as
        // its own neighbour and the tangent becomes one-sided.
        int im = i - 1 < 0 ? (wrap ? n - 2 : 0) : i - 1;
        int ip = i + 2 > n - 1 ? (wrap ? 1 : n - 1) : i + 2;
        // A span across the seam comes out negative and gets one loop added. With keys at 0, 0.2,
        // 0.45, 0.7 and 1, from key 3 to key 1 is 0.2 - 0.7 + 1 = 0.5.
        float Span(int a, int b) { float d = times[b] - times[a]; return wrap && d <= 0f ? d + (times[^1] - times[0]) : d; }
        // A quaternion and its negative are the same rotation, so a neighbour on the opposite side
        // is flipped before differences are taken.
        Vector4 Align(Vector4 x, Vector4 r) => normalise && Vector4.Dot(x, r) < 0f ? -x : x;
        Vector4 p0 = v[i], p1 = v[i + 1], a = Align(v[im], p0), b = Align(v[ip], p1);
        float da = Span(im, i + 1), db = Span(i, ip);
        var m0 = da > 0f ? (p1 - a) / da : Vector4.Zero;
        var m1 = db > 0f ? (b - p0) / db : Vector4.Zero;
        float h = times[i + 1] - times[i], s = (t - times[i]) / h, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // The tangents are slopes per unit of time, so h scales them to the segment. Reordering
        // these terms could change the last bit and fail the comparison.
        var r = h00 * p0 + h10 * h * m0 + h01 * p1 + h11 * h * m1;
        return normalise ? Vector4.Normalize(r) : r;
    }

    public static TheoryData<string, float[], bool, float> SmoothCurves() => new()
    {
        { "a loop keyed at both ends: tangents across the seam", new[] { 0f, 0.2f, 0.45f, 0.7f, 1f }, true, 1f },
        { "a loop keyed short of its end", new[] { 0f, 0.2f, 0.45f, 0.7f }, true, 1f },
        { "a clip that does not loop", new[] { 0.1f, 0.2f, 0.45f, 0.7f, 1f }, false, 1f },
        { "three keys", new[] { 0f, 0.5f, 1f }, true, 1f },
    };

    [Theory]
    [MemberData(nameof(SmoothCurves))]
    public void Smooth_curves_sample_the_spline_bit_for_bit(string what, float[] times, bool loop, float length)
    {
        int n = times.Length;
        var q = new Quaternion[n]; var v = new Vector3[n]; var f = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Every other key flipped in sign: the curve aligns them, the spline must see that.
            var k = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.25f * i - 0.3f, 0.05f * i * i));
            q[i] = i % 2 == 1 ? -k : k;
            v[i] = new Vector3(MathF.Sin(i), 0.3f * i * i, -i);
            f[i] = 5f * MathF.Cos(1.7f * i);
        }
        var rc = new RotationCurve((float[])times.Clone(), q, KeyInterpolation.Smooth, loop, length);
        var vc = new Vector3Curve((float[])times.Clone(), v, KeyInterpolation.Smooth, loop, length);
        var fc = new FloatCurve((float[])times.Clone(), f, KeyInterpolation.Smooth, loop, length);
        // Wrapping needs a looping curve of at least three keys that starts at 0 and ends at its
        // length. The loop whose last key is at 0.7 fails this and is treated as open-ended.
        bool wrap = loop && n >= 3 && times[0] == 0f && MathF.Abs(times[^1] - length) < 1e-6f;
        // Rotations are taken from the curve, after its sign alignment, because Reference aligns
        // only the outer neighbours and not the two keys of the segment itself.
        var rq = rc.Values.Select(x => new Vector4(x.X, x.Y, x.Z, x.W)).ToArray();
        // Positions and floats are padded with zeros so that one Vector4 routine serves all three
        // kinds; the padding is ignored when reading the result.
        var rv = v.Select(x => new Vector4(x, 0f)).ToArray();
        var rf = f.Select(x => new Vector4(x, 0f, 0f, 0f)).ToArray();
        int hr = 0, hv = 0, hf = 0;
        // Runs from before the first key to past the last. Steps of 1/97 fall at varying places
        // within the segments.
        for (float t = -0.05f; t < 1.05f; t += 1f / 97f)
        {
            var want = Reference(times, rq, t, wrap, true);
            var got = rc.Sample(t, ref hr);
            Assert.True(Bits(new Quaternion(want.X, want.Y, want.Z, want.W)) == Bits(got), $"{what}: rotation at t={t}: {got}, the spline gives {want}");
            var wv = Reference(times, rv, t, wrap, false);
            Assert.True(Bits(new Vector3(wv.X, wv.Y, wv.Z)) == Bits(vc.Sample(t, ref hv)), $"{what}: position at t={t}");
            Assert.True(BitConverter.SingleToInt32Bits(Reference(times, rf, t, wrap, false).X) == BitConverter.SingleToInt32Bits(fc.Sample(t, ref hf)), $"{what}: float at t={t}");
        }
    }
}
