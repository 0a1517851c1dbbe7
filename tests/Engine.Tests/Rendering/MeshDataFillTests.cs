/*
 * Checks the deferred filling of MeshData: FillOnRead stores a callback, and the first access to
 * the mesh's data runs it. Deferred builds a mesh with one request per number and returns a list
 * recording which callbacks really ran.
 */
using System.Numerics;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Rendering;

public class MeshDataFillTests
{
    // A mesh whose fill writes a triangle tagged with the request's number.
    static (MeshData mesh, List<int> fills) Deferred(params int[] requests)
    {
        var m = new MeshData();
        var fills = new List<int>();
        foreach (int r in requests)
        {
            int tag = r;
            m.FillOnRead(() =>
            {
                // The writes below go to the same mesh whose fill is running, and they must not
                // start it again; the single entry in this list proves that.
                fills.Add(tag);
                m.vertices = new[] { Vector3.Zero, new Vector3(tag, 0, 0), new Vector3(0, 0, tag) };
                m.normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
                m.triangles = new[] { 0, 1, 2 };
                m.MarkChanged();
            });
        }
        return (m, fills);
    }

    public static TheoryData<string> Reads => new() { "vertices", "normals", "uvs", "colors", "triangles", "version" };

    static object Read(MeshData m, string part) => part switch
    {
        "vertices" => m.vertices,
        "normals" => m.normals,
        "uvs" => m.uvs,
        "colors" => m.colors,
        "triangles" => m.triangles,
        _ => m.version,
    };

    /// <summary>
    /// The fill never sets uvs or colors, yet reading them runs it like any other part. Version
    /// must trigger it too, or a caller comparing versions would miss the pending change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void Reading_any_part_runs_the_latest_fill_once_first(string part)
    {
        var (m, fills) = Deferred(1, 2);
        Assert.True(m.FillPending);
        Assert.Empty(fills);
        Read(m, part);
        Assert.Equal(new[] { 2 }, fills);   // the later request replaced the earlier one
        Assert.False(m.FillPending);
        Assert.Equal(2f, m.vertices[1].X);
        // One MarkChanged call ran, so the version is 1; the replaced request added nothing.
        Assert.Equal(1, m.version);
        Read(m, part);
        Assert.Single(fills);
    }

    /// <summary>
    /// Assigning one part first runs the pending fill and then stores the new value. So the
    /// triangles end up empty while the vertices keep the fill's tag 3.
    /// </summary>
    [Fact]
    public void A_write_after_a_request_wins_over_it_and_a_cleared_request_never_runs()
    {
        var (m, fills) = Deferred(3);
        m.triangles = Array.Empty<int>();
        Assert.Equal(new[] { 3 }, fills);
        Assert.Empty(m.triangles);
        Assert.Equal(3f, m.vertices[2].Z);

        var (n, none) = Deferred(4);
        // Null withdraws the request, so the reads below find an untouched mesh at version 0.
        n.FillOnRead(null);
        Assert.Empty(n.vertices);
        Assert.Equal(0, n.version);
        Assert.Empty(none);
    }
}
