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
}

/// <summary>One of an orbit rig's three rings: height above the target and radius around it.</summary>
public sealed class OrbitRing
{
    public float m_Height;
    public float m_Radius = 3f;
    public OrbitRing() { }
    public OrbitRing(float height, float radius) { m_Height = height; m_Radius = radius; }
}
