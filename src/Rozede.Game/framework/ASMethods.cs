/*
 * Holds pose copying, exponential smoothing, yaw-only turning and nearest-transform search as
 * static functions that keep nothing between calls. Both LookAt forms take their goal from
 * YawToward, and the searches share the Vector3 overload, which does the comparing.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;

namespace Rozede.Game;

/// <summary>Stateless helpers shared across the game.</summary>
public static class ASMethods
{
    public static void Align(Transform target, Transform AlighTo)
    {
        if (target == null || AlighTo == null) return;
        target.SetPositionAndRotation(AlighTo.position, AlighTo.rotation);
    }

    /// <summary>Frame-rate independent exponential approach.</summary>
    public static float Damp(float source, float target, float speed, float dt)
    {
        // With speed 5 and dt 0.1, k is 1 - e^-0.5, about 0.39, so 0 moves to about 3.9 on the way
        // to 10. The clamp keeps a negative speed or dt from moving away from the target.
        float k = MathX.Clamp01(1f - MathF.Exp(-speed * dt));
        return source + (target - source) * k;
    }

    public static Vector3 Damp(Vector3 source, Vector3 target, float speed, float dt)
    {
        float k = MathX.Clamp01(1f - MathF.Exp(-speed * dt));
        return source + (target - source) * k;
    }

    /// <summary>Turns <paramref name="t"/> about the vertical axis only, toward <paramref name="target"/>.</summary>
    public static void LookAt(Vector3 target, Transform t) => t.rotation = YawToward(target, t);

    public static void LookAt(Vector3 target, Transform t, float Smoothness)
    {
        var goal = YawToward(target, t);
        t.rotation = Quaternion.Slerp(t.rotation, goal, 1f - MathF.Exp(-Time.FrameTime * Smoothness));
    }

    static Quaternion YawToward(Vector3 target, Transform t)
    {
        var look = MathX.LookRotation(target - t.position, Vector3.UnitY);
        // Keeping only Y and W drops pitch and roll; if both are near zero there is no length to
        // normalise, so the current rotation stays.
        var q = new Quaternion(0f, look.Y, 0f, look.W);
        return q.LengthSquared() < 1e-12f ? t.rotation : Quaternion.Normalize(q);
    }

    public static Transform GetClosestTranfrom(Transform[] obj, Transform from)
        => from == null ? null : GetClosestTranfrom(obj, from.position);

    public static Transform GetClosestTranfrom(Transform[] obj, Vector3 from)
    {
        if (obj == null) return null;
        Transform best = null;
        float bestDist = float.PositiveInfinity;
        foreach (var t in obj)
        {
            if (t == null) continue;
            float d = Vector3.Distance(t.position, from);
            // Strict comparison keeps the earlier entry on a tie; an empty or all-null array gives
            // null.
            if (d < bestDist) { bestDist = d; best = t; }
        }
        return best;
    }

    public static Transform GetClosestTranfrom(Shape[] obj, Transform from)
    {
        if (obj == null || from == null) return null;
        var ts = new Transform[obj.Length];
        for (int i = 0; i < obj.Length; i++) ts[i] = obj[i] == null ? null : obj[i].transform;
        return GetClosestTranfrom(ts, from.position);
    }

    /// <summary>
    /// Both p and n are evaluated before the call, unlike with a plain conditional.
    /// </summary>
    public static T BoolCondition<T>(bool Condition, T p, T n) => Condition ? p : n;
}
