/*
 * Drives on-screen sticks and buttons with synthetic touches and checks what the game reads
 * through Input. Each test builds its controls, sends samples through the fixture's Touch and
 * NoPointers, and then looks at axes or buttons. A finger is followed by its id, so a press and
 * its later moves must use the same one, and an empty sample list means that it was lifted. Button
 * edges such as GetButtonDown are tied to frames, so those tests run a frame between the touch and
 * the check.
 */
using System.Numerics;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class TouchControlTests : UiFixture
{
    // A 300 x 300 stick centred at reference (260, 260), full deflection at 120 reference pixels.
    (TouchStick stick, SceneObject controls) MakeStick()
    {
        var canvas = MakeCanvas();
        // Controls is stretched over the whole canvas, so the stick's bottom-left anchor is the
        // window corner. It also gives the tests a parent on which to put a UiGroup.
        var controls = MakeRect("Controls", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var o = MakeRect("Stick", controls, new(300, 300), new(260, 260), Vector2.Zero, Vector2.Zero);
        o.AddComponent<UiImage>().fillMethod = ImageFill.Radial360;
        var stick = o.AddComponent<TouchStick>();
        return (stick, controls);
    }

    static readonly Vector2 StickCentre = AtRef(260, 260);

    /// <summary>
    /// Each offset is divided by the radius of 120, so 60 up gives 0.5. (240, 240) would give (2,
    /// 2), which is scaled back to length 1, or 0.7071 on each axis.
    /// </summary>
    public static TheoryData<string, Vector2, float, float> Drags => new()
    {
        { "full right", new(120, 0), 1f, 0f },
        { "half up", new(0, 60), 0f, 0.5f },
        { "a quarter down-left", new(-30, -30), -0.25f, -0.25f },
        { "past the radius is clamped to length 1", new(240, 240), 0.7071f, 0.7071f },
    };

    /// <summary>Offsets are in reference pixels, +Y up.</summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void A_stick_drag_writes_its_axes_and_release_writes_zero(string name, Vector2 offset, float h, float v)
    {
        var (stick, _) = MakeStick();
        Touch(3, StickCentre);
        // The first touch has to land on the stick to claim the finger; this one moves it. Y is
        // negated because window coordinates grow downwards.
        Touch(3, StickCentre + new Vector2(offset.X, -offset.Y));
        Frames();
        Assert.True(MathF.Abs(Input.GetAxisRaw("Horizontal") - h) < 1e-3f && MathF.Abs(Input.GetAxisRaw("Vertical") - v) < 1e-3f,
            $"{name}: ({Input.GetAxisRaw("Horizontal")}, {Input.GetAxisRaw("Vertical")})");
        Assert.Equal(new Vector2(h, v).Length(), stick.value.Length(), 3);

        NoPointers();
        Frames();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.Equal(Vector2.Zero, stick.value);
    }

    [Fact]
    public void The_stick_reads_the_same_deflection_at_any_window_size()
    {
        MakeStick();
        float k = 2f / 3f;
        // Both window sides shrink by 2/3, so the stick's centre falls at about (173.3, 546.7).
        // Moving 40 window pixels is 60 reference pixels, half of the radius.
        var c = new Vector2(260 * k, 720 - 260 * k);
        Touch(1, c, Hd);
        Touch(1, c + new Vector2(60 * k, 0), Hd);
        Assert.Equal(0.5f, Input.GetAxisRaw("Horizontal"), 3);
    }

    [Fact]
    public void The_stick_keeps_following_a_finger_that_leaves_its_rect()
    {
        MakeStick();
        Touch(1, StickCentre);
        // This point is far outside the 300 pixel square, so the axis can only move if the stick
        // keeps the finger it took at the press.
        Touch(1, new Vector2(1500, 100));
        Assert.True(Input.GetAxisRaw("Horizontal") > 0.5f);
    }

    [Fact]
    public void A_stick_under_a_group_that_is_not_interactable_ignores_the_finger_and_lets_go_when_locked()
    {
        var (stick, controls) = MakeStick();
        var group = controls.AddComponent<UiGroup>();
        Touch(1, StickCentre);
        Touch(1, StickCentre + new Vector2(120, 0));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));

        // The lock is noticed at the next sample of the held finger, which zeroes the axis
        // although the finger is still down.
        group.interactable = false;   // focus mode mid-drag
        Touch(1, StickCentre + new Vector2(100, 0));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        NoPointers();

        // A new id makes this a fresh press, so it tests refusal under the lock and not only the
        // release of a running drag.
        Touch(2, StickCentre);
        Touch(2, StickCentre + new Vector2(120, 0));
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.False(stick.isPointerDown);
    }

    [Fact]
    public void A_touch_button_holds_its_input_button_while_pressed()
    {
        var canvas = MakeCanvas();
        var o = MakeImage("Jump", canvas, new(170, 170));
        var tb = o.AddComponent<TouchButton>();
        tb.buttonName = "Jump";

        Touch(1, Centre(Ref));
        Frames();
        Assert.True(Input.GetButtonDown("Jump"));
        Assert.True(tb.isPointerDown);
        // 500 pixels to the right is well outside the 170 wide button. The second frame also ends
        // the down edge while the button stays held.
        Touch(1, Centre(Ref, 500, 0));   // sliding off keeps it held, like a finger resting on a pad
        Frames();
        Assert.False(Input.GetButtonDown("Jump"));
        Assert.True(Input.GetButton("Jump"));
        NoPointers();
        Frames();
        Assert.True(Input.GetButtonUp("Jump"));
        Assert.False(Input.GetButton("Jump"));
    }

    [Fact]
    public void A_disabled_touch_button_does_not_press()
    {
        var canvas = MakeCanvas();
        var o = MakeImage("Crawl", canvas, new(140, 140));
        var tb = o.AddComponent<TouchButton>();
        tb.buttonName = "Crawl";
        tb.interactable = false;   // the crawl cool-down
        Touch(1, Centre(Ref));
        Frames();
        Assert.False(Input.GetButton("Crawl"));
    }

    [Fact]
    public void Touch_buttons_and_keys_share_a_name_until_both_let_go()
    {
        var canvas = MakeCanvas();
        var o = MakeImage("Jump", canvas, new(170, 170));
        o.AddComponent<TouchButton>().buttonName = "Jump";
        var mixer = InputMixer.For(rt);

        Touch(1, Centre(Ref));
        // Touch and keyboard are separate sources for one name. Lifting the finger removes one of
        // them, so the up edge may only come once the keyboard source lets go as well.
        mixer.SetButton(InputRouter.KeyboardSource, "Jump", true);
        Frames();
        NoPointers();
        Frames();
        Assert.True(Input.GetButton("Jump"));
        Assert.False(Input.GetButtonUp("Jump"));
        mixer.SetButton(InputRouter.KeyboardSource, "Jump", false);
        Frames();
        Assert.True(Input.GetButtonUp("Jump"));
    }
}
