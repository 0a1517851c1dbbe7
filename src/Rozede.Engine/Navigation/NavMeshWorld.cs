using System.Numerics;
using System.Runtime.CompilerServices;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Navigation;

/// <summary>
/// The navigation of one runtime: the meshes of the loaded scenes' static geometry, one per agent
/// type, and the agents. The source is checked once a frame when something asks for a mesh; when
/// it may have changed, the triangles are gathered again and only different triangles drop the
/// meshes. A mesh is taken from the shipped cache file or the process-wide cache when its key is
/// there, and baked otherwise.
/// </summary>
public sealed class NavMeshWorld
{
    static readonly ConditionalWeakTable<Runtime, NavMeshWorld> worlds = new();
    [ThreadStatic] static Runtime cachedRuntime;
    [ThreadStatic] static NavMeshWorld cachedWorld;

    public static NavMeshWorld Of(Runtime rt)
    {
        if (ReferenceEquals(rt, cachedRuntime)) return cachedWorld;
        var w = worlds.GetValue(rt, r => new NavMeshWorld(r));
        cachedRuntime = rt; cachedWorld = w;
        return w;
    }

    public static NavMeshWorld Current => Of(Runtime.Current);

    readonly Runtime rt;
    readonly Dictionary<NavMeshBuildSettings, (NavMeshData data, NavMeshQuery query)> baked = new();
    long checkedFrame = long.MinValue;
    long signature;
    // The static shapes' share of the signature, and what it was read under.
    PhysicsSystem shapeSystem;
    long shapeKey;
    ulong shapeShare;
    SourceGeometry geometry;
    byte[] geometryHash;
    SourceGeometry fixedSource;
    /// <summary>Where bakes are kept for the rest of the process (tests give a world its own).</summary>
    internal NavMeshCache memory = NavMeshCache.Shared;
    /// <summary>The shipped cache file; null: the content folder's, when the scenes come from one.</summary>
    internal string cacheFile;
    internal readonly List<NavMeshAgent> agents = new();
    NavigationSystem system;

    NavMeshWorld(Runtime rt) { this.rt = rt; }

    /// <summary>Bakes from these triangles instead of the scenes (tools and tests); null goes back to the scenes.</summary>
    public void UseGeometry(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        fixedSource = vertices == null ? null : new SourceGeometry(vertices.ToList(), indices.ToList(), null);
        Invalidate();
    }

    /// <summary>Drops the baked meshes; the next query bakes again.</summary>
    public void Invalidate() { baked.Clear(); bakedVersion++; geometry = null; geometryHash = null; checkedFrame = long.MinValue; }

    /// <summary>How many bakes ran (each agent type counts).</summary>
    public int bakeCount { get; private set; }

    /// <summary>How many meshes were taken from a cache instead of baked.</summary>
    public int cacheHitCount { get; private set; }

    /// <summary>How many meshes were not found in the shipped cache file (baked, or taken from what this process baked).</summary>
    public int unshippedCount { get; private set; }

    /// <summary>The meshes baked so far (for the debug view).</summary>
    public IEnumerable<NavMeshData> bakedMeshes => baked.Values.Select(v => v.data);

    public IReadOnlyList<NavMeshAgent> Agents => agents;

    public NavMeshData GetMesh(NavMeshBuildSettings settings) => Get(settings).data;

    // Bumped whenever the baked set changes: a caller's copy of an entry is then looked up again.
    int bakedVersion;

    /// <summary>A caller's copy of the entry it last got, and what it was got for.</summary>
    internal struct Held
    {
        internal NavMeshWorld world;
        internal int version;
        internal NavMeshBuildSettings settings;
        internal (NavMeshData data, NavMeshQuery query) entry;
    }

    /// <summary><see cref="Get(NavMeshBuildSettings)"/> without the look-up while the caller's copy is current (an agent asks several times a step).</summary>
    internal (NavMeshData data, NavMeshQuery query) Get(NavMeshBuildSettings settings, ref Held held)
    {
        Check();
        if (ReferenceEquals(held.world, this) && held.version == bakedVersion && held.settings == settings) return held.entry;
        var entry = Lookup(settings);
        held = new Held { world = this, version = bakedVersion, settings = settings, entry = entry };
        return entry;
    }

    internal (NavMeshData data, NavMeshQuery query) Get(NavMeshBuildSettings settings)
    {
        Check();
        return Lookup(settings);
    }

    (NavMeshData data, NavMeshQuery query) Lookup(NavMeshBuildSettings settings)
    {
        if (!baked.TryGetValue(settings, out var entry))
        {
            geometry ??= fixedSource ?? Gather();
            geometryHash ??= NavMeshCache.GeometryHash(geometry.vertices, geometry.indices, geometry.solids);
            var key = NavMeshCache.Key(geometryHash, settings);
            var data = FromCache(Shipped(), key, settings);
            if (data == null)
            {
                unshippedCount++;
                data = FromCache(memory, key, settings);
            }
            if (data != null) cacheHitCount++;
            else
            {
                data = NavMeshBaker.Bake(geometry.vertices, geometry.indices, settings, geometry.solids);
                bakeCount++;
                memory.Put(key, data.ToBytes());
            }
            entry = (data, new NavMeshQuery(data));
            baked[settings] = entry;
            bakedVersion++;
        }
        return entry;
    }

    static NavMeshData FromCache(NavMeshCache cache, string key, NavMeshBuildSettings settings)
    {
        if (cache == null || !cache.TryGet(key, out var bytes)) return null;
        try
        {
            var data = NavMeshData.FromBytes(bytes);
            if (data.settings == settings) return data;
        }
        catch (InvalidDataException e) { DebugLog.Warning($"Navigation cache entry not used: {e.Message}; the mesh is baked instead"); }
        cache.Remove(key); // warned about once
        return null;
    }

    NavMeshCache Shipped()
    {
        if (!NavMeshCache.UseShippedFile) return null;
        var path = cacheFile;
        if (path == null && SceneManager.Source is ContentSceneSource content) path = Path.Combine(content.ContentRoot, NavMeshCache.FileName);
        return string.IsNullOrEmpty(path) ? null : NavMeshCache.OpenFile(path);
    }

    void Check()
    {
        if (fixedSource != null || checkedFrame == rt.FrameCount) return;
        checkedFrame = rt.FrameCount;
        long sig = FastSignature();
        if (sig == signature) return;
        signature = sig;
        if (baked.Count == 0) { geometry = null; geometryHash = null; return; }
        // The signature also moves when nothing the baker reads did (a transform set to where it
        // was, a static renderer switched off and on): the triangles decide.
        var g = Gather();
        var h = NavMeshCache.GeometryHash(g.vertices, g.indices, g.solids);
        if (geometryHash == null || !h.AsSpan().SequenceEqual(geometryHash)) { baked.Clear(); bakedVersion++; }
        geometry = g;
        geometryHash = h;
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
        if (system == null || !rt.Systems.Contains(system)) { system = new NavigationSystem(this); rt.Systems.Add(system); }
    }

    internal void RemoveAgent(NavMeshAgent a) => agents.Remove(a);

    sealed class NavigationSystem : EngineSystem
    {
        readonly NavMeshWorld w;
        readonly List<NavMeshAgent> snapshot = new();
        public NavigationSystem(NavMeshWorld w) { this.w = w; }
        public override void Simulate(float fixedStep)
        {
            snapshot.Clear();
            snapshot.AddRange(w.agents);
            foreach (var a in snapshot)
            {
                if (!a.isActiveAndEnabled) continue;
                try { a.Step(fixedStep); }
                catch (Exception e) { DebugLog.Exception(e, a); }
            }
        }
    }

    // ---- Source geometry: static colliders, and static meshes with no collider of their own.

    sealed record SourceGeometry(List<Vector3> vertices, List<int> indices, List<int> solids);

    static bool IsSource(Shape s) => s.isActiveAndEnabled && !s.isTrigger && (s.attachedBody is null || s.attachedBody.kind == BodyKind.Static);
    static bool IsSource(MeshRenderer r) => r.isActiveAndEnabled && r.isStatic && r.sceneObject.GetComponent<Shape>() is null;

    // Cheap enough for every frame: the physics world's flat shape list and the render world's
    // static set, with transform versions (bumped by any change of the object or a parent). A sum
    // of the items' hashes, so a static shape that only moved to another slot of the lists (they
    // are kept by swap-removal, so any object leaving moves another) reads the same.
    internal long Signature() => Finish(ShapeShare(PhysicsSystem.Of(rt, false)) + RendererShare());

    /// <summary>
    /// <see cref="Signature"/>, with the static shapes' share read again only when physics says
    /// they may have changed (most frames nothing static moves, and they are most of the walk).
    /// </summary>
    internal long FastSignature()
    {
        var ps = PhysicsSystem.Of(rt, false);
        long? key = ps?.ShapeSourceKey();
        if (ps == null || key == null || ps != shapeSystem || key != shapeKey)
        {
            shapeShare = ShapeShare(ps);
            shapeSystem = ps;
            shapeKey = key ?? 0;
            // A key read while fields differ from the applied ones is no key: look again next time.
            if (key == null) shapeSystem = null;
        }
        return Finish(shapeShare + WatchedRendererShare());
    }

    // The renderers' share as last read, and what it was read from: every renderer of the list (a
    // non-static one may be made static) with the plain fields the share reads, side by side. The
    // static ones' transforms, custom mesh objects and those meshes' versions are watched instead
    // of compared: their changes bump a count (the render world's for transforms and renderers, the
    // process-wide one for meshes).
    RenderWorld watchedWorld;
    int watchedList = -1, watchedSet, watchedMoves, watchedEdits;
    MeshRenderer[] watchedRenderers = Array.Empty<MeshRenderer>();
    // A static renderer's mesh and flag packed as mesh * 2 + 1; 0 for one that is not static.
    int[] watchedState = Array.Empty<int>();
    MeshData[] watchedCustom = Array.Empty<MeshData>();
    Transform[] watchedTransforms = Array.Empty<Transform>();
    int watchedCount;
    ulong rendererShare;
    /// <summary>How often the renderers' share was read in full (tests).</summary>
    internal int rendererReads;

    static int State(MeshRenderer r) => r.isStatic ? (int)r.mesh << 1 | 1 : 0;

    /// <summary>
    /// <see cref="RendererShare"/>, read again only when something it reads differs from last time.
    /// The plain fields are compared; unlike the share, that needs no hashing.
    /// </summary>
    ulong WatchedRendererShare()
    {
        var rw = watchedWorld ??= RenderWorld.Of(rt);
        if (rw.MeshListVersion == watchedList && rw.StaticSetVersion == watchedSet && rw.StaticChanges.value == watchedMoves
            && MeshData.WatchedEdits == watchedEdits && !RenderersChanged()) return rendererShare;
        Unwatch();
        rendererShare = RendererShare();
        rendererReads++;
        var list = rw.MeshList;
        int n = list.Count;
        if (watchedRenderers.Length < n)
        {
            int size = Math.Max(n, watchedRenderers.Length * 2);
            watchedRenderers = new MeshRenderer[size];
            watchedState = new int[size];
            watchedCustom = new MeshData[size];
            watchedTransforms = new Transform[size];
        }
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            watchedRenderers[i] = r;
            watchedState[i] = State(r);
            // Only what the share read: a moving renderer's mesh may fill on its first read, which is not ours to run.
            if (!r.isStatic) continue;
            r.watch = rw.StaticChanges;
            var t = r.transform;
            t.renderWatch = rw.StaticChanges;
            watchedTransforms[i] = t;
            var m = r.customMesh;
            m?.Watch();
            watchedCustom[i] = m;
        }
        watchedCount = n;
        watchedList = rw.MeshListVersion;
        watchedSet = rw.StaticSetVersion;
        watchedMoves = rw.StaticChanges.value;
        watchedEdits = MeshData.WatchedEdits;
        return rendererShare;
    }

    // Drops the watches of the last read (a transform or mesh shared by several static renderers is
    // watched again by the read that follows).
    void Unwatch()
    {
        for (int i = 0; i < watchedCount; i++)
        {
            watchedRenderers[i].watch = null;
            watchedRenderers[i] = null;
            if (watchedTransforms[i] is { } t) { t.renderWatch = null; watchedTransforms[i] = null; }
            if (watchedCustom[i] is { } m) { m.Unwatch(); watchedCustom[i] = null; }
        }
        watchedCount = 0;
    }

    bool RenderersChanged()
    {
        var rs = watchedRenderers.AsSpan(0, watchedCount);
        var st = watchedState.AsSpan(0, rs.Length);
        for (int i = 0; i < rs.Length; i++)
            if (State(rs[i]) != st[i]) return true;
        return false;
    }

    static long Finish(ulong sum) => (long)(sum | 1UL << 63);

    static ulong ShapeShare(PhysicsSystem ps)
    {
        ulong sum = 0;
        if (ps != null)
            foreach (var s in ps.ShapesInWorld)
            {
                if (s.isTrigger || (s.attachedBody is { } b && b.kind != BodyKind.Static)) continue;
                sum += Item(s.id, s.transform.Version, Fold(s.Geometry), Fold(s.center));
            }
        return sum;
    }

    // The full read of the static renderers (the reference for the watched one). A custom mesh
    // counts by itself as well as its version: a new mesh object starts again from version 0.
    ulong RendererShare()
    {
        ulong sum = 0;
        var rw = RenderWorld.Of(rt);
        sum += Item(rw.StaticSetVersion, -1, 0, 0);
        foreach (var r in rw.MeshRenderers)
        {
            if (!r.isStatic) continue;
            var m = r.customMesh;
            sum += Item(RuntimeHelpers.GetHashCode(r), r.transform.Version, (int)r.mesh ^ (m == null ? 0 : RuntimeHelpers.GetHashCode(m) << 4), m?.version ?? -1);
        }
        return sum;
    }

    // One item's share of the sum: plain integer mixing, because this runs over every static
    // shape and renderer each frame (a general-purpose hash of vectors cost a tenth of a frame).
    static ulong Item(int a, int b, int c, int d)
        => MathX.Mix64(((ulong)(uint)a << 32 | (uint)b) ^ MathX.Mix64(((ulong)(uint)c << 32 | (uint)d) + 0x632BE59BD9B4E019UL));

    static int Fold(Vector4 v) => Fold(new Vector3(v.X, v.Y, v.Z)) ^ (int)BitOperations.RotateLeft((uint)BitConverter.SingleToInt32Bits(v.W), 21);

    static int Fold(Vector3 v) => BitConverter.SingleToInt32Bits(v.X)
        ^ (int)BitOperations.RotateLeft((uint)BitConverter.SingleToInt32Bits(v.Y), 7)
        ^ (int)BitOperations.RotateLeft((uint)BitConverter.SingleToInt32Bits(v.Z), 14);

    SourceGeometry Gather()
    {
        var g = new SourceGeometry(new List<Vector3>(), new List<int>(), new List<int>());
        int solid = 0;
        foreach (var s in SceneObject.FindAllOfType<Shape>())
        {
            if (!IsSource(s)) continue;
            var m = s.transform.localToWorldMatrix;
            switch (s)
            {
                case BoxShape b:
                    Append(g, PrimitiveMeshes.Get(PrimitiveMesh.Box, MeshDetail.Low), Matrix4x4.CreateScale(b.size) * Matrix4x4.CreateTranslation(b.center) * m, solid++);
                    break;
                case SphereShape sp:
                {
                    var sc = Abs(s.transform.lossyScale);
                    float r = sp.radius * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
                    var c = Vector3.Transform(sp.center, m);
                    Append(g, PrimitiveMeshes.Get(PrimitiveMesh.Sphere, MeshDetail.Low), Matrix4x4.CreateScale(2 * r) * Matrix4x4.CreateTranslation(c), solid++);
                    break;
                }
                case CapsuleShape cp:
                    AppendCapsule(g, cp, m, solid++);
                    break;
            }
        }
        foreach (var r in SceneObject.FindAllOfType<MeshRenderer>())
        {
            if (!IsSource(r)) continue;
            var mesh = r.mesh == PrimitiveMesh.None ? r.customMesh : PrimitiveMeshes.Get(r.mesh, MeshDetail.Low);
            if (mesh == null) continue;
            // Primitives are closed and convex except the flat ones; custom meshes are taken face by face.
            bool convex = r.mesh is PrimitiveMesh.Box or PrimitiveMesh.Sphere or PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule;
            Append(g, mesh, r.transform.localToWorldMatrix, convex ? solid++ : -1);
        }
        return g;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    static void Append(SourceGeometry g, MeshData mesh, Matrix4x4 m, int solid)
    {
        int b = g.vertices.Count;
        foreach (var v in mesh.vertices) g.vertices.Add(Vector3.Transform(v, m));
        // A mirroring transform turns the faces inside out: turn them back.
        bool mirrored = m.GetDeterminant() < 0;
        for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
        {
            g.indices.Add(b + mesh.triangles[i]);
            g.indices.Add(b + mesh.triangles[mirrored ? i + 2 : i + 1]);
            g.indices.Add(b + mesh.triangles[mirrored ? i + 1 : i + 2]);
            g.solids.Add(solid);
        }
    }

    static void AppendCapsule(SourceGeometry g, CapsuleShape cp, Matrix4x4 m, int solid)
    {
        var sc = Abs(cp.transform.lossyScale);
        float along, across;
        Quaternion axis;
        switch (cp.direction)
        {
            case CapsuleDirection.X: along = sc.X; across = MathF.Max(sc.Y, sc.Z); axis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f); break;
            case CapsuleDirection.Z: along = sc.Z; across = MathF.Max(sc.X, sc.Y); axis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); break;
            default: along = sc.Y; across = MathF.Max(sc.X, sc.Z); axis = Quaternion.Identity; break;
        }
        float r = cp.radius * across;
        float half = MathF.Max(MathF.Abs(cp.height * along) / 2f - r, 0f);
        var sphere = PrimitiveMeshes.Get(PrimitiveMesh.Sphere, MeshDetail.Low);
        var c = Vector3.Transform(cp.center, m);
        Matrix4x4.Decompose(m, out _, out var rot, out _);
        var place = Matrix4x4.CreateFromQuaternion(axis * rot) * Matrix4x4.CreateTranslation(c);
        int b = g.vertices.Count;
        // The sphere's halves pulled apart along the axis.
        foreach (var v in sphere.vertices)
        {
            var p = v * (2 * r);
            p.Y += p.Y >= 0 ? half : -half;
            g.vertices.Add(Vector3.Transform(p, place));
        }
        for (int i = 0; i + 2 < sphere.triangles.Length; i += 3)
        {
            g.indices.Add(b + sphere.triangles[i]); g.indices.Add(b + sphere.triangles[i + 1]); g.indices.Add(b + sphere.triangles[i + 2]);
            g.solids.Add(solid);
        }
    }

    /// <summary>The static geometry the scenes' meshes are baked from, as triangles, with each one's solid (−1: none).</summary>
    public (List<Vector3> vertices, List<int> indices, List<int> solids) SourceTriangles()
    {
        var g = fixedSource ?? Gather();
        return (g.vertices, g.indices, g.solids);
    }
}
