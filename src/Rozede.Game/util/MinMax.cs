using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// A float range written in scene data as <c>{ min: 2, max: 5 }</c>. Nothing enforces
/// min ≤ max; <see cref="Clamp"/> says what a reversed range does.
/// </summary>
public struct MinMax
{
    [Serialized] float min;
    [Serialized] float max;

    public MinMax(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public float Min { get => min; set => min = value; }
    public float Max { get => max; set => max = value; }

    /// <summary>Uniform in [min, max], both ends included, from the shared game random source.</summary>
    public float RandomValue => GameRandom.Range(min, max);

    /// <summary>Below min gives min, above max gives max; a reversed range gives min below min and max otherwise.</summary>
    public float Clamp(float value)
    {
        if (value < min) return min;
        if (value > max) return max;
        return value;
    }

    public override string ToString() => $"({min}, {max})";
}

/// <summary>Bounds of the range control an editor would offer for a <see cref="MinMax"/> field; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxSliderAttribute : Attribute
{
    public readonly float Min;
    public readonly float Max;

    public MinMaxSliderAttribute(float min, float max)
    {
        Min = min;
        Max = max;
    }
}
