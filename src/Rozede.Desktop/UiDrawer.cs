/*
 * Walks the node list from UiLayout.Collect once per frame, keeping at most one scissor rectangle
 * open, and hands each visible node to DrawNode, which draws the components on its object in a
 * fixed order. Boxes and text go through raylib's shape and text calls, ellipses and arrows
 * through Rlgl triangles. Fonts and textures are uploaded on first use, so drawing belongs on the
 * thread that owns the GL context. Laid-out label lines are the only state kept here between
 * frames. Draw ends by advancing the frame count by which UiRuntimeTextures drops idle textures.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Rozede.Engine;
using Rozede.Engine.Rendering;
using Rozede.Engine.Ui;
using EColor = Rozede.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Rozede.Desktop;

/// <summary>
/// Draws every active canvas over the 3D view: canvases by sort order then hierarchy order, and
/// inside a canvas every element after its parent (hierarchy order). Layout, alpha and clipping
/// come from <see cref="UiLayout"/>; this class only turns them into raylib draw calls.
/// </summary>
public static class UiDrawer
{
    /// <summary>
    /// Distance from one line's top to the next, in font sizes: a 20 px label moves down 24 px per
    /// line.
    /// </summary>
    const float LineSpacing = 1.2f;
    const int RlTriangles = 4;

    /// <summary>
    /// Lines of a label with the inputs they were made from. A new input to the layout must be both
    /// compared and stored in LinesOf, or stale lines stay on screen.
    /// </summary>
    sealed class LabelCache
    {
        public string text; public float size, width; public bool wrap, bold; public EColor color;
        public List<TextLine> lines;
    }
    /// <summary>
    /// Keys are held weakly, so an entry goes away with its label and needs no removal.
    /// </summary>
    static readonly ConditionalWeakTable<TextLabel, LabelCache> labelCache = new();

    /// <summary>Call inside BeginDrawing/EndDrawing, after the 3D pass.</summary>
    public static void Draw(Runtime rt, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        var screen = new Vector2(screenWidth, screenHeight);
        var nodes = UiLayout.Collect(rt, screen);
        ScreenRect? clip = null;
        foreach (var n in nodes)
        {
            // About half of one 8-bit step (0.002 × 255 = 0.51). Skipping before the clip check
            // also spares a scissor change for an invisible node.
            if (n.alpha <= 0.002f) continue;
            if (!SameClip(clip, n.clip))
            {
                if (clip.HasValue) Raylib.EndScissorMode();
                clip = n.clip;
                if (clip.HasValue)
                {
                    // Rounded outwards to whole pixels so partly covered ones are kept: 10.4 to
                    // 20.2 becomes x 10, width 11.
                    var c = clip.Value;
                    int x = (int)MathF.Floor(c.x), y = (int)MathF.Floor(c.y);
                    Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(c.xMax) - x, (int)MathF.Ceiling(c.yMax) - y);
                }
            }
            // Outward rounding can leave a one-pixel strip of an empty clip, so its nodes are
            // skipped here. The check runs for each node because the clip stays in force across
            // nodes.
            if (clip.HasValue && (clip.Value.width <= 0f || clip.Value.height <= 0f)) continue;
            // A node that throws is logged and the rest are still drawn; the scissor is opened and
            // closed outside the try, so it stays balanced.
            try { DrawNode(n, screen); }
            catch (Exception ex) { DebugLog.Error($"UI draw failed for {n.sceneObject.Path}: {ex.Message}", n.sceneObject); }
        }
        if (clip.HasValue) Raylib.EndScissorMode();
        UiRuntimeTextures.EndFrame();
    }

    static bool SameClip(ScreenRect? a, ScreenRect? b) => a.HasValue == b.HasValue && (!a.HasValue || a.Value.Equals(b.Value));

    /// <summary>
    /// Later components cover earlier ones on the same object, so a label stays readable over its
    /// image or slider.
    /// </summary>
    static void DrawNode(UiNode n, Vector2 screen)
    {
        var o = n.sceneObject;
        var img = o.GetComponent<UiImage>();
        if (img != null && img.enabled) DrawImage(n, img, TintOf(o));
        var slider = o.GetComponent<ProgressSlider>();
        if (slider != null && slider.enabled) DrawSlider(n, slider);
        var stick = o.GetComponent<TouchStick>();
        if (stick != null && stick.enabled) DrawKnob(n, stick);
        var label = o.GetComponent<TextLabel>();
        if (label != null && label.enabled) DrawLabel(n, label);
        var overlay = o.GetComponent<HudIndicatorOverlay>();
        if (overlay != null && overlay.enabled) DrawIndicators(n, overlay, screen);
    }

    // The colour tint of a control on the image's object.
    static EColor TintOf(SceneObject o)
    {
        // The first enabled control decides, in the order button, toggle, touch button; white
        // leaves the image's own colour unchanged.
        var b = o.GetComponent<UiButton>();
        if (b != null && b.enabled) return b.CurrentTint();
        var t = o.GetComponent<UiToggle>();
        if (t != null && t.enabled) return t.CurrentTint();
        var tb = o.GetComponent<TouchButton>();
        if (tb != null && tb.enabled)
        {
            if (!tb.IsInteractable()) return new EColor(0.78f, 0.78f, 0.78f, 0.5f);
            if (tb.isPointerDown) return new EColor(0.78f, 0.78f, 0.78f);
        }
        return EColor.white;
    }

    static RColor ToR(EColor c, float alpha)
    {
        // Adding 0.5 before the cast rounds to nearest (0.5 gives 128); the clamp stops values
        // above 1 from wrapping round in the byte.
        static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return new RColor(B(c.r), B(c.g), B(c.b), B(c.a * alpha));
    }

    static Rectangle Rect(float x, float y, float w, float h) => new(x, y, w, h);

    // ---- images ----

    static void DrawImage(UiNode n, UiImage img, EColor tint)
    {
        var r = n.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        var col = ToR(img.color * tint, n.alpha);
        // Returning before the texture lookup means a transparent image neither loads its file nor
        // renews the last use of its run-time texture.
        if (col.A == 0) return;
        // Pixels made at run time win over the texture file.
        Texture2D? tex = img.image != null ? UiRuntimeTextures.Get(img.image) : UiTextures.Get(img.texture);
        float fill = MathX.Clamp01(img.fillAmount);
        float radius = img.cornerRadius * n.scale;
        float tw = tex?.Width ?? 1, th = tex?.Height ?? 1;
        switch (img.fillMethod)
        {
            case ImageFill.Horizontal:
                if (fill <= 0f) return;
                // The source is cropped by the same fraction as the box, so the picture is
                // revealed from the left rather than squeezed.
                Box(Rect(r.x, r.y, r.width * fill, r.height), Rect(0, 0, tw * fill, th), tex, col, radius);
                break;
            case ImageFill.Vertical:
                if (fill <= 0f) return;
                // Fills from the bottom: at 0.25 a box 100 px high draws its lowest 25 px with the
                // lowest quarter of the texture.
                Box(Rect(r.x, r.yMax - r.height * fill, r.width, r.height * fill), Rect(0, th * (1f - fill), tw, th * fill), tex, col, radius);
                break;
            case ImageFill.Radial360:
                Pie(r.center, r.width * 0.5f, r.height * 0.5f, fill, tex, col);
                break;
            default:
                Box(Rect(r.x, r.y, r.width, r.height), Rect(0, 0, tw, th), tex, col, radius);
                break;
        }
    }

    static void Box(Rectangle dest, Rectangle src, Texture2D? tex, RColor col, float radius)
    {
        if (dest.Width <= 0f || dest.Height <= 0f) return;
        // The corner radius applies to untextured boxes only.
        if (tex.HasValue) { Raylib.DrawTexturePro(tex.Value, src, dest, Vector2.Zero, 0f, col); return; }
        float small = MathF.Min(dest.Width, dest.Height);
        // Raylib takes roundness as a share of half the shorter side: radius 10 on a 100 × 40 box
        // gives 2 × 10 / 40 = 0.5.
        if (radius >= 0.5f && small > 0f) Raylib.DrawRectangleRounded(dest, MathF.Min(1f, 2f * radius / small), 0, col);
        else Raylib.DrawRectangleRec(dest, col);
    }

    /// <summary>
    /// An ellipse filled clockwise from the top by <paramref name="fill"/> (a full one is the
    /// whole ellipse), textured or plain.
    /// </summary>
    static void Pie(Vector2 c, float rx, float ry, float fill, Texture2D? tex, RColor col)
    {
        if (fill <= 0f || rx <= 0f || ry <= 0f) return;
        // More triangles for a longer arc: a full circle of radius 100 gets 60.
        int segs = Math.Clamp((int)(MathF.Max(rx, ry) * fill * 0.6f), 12, 120);
        // Screen y grows downwards, so -90° is the top and growing angles run clockwise.
        float start = -MathF.PI / 2f, sweep = MathF.Tau * fill;
        // Raylib culls by winding; a fan of our own is simplest with culling off.
        Rlgl.DrawRenderBatchActive();
        // Culling applies when the batch is drawn, not when vertices are queued: earlier shapes
        // are flushed before this change, and the fan is flushed before culling returns.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < segs; i++)
        {
            // Both angles come from the index, not a running sum, so neighbouring slices share
            // exactly the same edge.
            float a0 = start + sweep * i / segs, a1 = start + sweep * (i + 1) / segs;
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(c.X, c.Y);
            // Maps the ellipse to the circle inscribed in the texture, so the texture's corners
            // are not shown.
            Rlgl.TexCoord2f(0.5f + 0.5f * MathF.Cos(a0), 0.5f + 0.5f * MathF.Sin(a0));
            Rlgl.Vertex2f(c.X + rx * MathF.Cos(a0), c.Y + ry * MathF.Sin(a0));
            Rlgl.TexCoord2f(0.5f + 0.5f * MathF.Cos(a1), 0.5f + 0.5f * MathF.Sin(a1));
            Rlgl.Vertex2f(c.X + rx * MathF.Cos(a1), c.Y + ry * MathF.Sin(a1));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Takes its corners in either winding, since culling is off while it is drawn; the flushes
    /// matter as in Pie.
    /// </summary>
    static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(RlTriangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- sliders and sticks ----

    static void DrawSlider(UiNode n, ProgressSlider s)
    {
        var r = n.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        // Pill-shaped: the ends are half circles.
        Pill(Rect(r.x, r.y, r.width, r.height), ToR(s.backgroundColor, n.alpha));
        float k = MathX.Clamp01(s.normalizedValue);
        if (k > 0f) Pill(Rect(r.x, r.y, r.width * k, r.height), ToR(s.fillColor, n.alpha));
    }

    static void Pill(Rectangle rect, RColor col)
    {
        if (col.A == 0 || rect.Width <= 0f) return;
        float small = MathF.Min(rect.Width, rect.Height);
        // A 200 × 20 bar gives 1; a 5 × 20 one gives 4, capped to 1, so the ends are fully round
        // either way. The height must be above zero, which DrawSlider checks.
        Raylib.DrawRectangleRounded(rect, MathF.Min(1f, rect.Height / small), 0, col);
    }

    static void DrawKnob(UiNode n, TouchStick stick)
    {
        var r = n.rect;
        float radius = MathX.Clamp01(stick.knobSize) * MathF.Min(r.width, r.height) * 0.5f;
        if (radius <= 0f) return;
        var v = stick.value;
        // The stick's y points up and the screen's down, hence the sign; the scale turns the
        // travel radius into pixels.
        var c = r.center + new Vector2(v.X, -v.Y) * stick.radius * n.scale;
        Pie(c, radius, radius, 1f, null, ToR(stick.knobColor, n.alpha));
    }

    // ---- text ----

    static void DrawLabel(UiNode n, TextLabel label)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var r = n.rect;
        float size = label.fontSize * n.scale;
        if (size < 1f) return;
        var lines = LinesOf(label, size, r.width);
        float lineH = size * LineSpacing;
        // The last line adds only its font size, with no gap below: three lines at 20 px make 20 +
        // 2 × 24 = 68.
        float block = size + (lines.Count - 1) * lineH;
        // The alignment's number is read as row × 3 + column, so 5 is the middle row, right side.
        // Reordering the enum would move labels.
        int col = (int)label.alignment % 3, row = (int)label.alignment / 3;
        float y = row switch
        {
            0 => r.y,
            1 => r.y + (r.height - block) * 0.5f,
            _ => r.yMax - block,
        };
        foreach (var line in lines)
        {
            float x = col switch
            {
                0 => r.x,
                1 => r.x + (r.width - line.Width) * 0.5f,
                _ => r.xMax - line.Width,
            };
            foreach (var p in line.Pieces)
            {
                var c = ToR(p.Color, n.alpha);
                if (c.A == 0) continue;
                // Whole pixels keep the glyphs sharp.
                Raylib.DrawTextEx(UiFonts.Get(p.Bold), p.Text, new Vector2(MathF.Round(x + p.X), MathF.Round(y)), size, 0f, c);
            }
            y += lineH;
        }
    }

    static List<TextLine> LinesOf(TextLabel label, float size, float width)
    {
        var c = labelCache.GetOrCreateValue(label);
        // Node alpha and position are left out because they are applied while drawing, so a fading
        // or moving label reuses its lines.
        if (c.lines != null && c.text == label.text && c.size == size && c.width == width && c.wrap == label.wrap
            && c.bold == label.bold && c.color == label.color)
            return c.lines;
        var runs = RichText.Parse(label.text, label.bold, label.color);
        c.lines = TextLayout.Layout(runs, size, width, label.wrap, RaylibTextMeasurer.Instance);
        // Stored only after the layout succeeds: if it throws, the old key stays and the next draw
        // tries again.
        c.text = label.text; c.size = size; c.width = width; c.wrap = label.wrap; c.bold = label.bold; c.color = label.color;
        return c.lines;
    }

    // ---- navigation indicators ----

    /// <summary>
    /// A dot over each target that is in view, and an arrow at the window's edge pointing toward
    /// each one that is not, seen from the main camera.
    /// </summary>
    static void DrawIndicators(UiNode n, HudIndicatorOverlay overlay, Vector2 screen)
    {
        if (overlay.targets == null || overlay.targets.Count == 0) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ct = cam.transform;
        var inv = Quaternion.Inverse(ct.rotation);
        // Focal length in pixels, half the height over the tangent of half the angle: 720 px at
        // 60° gives about 624. The clamp keeps the tangent finite and above zero.
        float f = screen.Y * 0.5f / MathF.Tan(MathX.Clamp(cam.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        var centre = screen * 0.5f;
        float size = 30f * n.scale, margin = 60f * n.scale;
        var col = ToR(new EColor(1f, 0.84f, 0.29f), n.alpha);
        foreach (var t in overlay.targets)
        {
            if (t == null || !t.sceneObject.activeInHierarchy) continue;
            var local = Vector3.Transform(t.position - ct.position, inv);
            // Dividing by the depth of a point behind the camera would mirror it onto the screen,
            // so such targets go straight to the arrow.
            if (local.Z > cam.nearClip)
            {
                var p = centre + new Vector2(local.X / local.Z * f, -local.Y / local.Z * f);
                // A target inside the margin strip counts as out of view and gets an arrow too.
                if (p.X >= margin && p.X <= screen.X - margin && p.Y >= margin && p.Y <= screen.Y - margin)
                {
                    Pie(p - new Vector2(0f, size * 1.5f), size * 0.5f, size * 0.5f, 1f, null, col);
                    continue;
                }
            }
            var dir = new Vector2(local.X, -local.Y);
            // A target straight behind has no sideways direction, so its arrow goes to the bottom
            // edge.
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, 1f);
            dir = Vector2.Normalize(dir);
            float sx = dir.X != 0f ? (centre.X - margin) / MathF.Abs(dir.X) : float.PositiveInfinity;
            float sy = dir.Y != 0f ? (centre.Y - margin) / MathF.Abs(dir.Y) : float.PositiveInfinity;
            // The nearer border is the one hit first. At 1280 × 720 with margin 60, direction
            // (0.6, 0.8) gives 967 and 375, so the arrow's middle sits 375 px from the centre.
            var tip = centre + dir * MathF.Min(sx, sy);
            var side = new Vector2(-dir.Y, dir.X);
            Triangle(tip + dir * size * 0.6f, tip - dir * size * 0.6f + side * size * 0.6f, tip - dir * size * 0.6f - side * size * 0.6f, col);
        }
    }
}
