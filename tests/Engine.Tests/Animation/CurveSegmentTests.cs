using System.Numerics;
using Rozede.Engine.Animation;

namespace Rozede.Engine.Tests.Animation;

/// <summary>
/// Sampling that starts from the segment of the last sample must give the bits a fresh search
/// gives, whatever the caller's hint and whichever way time moves.
/// </summary>
public class CurveSegmentTests
{
    static readonly float[] Keys = { 0f, 0.1f, 0.25f, 0.5f, 0.8f, 1f };

    // Every key exactly, the floats right beside each key, midpoints, the ends and past them.
    static IEnumerable<float> Probes()
    {
        foreach (var k in Keys)
        {
            yield return k;
            yield return MathF.BitDecrement(k);
            yield return MathF.BitIncrement(k);
        }
        for (int i = 0; i + 1 < Keys.Length; i++) yield return (Keys[i] + Keys[i + 1]) / 2f;
        yield return -1f;
        yield return 2f;
        yield return float.NaN;
    }

    [Fact]
    public void A_hinted_segment_is_the_searched_one_from_any_hint()
    {
        int n = Keys.Length;
        foreach (var t in Probes())
        {
            int want = CurveMath.Segment(Keys, t);
            foreach (var start in new[] { -1, 0, 1, 2, 3, n - 2, n - 1, n, int.MaxValue, int.MinValue })
            {
                int hint = start;
                int got = CurveMath.Segment(Keys, t, ref hint);
                Assert.True(want == got, $"t={t} from hint {start}: segment {got}, the search says {want}");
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

    static float[] Steps(float from, float to, float step)
    {
        var l = new List<float>();
        for (float t = from; step > 0 ? t <= to : t >= to; t += step) l.Add(t);
        return l.ToArray();
    }

    static float[] Loop(float length, float total, float step)
    {
        var l = new List<float>();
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
            var rc = new RotationCurve((float[])Keys.Clone(), (Quaternion[])q.Clone(), mode, loop, 1f);
            var vc = new Vector3Curve((float[])Keys.Clone(), (Vector3[])v.Clone(), mode, loop, 1f);
            var fc = new FloatCurve((float[])Keys.Clone(), (float[])f.Clone(), mode, loop, 1f);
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

    static (int, int, int, int) Bits(Quaternion q)
        => (BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W));

    static (int, int, int) Bits(Vector3 v)
        => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
