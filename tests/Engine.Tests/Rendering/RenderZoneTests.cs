using System.Numerics;
using Rozede.Engine.Rendering;
using Rozede.Engine.Tests.Core;

namespace Rozede.Engine.Tests.Rendering;

/// <summary>Rooms for culling: which zone a piece belongs to, what the camera sees, and how batches split by zone.</summary>
public class RenderZoneTests : CoreFixture
{
    // Two rooms side by side (A: x 0..4, B: x 4..8) and a yard round both; A sees B, B sees nothing else.
    (RenderZone a, RenderZone b, RenderZone yard) Plan()
    {
        RenderZone Zone(string name, Vector3 at, Vector3 size, params string[] sees)
        {
            var o = new SceneObject(name);
            o.transform.position = at;
            var z = o.AddComponent<RenderZone>();
            z.size = size;
            z.center = new Vector3(0, size.Y / 2, 0);
            z.sees.AddRange(sees);
            return z;
        }
        return (Zone("A", new Vector3(2, 0, 2), new Vector3(4, 3, 4), "B", "Nowhere"),
                Zone("B", new Vector3(6, 0, 2), new Vector3(4, 3, 4)),
                Zone("Yard", new Vector3(4, 0, 2), new Vector3(20, 3, 20)));
    }

    MeshRenderer Piece(string name, Vector3 at, Vector3 scale)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        o.transform.localScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.isStatic = true;
        return r;
    }

    [Theory]
    [InlineData(1, 0.5f, 1, 0.5f, "A")]        // a chair in room A
    [InlineData(6, 0.5f, 3, 0.5f, "B")]        // a chair in room B
    [InlineData(4, 1.5f, 2, 0.1f, null)]       // the wall between them crosses both edges
    [InlineData(12, 0.5f, 2, 0.5f, "Yard")]    // a tree in the yard
    [InlineData(4, 0.5f, 2, 12f, null)]        // the ground under everything crosses every edge
    [InlineData(40, 0.5f, 2, 0.5f, null)]      // outside every zone
    public void A_piece_belongs_to_the_first_zone_holding_it_unless_it_crosses_an_edge(float x, float y, float z, float half, string expected)
    {
        var (a, b, yard) = Plan();
        var zones = new List<RenderZone> { a, b, yard };
        var h = new Vector3(half, MathF.Min(half, 0.5f), half);
        int i = RenderZones.ZoneOf(zones, new Vector3(x, y, z) - h, new Vector3(x, y, z) + h);
        Assert.Equal(expected, i < 0 ? null : zones[i].sceneObject.Name);
    }

    [Fact]
    public void The_camera_sees_its_own_zone_and_those_it_names_and_everything_from_nowhere()
    {
        var (a, b, yard) = Plan();
        var zones = new List<RenderZone> { a, b, yard };
        ulong fromA = RenderZones.VisibleFrom(zones, new Vector3(1, 1.5f, 1));
        Assert.True(RenderZones.Visible(fromA, 0) && RenderZones.Visible(fromA, 1));
        Assert.False(RenderZones.Visible(fromA, 2));                 // the yard is not named; "Nowhere" is skipped
        ulong fromB = RenderZones.VisibleFrom(zones, new Vector3(7, 1.5f, 1));
        Assert.False(RenderZones.Visible(fromB, 0));                 // seeing is not mutual unless both say so
        Assert.True(RenderZones.Visible(fromB, 1));
        Assert.Equal(ulong.MaxValue, RenderZones.VisibleFrom(zones, new Vector3(50, 1, 50)));
        Assert.True(RenderZones.Visible(0UL, -1));                   // pieces in no zone always draw
    }

    [Fact]
    public void Batches_never_mix_zones_and_room_sized_zones_are_one_batch_each()
    {
        var (a, b, yard) = Plan();
        var zones = new List<RenderZone> { a, b, yard };
        var inA1 = Piece("A1", new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f));
        var inA2 = Piece("A2", new Vector3(3.5f, 0.5f, 3.5f), new Vector3(0.5f));
        var inB = Piece("B1", new Vector3(6, 0.5f, 2), new Vector3(0.5f));
        var wall = Piece("Wall", new Vector3(4, 1.5f, 2), new Vector3(0.2f, 3, 4));
        var far1 = Piece("Far1", new Vector3(-4, 0.5f, -6), new Vector3(0.5f));
        var far2 = Piece("Far2", new Vector3(12, 0.5f, 10), new Vector3(0.5f));

        var batches = StaticBatcher.Build(RenderWorld.Of(rt).MeshRenderers, zones);

        StaticBatch Of(MeshRenderer r) => batches.Single(x => x.Sources.Contains(r));
        // A1 and A2 lie in different 4 m floor cells but one room: one batch, culled with the room.
        Assert.Same(Of(inA1), Of(inA2));
        Assert.Equal(0, Of(inA1).Zone);
        Assert.Equal(1, Of(inB).Zone);
        Assert.NotSame(Of(inA1), Of(inB));
        Assert.Equal(-1, Of(wall).Zone);
        // The yard is bigger than a room: its pieces keep their floor cells, so a view culls its far side.
        Assert.Equal(2, Of(far1).Zone);
        Assert.NotSame(Of(far1), Of(far2));
        // Without zones nothing is zoned.
        Assert.All(StaticBatcher.Build(RenderWorld.Of(rt).MeshRenderers), x => Assert.Equal(-1, x.Zone));
    }
}
