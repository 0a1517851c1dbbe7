/*
 * Exercises the RZM1 model format end to end through real files on disk. Triangle assembles the
 * bytes of a tiny model, with switches that break it in one chosen way, and Put saves them under
 * the folder that ModelAssets.ContentRoot points at. The tests then go through Load, Read, Preload
 * or a MeshRenderer and compare the result, or the reason for refusal, with what was written. The
 * content root and the model cache are static, so the constructor must set the root before a test
 * loads anything and Dispose must take it away again.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Rozede.Engine.Rendering;
using Rozede.Engine.Tests.Core;

namespace Rozede.Engine.Tests.Rendering;

/// <summary>The imported-model format: reading a small file exactly, refusing broken ones, and a renderer that names a model.</summary>
[Collection("Runtime")]
public class ModelAssetTests : CoreFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder and no file carries over from another.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "rozede-models-" + Guid.NewGuid().ToString("N"));

    public ModelAssetTests()
    {
        // Put writes with File.WriteAllBytes, which does not create folders, so the model folder
        // has to exist first.
        Directory.CreateDirectory(Path.Combine(root, ModelAssets.Folder));
        ModelAssets.ContentRoot = root;
    }

    public override void Dispose()
    {
        // The root is static and would otherwise go on pointing at a deleted folder. A failed
        // delete is swallowed so that it neither fails the test nor skips the base clean-up.
        ModelAssets.ContentRoot = null;
        try { Directory.Delete(root, true); } catch (IOException) { }
        base.Dispose();
    }

    // One triangle from (0,0,0) to (2,1,4), one collider box; the writer as the import tool does it.
    static byte[] Triangle(int? vertexCountOverride = null, int index2 = 2, bool truncate = false)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        // The override changes only the stated vertex count. The three vertices still follow, so a
        // count of 0 disagrees with the data behind it.
        w.Write(vertexCountOverride ?? 3); w.Write(1); w.Write((ushort)1); w.Write((ushort)0);
        foreach (var f in new[] { 0f, 0, 0, 2, 1, 4 }) w.Write(f);
        // A box is stored as centre and then size: (1, 0.5, 2) and (2, 1, 4), the same space as
        // the bounds above.
        foreach (var f in new[] { 1f, 0.5f, 2, 2, 1, 4 }) w.Write(f);
        // Positions are fractions of the bounds, with 0 at the minimum and 65535 at the maximum.
        // The third vertex (0, 65535, 65535) therefore reads back as (0, 1, 4).
        foreach (var q in new ushort[] { 0, 0, 0, 65535, 0, 0, 0, 65535, 65535 }) w.Write(q);
        // Signed bytes, where 127 stands for 1. The third normal points down, which proves that
        // the sign survives.
        foreach (var n in new sbyte[] { 0, 127, 0, 0, 127, 0, 0, -127, 0 }) w.Write(n);
        foreach (var c in new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255 }) w.Write(c);
        foreach (var i in new ushort[] { 0, 1, (ushort)index2 }) w.Write(i);
        var raw = body.ToArray();
        // Drops one 16-bit index before compression, so the zlib stream itself stays whole and
        // only the length of the unpacked data is wrong.
        if (truncate) raw = raw[..^2];
        var file = new MemoryStream();
        // The four-byte mark stays uncompressed ahead of the body.
        file.Write(Encoding.ASCII.GetBytes("RZM1"));
        // Disposing the compressor writes out the end of its stream, so this must happen before
        // the bytes are taken from the file stream.
        using (var z = new ZLibStream(file, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        return file.ToArray();
    }

    void Put(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(root, ModelAssets.Folder, name + ModelAssets.Extension), bytes);

    [Fact]
    public void A_model_reads_back_its_positions_normals_colours_triangles_and_colliders()
    {
        Put("Tri", Triangle());
        var m = ModelAssets.Load("Tri");
        Assert.Equal(new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 1, 4) }, m.Mesh.vertices);
        Assert.Equal(Vector3.UnitY, m.Mesh.normals[0]);
        Assert.Equal(-Vector3.UnitY, m.Mesh.normals[2]);
        Assert.Equal(new Color(0, 0, 1, 1), m.Mesh.colors[2]);
        Assert.Equal(new[] { 0, 1, 2 }, m.Mesh.triangles);
        Assert.Equal((Vector3.Zero, new Vector3(2, 1, 4)), (m.BoundsMin, m.BoundsMax));
        Assert.Equal(new ModelBox(new Vector3(1, 0.5f, 2), new Vector3(2, 1, 4)), Assert.Single(m.Boxes));
        Assert.Same(m, ModelAssets.Load("Tri"));   // read once
    }

    /// <summary>
    /// Each case writes all the broken files but loads only the one it names. The first two names
    /// have no file written for them.
    /// </summary>
    [Theory]
    [InlineData("Missing", "no model file models/Missing.rzm")]
    [InlineData("../scenes/House", "is outside models/")]
    [InlineData("NotZm", "is not an RZM1 file")]
    [InlineData("Damaged", "is damaged")]
    [InlineData("Short", "bytes of mesh data")]
    [InlineData("BadIndex", "index out of range")]
    [InlineData("Empty", "has no triangles")]
    public async Task A_broken_or_out_of_place_model_is_refused_with_the_reason(string name, string reason)
    {
        Put("NotZm", Encoding.ASCII.GetBytes("OBJ1 not a model"));
        var damaged = Triangle();
        // Starting at byte 8 keeps the mark and the first four compressed bytes, so the file is
        // still taken for RZM1 and fails in unpacking. XOR with a non-zero value changes each byte
        // it touches.
        for (int i = 8; i < damaged.Length; i++) damaged[i] ^= 0x5A;
        Put("Damaged", damaged);
        Put("Short", Triangle(truncate: true));
        Put("BadIndex", Triangle(index2: 7));
        Put("Empty", Triangle(vertexCountOverride: 0));
        var e = Assert.Throws<ModelFormatException>(() => ModelAssets.Load(name));
        Assert.Contains(reason, e.Message);
        // Decoding ahead leaves a broken file out; the load that needs it still gives the reason.
        ModelAssets.ClearCache();
        await ModelAssets.Preload();
        Assert.Equal(e.Message, Assert.Throws<ModelFormatException>(() => ModelAssets.Load(name)).Message);
    }

    [Fact]
    public async Task A_model_decoded_ahead_equals_one_read_on_demand_and_is_the_one_loads_hand_out()
    {
        Put("Tri", Triangle());
        Directory.CreateDirectory(Path.Combine(root, ModelAssets.Folder, "kitchen"));
        File.WriteAllBytes(Path.Combine(root, ModelAssets.Folder, "kitchen", "Cup" + ModelAssets.Extension), Triangle());
        // Decoded straight from a stream through Read, as the reference that the preloaded copy is
        // measured against.
        ModelAsset onDemand;
        using (var f = File.OpenRead(Path.Combine(root, ModelAssets.Folder, "Tri" + ModelAssets.Extension))) onDemand = ModelAssets.Read(f, "Tri");

        await ModelAssets.Preload();
        // Gone from disk: what the loads return can only come from the preload.
        File.Delete(Path.Combine(root, ModelAssets.Folder, "Tri" + ModelAssets.Extension));
        var ahead = ModelAssets.Load("Tri");
        Assert.Equal(onDemand.Mesh.vertices, ahead.Mesh.vertices);
        Assert.Equal(onDemand.Mesh.normals, ahead.Mesh.normals);
        Assert.Equal(onDemand.Mesh.colors, ahead.Mesh.colors);
        Assert.Equal(onDemand.Mesh.triangles, ahead.Mesh.triangles);
        Assert.Equal(onDemand.Boxes, ahead.Boxes);
        Assert.Equal((onDemand.BoundsMin, onDemand.BoundsMax), (ahead.BoundsMin, ahead.BoundsMax));
        Assert.Equal("Tri", ahead.Name);
        Assert.Same(ahead, ModelAssets.Load("Tri"));
        // A model in a subfolder is named by its path below the model folder, with a forward slash
        // and no extension.
        Assert.Equal("kitchen/Cup", ModelAssets.Load("kitchen/Cup").Name);
    }

    [Fact]
    public async Task Models_decoded_ahead_from_another_content_folder_are_not_used()
    {
        Put("Tri", Triangle());
        // Left unawaited so that the content root changes while decoding may still be running. The
        // outcome must be the same whether it finishes before or after the switch.
        var preload = ModelAssets.Preload();
        var other = Path.Combine(Path.GetTempPath(), "rozede-models-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(other, ModelAssets.Folder));
        try
        {
            ModelAssets.ContentRoot = other;
            await preload;
            var e = Assert.Throws<ModelFormatException>(() => ModelAssets.Load("Tri"));
            Assert.Contains("no model file models/Tri.rzm", e.Message);
        }
        finally
        {
            // Runs even when an assertion fails. Dispose deletes only the test's own root, so the
            // second folder has to go here.
            ModelAssets.ContentRoot = root;
            Directory.Delete(other, true);
        }
    }

    [Fact]
    public void A_renderer_naming_a_model_draws_its_mesh_and_a_missing_one_logs_and_draws_nothing()
    {
        Put("Tri", Triangle());
        var good = new SceneObject("Good").AddComponent<MeshRenderer>();
        // Switched off while the fields are set, so that enabling finds both the empty primitive
        // and the model name in place.
        good.enabled = false;
        good.mesh = PrimitiveMesh.None;
        good.model = "Tri";
        good.enabled = true;
        // The renderer holds the very mesh that Load hands out, so a change made to it would show
        // wherever else that model is used.
        Assert.Same(ModelAssets.Load("Tri").Mesh, good.customMesh);

        var bad = new SceneObject("Bad").AddComponent<MeshRenderer>();
        bad.enabled = false;
        bad.mesh = PrimitiveMesh.None;
        bad.model = "Nope";
        bad.enabled = true;
        Assert.Null(bad.customMesh);
        // A missing model ends up in the error log and does not throw out of the enabling.
        Assert.Contains(Errors, x => x.Text.Contains("no model file models/Nope.rzm"));
    }
}
