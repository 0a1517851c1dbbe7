using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rozede.Engine.Animation;

public enum KeyInterpolation { Linear, Smooth }

/// <summary>Keyframes of one value over clip time, in seconds. Times ascend strictly.</summary>
public sealed class Vector3Curve
{
    public readonly float[] Times;
    public readonly Vector3[] Values;
    public readonly KeyInterpolation Interpolation;

    // Smooth only: per segment, the tangents at its two keys (they depend on the keys alone).
    readonly Vector3[] tangents;

    internal Vector3Curve(float[] times, Vector3[] values, KeyInterpolation interpolation, bool loop, float length)
    {
        Times = times; Values = values; Interpolation = interpolation;
        bool wrap = CurveMath.Wraps(times, loop, length);
        int n = times.Length;
        if (interpolation == KeyInterpolation.Linear || n <= 2) return;
        tangents = new Vector3[2 * (n - 1)];
        for (int i = 0; i < n - 1; i++)
        {
            CurveMath.Neighbours(n, i, wrap, out int im, out int ip);
            tangents[2 * i] = CurveMath.Tangent(times, values[im], values[i + 1], im, i + 1, wrap);
            tangents[2 * i + 1] = CurveMath.Tangent(times, values[i], values[ip], i, ip, wrap);
        }
    }

    public Vector3 Sample(float t)
    {
        int none = -1;
        return Sample(t, ref none);
    }

    /// <summary>
    /// As <see cref="Sample(float)"/>, starting the key search at <paramref name="segment"/>
    /// (the segment the caller's last sample fell in, -1 for none) and leaving the one found there.
    /// </summary>
    public Vector3 Sample(float t, ref int segment)
    {
        int n = Times.Length;
        if (n == 1 || t <= Times[0]) return Values[0];
        if (t >= Times[n - 1]) return Values[n - 1];
        int i = CurveMath.Segment(Times, t, ref segment);
        float t0 = Times[i], t1 = Times[i + 1], h = t1 - t0, s = (t - t0) / h;
        var p0 = Values[i]; var p1 = Values[i + 1];
        if (Interpolation == KeyInterpolation.Linear || n == 2) return TransformMath.Lerp(p0, p1, s);
        var m0 = tangents[2 * i];
        var m1 = tangents[2 * i + 1];
        CurveMath.Hermite(s, out float h00, out float h10, out float h01, out float h11);
        return h00 * p0 + h10 * h * m0 + h01 * p1 + h11 * h * m1;
    }
}

/// <summary>Keyframes of a rotation. Neighbouring keys are sign-aligned at load, so blends take the short way.</summary>
public sealed class RotationCurve
{
    public readonly float[] Times;
    public readonly Quaternion[] Values;
    public readonly KeyInterpolation Interpolation;

    internal RotationCurve(float[] times, Quaternion[] values, KeyInterpolation interpolation, bool loop, float length)
    {
        Times = times; Values = values; Interpolation = interpolation;
        for (int i = 1; i < values.Length; i++)
            if (Quaternion.Dot(values[i - 1], values[i]) < 0f) values[i] = -values[i];
        bool wrap = CurveMath.Wraps(times, loop, length);
        int n = times.Length;
        if (interpolation == KeyInterpolation.Linear || n <= 2) return;
        tangents = new Vector4[2 * (n - 1)];
        for (int i = 0; i < n - 1; i++)
        {
            CurveMath.Neighbours(n, i, wrap, out int im, out int ip);
            var p0 = ToV(values[i]); var p1 = ToV(values[i + 1]);
            var a = Align(ToV(values[im]), p0); var b = Align(ToV(values[ip]), p1);
            tangents[2 * i] = CurveMath.Tangent(times, a, p1, im, i + 1, wrap);
            tangents[2 * i + 1] = CurveMath.Tangent(times, p0, b, i, ip, wrap);
        }
    }

    // Smooth only: per segment, the tangents at its two keys (they depend on the keys alone).
    readonly Vector4[] tangents;

    public Quaternion Sample(float t)
    {
        int none = -1;
        return Sample(t, ref none);
    }

    /// <summary>
    /// As <see cref="Sample(float)"/>, starting the key search at <paramref name="segment"/>
    /// (the segment the caller's last sample fell in, -1 for none) and leaving the one found there.
    /// </summary>
    public Quaternion Sample(float t, ref int segment)
    {
        int n = Times.Length;
        if (n == 1 || t <= Times[0]) return Values[0];
        if (t >= Times[n - 1]) return Values[n - 1];
        int i = CurveMath.Segment(Times, t, ref segment);
        float t0 = Times[i], t1 = Times[i + 1], h = t1 - t0, s = (t - t0) / h;
        var q0 = Values[i]; var q1 = Values[i + 1];
        if (Interpolation == KeyInterpolation.Linear || n == 2) return Quaternion.Slerp(q0, q1, s);
        // Smooth: Hermite over the four components, then back onto the unit sphere. Close
        // enough to a spherical spline for keys a few degrees apart, and cheap.
        var p0 = ToV(q0); var p1 = ToV(q1);
        var m0 = tangents[2 * i];
        var m1 = tangents[2 * i + 1];
        CurveMath.Hermite(s, out float h00, out float h10, out float h01, out float h11);
        var v = h00 * p0 + h10 * h * m0 + h01 * p1 + h11 * h * m1;
        return Quaternion.Normalize(Unsafe.BitCast<Vector4, Quaternion>(v));
    }

    // The same four floats; a reinterpretation compiles to nothing, a copy field by field does not.
    static Vector4 ToV(Quaternion q) => Unsafe.BitCast<Quaternion, Vector4>(q);
    static Vector4 Align(Vector4 v, Vector4 reference) => Vector4.Dot(v, reference) < 0f ? -v : v;
}

/// <summary>Keyframes of a single number (root yaw).</summary>
public sealed class FloatCurve
{
    public readonly float[] Times;
    public readonly float[] Values;
    public readonly KeyInterpolation Interpolation;

    // Smooth only: per segment, the tangents at its two keys (they depend on the keys alone).
    readonly float[] tangents;

    internal FloatCurve(float[] times, float[] values, KeyInterpolation interpolation, bool loop, float length)
    {
        Times = times; Values = values; Interpolation = interpolation;
        bool wrap = CurveMath.Wraps(times, loop, length);
        int n = times.Length;
        if (interpolation == KeyInterpolation.Linear || n <= 2) return;
        tangents = new float[2 * (n - 1)];
        for (int i = 0; i < n - 1; i++)
        {
            CurveMath.Neighbours(n, i, wrap, out int im, out int ip);
            tangents[2 * i] = CurveMath.Tangent(times, values[im], values[i + 1], im, i + 1, wrap);
            tangents[2 * i + 1] = CurveMath.Tangent(times, values[i], values[ip], i, ip, wrap);
        }
    }

    public float Sample(float t)
    {
        int none = -1;
        return Sample(t, ref none);
    }

    /// <summary>
    /// As <see cref="Sample(float)"/>, starting the key search at <paramref name="segment"/>
    /// (the segment the caller's last sample fell in, -1 for none) and leaving the one found there.
    /// </summary>
    public float Sample(float t, ref int segment)
    {
        int n = Times.Length;
        if (n == 1 || t <= Times[0]) return Values[0];
        if (t >= Times[n - 1]) return Values[n - 1];
        int i = CurveMath.Segment(Times, t, ref segment);
        float t0 = Times[i], t1 = Times[i + 1], h = t1 - t0, s = (t - t0) / h;
        float p0 = Values[i], p1 = Values[i + 1];
        if (Interpolation == KeyInterpolation.Linear || n == 2) return p0 + (p1 - p0) * s;
        float m0 = tangents[2 * i];
        float m1 = tangents[2 * i + 1];
        CurveMath.Hermite(s, out float h00, out float h10, out float h01, out float h11);
        return h00 * p0 + h10 * h * m0 + h01 * p1 + h11 * h * m1;
    }
}

static class CurveMath
{
    /// <summary>
    /// <see cref="Segment(float[], float)"/> for a caller that samples mostly forward in small
    /// steps: the hinted segment and the next one are tried first, then the first (a loop wrapped),
    /// else the search. The hint is updated to the answer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Segment(float[] times, float t, ref int hint)
    {
        int last = times.Length - 2, i = hint;
        if ((uint)i <= (uint)last && times[i] <= t)
        {
            if (t < times[i + 1]) return i;
            if (i < last && t < times[i + 2]) return hint = i + 1;
        }
        if (t < times[1]) return hint = 0;   // t >= times[0] here: the callers hold the ends
        return hint = Segment(times, t);
    }

    /// <summary>Index i with times[i] &lt;= t &lt; times[i+1]; t lies inside the keyed range.</summary>
    public static int Segment(float[] times, float t)
    {
        int lo = 0, hi = times.Length - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    // A looping clip keyed at both 0 and its length has one seamless cycle: the smooth
    // tangents at the seam then look across it instead of flattening out.
    public static bool Wraps(float[] times, bool loop, float length)
        => loop && times.Length >= 3 && times[0] == 0f && MathF.Abs(times[^1] - length) < 1e-6f;

    public static void Neighbours(int n, int i, bool wrap, out int im, out int ip)
    {
        im = i - 1; ip = i + 2;
        if (im < 0) im = wrap ? n - 2 : 0;
        if (ip > n - 1) ip = wrap ? 1 : n - 1;
    }

    static float Span(float[] times, int a, int b, bool wrap)
    {
        float d = times[b] - times[a];
        if (wrap && d <= 0f) d += times[^1] - times[0];
        return d;
    }

    public static Vector3 Tangent(float[] times, Vector3 before, Vector3 after, int ia, int ib, bool wrap)
    {
        float d = Span(times, ia, ib, wrap);
        return d > 0f ? (after - before) / d : Vector3.Zero;
    }

    public static Vector4 Tangent(float[] times, Vector4 before, Vector4 after, int ia, int ib, bool wrap)
    {
        float d = Span(times, ia, ib, wrap);
        return d > 0f ? (after - before) / d : Vector4.Zero;
    }

    public static float Tangent(float[] times, float before, float after, int ia, int ib, bool wrap)
    {
        float d = Span(times, ia, ib, wrap);
        return d > 0f ? (after - before) / d : 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Hermite(float s, out float h00, out float h10, out float h01, out float h11)
    {
        float s2 = s * s, s3 = s2 * s;
        h00 = 2 * s3 - 3 * s2 + 1;
        h10 = s3 - 2 * s2 + s;
        h01 = -2 * s3 + 3 * s2;
        h11 = s3 - s2;
    }
}

/// <summary>
/// The keys of one bone. Rotations and positions are relative to the bone's rest pose (its
/// placement in the model): local rotation = rest × key, local position = rest + key.
/// </summary>
public sealed class BoneTrack
{
    public readonly string Bone;
    public readonly RotationCurve Rotation;
    public readonly Vector3Curve Position;

    internal BoneTrack(string bone, RotationCurve rotation, Vector3Curve position)
    {
        Bone = bone; Rotation = rotation; Position = position;
    }
}

public enum ClipEventArgument { None, String, Int, Float }

/// <summary>A named event at a clip time; it calls the method of that name on the character's components.</summary>
public sealed class ClipEvent
{
    public readonly float Time;
    public readonly string Name;
    public readonly ClipEventArgument Argument;
    public readonly string StringValue;
    public readonly int IntValue;
    public readonly float FloatValue;

    internal ClipEvent(float time, string name, ClipEventArgument argument, string s, int i, float f)
    {
        Time = time; Name = name; Argument = argument; StringValue = s ?? ""; IntValue = i; FloatValue = f;
    }
}

/// <summary>
/// A keyframed clip: bone tracks, optional root motion (position in the character's own frame
/// and yaw in degrees) and named events. Loaded from <c>content/clips/NAME.yaml</c>; immutable
/// and shared by every controller that plays it.
/// </summary>
public sealed class AnimationClip
{
    public string Path { get; }
    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<BoneTrack> Tracks => tracks;
    public Vector3Curve RootPosition { get; }
    public FloatCurve RootYaw { get; }
    public IReadOnlyList<ClipEvent> Events => events;
    public bool HasRootMotion => RootPosition != null || RootYaw != null;

    internal readonly BoneTrack[] tracks;
    internal readonly ClipEvent[] events;

    internal AnimationClip(string path, string name, float length, bool loop, BoneTrack[] tracks,
        Vector3Curve rootPosition, FloatCurve rootYaw, ClipEvent[] events)
    {
        Path = path; Name = name; Length = length; Loop = loop;
        this.tracks = tracks; RootPosition = rootPosition; RootYaw = rootYaw; this.events = events;
    }

    /// <summary>Clip seconds from an unbounded play time: wrapped for a loop, held at the ends otherwise.</summary>
    public float LocalTime(double time)
    {
        if (Length <= 0f) return 0f;
        if (Loop)
        {
            double w = time - Math.Floor(time / Length) * Length;
            return (float)Math.Clamp(w, 0.0, Length);
        }
        return (float)Math.Clamp(time, 0.0, Length);
    }

    /// <summary>Root displacement between two unbounded play times, loops counted whole.</summary>
    public Vector3 RootPositionDelta(double from, double to)
        => RootPosition == null ? Vector3.Zero : UnwrappedPosition(to) - UnwrappedPosition(from);

    /// <summary>Root yaw change in degrees between two unbounded play times.</summary>
    public float RootYawDelta(double from, double to)
        => RootYaw == null ? 0f : UnwrappedYaw(to) - UnwrappedYaw(from);

    Vector3 UnwrappedPosition(double t)
    {
        var c = RootPosition;
        if (!Loop || Length <= 0f) return c.Sample((float)Math.Clamp(t, 0.0, Length));
        double cycles = Math.Floor(t / Length);
        var perCycle = c.Sample(Length) - c.Sample(0f);
        return perCycle * (float)cycles + c.Sample(LocalTime(t));
    }

    float UnwrappedYaw(double t)
    {
        var c = RootYaw;
        if (!Loop || Length <= 0f) return c.Sample((float)Math.Clamp(t, 0.0, Length));
        double cycles = Math.Floor(t / Length);
        float perCycle = c.Sample(Length) - c.Sample(0f);
        return perCycle * (float)cycles + c.Sample(LocalTime(t));
    }

    public override string ToString() => $"clip {Path}";
}
