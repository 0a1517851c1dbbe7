using System.Numerics;

namespace Rozede.Engine.Tests.Core;

/// <summary>Random inputs for bit-for-bit comparisons with the operators: one in five an awkward value.</summary>
static class OddFloats
{
    internal static readonly float[] Odd = [0f, -0f, 1f, -1f, float.Epsilon, -1e-38f, 3.4e38f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 1e-7f, 16777217f];

    internal static float Draw(Random rng) => rng.Next(5) == 0 ? Odd[rng.Next(Odd.Length)] : (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-6, 7)));

    internal static Vector3 Vector(Random rng) => new(Draw(rng), Draw(rng), Draw(rng));

    /// <summary>A unit quaternion, or four drawn floats.</summary>
    internal static Quaternion Rotation(Random rng, bool unit)
        => unit ? Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f))
                : new Quaternion(Draw(rng), Draw(rng), Draw(rng), Draw(rng));
}
