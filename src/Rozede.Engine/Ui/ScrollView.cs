using System.Numerics;

namespace Rozede.Engine.Ui;

/// <summary>
/// A viewport that clips its children and scrolls a content rectangle by pointer drags and the
/// mouse wheel. The content is kept covering the viewport: it never scrolls past its edges, and
/// content smaller than the viewport rests at the top (and left).
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The rectangle that moves; a descendant of this object.</summary>
    public UiRect content;
    public bool horizontal;
    public bool vertical = true;
    /// <summary>Reference pixels scrolled per wheel notch.</summary>
    public float scrollSensitivity = 80f;
    public BoundEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Moves the content by a delta in reference pixels (+Y up: a positive Y shows what lies
    /// further down), then clamps it for the given window size.
    /// </summary>
    public void ScrollBy(Vector2 delta, Vector2 screen)
    {
        if (content == null) return;
        var before = content.anchoredPosition;
        var p = before;
        if (horizontal) p.X += delta.X;
        if (vertical) p.Y += delta.Y;
        content.anchoredPosition = p;
        Clamp(screen);
        if (content.anchoredPosition != before) onValueChanged.Invoke(content.anchoredPosition);
    }

    /// <summary>Pulls the content back so it covers the viewport along the scrolling axes.</summary>
    public void Clamp(Vector2 screen)
    {
        if (content == null) return;
        var view = UiLayout.Resolve(sceneObject, screen);
        var box = UiLayout.Resolve(content.sceneObject, screen);
        if (view == null || box == null) return;
        var v = view.Value; var c = box.Value;
        // Window pixels per local unit of the content's parent, per axis.
        var k = ScaleOf(content.transform.parent?.sceneObject, screen);
        var p = content.anchoredPosition;
        if (horizontal && k.X > 0f) p.X += Correction(c.x, c.width, v.x, v.width) / k.X;
        // Window Y is down, local Y is up.
        if (vertical && k.Y > 0f) p.Y -= Correction(c.y, c.height, v.y, v.height) / k.Y;
        content.anchoredPosition = p;
    }

    // How far (in window pixels) the content's leading edge must move: pinned to the viewport's
    // leading edge when it fits, else kept between the two end positions.
    static float Correction(float cStart, float cSize, float vStart, float vSize)
    {
        if (cSize <= vSize) return vStart - cStart;
        float lo = vStart + vSize - cSize, hi = vStart;
        if (cStart < lo) return lo - cStart;
        if (cStart > hi) return hi - cStart;
        return 0f;
    }

    // The canvas scale times the local scales of the objects from the canvas down to o.
    static Vector2 ScaleOf(SceneObject o, Vector2 screen)
    {
        var canvas = UiLayout.RootCanvas(o);
        if (canvas == null) return Vector2.Zero;
        var k = new Vector2(UiLayout.CanvasScale(canvas.referenceResolution, screen));
        for (var t = o.transform; t != null && t.sceneObject != canvas.sceneObject; t = t.parent)
            k *= new Vector2(MathF.Abs(t.localScale.X), MathF.Abs(t.localScale.Y));
        return k;
    }
}
