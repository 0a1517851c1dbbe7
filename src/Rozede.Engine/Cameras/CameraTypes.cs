using System.Numerics;

namespace Rozede.Engine.Cameras;

/// <summary>When a camera brain moves the camera: values 0..3 are stored in scene data.</summary>
public enum CameraUpdateMode { FixedStep = 0, Late = 1, Smart = 2, Manual = 3 }

/// <summary>How a blend from one rig to the next eases: values 0..7 are stored in scene data.</summary>
public enum CameraBlendStyle { Cut = 0, EaseInOut = 1, EaseIn = 2, EaseOut = 3, HardIn = 4, HardOut = 5, Linear = 6, Custom = 7 }

/// <summary>A blend between two rigs: style, seconds, and for <see cref="CameraBlendStyle.Custom"/> a curve.</summary>
public sealed class CameraBlend
{
    public CameraBlendStyle style = CameraBlendStyle.EaseInOut;
    public float time = 2f;
    /// <summary>Custom curve as (t, weight) keys with t in 0..1, linear between keys.</summary>
    public List<Vector2> customCurve = new();

    public CameraBlend() { }
    public CameraBlend(CameraBlendStyle style, float time) { this.style = style; this.time = time; }

    public CameraBlend Clone() => new(style, time) { customCurve = new List<Vector2>(customCurve) };

    /// <summary>A blend that takes no time: the new rig shows at once.</summary>
    public bool IsCut => style == CameraBlendStyle.Cut || !(time > 0f);

    /// <summary>
    /// Weight of the incoming rig at progress <paramref name="t"/> (0..1 of <see cref="time"/>).
    /// Every style starts at 0 and ends at 1; a custom curve is clamped to 0..1, and one with
    /// no keys is linear.
    /// </summary>
    public float Evaluate(float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        switch (style)
        {
            case CameraBlendStyle.Cut: return 1f;
            // Hermite curves: EaseIn/EaseOut reach or leave the ends at linear speed, the Hard
            // ones at twice that, so a hard blend arrives (or leaves) with a visible jolt.
            case CameraBlendStyle.EaseInOut: return t * t * (3f - 2f * t);
            case CameraBlendStyle.EaseIn: return t * t * (2f - t);
            case CameraBlendStyle.EaseOut: return t * (1f + t - t * t);
            case CameraBlendStyle.HardIn: return t * t;
            case CameraBlendStyle.HardOut: return 1f - (1f - t) * (1f - t);
            case CameraBlendStyle.Linear: return t;
            case CameraBlendStyle.Custom: return Clamp01(EvaluateCurve(t));
            default: return t;
        }
    }

    float EvaluateCurve(float t)
    {
        var k = customCurve;
        if (k == null || k.Count == 0) return t;
        if (t <= k[0].X) return k[0].Y;
        for (int i = 1; i < k.Count; i++)
        {
            if (t > k[i].X) continue;
            float span = k[i].X - k[i - 1].X;
            float u = span > 1e-6f ? (t - k[i - 1].X) / span : 1f;
            return k[i - 1].Y + (k[i].Y - k[i - 1].Y) * u;
        }
        return k[^1].Y;
    }

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public override string ToString() => $"{style} {time:0.##}s";
}

/// <summary>A per-pair blend of a brain: from rig <see cref="from"/> to rig <see cref="to"/>; an empty name matches any rig.</summary>
public sealed class CameraBlendPair
{
    public string from = "";
    public string to = "";
    public CameraBlend blend = new();
}

/// <summary>One orbit axis of an orbit rig: the input it reads, the value it holds.</summary>
public sealed class OrbitAxis
{
    /// <summary>Input axis read each frame; empty: the axis reads nothing and only <see cref="m_InputAxisValue"/> drives it.</summary>
    public string m_InputAxisName = "";
    /// <summary>Input this frame (−1..1 from a stick, larger from a mouse).</summary>
    public float m_InputAxisValue;
    /// <summary>The current value: degrees of heading for the horizontal axis, 0..1 (bottom..top) for the vertical one.</summary>
    public float Value;
    /// <summary>Change of <see cref="Value"/> per unit of input per second.</summary>
    public float m_MaxSpeed = 300f;
    public float m_MinValue = -180f;
    public float m_MaxValue = 180f;
    /// <summary>Wraps around between min and max (the heading) instead of clamping.</summary>
    public bool m_Wrap = true;
    public bool m_InvertInput;

    /// <summary>Reads the named input (if any) and moves <see cref="Value"/> by input × speed × seconds.</summary>
    public void Update(float deltaTime)
    {
        if (!string.IsNullOrEmpty(m_InputAxisName)) m_InputAxisValue = Input.GetAxis(m_InputAxisName);
        float input = m_InvertInput ? -m_InputAxisValue : m_InputAxisValue;
        if (deltaTime > 0f && input != 0f) Value += input * m_MaxSpeed * deltaTime;
        Value = Limit(Value);
    }

    /// <summary><paramref name="v"/> wrapped into min..max (a heading) or clamped to it.</summary>
    public float Limit(float v)
    {
        float lo = m_MinValue, hi = m_MaxValue;
        if (!(hi > lo)) return lo;
        if (m_Wrap)
        {
            float span = hi - lo;
            if (v < lo || v > hi) v = lo + (v - lo) - MathF.Floor((v - lo) / span) * span;
            return v;
        }
        return v < lo ? lo : v > hi ? hi : v;
    }
}

/// <summary>One of an orbit rig's three rings: height above the target and radius around it.</summary>
public sealed class OrbitRing
{
    public float m_Height;
    public float m_Radius = 3f;
    public OrbitRing() { }
    public OrbitRing(float height, float radius) { m_Height = height; m_Radius = radius; }
}

/// <summary>What a rig asks of the camera: where it stands, where it looks, its lens.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float FieldOfView;

    public CameraState(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position; Rotation = rotation; FieldOfView = fieldOfView;
    }

    /// <summary>From <paramref name="a"/> toward <paramref name="b"/> by weight <paramref name="w"/> (0..1).</summary>
    public static CameraState Lerp(in CameraState a, in CameraState b, float w)
    {
        if (w <= 0f) return a;
        if (w >= 1f) return b;
        return new CameraState(
            TransformMath.Lerp(a.Position, b.Position, w),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, w)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * w);
    }

    public override string ToString() => $"pos {Position} fov {FieldOfView:0.#}";
}
