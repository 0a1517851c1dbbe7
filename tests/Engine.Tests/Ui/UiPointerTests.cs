/*
 * Feeds scripted pointer samples to the UI and checks the clicks, tints and drag deltas that come
 * out. A test builds its own canvas with the fixture's helpers, then sends input through Mouse,
 * Touch and Tap, or hands raw PointerSample arrays to Pointer.Process. The order of these calls
 * matters, because a press is remembered from one call to the next and decides what a later move
 * or release means.
 */
using System.Numerics;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class UiPointerTests : UiFixture
{
    // The button is 200 x 100 in the middle of the reference window.
    static readonly Vector2 Inside = Centre(Ref), Inside2 = Centre(Ref, 80, 30), Outside = Centre(Ref, 150, 0);

    /// <summary>
    /// Several paths repeat their last point so that the pointer first moves there while held and
    /// then releases without moving: in the drag-out row, Outside is once a move and once the
    /// release.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Paths => new()
    {
        { "press and release inside", new[] { Inside, Inside }, 1 },
        { "moved inside the button", new[] { Inside, Inside2, Inside2 }, 1 },
        { "dragged out and released outside", new[] { Inside, Outside, Outside }, 0 },
        { "dragged out and back in", new[] { Inside, Outside, Inside2, Inside2 }, 1 },
        { "pressed outside, released inside", new[] { Outside, Inside, Inside }, 0 },
    };

    /// <summary>The first point is the press, the last the release, the ones between are moves.</summary>
    [Theory]
    [MemberData(nameof(Paths))]
    public void A_button_clicks_only_when_released_over_it_after_being_pressed_on_it(string name, Vector2[] path, int expected)
    {
        var canvas = MakeCanvas();
        // The backdrop keeps Outside on UI: 150 pixels right of centre is past the button's half
        // width of 100 but still over this image, so the release there hits another element, not
        // empty space.
        MakeImage("Back", canvas, new(1000, 600));
        var (_, clicks) = MakeButton("Button", canvas, new(200, 100));
        for (int i = 0; i < path.Length - 1; i++) Mouse(path[i], true);
        Mouse(path[^1], false);
        Assert.True(expected == clicks.Count, $"{name}: {clicks.Count} clicks");
    }

    [Fact]
    public void A_finger_that_lifts_releases_where_it_was_last_seen()
    {
        var canvas = MakeCanvas();
        var (_, clicks) = MakeButton("Button", canvas, new(200, 100));
        Touch(7, Inside);
        Touch(7, Inside2);
        // The lift brings no position with it, so the click depends on the pointer remembering
        // Inside2, which is still over the button.
        NoPointers();
        Assert.Single(clicks);
    }

    [Fact]
    public void The_button_tint_follows_hover_press_and_drag_out()
    {
        var canvas = MakeCanvas();
        var (b, _) = MakeButton("Button", canvas, new(200, 100));
        b.highlightedColor = Color.yellow; b.pressedColor = Color.red;

        Mouse(Outside, false);
        Assert.Equal(b.normalColor, b.CurrentTint());
        Mouse(Inside, false);
        Assert.Equal(Color.yellow, b.CurrentTint());
        Mouse(Inside, true);
        Assert.Equal(Color.red, b.CurrentTint());
        // Leaving while held drops the pressed tint, and coming back below restores it without a
        // new press.
        Mouse(Outside, true);
        Assert.Equal(b.normalColor, b.CurrentTint());
        Mouse(Inside, true);
        Assert.Equal(Color.red, b.CurrentTint());
        Mouse(Inside, false);
        Assert.Equal(Color.yellow, b.CurrentTint());
        b.interactable = false;
        Assert.Equal(b.disabledColor, b.CurrentTint());
    }

    [Fact]
    public void A_button_that_becomes_locked_while_pressed_does_not_click()
    {
        var canvas = MakeCanvas();
        var (b, clicks) = MakeButton("Button", canvas, new(200, 100));
        Mouse(Inside, true);
        // Locked between press and release. The release is over the button, so only the lock can
        // hold back the click.
        b.interactable = false;
        Mouse(Inside, false);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_click_flips_a_toggle_and_the_right_mouse_button_never_clicks()
    {
        var canvas = MakeCanvas();
        var o = MakeImage("Toggle", canvas, new(100, 100));
        var t = o.AddComponent<UiToggle>();
        var seen = new List<bool>();
        t.onValueChanged.AddListener(seen.Add);

        Tap(Inside);
        Assert.False(t.isOn);
        // A full press and release over the toggle that differs from a tap in UsesUi: false. If it
        // counted, seen would end as { false, true }.
        Pointer.Process(Ref, new[] { new PointerSample(1, Inside, true, UsesUi: false) });
        Pointer.Process(Ref, new[] { new PointerSample(1, Inside, false, UsesUi: false) });
        Assert.Equal(new[] { false }, seen);
    }

    [Fact]
    public void A_press_on_no_element_is_a_free_drag_in_reference_pixels_and_a_press_on_ui_is_not()
    {
        var canvas = MakeCanvas();
        MakeImage("Panel", canvas, new(200, 200));
        var empty = new Vector2(100, 100);

        Mouse(empty, true, Hd);
        Mouse(empty + new Vector2(10, -4), true, Hd);
        // 10 window pixels at 1280 x 720 are 15 reference pixels; up on the window is +Y.
        Assert.Equal(15f, Pointer.FreeDragDelta.X, 3);
        Assert.Equal(6f, Pointer.FreeDragDelta.Y, 3);
        Mouse(empty + new Vector2(10, -4), true, Hd);
        Assert.Equal(Vector2.Zero, Pointer.FreeDragDelta);
        // Let go first, so that the press on the panel below starts a new drag instead of
        // continuing this one.
        Mouse(empty, false, Hd);

        // A drag that starts on the panel and leaves it does not turn the camera.
        Mouse(Centre(Hd), true, Hd);
        // 400 window pixels are 600 reference pixels, far past the panel's half width of 100: the
        // pointer is over nothing now, yet the delta stays zero because of where the press began.
        Mouse(Centre(Hd) + new Vector2(400, 0), true, Hd);
        Assert.Equal(Vector2.Zero, Pointer.FreeDragDelta);
    }

    [Fact]
    public void Two_fingers_work_independently()
    {
        var canvas = MakeCanvas();
        var (_, left) = MakeButton("Left", canvas, new(200, 100), new(-400, 0));
        var (_, right) = MakeButton("Right", canvas, new(200, 100), new(400, 0));
        var l = Centre(Ref, -400, 0); var r = Centre(Ref, 400, 0);
        Pointer.Process(Ref, new[] { new PointerSample(101, l, true), new PointerSample(102, r, true) });
        Pointer.Process(Ref, new[] { new PointerSample(102, r, true) });   // the left finger lifts
        Assert.Single(left);
        Assert.Empty(right);
        // 300 pixels from the button's centre is beyond its half width of 100, so the lift that
        // follows happens off the button.
        Pointer.Process(Ref, new[] { new PointerSample(102, r + new Vector2(300, 0), true) });
        NoPointers();
        Assert.Empty(right);
    }

    [Fact]
    public void Scripted_clicks_and_pointer_clicks_reach_the_same_listeners()
    {
        var canvas = MakeCanvas();
        var (b, clicks) = MakeButton("Button", canvas, new(200, 100));
        Assert.True(UiPointer.Click(b.sceneObject));
        Tap(Inside);
        Assert.Equal(2, clicks.Count);
    }
}
