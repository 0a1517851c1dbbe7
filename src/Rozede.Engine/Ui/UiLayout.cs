using System.Numerics;

namespace Rozede.Engine.Ui;

/// <summary>An axis-aligned rectangle in window pixels: origin at the top left, Y down.</summary>
public readonly struct ScreenRect : IEquatable<ScreenRect>
{
    public readonly float x, y, width, height;

    public ScreenRect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y;
        this.width = MathF.Max(0f, width); this.height = MathF.Max(0f, height);
    }

    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Left and top edges are inside, right and bottom edges are not, so neighbours never both hit.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = MathF.Max(x, o.x), y0 = MathF.Max(y, o.y);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    public static ScreenRect FromCorners(Vector2 a, Vector2 b)
        => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

    public bool Equals(ScreenRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is ScreenRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override string ToString() => FormattableString.Invariant($"({x:0.##}, {y:0.##}, {width:0.##} x {height:0.##})");
}

/// <summary>
/// One UI element as it stands this frame: where it is on screen, the alpha and pointer rules
/// it inherits from its groups, and the clip of the scroll views around it.
/// </summary>
public sealed class UiNode
{
    public SceneObject sceneObject { get; internal set; }
    public Canvas canvas { get; internal set; }
    /// <summary>The element's rectangle in window pixels.</summary>
    public ScreenRect rect { get; internal set; }
    /// <summary>The visible part of the window for this element (scroll views clip their contents), or null.</summary>
    public ScreenRect? clip { get; internal set; }
    /// <summary>Product of the group alphas above and on this element.</summary>
    public float alpha { get; internal set; }
    /// <summary>False under a group that is not interactable.</summary>
    public bool interactable { get; internal set; }
    /// <summary>False under a group that lets the pointer through.</summary>
    public bool blocksPointer { get; internal set; }
    /// <summary>Window pixels per reference pixel of this element (canvas scale times element scales).</summary>
    public float scale { get; internal set; }
    /// <summary>Depth below the canvas object (the canvas is 0).</summary>
    public int depth { get; internal set; }

    public override string ToString() => $"{sceneObject?.Path} {rect}";
}

/// <summary>
/// Layout of UI rectangles from the canvas size and the chain of <see cref="UiRect"/>s, and
/// hit testing in draw order. Canvases are scaled from their reference resolution by the
/// geometric mean of the width and height ratios (match 0.5), and cover the whole window.
/// </summary>
public static class UiLayout
{
    /// <summary>Window pixels per reference pixel: sqrt((w / refW) * (h / refH)).</summary>
    public static float CanvasScale(Vector2 referenceResolution, Vector2 screen)
    {
        float rw = referenceResolution.X > 0f ? referenceResolution.X : 1920f;
        float rh = referenceResolution.Y > 0f ? referenceResolution.Y : 1080f;
        if (screen.X <= 0f || screen.Y <= 0f) return 0f;
        return MathF.Sqrt(screen.X / rw * (screen.Y / rh));
    }

    /// <summary>The canvas's own size in reference pixels for this window.</summary>
    public static Vector2 CanvasSize(Canvas canvas, Vector2 screen)
    {
        float k = CanvasScale(canvas.referenceResolution, screen);
        return k > 0f ? screen / k : Vector2.Zero;
    }

    // Scale and offset, no rotation: screen = s * local + t.
    internal readonly struct Affine
    {
        public readonly float sx, sy, tx, ty;
        public Affine(float sx, float sy, float tx, float ty) { this.sx = sx; this.sy = sy; this.tx = tx; this.ty = ty; }
        public Vector2 Apply(Vector2 p) => new(sx * p.X + tx, sy * p.Y + ty);
        /// <summary>This after <paramref name="inner"/>.</summary>
        public Affine Then(Affine inner) => new(sx * inner.sx, sy * inner.sy, sx * inner.tx + tx, sy * inner.ty + ty);
        public static Affine ScaleAbout(Vector2 pivot, float kx, float ky) => new(kx, ky, pivot.X - kx * pivot.X, pivot.Y - ky * pivot.Y);
    }

    // A rectangle in an element's local units (reference pixels, +Y up).
    internal readonly struct LocalRect
    {
        public readonly Vector2 min, max;
        public LocalRect(Vector2 min, Vector2 max) { this.min = min; this.max = max; }
        public Vector2 size => max - min;
    }

    /// <summary>
    /// Places a child inside its parent's rectangle. Objects without a <see cref="UiRect"/> take
    /// the parent's rectangle. The transform's local position moves the element (in reference
    /// pixels, +Y up) and its local scale scales it, and everything below it, about its pivot.
    /// </summary>
    internal static void Place(SceneObject o, LocalRect parent, Affine parentMap, out LocalRect rect, out Affine map)
    {
        var r = o.GetComponent<UiRect>();
        var t = o.transform;
        var offset = new Vector2(t.localPosition.X, t.localPosition.Y);
        Vector2 pivotPoint;
        if (r != null)
        {
            var psize = parent.size;
            var aMin = parent.min + r.anchorMin * psize;
            var aMax = parent.min + r.anchorMax * psize;
            var size = aMax - aMin + r.sizeDelta;
            size = new Vector2(MathF.Max(0f, size.X), MathF.Max(0f, size.Y));
            pivotPoint = aMin + (aMax - aMin) * r.pivot + r.anchoredPosition + offset;
            var min = pivotPoint - size * r.pivot;
            rect = new LocalRect(min, min + size);
        }
        else
        {
            rect = new LocalRect(parent.min + offset, parent.max + offset);
            pivotPoint = (rect.min + rect.max) * 0.5f;
        }
        var s = t.localScale;
        map = s.X == 1f && s.Y == 1f ? parentMap : parentMap.Then(Affine.ScaleAbout(pivotPoint, s.X, s.Y));
    }

    internal static ScreenRect ToScreen(LocalRect r, Affine map) => ScreenRect.FromCorners(map.Apply(r.min), map.Apply(r.max));

    /// <summary>The canvas object's rectangle and the map from its units to window pixels.</summary>
    internal static void CanvasRoot(Canvas canvas, Vector2 screen, out LocalRect rect, out Affine map)
    {
        float k = CanvasScale(canvas.referenceResolution, screen);
        var size = k > 0f ? screen / k : Vector2.Zero;
        rect = new LocalRect(Vector2.Zero, size);
        // Local +Y is up, the window's Y is down.
        map = new Affine(k, -k, 0f, screen.Y);
    }

    /// <summary>The nearest canvas at or above the object that has no canvas above it.</summary>
    public static Canvas RootCanvas(SceneObject o)
    {
        Canvas found = null;
        for (var t = o?.transform; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>An element's rectangle in window pixels, or null when it is not under a canvas.</summary>
    public static ScreenRect? Resolve(SceneObject o, Vector2 screen)
    {
        var canvas = RootCanvas(o);
        if (canvas == null) return null;
        var chain = new List<SceneObject>();
        for (var t = o.transform; t != null && t.sceneObject != canvas.sceneObject; t = t.parent) chain.Add(t.sceneObject);
        CanvasRoot(canvas, screen, out var rect, out var map);
        for (int i = chain.Count - 1; i >= 0; i--) Place(chain[i], rect, map, out rect, out map);
        return ToScreen(rect, map);
    }

    /// <summary>Root canvases of the loaded scenes in draw order: sort order, then hierarchy order.</summary>
    public static List<Canvas> Canvases(Runtime rt)
    {
        var list = new List<Canvas>();
        foreach (var scene in rt.LoadedScenes)
            foreach (var root in scene.RootObjects) CollectCanvases(root, list);
        // OrderBy is stable: equal sort orders keep hierarchy order.
        return list.OrderBy(c => c.sortOrder).ToList();
    }

    static void CollectCanvases(SceneObject o, List<Canvas> list)
    {
        if (!o.activeInHierarchy) return;
        var c = o.GetComponent<Canvas>();
        if (c != null)
        {
            // A canvas inside a canvas is part of the outer one's tree.
            if (c.enabled) list.Add(c);
            return;
        }
        foreach (var k in o.transform.Children) CollectCanvases(k.sceneObject, list);
    }

    /// <summary>
    /// Every active element of every active canvas, in draw order (parents before children).
    /// A nested canvas with <see cref="Canvas.overrideSorting"/> is laid out in its place but
    /// drawn as a layer of its own, ordered with the root canvases by sort order (ties: the
    /// order they were met in).
    /// </summary>
    public static List<UiNode> Collect(Runtime rt, Vector2 screen)
    {
        var layers = new List<(int order, List<UiNode> nodes)>();
        foreach (var canvas in Canvases(rt))
        {
            CanvasRoot(canvas, screen, out var rect, out var map);
            var own = new List<UiNode>();
            layers.Add((canvas.sortOrder, own));
            Visit(canvas.sceneObject, canvas, rect, map, true, 1f, true, true, null, 0, own, layers);
        }
        if (layers.Count == 1) return layers[0].nodes;
        var nodes = new List<UiNode>();
        // OrderBy is stable: equal orders keep the order the layers were met in.
        foreach (var layer in layers.OrderBy(l => l.order)) nodes.AddRange(layer.nodes);
        return nodes;
    }

    static void Visit(SceneObject o, Canvas canvas, LocalRect parentRect, Affine parentMap, bool isCanvas,
        float alpha, bool interactable, bool blocks, ScreenRect? clip, int depth, List<UiNode> nodes,
        List<(int order, List<UiNode> nodes)> layers)
    {
        if (!o.activeInHierarchy) return;
        if (!isCanvas)
        {
            var nested = o.GetComponent<Canvas>();
            if (nested != null && nested.enabled && nested.overrideSorting)
            {
                var own = new List<UiNode>();
                layers.Add((nested.sortOrder, own));
                nodes = own;
            }
        }
        LocalRect rect; Affine map;
        if (isCanvas) { rect = parentRect; map = parentMap; }
        else Place(o, parentRect, parentMap, out rect, out map);

        var g = o.GetComponent<UiGroup>();
        if (g != null && g.enabled)
        {
            if (g.ignoreParentGroups) { alpha = 1f; interactable = true; blocks = true; }
            alpha *= MathX.Clamp01(g.alpha);
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
        }
        var screenRect = ToScreen(rect, map);
        nodes.Add(new UiNode
        {
            sceneObject = o, canvas = canvas, rect = screenRect, clip = clip, alpha = alpha,
            interactable = interactable, blocksPointer = blocks, scale = MathF.Abs(map.sy), depth = depth,
        });

        var scroll = o.GetComponent<ScrollView>();
        if (scroll != null && scroll.enabled) clip = clip.HasValue ? clip.Value.Intersect(screenRect) : screenRect;
        foreach (var k in o.transform.Children)
            Visit(k.sceneObject, canvas, rect, map, false, alpha, interactable, blocks, clip, depth + 1, nodes, layers);
    }

    /// <summary>
    /// Whether the pointer can land on this element: an enabled image with raycast target on, or
    /// a control with no image of its own (a bare button, toggle, touch control or scroll view).
    /// </summary>
    public static bool IsRaycastTarget(SceneObject o)
    {
        var img = o.GetComponent<UiImage>();
        if (img != null && img.enabled) return img.raycastTarget;
        foreach (var c in o.Components)
            if (c.enabled && (c is IPointerTarget || c is TouchStick || c is ScrollView)) return true;
        return false;
    }

    /// <summary>
    /// The top-most element under a window point: the last one in draw order that is a raycast
    /// target, is not under a group that lets the pointer through, and is not clipped away.
    /// Elements with no pointer use still block what lies under them.
    /// </summary>
    public static UiNode HitTest(IReadOnlyList<UiNode> nodes, Vector2 point)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.blocksPointer) continue;
            if (n.clip.HasValue && !n.clip.Value.Contains(point)) continue;
            if (!n.rect.Contains(point)) continue;
            if (!IsRaycastTarget(n.sceneObject)) continue;
            return n;
        }
        return null;
    }

    /// <summary>The object the pointer would land on at a window point, or null.</summary>
    public static SceneObject FindPointerTarget(Runtime rt, Vector2 screen, Vector2 point)
        => HitTest(Collect(rt, screen), point)?.sceneObject;

    /// <summary>The node of an object in a collected list, or null.</summary>
    public static UiNode NodeOf(IReadOnlyList<UiNode> nodes, SceneObject o)
    {
        foreach (var n in nodes) if (ReferenceEquals(n.sceneObject, o)) return n;
        return null;
    }
}
