using System.Numerics;

namespace Rozede.Engine.Rendering;

/// <summary>
/// A room for culling: an axis-aligned box (around the object's position) and the other zones
/// that can be seen from inside it through its doorways. While the camera is in a zone, static
/// geometry lying wholly inside zones it cannot see is not drawn. Geometry that crosses any
/// zone's edge (walls, door frames, the ground under the whole house) or lies in no zone is
/// always drawn, and so is everything while the camera is in no zone. Zones may nest (rooms
/// first, then one box round the whole garden): the first that holds a point or a piece wins.
/// </summary>
public sealed class RenderZone : Component
{
    public Vector3 center;
    public Vector3 size = new(4, 3, 4);
    /// <summary>Names of the zones seen from this one (itself always).</summary>
    public List<string> sees = new();

    public Vector3 Min => transform.position + center - size * 0.5f;
    public Vector3 Max => transform.position + center + size * 0.5f;

    public bool Contains(Vector3 p)
    {
        var lo = Min; var hi = Max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public bool ContainsBox(Vector3 min, Vector3 max)
    {
        var lo = Min; var hi = Max;
        return min.X >= lo.X && min.Y >= lo.Y && min.Z >= lo.Z && max.X <= hi.X && max.Y <= hi.Y && max.Z <= hi.Z;
    }

    protected internal override void WhenEnabled() => RenderWorld.Of(Runtime.Current).Add(this);
    protected internal override void WhenDisabled() => RenderWorld.Of(Runtime.Current).Remove(this);
}

/// <summary>Which zone a piece of geometry belongs to and which zones the camera sees.</summary>
public static class RenderZones
{
    /// <summary>At most this many zones take part (one bit each); later ones are ignored.</summary>
    public const int MaxZones = 64;

    /// <summary>The index of the first zone that holds the whole box; −1 when none does or when the box crosses any zone's edge.</summary>
    public static int ZoneOf(IReadOnlyList<RenderZone> zones, Vector3 min, Vector3 max)
    {
        int found = -1;
        for (int i = 0; i < zones.Count && i < MaxZones; i++)
        {
            var z = zones[i];
            if (z.ContainsBox(min, max)) { if (found < 0) found = i; continue; }
            var lo = z.Min; var hi = z.Max;
            bool overlaps = min.X < hi.X && max.X > lo.X && min.Y < hi.Y && max.Y > lo.Y && min.Z < hi.Z && max.Z > lo.Z;
            if (overlaps) return -1;
        }
        return found;
    }

    /// <summary>
    /// A bit per zone seen from <paramref name="camera"/>: its own zone and the ones it names.
    /// All bits set when the camera is in no zone. Unknown names are skipped.
    /// </summary>
    public static ulong VisibleFrom(IReadOnlyList<RenderZone> zones, Vector3 camera)
    {
        for (int i = 0; i < zones.Count && i < MaxZones; i++)
        {
            var z = zones[i];
            if (!z.Contains(camera)) continue;
            ulong mask = 1UL << i;
            foreach (var name in z.sees)
                for (int j = 0; j < zones.Count && j < MaxZones; j++)
                    if (zones[j].sceneObject.Name == name) mask |= 1UL << j;
            return mask;
        }
        return ulong.MaxValue;
    }

    public static bool Visible(ulong mask, int zone) => zone < 0 || (mask & (1UL << zone)) != 0;
}
