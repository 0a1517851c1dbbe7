/*
 * Checks the window rectangles, order and inherited group state that UiLayout computes for a
 * hierarchy. Resolve gives the rectangle of one object, and Collect gives the list of visible
 * nodes in draw order with their alpha and interactable flags. Layout values are in reference
 * pixels with +Y up, whereas results are window pixels with +Y down from the top-left corner, so
 * most expected numbers involve a flip. Both calls take the window size as an argument, so no real
 * window is needed to test other sizes.
 */
using System.Numerics;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class UiLayoutTests : UiFixture
{
    /// <summary>
    /// A missing rectangle fails first; the sides are then compared with a tolerance, since scaled
    /// layouts do not give exact floats.
    /// </summary>
    static void Near(ScreenRect expected, ScreenRect? actual, float tol = 0.01f)
    {
        Assert.NotNull(actual);
        var a = actual.Value;
        Assert.True(MathF.Abs(expected.x - a.x) < tol && MathF.Abs(expected.y - a.y) < tol
            && MathF.Abs(expected.width - a.width) < tol && MathF.Abs(expected.height - a.height) < tol,
            $"expected {expected}, got {a}");
    }

    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> window rect on the reference window.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Cases => new()
    {
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, new(860, 490, 200, 100) },
        { "centred, moved up-right", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), new(100, 50), new(960, 440, 200, 100) },
        { "bottom-left corner", new(0, 0), new(0, 0), new(0.5f, 0.5f), new(300, 300), new(260, 260), new(110, 670, 300, 300) },
        { "top-right corner, pivot at its corner", new(1, 1), new(1, 1), new(1, 1), new(120, 120), new(-40, -40), new(1760, 40, 120, 120) },
        { "stretched, inset", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-30, -30), Vector2.Zero, new(15, 15, 1890, 1050) },
        { "stretched across the top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 100), Vector2.Zero, new(0, 0, 1920, 100) },
        { "pivot bottom-left at the centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 100), Vector2.Zero, new(960, 440, 100, 100) },
        { "negative size is empty", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-10, 40), Vector2.Zero, new(960, 520, 0, 40) },
    };

    /// <summary>
    /// The size is the anchor span plus sizeDelta: stretched, 1920 - 30 = 1890 with 15 left on each
    /// side. The bottom-left case has its centre 260 above the bottom, so its top is 1080 - 260 -
    /// 150 = 670. A negative width becomes 0 before the pivot is applied, which is why that case
    /// sits at x 960 and not 965.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_a_rect_in_its_canvas(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector2 pos, ScreenRect expected)
    {
        var canvas = MakeCanvas();
        var o = MakeRect(name, canvas, size, pos, aMin, aMax, pivot);
        Near(expected, UiLayout.Resolve(o, Ref));
    }

    [Fact]
    public void A_child_is_placed_in_its_parents_rect_and_an_object_without_a_rect_takes_its_parents()
    {
        var canvas = MakeCanvas();
        // A 800 x 400 panel whose bottom-left quarter holds a stretched child inset by 20.
        var panel = MakeRect("Panel", canvas, new(800, 400), new(100, 0));
        // The quarter is 400 x 200 at (660, 540). Taking 40 off each side and keeping it centred
        // gives 360 x 160 at (680, 560).
        var child = MakeRect("Child", panel, new(-40, -40), Vector2.Zero, new(0, 0), new(0.5f, 0.5f));
        var plain = new SceneObject("Plain");
        plain.transform.SetParent(child.transform, false);
        // Anchored and pivoted at the top-right of what Plain passes on: x is 680 + 360 - 10 =
        // 1030 and y stays 560. It shows that an object without a UiRect does not break the chain
        // for its children.
        var grand = MakeRect("Grand", plain, new(10, 10), Vector2.Zero, new(1, 1), new(1, 1), new(1, 1));

        Near(new ScreenRect(660, 340, 800, 400), UiLayout.Resolve(panel, Ref));
        Near(new ScreenRect(680, 560, 360, 160), UiLayout.Resolve(child, Ref));
        Near(new ScreenRect(680, 560, 360, 160), UiLayout.Resolve(plain, Ref));
        Near(new ScreenRect(1030, 560, 10, 10), UiLayout.Resolve(grand, Ref));
    }

    /// <summary>
    /// The sizes include other aspect ratios, where scaling by width or height alone would give a
    /// different result. At 1080 x 1920 the two ratios, 0.5625 and 1.7778, cancel out to a scale of
    /// 1.
    /// </summary>
    public static TheoryData<float, float> Windows => new()
    {
        { 1920, 1080 }, { 1280, 720 }, { 800, 600 }, { 2560, 1080 }, { 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Canvases_scale_by_the_geometric_mean_and_stretched_rects_cover_the_window(float w, float h)
    {
        var screen = new Vector2(w, h);
        // The square root of the product weighs both sides equally: 800 x 600 gives about 0.481,
        // between 0.417 for the width and 0.556 for the height.
        float k = MathF.Sqrt(w / 1920f * (h / 1080f));
        Assert.Equal(k, UiLayout.CanvasScale(new(1920, 1080), screen), 4);

        var canvas = MakeCanvas();
        var full = MakeRect("Full", canvas, Vector2.Zero, Vector2.Zero, new(0, 0), new(1, 1));
        Near(new ScreenRect(0, 0, w, h), UiLayout.Resolve(full, screen), 0.05f);

        // A fixed-size element keeps its reference size times the scale, at a scaled offset from its corner.
        var corner = MakeRect("Corner", canvas, new(300, 300), new(260, 260), new(0, 0), new(0, 0));
        // The centre is 260 from the corner and half the size is 150, so the left edge is at 110
        // and the top edge 410 above the bottom, all times the scale.
        Near(new ScreenRect(110 * k, h - 410 * k, 300 * k, 300 * k), UiLayout.Resolve(corner, screen), 0.05f);
    }

    [Fact]
    public void At_1280x720_a_centred_element_keeps_its_place_and_proportion()
    {
        var canvas = MakeCanvas();
        var o = MakeRect("Box", canvas, new(200, 100), new(300, -150));
        float k = 2f / 3f;
        // The left edge is 300 - 100 = 200 right of the centre and the top edge 150 - 50 = 100
        // below it, so the box starts at about (773.3, 426.7).
        Near(new ScreenRect(640 + (300 - 100) * k, 360 + (150 - 50) * k, 200 * k, 100 * k), UiLayout.Resolve(o, Hd));
    }

    [Fact]
    public void Local_position_moves_and_local_scale_scales_about_the_pivot_with_the_children()
    {
        var canvas = MakeCanvas();
        var pane = MakeRect("Pane", canvas, new(400, 200));
        var child = MakeRect("Child", pane, new(100, 50), new(100, 0));
        // The local position is added to the anchored place, so the pane's usual left edge of 760
        // moves by -1920.
        pane.transform.localPosition = new Vector3(-1920, 0, 0);   // a page slid off to the left
        Near(new ScreenRect(-1920 + 760, 440, 400, 200), UiLayout.Resolve(pane, Ref));

        pane.transform.localPosition = Vector3.Zero;
        // The pivot is the pane's centre, which stays put while the sides double: the left edge
        // goes from 760 to 560 and the top from 440 to 340.
        pane.transform.localScale = new Vector3(2, 2, 1);
        Near(new ScreenRect(560, 340, 800, 400), UiLayout.Resolve(pane, Ref));
        // The child sits 100 to the right of the pane's centre: twice as far and twice as big.
        Near(new ScreenRect(960 + 200 - 100, 540 - 50, 200, 100), UiLayout.Resolve(child, Ref));
    }

    [Fact]
    public void Objects_outside_any_canvas_have_no_rect()
    {
        // A UiRect alone is not enough; without a canvas above it there is nothing to measure
        // against, and the result is null, not an empty rectangle.
        var loose = new SceneObject("Loose");
        loose.AddComponent<UiRect>();
        Assert.Null(UiLayout.Resolve(loose, Ref));
    }

    [Fact]
    public void Collect_lists_canvases_by_sort_order_then_hierarchy_and_parents_before_children()
    {
        // Top is created first but has the highest order, so it must come last. A and B share
        // order 0 and keep their hierarchy order.
        var top = MakeCanvas("Top", sortOrder: 5);
        var a = MakeCanvas("A");
        var b = MakeCanvas("B");
        var a1 = MakeRect("A1", a, new(10, 10));
        MakeRect("A1x", a1, new(5, 5));
        MakeRect("A2", a, new(10, 10));
        MakeRect("T1", top, new(10, 10));
        var hidden = MakeRect("Hidden", b, new(10, 10));
        MakeRect("UnderHidden", hidden, new(10, 10));
        // Deactivating the parent removes its child from the list as well.
        hidden.SetActive(false);
        // A canvas nested in a canvas is drawn with its outer canvas, not on its own.
        var inner = MakeRect("Inner", b, new(10, 10));
        // The order of 100 has no effect because overrideSorting is not set; otherwise Inner would
        // come after T1.
        inner.AddComponent<Canvas>().sortOrder = 100;

        var names = UiLayout.Collect(rt, Ref).Select(n => n.sceneObject.Name).ToArray();
        Assert.Equal(new[] { "A", "A1", "A1x", "A2", "B", "Inner", "Top", "T1" }, names);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        var canvas = MakeCanvas();
        var outer = MakeRect("Outer", canvas, new(10, 10));
        outer.AddComponent<UiGroup>().alpha = 0.5f;
        var mid = MakeRect("Mid", outer, new(10, 10));
        // Leaf gets 0.5 x 0.5 = 0.25 and the lock from this group. Free starts afresh with its own
        // 0.8 and stays interactable although its parent is not.
        var g = mid.AddComponent<UiGroup>(); g.alpha = 0.5f; g.interactable = false;
        var leaf = MakeRect("Leaf", mid, new(10, 10));
        var free = MakeRect("Free", mid, new(10, 10));
        var fg = free.AddComponent<UiGroup>(); fg.alpha = 0.8f; fg.ignoreParentGroups = true;

        var nodes = UiLayout.Collect(rt, Ref);
        // Single throws when a name is missing or occurs twice, so the names in this tree have to
        // stay unique.
        UiNode N(string n) => nodes.Single(x => x.sceneObject.Name == n);
        Assert.Equal(0.25f, N("Leaf").alpha, 5);
        Assert.False(N("Leaf").interactable);
        Assert.Equal(0.8f, N("Free").alpha, 5);
        Assert.True(N("Free").interactable);
        // The same rules as the group helpers the game uses.
        Assert.Equal(UiGroup.EffectiveAlpha(leaf), N("Leaf").alpha, 5);
        Assert.Equal(UiGroup.EffectiveAlpha(free), N("Free").alpha, 5);
    }
}
