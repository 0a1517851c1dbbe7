/*
 * Checks the path from an input map in YAML to the values the game reads. InputMap.Parse yields
 * axis and button bindings or an InputMapException; InputRouter.Poll reads the devices through
 * them and writes to the InputMixer, where keys, pad, touch and drags meet. The mixer shows a
 * polled value at once, but the static Input class shows it after the next frame, so tests call
 * Poll, then Frames, then read Input. The fake devices and one router are shared by the steps of a
 * test.
 */
using System.Numerics;
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class InputMapTests : UiFixture
{
    /// <summary>
    /// Covers the notations the parser accepts: lists and a single name for keys, a minus sign for
    /// an inverted pad axis, and drag axes with or without a pad. The dead zone of 0.2 and the drag
    /// speed of 1200 enter the expected numbers further down.
    /// </summary>
    const string Map = @"
deadZone: 0.2
dragSpeed: 1200
axes:
  Horizontal:
    keys: { negative: [A, Left], positive: [D, Right] }
    pad: [LeftX]
  Vertical:
    keys: { negative: [S], positive: [W] }
    pad: [-LeftY]
  Mouse X:
    drag: X
    pad: [RightX]
  Mouse Y:
    drag: Y
buttons:
  Jump: { keys: [Space], pad: [RightFaceDown] }
  Run: { keys: LeftShift }
  Action: { keys: [E, Enter], pad: [RightFaceUp] }
";

    /// <summary>Keys and pad controls held or tapped by a test.</summary>
    sealed class FakeDevices : IInputDevices
    {
        public readonly HashSet<string> Keys = new(), Taps = new(), Buttons = new();
        public readonly Dictionary<string, float> Axes = new();
        public bool PadConnected { get; set; } = true;
        public bool IsKeyDown(string key) => Keys.Contains(key);
        /// <summary>
        /// A held key counts as pressed on every poll, and so does a held pad button. Reporting a
        /// press only once is therefore left to the code under test.
        /// </summary>
        public bool WasKeyPressed(string key) => Taps.Contains(key) || Keys.Contains(key);
        public float PadAxis(string axis) => Axes.TryGetValue(axis, out var v) ? v : 0f;
        public bool IsPadButtonDown(string button) => Buttons.Contains(button);
        public bool WasPadButtonPressed(string button) => Buttons.Contains(button);
    }

    readonly FakeDevices dev = new();
    InputRouter router;
    InputMixer Mixer => InputMixer.For(rt);

    IReadOnlyList<string> Poll()
    {
        // The router is created on first use and then kept, because it must see successive polls
        // to tell a new press from a held button.
        router ??= new InputRouter(InputMap.Parse(Map));
        // The names are copied into a list before the taps are cleared, so the result does not
        // change afterwards.
        var pressed = router.Poll(Mixer, dev).ToList();
        // A tap lives for a single poll, as a key that went down and up between two of them would.
        dev.Taps.Clear();
        return pressed;
    }

    [Fact]
    public void Parsing_reads_keys_pad_axes_inversion_drags_and_single_names()
    {
        var m = InputMap.Parse(Map);
        Assert.Equal(0.2f, m.DeadZone);
        var h = m.Axis("Horizontal");
        Assert.Equal(new[] { "A", "Left" }, h.NegativeKeys);
        Assert.Equal(new[] { "D", "Right" }, h.PositiveKeys);
        // The minus in -LeftY is taken off the name and becomes the inversion flag.
        Assert.Equal(new PadAxisBinding("LeftY", true), m.Axis("Vertical").PadAxes.Single());
        Assert.Equal(DragAxis.Y, m.Axis("Mouse Y").Drag);
        Assert.Equal(new[] { "LeftShift" }, m.Button("Run").Keys);
        Assert.Equal(new[] { "RightFaceUp" }, m.Button("Action").PadButtons);
    }

    [Fact]
    public void The_shipped_map_parses_and_binds_every_name_the_game_reads()
    {
        var path = Path.Combine(ContentPaths.FindContentRoot(), InputMap.FileName);
        var m = InputMap.Load(path);
        foreach (var axis in new[] { "Horizontal", "Vertical", "Mouse X", "Mouse Y" })
        {
            var a = m.Axis(axis);
            // A drag may stand in for keys, which lets the mouse axes pass without any, but a pad
            // axis is required for each. The axis name is the failure message, since one loop
            // checks them all.
            Assert.True(a != null && (a.PositiveKeys.Count > 0 || a.Drag != DragAxis.None) && a.PadAxes.Count > 0, axis);
        }
        foreach (var button in new[] { "Jump", "Run", "Crawl", "Pause", "Action" })
        {
            var b = m.Button(button);
            Assert.True(b != null && b.Keys.Count > 0 && b.PadButtons.Count > 0, button);
        }
    }

    public static TheoryData<string, string> Problems => new()
    {
        { "deadZone: 1.5", "1: deadZone must be a number" },
        { "dragSpeed: fast", "1: dragSpeed must be a positive number" },
        { "axes:\n  Horizontal:\n    drag: Z", "3: axis 'Horizontal': drag must be X, Y, -X or -Y" },
        { "axes:\n  Horizontal:\n    keyz: [A]", "3: axis 'Horizontal': unknown key 'keyz'" },
        { "axes:\n  Horizontal:\n    keys: { left: [A] }", "3: axis 'Horizontal': unknown key side 'left'" },
        { "buttons:\n  Jump: { keys: [Space] }\n  Jump: { keys: [W] }", "YAML syntax error" },
        { "buttons:\n  Jump: Space", "2: button 'Jump' must be a mapping" },
        { "buttons:\n  Jump: { keys: [[Space]] }", "2: button 'Jump' keys: each entry must be a name" },
        { "bindings: {}", "1: unknown key 'bindings'" },
        { "axes: [Horizontal]", "1: axes must be a mapping" },
        { "axes: {\n", "YAML syntax error" },
        { "", "the input map is empty" },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void A_bad_map_is_refused_with_the_line_and_the_reason(string text, string expected)
    {
        var ex = Assert.Throws<InputMapException>(() => InputMap.Parse(text, "input.yaml"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("input.yaml:", ex.Message);
    }

    [Fact]
    public void Every_problem_of_a_map_is_reported_at_once()
    {
        // A value below its range, a speed that is not positive and an unknown key: three separate
        // problems, joined by newlines into one message.
        var ex = Assert.Throws<InputMapException>(() => InputMap.Parse("deadZone: -1\ndragSpeed: 0\nextra: 1", "input.yaml"));
        Assert.Equal(3, ex.Message.Split('\n').Length);
    }

    [Fact]
    public void Unknown_control_names_are_dropped_one_by_one_with_a_line_each()
    {
        var m = InputMap.Parse(Map);
        // The predicates return true for known names, in the order keys, pad buttons, pad axes.
        // Left, Enter, RightFaceUp and RightX are refused, which gives the four lines. The
        // bindings themselves remain, with shorter or empty lists.
        var lines = m.RemoveUnknown(k => k != "Left" && k != "Enter", b => b != "RightFaceUp", a => a != "RightX");
        Assert.Equal(new[] { "A" }, m.Axis("Horizontal").NegativeKeys);
        Assert.Equal(new[] { "E" }, m.Button("Action").Keys);
        Assert.Empty(m.Button("Action").PadButtons);
        Assert.Empty(m.Axis("Mouse X").PadAxes);
        Assert.Equal(4, lines.Count);
        Assert.Contains(lines, l => l.Contains("'Left'") && l.Contains("Horizontal"));
    }

    /// <summary>
    /// Past the dead zone the pad value is rescaled to start from 0: (0.6 - 0.2) / (1 - 0.2) = 0.5,
    /// with the sign kept. So 0.9 becomes 0.875 and loses to a key's 1, and 0.6 becomes 0.5 and
    /// loses to the stick's 0.8. The touch stick gets no dead zone, as 0.3 passes unchanged. Size
    /// decides the winner, not sign.
    /// </summary>
    public static TheoryData<string, string[], float, float, float> AxisMixes => new()
    {
        // keys held, pad LeftX, touch stick -> Horizontal
        { "key alone", new[] { "D" }, 0f, 0f, 1f },
        { "opposite keys cancel", new[] { "A", "D" }, 0f, 0f, 0f },
        { "pad inside the dead zone", new string[0], 0.15f, 0f, 0f },
        { "pad past the dead zone is stretched", new string[0], -0.6f, 0f, -0.5f },
        { "the larger of key and pad", new[] { "A" }, 0.9f, 0f, -1f },
        { "the larger of pad and stick", new string[0], 0.6f, -0.8f, -0.8f },
        { "stick alone", new string[0], 0f, 0.3f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(AxisMixes))]
    public void Keyboard_gamepad_and_touch_reach_the_same_axis_and_the_largest_wins(string name, string[] keys, float pad, float stick, float expected)
    {
        foreach (var k in keys) dev.Keys.Add(k);
        dev.Axes["LeftX"] = pad;
        // The touch stick writes to the mixer under its own source name, so the poll that follows
        // does not overwrite it.
        Mixer.SetAxis("pointer3", "Horizontal", stick);
        Poll();
        Frames();
        Assert.True(MathF.Abs(expected - Input.GetAxisRaw("Horizontal")) < 1e-4f, $"{name}: {Input.GetAxisRaw("Horizontal")}");
    }

    [Fact]
    public void Pad_axes_are_flipped_where_the_map_says_so_and_ignored_while_no_pad_is_connected()
    {
        dev.Axes["LeftY"] = -1f;   // stick pushed up: pads report −1
        Poll();
        Assert.Equal(1f, Mixer.Axis("Vertical"));
        // The fake stick still reports -1; the next poll has to drop the pad's share because the
        // pad is gone.
        dev.PadConnected = false;
        Poll();
        Assert.Equal(0f, Mixer.Axis("Vertical"));
    }

    [Fact]
    public void A_button_is_held_while_any_source_holds_it_and_goes_down_once()
    {
        dev.Keys.Add("Space");
        Assert.Contains("Jump", Poll());
        // From here two sources hold Jump, the polled devices and the pointer.
        Mixer.SetButton("pointer1", "Jump", true);   // the on-screen button too
        Frames();
        Assert.True(Input.GetButtonDown("Jump"));

        dev.Buttons.Add("RightFaceDown");
        // Space is still held, so the pad button adds another holder but no new press.
        Assert.DoesNotContain("Jump", Poll());
        Frames();
        Assert.False(Input.GetButtonDown("Jump"));

        // The devices let go, yet the pointer keeps the button held. Only when that source is
        // cleared does the button go up.
        dev.Keys.Clear(); dev.Buttons.Clear();
        Poll();
        Frames();
        Assert.True(Input.GetButton("Jump"));
        Mixer.ClearSource("pointer1");
        Frames();
        Assert.True(Input.GetButtonUp("Jump"));
        Assert.False(Input.GetButton("Jump"));
    }

    [Fact]
    public void A_key_tapped_between_two_polls_still_counts_as_a_press()
    {
        dev.Taps.Add("E");
        Assert.Equal(new[] { "Action" }, Poll());
        Frames();
        Assert.True(Input.GetButtonDown("Action"));
        // The key is already up again, so nothing holds the button; the press reaches the game for
        // one frame without a hold.
        Assert.False(Mixer.Held("Action"));
        Poll();
        Frames();
        Assert.False(Input.GetButtonDown("Action"));
    }

    [Fact]
    public void Idle_devices_leave_scripted_input_alone()
    {
        // Scripted values bypass the mixer. A poll with nothing held must not replace them with
        // zeros or a release.
        rt.Input.SetAxis("Horizontal", 0.4f);
        rt.Input.Press("Jump");
        Poll();
        Frames();
        Assert.Equal(0.4f, Input.GetAxisRaw("Horizontal"));
        Assert.True(Input.GetButton("Jump"));
    }

    /// <summary>
    /// The expected value is pixels / seconds / 1200, clamped to -1..1: 20 pixels in 1/60 s are
    /// 1200 per second and give 1, the same 10 pixels give 0.5 in 1/60 s but 0.25 in 1/30 s, and
    /// 500 pixels would give 25 and are cut to 1.
    /// </summary>
    public static TheoryData<float, float, float, float> DragCases => new()
    {
        // reference pixels moved this frame (x, y), frame seconds -> Mouse X, Mouse Y
        { 20f, 0f, 1f / 60f, 1f },
        { 10f, -5f, 1f / 60f, 0.5f },
        { 10f, 0f, 1f / 30f, 0.25f },
        { 500f, 0f, 1f / 60f, 1f },
        { 0f, 0f, 1f / 60f, 0f },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void A_free_drag_becomes_a_turn_speed_on_the_drag_axes(float dx, float dy, float seconds, float expectedX)
    {
        // No poll happens here, so the drag is the only thing written to the mixer.
        router ??= new InputRouter(InputMap.Parse(Map));
        router.ApplyDrag(Mixer, new Vector2(dx, dy), seconds);
        Assert.Equal(expectedX, Mixer.Axis("Mouse X"), 4);
        Assert.Equal(Math.Clamp(dy / seconds / 1200f, -1f, 1f), Mixer.Axis("Mouse Y"), 4);
    }

    [Fact]
    public void A_drag_and_the_right_stick_share_the_camera_axis()
    {
        dev.Axes["RightX"] = 0.6f;
        Poll();
        var r = router;
        // -20 pixels in 1/60 s make a full -1, which beats the stick's 0.5 after the dead zone.
        r.ApplyDrag(Mixer, new Vector2(-20, 0), 1f / 60f);
        Assert.Equal(-1f, Mixer.Axis("Mouse X"), 4);
        // A frame without movement has to take the drag's share back to zero, or the camera would
        // keep turning; the stick's value then shows again.
        r.ApplyDrag(Mixer, Vector2.Zero, 1f / 60f);
        Assert.Equal(InputRouter.ApplyDeadZone(0.6f, 0.2f), Mixer.Axis("Mouse X"), 4);
    }
}
