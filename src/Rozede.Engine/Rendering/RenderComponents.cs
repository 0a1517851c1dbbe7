using System.Runtime.CompilerServices;
using System.Numerics;

namespace Rozede.Engine.Rendering;

public enum PrimitiveMesh { None, Box, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>How a surface is drawn. Shared by value: each renderer holds its own copy.</summary>
public class Material
{
    public Color baseColor = Color.white;
    /// <summary>Texture file under content/textures, or empty.</summary>
    public string texture = "";
    public Vector2 tiling = Vector2.One;
    /// <summary>Below 1 the surface goes to the transparent pass, drawn back to front.</summary>
    public float alpha = 1f;
    public Color emission = Color.black;
    /// <summary>Ignores the light: flat colour.</summary>
    public bool unlit;
    /// <summary>Draws both faces (planes, quads and fans seen from below).</summary>
    public bool doubleSided;
    /// <summary>
    /// A surface shader of the renderer other than the standard one, by name ("Ripple": water
    /// that shows what the ripple camera sees); empty is the standard one. Such surfaces are
    /// never merged into static batches.
    /// </summary>
    public string shader = "";

    Dictionary<string, float> floats;

    /// <summary>A named shader value; "_Alpha" is <see cref="alpha"/>. Renderers sharing this material all see it.</summary>
    public void SetFloat(string name, float value)
    {
        if (name == "_Alpha") { alpha = value; return; }
        (floats ??= new())[name] = value;
    }

    public float GetFloat(string name)
    {
        if (name == "_Alpha") return alpha;
        return floats != null && floats.TryGetValue(name, out var v) ? v : 0f;
    }
}

/// <summary>
/// An off-screen colour target, named so the renderer and the shaders that sample it agree.
/// Written in scene data as <c>{ name: RippleRT, width: 512, height: 512 }</c>. A global shader
/// texture value holding one binds the target of that name.
/// </summary>
public class RenderTexture
{
    public string name = "RippleRT";
    public int width = 512;
    public int height = 512;
}

/// <summary>
/// An orthographic camera that draws into a <see cref="RenderTexture"/> instead of the screen,
/// before the main view each frame. The ripple effect's camera looks straight down on the floor
/// around the player and draws only <see cref="cullingMask"/> (the ripple makers), unlit.
/// It is never the main view.
/// </summary>
public class RenderTextureCamera : Component
{
    /// <summary>Half the height of the view, in metres.</summary>
    public float orthographicSize = 10f;
    public float nearClip = 0.1f;
    public float farClip = 50f;
    /// <summary>Layers it draws.</summary>
    public Physics.LayerMask cullingMask = Physics.LayerMask.Everything;
    public Color background = Color.black;
    public RenderTexture targetTexture = new();

    protected internal override void WhenEnabled() => RenderWorld.Of(Runtime.Current).Add(this);
    protected internal override void WhenDisabled() => RenderWorld.Of(Runtime.Current).Remove(this);
}

/// <summary>
/// A triangle mesh built at run time (a view fan, a baked pose). Its maker may leave the contents
/// to a fill that runs at the first read or write of any part (<see cref="FillOnRead"/>), so a
/// mesh that nobody draws or reads costs nothing.
/// </summary>
public sealed class MeshData
{
    Vector3[] vertexArray = Array.Empty<Vector3>();
    Vector3[] normalArray;
    Vector2[] uvArray;
    Color[] colorArray;
    int[] triangleArray = Array.Empty<int>();
    int changes;
    Action fill;

    public Vector3[] vertices { get { Fill(); return vertexArray; } set { Fill(); vertexArray = value; } }
    public Vector3[] normals { get { Fill(); return normalArray; } set { Fill(); normalArray = value; } }
    public Vector2[] uvs { get { Fill(); return uvArray; } set { Fill(); uvArray = value; } }
    public Color[] colors { get { Fill(); return colorArray; } set { Fill(); colorArray = value; } }
    public int[] triangles { get { Fill(); return triangleArray; } set { Fill(); triangleArray = value; } }
    /// <summary>Bumped on every change so backends re-upload.</summary>
    public int version { get { Fill(); return changes; } set { Fill(); changes = value; Changed(); } }
    public void MarkChanged() { Fill(); changes++; Changed(); }

    // Navigation watches the meshes of static renderers; a mesh may be shared by several runtimes
    // (the model cache), so the watch is a count of watchers and the edits go to one process-wide count.
    int watchers;
    static int watchedEdits;

    /// <summary>Bumped when the version of a watched mesh is changed.</summary>
    internal static int WatchedEdits => Volatile.Read(ref watchedEdits);
    internal void Watch() => Interlocked.Increment(ref watchers);
    internal void Unwatch() => Interlocked.Decrement(ref watchers);

    void Changed()
    {
        if (watchers > 0) Interlocked.Increment(ref watchedEdits);
    }

    /// <summary>
    /// Leaves the contents to <paramref name="fillAction"/>, run once before the next read or
    /// write of the mesh (a later request replaces an earlier one that has not run).
    /// </summary>
    public void FillOnRead(Action fillAction)
    {
        fill = fillAction;
        // A watcher used to read the version, which runs the fill: it must look again.
        Changed();
    }

    /// <summary>A fill is waiting for the next read.</summary>
    public bool FillPending => fill != null;

    // The check stays small enough to inline into every accessor; the call is rare.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Fill()
    {
        if (fill != null) RunFill();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void RunFill()
    {
        var f = fill;
        fill = null;
        f();
    }
}

/// <summary>Draws a primitive or a run-time mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    /// <summary>Run-time mesh used when <see cref="mesh"/> is None.</summary>
    public MeshData customMesh
    {
        get => custom;
        set
        {
            if (ReferenceEquals(custom, value)) return;
            custom = value;
            var w = watch;
            if (w is not null) w.value++;
        }
    }
    MeshData custom;
    /// <summary>Set while navigation's source check watches this renderer (a static one): another custom mesh is counted there.</summary>
    internal ChangeCount watch;
    /// <summary>An imported model (content/models/NAME.rzm) used as the mesh when <see cref="mesh"/> is None.</summary>
    public string model = "";
    public Material material = new();
    /// <summary>Static renderers never move after load and are batched together.</summary>
    public bool isStatic;
    public bool castsBlobShadow;
    /// <summary>Size of the blob shadow on the floor, in metres.</summary>
    public float blobShadowRadius = 0.35f;

    protected internal override void WhenEnabled()
    {
        if (mesh == PrimitiveMesh.None && customMesh == null && !string.IsNullOrEmpty(model))
        {
            try { customMesh = ModelAssets.Load(model).Mesh; }
            catch (ModelFormatException e) { DebugLog.Error(e.Message, this); }
        }
        RenderWorld.Of(Runtime.Current).Add(this);
    }

    protected internal override void WhenDisabled() => RenderWorld.Of(Runtime.Current).Remove(this);
}

/// <summary>The scene's view: the active camera with the highest depth draws.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 200f;
    public Color background = new(0.55f, 0.7f, 0.85f);
    public float depth;
    /// <summary>Width over height of the view; the window sets it every frame (16:9 headless).</summary>
    [NotSerialized] public float aspect = 16f / 9f;

    /// <summary>A world point in viewport terms: x, y from 0 (left, bottom) to 1 (right, top); z the distance in front.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
        => RenderMath.WorldToViewport(world, transform.position, transform.rotation, fieldOfView, aspect);

    protected internal override void WhenEnabled() => Runtime.Current.enabledCameras.Add(this);
    protected internal override void WhenDisabled() => Runtime.Current.enabledCameras.Remove(this);

    /// <summary>The enabled camera with the highest depth, or null; of equal ones, the first in the scenes.</summary>
    public static Camera main
    {
        get
        {
            // Asked several times a frame (audio, cameras, UI): the enabled ones are kept in a list
            // rather than found by walking every object of every scene.
            var rt = Runtime.Current;
            Camera best = null;
            bool tie = false;
            foreach (var c in rt.enabledCameras)
            {
                if (!c.isActiveAndEnabled || c.destroyed || !rt.loaded.Contains(c.owner.scene)) continue;
                if (best == null || c.depth > best.depth) { best = c; tie = false; }
                else if (c.depth == best.depth) tie = true;
            }
            return tie ? FirstInScenes() : best;
        }
    }

    // Scene order decides between cameras of equal depth.
    static Camera FirstInScenes()
    {
        Camera best = null;
        foreach (var c in SceneObject.FindAllOfType<Camera>())
            if (c.isActiveAndEnabled && (best == null || c.depth > best.depth)) best = c;
        return best;
    }
}

/// <summary>The scene's sun: one directional light plus an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
    public Color ambient = new(0.35f, 0.37f, 0.42f);
}

public enum LineAlignment { View, Local }

/// <summary>A strip through points with a width and a colour gradient along its length.</summary>
public sealed class LineStripRenderer : Component
{
    public List<Vector3> points = new();
    /// <summary>Points in world space (true) or in this object's space.</summary>
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public LineAlignment alignment = LineAlignment.View;
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    public Material material = new() { unlit = true };
    /// <summary>When set, the colour along the strip (times the material's); otherwise start to end colour.</summary>
    [NotSerialized] public Gradient colorGradient;

    public void SetPositions(IEnumerable<Vector3> pts) { points.Clear(); points.AddRange(pts); }

    protected internal override void WhenEnabled() => RenderWorld.Of(Runtime.Current).Add(this);
    protected internal override void WhenDisabled() => RenderWorld.Of(Runtime.Current).Remove(this);
}

/// <summary>
/// Distance fog of the scene: surfaces fade to <see cref="color"/> between <see cref="start"/>
/// and <see cref="end"/> metres from the camera. Without a fog component there is none.
/// </summary>
public sealed class Fog : Component
{
    /// <summary>True: fade to the camera's background, so the far edge melts into the sky.</summary>
    public bool useCameraBackground = true;
    public Color color = new(0.55f, 0.7f, 0.85f);
    public float start = 25f;
    public float end = 80f;
}

/// <summary>Shared values that every shader sees, by name (e.g. ripple textures).</summary>
/// <remarks>
/// The desktop renderer sets floats and vectors on its shaders each frame, by uniform name,
/// when the shader declares that uniform; a texture given as a file name under content/textures
/// is bound the same way.
/// </remarks>
public static class GlobalShaderValues
{
    static readonly Dictionary<string, object> values = new();
    static int version;
    // Set every frame by the game whether or not they moved: the same value (to the bit) is
    // neither boxed again nor a change.
    public static void SetFloat(string name, float v)
    {
        lock (values)
        {
            if (values.TryGetValue(name, out var old) && old is float f && MathX.SameBits(f, v)) return;
            values[name] = v; version++;
        }
    }
    public static void SetVector(string name, Vector4 v)
    {
        lock (values)
        {
            if (values.TryGetValue(name, out var old) && old is Vector4 o && MathX.SameBits(o, v)) return;
            values[name] = v; version++;
        }
    }
    public static void SetTexture(string name, object texture)
    {
        lock (values)
        {
            if (values.TryGetValue(name, out var old) && ReferenceEquals(old, texture)) return;
            values[name] = texture; version++;
        }
    }
    /// <summary>Bumped on every change, so a backend copies the values only when they moved.</summary>
    public static int Version { get { lock (values) return version; } }
    /// <summary>Copies every value into <paramref name="into"/> (cleared first).</summary>
    public static void CopyTo(List<KeyValuePair<string, object>> into)
    {
        into.Clear();
        lock (values) foreach (var kv in values) into.Add(kv);
    }
    public static void Clear() { lock (values) { values.Clear(); version++; } }
    public static bool TryGet(string name, out object v) { lock (values) return values.TryGetValue(name, out v); }
    public static float GetFloat(string name) { lock (values) return values.TryGetValue(name, out var v) && v is float f ? f : 0f; }
}
