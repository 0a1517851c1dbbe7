using System.Numerics;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Rendering;
using EColor = Rozede.Engine.Color;
using EMaterial = Rozede.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Rozede.Desktop;

/// <summary>What the last frame cost the renderer.</summary>
public struct RenderStats
{
    /// <summary>Every draw the renderer issued this frame (meshes, batches, immediate-mode flushes).</summary>
    public int DrawCalls;
    /// <summary>Of those, draws of static batches.</summary>
    public int BatchDraws;
    public int StaticBatches;
    /// <summary>Static renderers merged into batches.</summary>
    public int BatchedRenderers;
    /// <summary>Renderers skipped because they were outside the view.</summary>
    public int Culled;
    /// <summary>Of those, static renderers in render zones the camera's zone does not see.</summary>
    public int ZoneCulled;
    public int Particles;
    /// <summary>Triangles sent in mesh draws (batches and renderers).</summary>
    public int Triangles;
}

/// <summary>
/// Draws the 3D view of a runtime with raylib: a lit shader, static batches, opaque meshes,
/// blob shadows, then transparent meshes, line strips and particles from back to front.
/// Call inside BeginDrawing/EndDrawing; it leaves raylib's 2D state as it found it.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    // rlgl's face names (RL_CULL_FACE_FRONT, RL_CULL_FACE_BACK).
    const int CullFront = 0, CullBack = 1;
    const int FirstGlobalTextureMap = 1, LastGlobalTextureMap = 6;

    readonly RenderTextures textures;
    readonly RenderMeshCache meshes = new();
    readonly RenderImmediate immediate;
    readonly RenderProgram plain, textured, ripple;
    // Off-screen targets of the render-texture cameras, by target name.
    readonly Dictionary<string, RenderTexture2D> targets = new(StringComparer.Ordinal);
    readonly HashSet<string> unknownShaders = new(StringComparer.Ordinal);

    // Static batches and the fingerprint they were built from.
    List<StaticBatch> batches = new();
    readonly HashSet<MeshRenderer> batched = new(ReferenceEqualityComparer.Instance);
    long batchFingerprint;
    bool batchesBuilt;
    bool batching = true;

    readonly List<KeyValuePair<string, object>> globals = new();
    int globalsVersion = -1;
    readonly List<Transparent> transparent = new();
    readonly Plane[] frustum = new Plane[6];

    public RenderStats Stats;
    float tanHalfFov = 0.5f, viewHeight = 720f;
    public Vector3 CameraPosition { get; private set; }
    public Quaternion CameraRotation { get; private set; }

    /// <summary>Merging static renderers into batches (on by default; off only to compare).</summary>
    public bool Batching
    {
        get => batching;
        set { if (batching != value) { batching = value; batchesBuilt = false; } }
    }

    /// <summary>Drawn last in the 3D pass, in world space (debug views).</summary>
    public Action<Runtime> Debug3D;

    /// <summary>Finds the floor under a point: the height of the surface below, or null. Physics by default.</summary>
    public Func<Vector3, float?> GroundBelow = RenderShadows.PhysicsGround;

    public Renderer(string contentRoot)
    {
        textures = new RenderTextures(contentRoot);
        immediate = new RenderImmediate(this);
        plain = new RenderProgram(false);
        textured = new RenderProgram(true);
        ripple = new RenderProgram(false, ripple: true);
    }

    /// <summary>The off-screen target of that name as last drawn (for checks), or none.</summary>
    public RenderTexture2D? Target(string name) => targets.TryGetValue(name, out var t) ? t : null;

    internal RenderTextures Textures => textures;

    /// <summary>Draws the scene seen by <see cref="Camera.main"/> into the current target.</summary>
    public void Draw(Runtime rt, int width, int height)
    {
        Stats = default;
        meshes.BeginFrame();
        immediate.BeginFrame();
        var cam = Camera.main;
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(18, 20, 26, 255));
            return;
        }
        float aspect = height > 0 ? (float)width / height : 1f;
        cam.aspect = aspect;
        Raylib.ClearBackground(ToRl(cam.background.WithAlpha(1f)));

        var camPos = cam.transform.position;
        var camRot = cam.transform.rotation;
        CameraPosition = camPos;
        CameraRotation = camRot;
        tanHalfFov = MathF.Tan(MathX.Clamp(cam.fieldOfView, 1f, 179f) * MathX.Deg2Rad * 0.5f);
        viewHeight = height;
        var view = RenderMath.GlView(camPos, camRot);
        var proj = RenderMath.GlPerspective(cam.fieldOfView, aspect, cam.nearClip, cam.farClip);
        BuildFrustum(view * proj);

        var world = RenderWorld.Of(rt);
        UpdateBatches(world);
        DrawTargetCameras(world);

        var saved = Enter3D(view, proj);
        try
        {
            SetFrameUniforms(cam, camPos);
            // Opaque surfaces replace what is behind them: without blending the rasteriser
            // does not read the colour buffer back for every pixel.
            Rlgl.DisableColorBlend();
            DrawOpaque(world);
            Rlgl.EnableColorBlend();
            RenderShadows.Draw(this, world, immediate);
            DrawTransparent(world, camPos);
            Rlgl.DrawRenderBatchActive();
            Debug3D?.Invoke(rt);
        }
        finally { Leave3D(saved); }
    }

    // Into 3D: our matrices, depth, and the mirrored winding of the Z flip; returns the 2D matrices.
    static (Matrix4x4 proj, Matrix4x4 view) Enter3D(Matrix4x4 view, Matrix4x4 proj)
    {
        Rlgl.DrawRenderBatchActive();
        var saved = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        return saved;
    }

    static void Leave3D((Matrix4x4 proj, Matrix4x4 view) saved)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(saved.proj);
        Rlgl.SetMatrixModelView(saved.view);
    }

    /// <summary>
    /// Draws a cube with each shader and blend state into the back buffer and clears it again,
    /// without presenting: the GL driver builds its shader variants now (a software rasteriser
    /// compiles one per state on first use) instead of in the first frame.
    /// </summary>
    public void WarmUp()
    {
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var saved = Enter3D(RenderMath.GlView(new Vector3(0f, 0f, -3f), Quaternion.Identity), RenderMath.GlPerspective(60f, 1f, 0.1f, 10f));
        try
        {
            foreach (bool blend in new[] { false, true })
            {
                if (blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                foreach (var p in new[] { plain, textured })
                {
                    p.SetFrame(-Vector3.UnitY, Vector3.One, new Vector3(0.3f), Vector3.Zero, Vector3.One, new Vector2(50f, 100f));
                    DrawWith(p, cube, Matrix4x4.Identity, textures.White, new EColor(1f, 1f, 1f, blend ? 0.5f : 1f), Vector3.Zero, Vector2.One, false, false);
                }
            }
        }
        finally
        {
            Leave3D(saved);
            foreach (var p in new[] { plain, textured }) p.ForgetSent();
            Raylib.UnloadMesh(cube);
            Stats = default;
        }
    }

    // ---- static batches ----

    void UpdateBatches(RenderWorld world)
    {
        if (!batching)
        {
            if (batches.Count > 0) DropBatches();
            return;
        }
        long fp = StaticBatcher.Fingerprint(world.MeshRenderers) ^ ZonesFingerprint(world.Zones);
        if (batchesBuilt && fp == batchFingerprint) return;
        DropBatches();
        batches = StaticBatcher.Build(world.MeshRenderers, world.Zones);
        foreach (var b in batches) foreach (var r in b.Sources) batched.Add(r);
        batchFingerprint = fp;
        batchesBuilt = true;
    }

    static long ZonesFingerprint(IReadOnlyList<RenderZone> zones)
    {
        long acc = zones.Count;
        for (int i = 0; i < zones.Count; i++)
            acc = acc * 31 + HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(zones[i]), zones[i].transform.Version, zones[i].center, zones[i].size);
        return acc << 1;
    }

    void DropBatches()
    {
        foreach (var b in batches) meshes.Release(b.Mesh);
        batches.Clear();
        batched.Clear();
        batchesBuilt = false;
    }

    /// <summary>The batches as built for the current static renderers (for reports and tests).</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    // ---- uniforms ----

    void SetFrameUniforms(Camera cam, Vector3 camPos)
    {
        var light = SceneObject.FindFirstOfType<DirectionalLight>();
        Vector3 dir, lightColor, ambient;
        if (light != null && light.isActiveAndEnabled)
        {
            dir = MathX.NormalizedOrZero(light.transform.forward);
            lightColor = Rgb(light.color) * MathF.Max(0f, light.intensity);
            ambient = Rgb(light.ambient);
        }
        else
        {
            // No sun in the scene: a soft light from above so shapes still read.
            dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            lightColor = new Vector3(0.6f);
            ambient = new Vector3(0.5f);
        }
        if (dir == Vector3.Zero) dir = -Vector3.UnitY;

        var fog = SceneObject.FindFirstOfType<Fog>();
        bool fogOn = fog != null && fog.isActiveAndEnabled;
        var fogColor = fogOn ? Rgb(fog.useCameraBackground ? cam.background : fog.color) : Vector3.Zero;
        var fogRange = fogOn ? new Vector2(fog.start, fog.end) : Vector2.Zero;

        int v = GlobalShaderValues.Version;
        if (v != globalsVersion)
        {
            GlobalShaderValues.CopyTo(globals);
            globalsVersion = v;
        }
        foreach (var p in new[] { plain, textured, ripple })
        {
            p.SetFrame(dir, lightColor, ambient, camPos, fogColor, fogRange);
            SetGlobals(p);
        }
    }

    void SetGlobals(RenderProgram p)
    {
        int map = FirstGlobalTextureMap;
        foreach (var (name, value) in globals)
        {
            int loc = p.Loc(name);
            if (loc < 0) continue;
            switch (value)
            {
                case float f: p.Float(loc, f); break;
                case Vector4 vec: p.Vec4(loc, vec); break;
                case string file when map <= LastGlobalTextureMap:
                    // DrawMesh binds material map i to texture unit i and its sampler to locs[MapAlbedo + i].
                    p.Material.Maps[map].Texture = textures.Get(file);
                    p.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + map] = loc;
                    map++;
                    break;
                case RenderTexture target when map <= LastGlobalTextureMap:
                    // A render texture binds the off-screen target of its name.
                    p.Material.Maps[map].Texture = TargetFor(target).Texture;
                    p.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + map] = loc;
                    map++;
                    break;
            }
        }
    }

    // ---- off-screen targets ----

    const int MaxTargetSide = 2048;

    RenderTexture2D TargetFor(RenderTexture wanted)
    {
        int w = Math.Clamp(wanted.width, 1, MaxTargetSide), h = Math.Clamp(wanted.height, 1, MaxTargetSide);
        var name = wanted.name ?? "";
        if (targets.TryGetValue(name, out var t))
        {
            if (t.Texture.Width == w && t.Texture.Height == h) return t;
            Raylib.UnloadRenderTexture(t);
        }
        t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        // Cleared once, so a target no camera draws reads as black, not as leftover memory.
        Raylib.BeginTextureMode(t);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Raylib.EndTextureMode();
        targets[name] = t;
        return t;
    }

    /// <summary>
    /// Each active render-texture camera draws the renderers on its layers into its target:
    /// orthographic, unlit, in their base colours, both faces.
    /// </summary>
    void DrawTargetCameras(RenderWorld world)
    {
        var cams = world.TargetCameras;
        for (int ci = 0; ci < cams.Count; ci++)
        {
            var c = cams[ci];
            if (!c.isActiveAndEnabled || c.targetTexture == null) continue;
            var target = TargetFor(c.targetTexture);
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToRl(c.background.WithAlpha(1f)));
            var pos = c.transform.position;
            var view = RenderMath.GlView(pos, c.transform.rotation);
            var proj = RenderMath.GlOrthographic(c.orthographicSize, (float)target.Texture.Width / target.Texture.Height, c.nearClip, c.farClip);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullFront);
            plain.SetFrame(-Vector3.UnitY, Vector3.One, Vector3.One, pos, Vector3.Zero, Vector2.Zero);
            int mask = c.cullingMask;
            var list = world.MeshRenderers;
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (r.material == null || (mask & (1 << r.sceneObject.layer)) == 0) continue;
                var model = r.transform.localToWorldMatrix;
                var data = r.mesh == PrimitiveMesh.None ? r.customMesh : PrimitiveMeshes.Get(r.mesh, MeshDetail.High);
                if (!meshes.TryGet(data, r.mesh != PrimitiveMesh.None, out var mesh, out _, out _)) continue;
                DrawWith(plain, mesh, model, textures.White, r.material.baseColor.WithAlpha(1f), Vector3.Zero, Vector2.One, true, true);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.SetCullFace(CullBack);
            Raylib.EndTextureMode();
        }
    }

    // ---- passes ----

    readonly List<(float, StaticBatch)> drawOrder = new();
    static readonly Comparison<(float d, StaticBatch b)> SmallFirst = (x, y) => x.d.CompareTo(y.d);

    ulong zonesSeen = ulong.MaxValue;
    IReadOnlyList<RenderZone> zoneList = Array.Empty<RenderZone>();

    /// <summary>
    /// Whether the shadow of a caster at <paramref name="p"/> can be seen: the floor below it, up to
    /// the height where shadows fade out, is in the view, and the caster is not in a zone that the
    /// camera's zone does not see.
    /// </summary>
    internal bool ShadowVisible(Vector3 p, float radius)
    {
        float half = 0.5f * RenderShadows.FadeHeight;
        if (!SphereVisible(new Vector3(p.X, p.Y - half, p.Z), radius + half)) return false;
        if (zonesSeen == ulong.MaxValue) return true;
        for (int i = 0; i < zoneList.Count && i < RenderZones.MaxZones; i++)
            if (zoneList[i].Contains(p)) return RenderZones.Visible(zonesSeen, i);
        return true;
    }

    void DrawOpaque(RenderWorld world)
    {
        zonesSeen = world.Zones.Count > 0 ? RenderZones.VisibleFrom(world.Zones, CameraPosition) : ulong.MaxValue;
        zoneList = world.Zones;
        // Small batches (furniture) before big ones (floors, walls, the lawn): the depth test then
        // spares the shading of floor pixels that furniture already covers, and the software
        // rasteriser shades every pixel it keeps.
        drawOrder.Clear();
        foreach (var b in batches)
        {
            if (!RenderZones.Visible(zonesSeen, b.Zone)) { Stats.Culled += b.Sources.Count; Stats.ZoneCulled += b.Sources.Count; continue; }
            if (!SphereVisible(b.BoundsCentre, b.BoundsExtents.Length())) { Stats.Culled += b.Sources.Count; continue; }
            drawOrder.Add((b.BoundsExtents.LengthSquared(), b));
        }
        drawOrder.Sort(SmallFirst);
        foreach (var (_, b) in drawOrder)
        {
            if (!meshes.TryGet(b.Mesh, true, out var mesh, out _, out _)) continue;
            var k = b.Key;
            DrawMesh(mesh, Matrix4x4.Identity, k.texture, EColor.white, Rgb(k.emission), k.tiling, k.unlit, k.doubleSided);
            Stats.BatchDraws++;
        }
        Stats.StaticBatches = batches.Count;
        Stats.BatchedRenderers = batched.Count;

        transparent.Clear();
        var list = world.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (batched.Contains(r) || r.material == null) continue;
            var model = r.transform.localToWorldMatrix;
            var data = r.mesh == PrimitiveMesh.None ? r.customMesh : PrimitiveMeshes.Get(r.mesh, DetailOnScreen(r.mesh, model));
            if (!meshes.TryGet(data, r.mesh != PrimitiveMesh.None, out var mesh, out var c, out var e)) continue;
            var centre = Vector3.Transform(c, model);
            if (!SphereVisible(centre, e.Length() * MaxScale(model))) { Stats.Culled++; continue; }
            if (StaticBatcher.IsTransparent(r.material))
            {
                transparent.Add(new Transparent { distance = Vector3.DistanceSquared(centre, CameraPosition), renderer = r, mesh = mesh, model = model });
                continue;
            }
            DrawRenderer(r, mesh, model);
        }
    }

    // How many pixels the round part of a primitive spans decides its cut.
    MeshDetail DetailOnScreen(PrimitiveMesh kind, Matrix4x4 model)
    {
        float round = PrimitiveMeshes.RoundRadius(kind);
        if (round <= 0f) return MeshDetail.High;
        float dist = MathF.Max(0.01f, Vector3.Distance(model.Translation, CameraPosition));
        return PrimitiveMeshes.DetailForPixels(round * MaxScale(model) / (dist * tanHalfFov) * viewHeight * 0.5f);
    }

    void DrawRenderer(MeshRenderer r, Mesh mesh, Matrix4x4 model)
    {
        var m = r.material;
        var tint = m.baseColor;
        tint.a *= m.alpha;
        if (!string.IsNullOrEmpty(m.shader))
        {
            if (m.shader == RippleShader)
            {
                DrawWith(ripple, mesh, model, textures.White, tint, Rgb(m.emission), m.tiling, m.unlit, m.doubleSided);
                return;
            }
            if (unknownShaders.Add(m.shader)) DebugLog.Warning($"{r.sceneObject.Name}: no surface shader '{m.shader}' (there is {RippleShader}); drawing the standard one.");
        }
        DrawMesh(mesh, model, m.texture, tint, Rgb(m.emission), m.tiling, m.unlit, m.doubleSided);
    }

    /// <summary>Water that shows what a ripple camera draws into the global texture "_GlobalEffectRT".</summary>
    public const string RippleShader = "Ripple";

    void DrawMesh(Mesh mesh, Matrix4x4 model, string texture, EColor tint, Vector3 emission, Vector2 tiling, bool unlit, bool doubleSided)
    {
        bool hasTexture = !string.IsNullOrEmpty(texture);
        DrawWith(hasTexture ? textured : plain, mesh, model, hasTexture ? textures.Get(texture) : textures.White, tint, emission, tiling, unlit, doubleSided);
    }

    void DrawWith(RenderProgram p, Mesh mesh, Matrix4x4 model, Texture2D tex, EColor tint, Vector3 emission, Vector2 tiling, bool unlit, bool doubleSided)
    {
        p.Material.Maps[0].Texture = tex;
        p.Material.Maps[0].Color = ToRl(tint);
        p.SetSurface(emission, unlit, doubleSided, tiling);
        if (doubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, p.Material, Matrix4x4.Transpose(model));
        if (doubleSided) Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
        Stats.Triangles += mesh.TriangleCount;
    }

    /// <summary>Geometry built this frame, already in world space with its colours: unlit, both faces.</summary>
    internal void DrawDynamic(Mesh mesh, Texture2D tex)
        => DrawWith(textured, mesh, Matrix4x4.Identity, tex, EColor.white, Vector3.Zero, Vector2.One, true, true);

    struct Transparent
    {
        public float distance;
        public MeshRenderer renderer;
        public LineStripRenderer line;
        public ParticleEmitter emitter;
        public Mesh mesh;
        public Matrix4x4 model;
        public int order;
    }

    static readonly Comparison<Transparent> FarFirst = (a, b) =>
    {
        int c = b.distance.CompareTo(a.distance);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    void DrawTransparent(RenderWorld world, Vector3 camPos)
    {
        foreach (var l in world.LineStrips)
            if (l.points.Count >= 2)
                transparent.Add(new Transparent { distance = RenderImmediate.LineDistanceSq(l, camPos), line = l });
        foreach (var e in world.Emitters)
            if (e.particleCount > 0)
                transparent.Add(new Transparent { distance = Vector3.DistanceSquared(e.transform.position, camPos), emitter = e });
        if (transparent.Count == 0) return;

        // Far first; equal distances keep their list order so the picture does not flicker.
        for (int i = 0; i < transparent.Count; i++) { var t = transparent[i]; t.order = i; transparent[i] = t; }
        transparent.Sort(FarFirst);

        Rlgl.DisableDepthMask();
        foreach (var t in transparent)
        {
            if (t.renderer != null) DrawRenderer(t.renderer, t.mesh, t.model);
            else if (t.line != null) immediate.DrawLine(t.line, camPos);
            else if (t.emitter != null) Stats.Particles += immediate.DrawParticles(t.emitter, CameraRotation);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // ---- culling ----

    void BuildFrustum(Matrix4x4 m)
    {
        // Clip = p · M; each plane is the fourth column plus or minus one of the others.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = Plane.Normalize(new Plane(c4 + c1));
        frustum[1] = Plane.Normalize(new Plane(c4 - c1));
        frustum[2] = Plane.Normalize(new Plane(c4 + c2));
        frustum[3] = Plane.Normalize(new Plane(c4 - c2));
        frustum[4] = Plane.Normalize(new Plane(c4 + c3));
        frustum[5] = Plane.Normalize(new Plane(c4 - c3));
    }

    bool SphereVisible(Vector3 centre, float radius)
    {
        foreach (var p in frustum)
            if (Vector3.Dot(p.Normal, centre) + p.D < -radius) return false;
        return true;
    }

    static float MaxScale(Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    // ---- colours ----

    internal static RColor ToRl(EColor c) => new(RenderMeshCache.Byte(c.r), RenderMeshCache.Byte(c.g), RenderMeshCache.Byte(c.b), RenderMeshCache.Byte(c.a));
    static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    public void Dispose()
    {
        DropBatches();
        meshes.Dispose();
        textures.Dispose();
        immediate.Dispose();
        plain.Dispose();
        textured.Dispose();
        ripple.Dispose();
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        targets.Clear();
    }
}
