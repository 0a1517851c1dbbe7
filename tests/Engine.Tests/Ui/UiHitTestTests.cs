/*
 * Checks which object UiLayout.FindPointerTarget picks at a window point, and in places what a tap
 * there then does. Each test builds a small hierarchy around the window centre and probes points
 * that only some of the rectangles cover, so the name that comes back shows which rule decided.
 * The rules covered are sibling order, canvas sort order, visibility, groups, scroll view clipping
 * and window scaling. Hits are computed from the current hierarchy, so a test may change a
 * property and probe again without running a frame.
 */
using System.Numerics;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class UiHitTestTests : UiFixture
{
    /// <summary>
    /// Returns null when nothing takes the pointer, hence the null-conditional access to Name in
    /// the checks.
    /// </summary>
    SceneObject Hit(Vector2 at, Vector2? screen = null) => UiLayout.FindPointerTarget(rt, screen ?? Ref, at);

    [Fact]
    public void The_later_of_two_overlapping_siblings_is_on_top()
    {
        var canvas = MakeCanvas();
        MakeImage("Under", canvas, new(400, 400));
        var over = MakeImage("Over", canvas, new(100, 100));
        // Over reaches 50 pixels from the centre and Under 200, so 0 lies in both, 120 only in
        // Under and 300 in neither.
        Assert.Equal("Over", Hit(Centre(Ref))?.Name);
        Assert.Equal("Under", Hit(Centre(Ref, 120, 0))?.Name);
        Assert.Null(Hit(Centre(Ref, 300, 0)));

        over.transform.SetAsFirstSibling();
        Assert.Equal("Under", Hit(Centre(Ref))?.Name);
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_is_on_top_wherever_it_is_in_the_hierarchy()
    {
        // The high canvas is made first, so hierarchy order alone would put the other one on top.
        var high = MakeCanvas("High", sortOrder: 3);
        MakeImage("OnHigh", high, new(100, 100));
        var low = MakeCanvas("Low");
        MakeImage("OnLow", low, new(100, 100));
        Assert.Equal("OnHigh", Hit(Centre(Ref))?.Name);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_at_its_own_order_in_its_parents_layout()
    {
        var hud = MakeCanvas("Hud");
        var panel = MakeImage("Result", hud, new(300, 300), new(200, 0));
        var panels = MakeCanvas("Panels", sortOrder: 5);
        MakeImage("Info", panels, new(1920, 1080));
        // Inside the HUD, under the panels' layer: the full-screen info image wins.
        Assert.Equal("Info", Hit(Centre(Ref, 200, 0))?.Name);

        // With overrideSorting the panel leaves the HUD's place in the draw order and competes at
        // 7 against 5, while its rectangle still comes from its parent.
        var own = panel.AddComponent<Canvas>();
        own.overrideSorting = true;
        own.sortOrder = 7;
        Assert.Equal("Result", Hit(Centre(Ref, 200, 0))?.Name);
        // Laid out where its parent puts it, not as a full-window canvas of its own.
        var node = UiLayout.NodeOf(UiLayout.Collect(rt, Ref), panel);
        // The centre is still 200 right of the window's, which a canvas filling the window would
        // not give.
        Assert.Equal(Centre(Ref, 200, 0), new Vector2(node.rect.x + node.rect.width / 2, node.rect.y + node.rect.height / 2));
        // Draw order: HUD, Panels, then the result layer, parents before their children.
        var order = UiLayout.Collect(rt, Ref).Select(n => n.sceneObject.Name).ToList();
        Assert.Equal(new[] { "Hud", "Panels", "Info", "Result" }, order);

        own.sortOrder = 2;                       // between the two: the info image is on top again
        Assert.Equal("Info", Hit(Centre(Ref, 200, 0))?.Name);
        // Without the override its own sort order no longer counts, and the panel is drawn with
        // the HUD at 0, below 5.
        own.overrideSorting = false;             // a plain nested canvas is part of the outer tree
        Assert.Equal("Info", Hit(Centre(Ref, 200, 0))?.Name);
    }

    [Fact]
    public void Inactive_objects_and_images_without_raycast_target_let_the_pointer_through()
    {
        var canvas = MakeCanvas();
        MakeImage("Back", canvas, new(400, 400));
        var off = MakeImage("Off", canvas, new(100, 100));
        var deco = MakeImage("Deco", canvas, new(100, 100));
        // Deco is the last sibling and covers the centre, so Back can only be hit if both Off and
        // Deco are passed over.
        deco.GetComponent<UiImage>().raycastTarget = false;
        off.SetActive(false);
        Assert.Equal("Back", Hit(Centre(Ref))?.Name);

        off.SetActive(true);
        Assert.Equal("Off", Hit(Centre(Ref))?.Name);
        // A disabled image is not drawn and not hit either.
        off.GetComponent<UiImage>().enabled = false;
        Assert.Equal("Back", Hit(Centre(Ref))?.Name);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_its_whole_subtree_unless_a_child_group_ignores_it()
    {
        var canvas = MakeCanvas();
        MakeImage("Back", canvas, new(600, 600));
        var panel = MakeImage("Panel", canvas, new(400, 400));
        panel.AddComponent<UiGroup>().blocksRaycasts = false;
        MakeImage("Inside", panel, new(100, 100));
        var own = MakeImage("OwnRules", panel, new(100, 100), new(150, 0));
        own.AddComponent<UiGroup>().ignoreParentGroups = true;

        // The three points cover Inside, the bare Panel and OwnRules in turn. The first two fall
        // through to Back, as blocksRaycasts reaches the children too; ignoreParentGroups cuts
        // OwnRules off from that.
        Assert.Equal("Back", Hit(Centre(Ref))?.Name);
        Assert.Equal("Back", Hit(Centre(Ref, 0, 170))?.Name);
        Assert.Equal("OwnRules", Hit(Centre(Ref, 150, 0))?.Name);
    }

    [Fact]
    public void A_group_that_is_not_interactable_still_blocks_but_its_buttons_do_not_take_clicks()
    {
        var canvas = MakeCanvas();
        var (under, underClicks) = MakeButton("Under", canvas, new(400, 400));
        var panel = MakeRect("Panel", canvas, new(200, 200));
        panel.AddComponent<UiGroup>().interactable = false;
        var (locked, lockedClicks) = MakeButton("Locked", panel, new(100, 100));

        // The locked button is still the target, so the tap ends there: it does not click, and the
        // button below gets nothing either.
        Assert.Equal("Locked", Hit(Centre(Ref))?.Name);
        Tap(Centre(Ref));
        Assert.Empty(lockedClicks);
        Assert.Empty(underClicks);
        Assert.Equal(locked.disabledColor, locked.CurrentTint());
    }

    [Fact]
    public void Plain_elements_block_what_lies_under_them()
    {
        var canvas = MakeCanvas();
        var (button, clicks) = MakeButton("Button", canvas, new(300, 300));
        // The veil has no handler of its own but is a later sibling of equal size, so it takes the
        // press.
        MakeImage("Veil", canvas, new(300, 300));
        Tap(Centre(Ref));
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_scroll_view_clips_the_pointer_to_its_viewport()
    {
        var canvas = MakeCanvas();
        var view = MakeImage("View", canvas, new(400, 200));
        // With the view's own image out of the way, a miss on the row gives null instead of View.
        view.GetComponent<UiImage>().raycastTarget = false;
        view.AddComponent<ScrollView>();
        // The row spans 150 to 50 pixels above the centre and the viewport ends at 100. So 90
        // above is in both, while 110 above is in the row but clipped.
        MakeImage("Row", view, new(400, 100), new(0, 100));   // half above the viewport's top edge
        Assert.Equal("Row", Hit(Centre(Ref, 0, -90))?.Name);
        Assert.Null(Hit(Centre(Ref, 0, -110)));
    }

    [Fact]
    public void Hit_testing_follows_the_window_size()
    {
        var canvas = MakeCanvas();
        // Zero anchors and pivot pin the square to the bottom-left corner, from where it grows
        // right and up.
        MakeRect("Corner", canvas, new(200, 200), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).AddComponent<UiImage>();
        // 200 reference pixels are 133.3 window pixels at 1280 x 720.
        Assert.Equal("Corner", Hit(new Vector2(130, 720 - 130), Hd)?.Name);
        // Only x leaves the square, at 137 against 133.3; y is the same as in the hit above.
        Assert.Null(Hit(new Vector2(137, 720 - 130), Hd));
    }
}
