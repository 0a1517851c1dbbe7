using System.Numerics;
using System.Runtime.Intrinsics;

namespace Rozede.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent.
/// World values are derived on demand and cached until something above changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    internal Transform parentT;
    internal readonly List<Transform> children = new();

    Matrix4x4 worldMatrix;
    Quaternion worldRot;
    bool dirty = true;
    // The local matrix outlives a parent's move: only a local write recomputes it.
    Matrix4x4 localMatrix;
    bool localStale = true;
    Matrix4x4 inverseWorld;
    bool inverseValid;

    /// <summary>Bumped on every change of this transform or an ancestor; cheap change detection for renderers.</summary>
    public int Version { get; private set; }

    /// <summary>Set while physics keeps a body or shape on this transform: a change queues it there, so queries need not look at every transform.</summary>
    internal Physics.TransformWatch physicsWatch;

    /// <summary>Set while a static renderer sits on this transform: a change is counted there (navigation's source check).</summary>
    internal Rendering.ChangeCount renderWatch;

    internal Transform() { }

    public Transform parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (!None(t.parentT)) t = t.parentT; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    // Writing back the exact bits already there (an animation holding a pose, a bone no clip
    // moves this frame) changes nothing, so versions, dirty flags and watches stay as they are.
    // A transform that physics keeps a body or shape on still counts every write: placing it
    // by hand is a teleport there even to the same place (see Touch).
    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            if (MathX.SameBits(value, localPos)) { if (physicsWatch is not null) Touch(); return; }
            localPos = value; localStale = true; MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            var q = Quaternion.Normalize(value);
            if (MathX.SameBits(q, localRot)) { if (physicsWatch is not null) Touch(); return; }
            localRot = q; localStale = true; MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            if (MathX.SameBits(value, localScl)) { if (physicsWatch is not null) Touch(); return; }
            localScl = value; localStale = true; MarkDirty();
        }
    }

    // Bit for bit, not ==: -0 and 0 (and NaN payloads) are different values to keep.
    public Vector3 localEulerAngles { get => MathX.ToEuler(localRot); set => localRotation = MathX.Euler(value); }

    public Matrix4x4 localToWorldMatrix { get { if (dirty) Refresh(); return worldMatrix; } }
    // Kept until the world matrix is recomputed: a parent's inverse places each child written in
    // world space (the feet and hips of the IK, the grounding), often several in a row.
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if (dirty) Refresh();
            if (!inverseValid) { Matrix4x4.Invert(worldMatrix, out inverseWorld); inverseValid = true; }
            return inverseWorld;
        }
    }

    public Vector3 position
    {
        get { if (dirty) Refresh(); return worldMatrix.Translation; }
        set { localPosition = None(parentT) ? value : parentT.InverseTransformPoint(value); }
    }

    public Quaternion rotation
    {
        get { if (dirty) Refresh(); return worldRot; }
        set { localRotation = None(parentT) ? value : TransformMath.Multiply(Quaternion.Inverse(parentT.rotation), value); }
    }

    public Vector3 eulerAngles { get => MathX.ToEuler(rotation); set => rotation = MathX.Euler(value); }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentT; !None(p); p = p.parentT) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward { get => TransformMath.Rotate(Vector3.UnitZ, rotation); set => rotation = MathX.LookRotation(value, Vector3.UnitY); }
    public Vector3 right { get => TransformMath.Rotate(Vector3.UnitX, rotation); }
    public Vector3 up { get => TransformMath.Rotate(Vector3.UnitY, rotation); }

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot) { position = pos; rotation = rot; }

    public Vector3 TransformPoint(Vector3 p) { if (dirty) Refresh(); return TransformMath.TransformPoint(p, worldMatrix); }
    public Vector3 InverseTransformPoint(Vector3 p) => TransformMath.TransformPoint(p, worldToLocalMatrix);
    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 d) => TransformMath.Rotate(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => TransformMath.Rotate(d, Quaternion.Inverse(rotation));
    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 v) { if (dirty) Refresh(); return TransformMath.TransformDirection(v, worldMatrix); }
    public Vector3 InverseTransformVector(Vector3 v) => TransformMath.TransformDirection(v, worldToLocalMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        position += worldSpace ? delta : TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace) rotation = TransformMath.Multiply(q, rotation);
        else localRotation = TransformMath.Multiply(localRot, q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        position = point + TransformMath.Rotate(position - point, q);
        rotation = TransformMath.Multiply(q, rotation);
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var d = worldTarget - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) { if (target != null) LookAt(target.position); }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (none: to the scene root).
    /// With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {newParent.Name}.");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        Runtime.Current.Reparent(owner, newParent?.owner);

        if (worldPositionStays)
        {
            var ps = newParent == null ? Vector3.One : newParent.lossyScale;
            localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            localStale = true;
            MarkDirty();
            rotation = wr;
            position = wp;
        }
        else MarkDirty();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => owner.SiblingList.IndexOf(owner);
    public void SetSiblingIndex(int index)
    {
        var list = owner.SiblingList;
        list.Remove(owner);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, owner);
        if (parentT != null) { parentT.children.Remove(this); parentT.children.Insert(index, this); }
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Arm/Hand".</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            foreach (var c in t.children) if (c.owner.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform p)
    {
        if (None(p)) return false;
        for (var t = this; !None(t); t = t.parentT) if (ReferenceEquals(t, p)) return true;
        return false;
    }

    // What == null means for an engine object (missing or destroyed), without the operator call
    // on the hot paths.
    static bool None(Transform t) => t is null || t.IsDestroyed;

    internal void MarkDirty() => Mark(true);

    // moved false: a write of the bits already there on a transform physics keeps a body or shape
    // on. The versions and the watches below hear of this write as they would of a move, but no
    // world value changes, so what is cached stays valid and no flag is touched.
    void Touch() => Mark(false);

    void Mark(bool moved)
    {
        Version++;
        var w = physicsWatch;
        if (w is not null && !w.queued) w.Queue();
        var rw = renderWatch;
        if (rw is not null) rw.value++;
        // Nothing here changes the list, so its span is safe to walk.
        var cs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children);
        if (dirty) { foreach (var c in cs) if (!c.dirty) c.Mark(moved); return; }
        if (moved) dirty = true;
        foreach (var c in cs)
        {
            // Most children are leaves (a bone's meshes): the same bump and flag without the call.
            if (c.children.Count == 0 && c.physicsWatch is null && c.renderWatch is null) { c.Version++; if (moved) c.dirty = true; }
            else c.Mark(moved);
        }
    }

    // Callers check the flag first, so a clean read costs no call. A dirty parent is brought
    // up to date once and its fields read directly: the same arithmetic as going through its
    // getters, without refreshing or copying it twice per child. A move of an ancestor reuses
    // the local matrix: the same product of the same values.
    void Refresh()
    {
        var p = parentT;
        if (localStale)
        {
            localMatrix = TransformMath.Local(localScl, localRot, localPos);
            localStale = false;
        }
        if (None(p)) { worldMatrix = localMatrix; worldRot = localRot; }
        else
        {
            if (p.dirty) p.Refresh();
            worldMatrix = TransformMath.Multiply(in localMatrix, in p.worldMatrix);
            worldRot = Quaternion.Normalize(TransformMath.Multiply(p.worldRot, localRot));
        }
        dirty = false;
        inverseValid = false;
    }

    /// <summary>Copies local placement from another transform (used by cloning).</summary>
    internal void CopyLocal(Transform src)
    {
        localPos = src.localPos; localRot = src.localRot; localScl = src.localScl; localStale = true; MarkDirty();
    }
}
