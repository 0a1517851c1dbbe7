/*
 * Feeds scripted device states through an InputRouter into the runtime's InputMixer, then checks
 * which device counts as last used and how KeyHint rewrites label text. Poll is the shared path:
 * it resets the fake devices, applies one step's input, polls the router and runs a frame. The
 * poll has to come before the frame, because the label tests read text that depends on the device
 * the poll recorded. The mixer belongs to the fixture's runtime, so the last device carries over
 * between steps of one test but not between tests.
 */
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

public class KeyHintTests : UiFixture
{
    /// <summary>
    /// Held and just-pressed answers come from the same set, so a key left in it would count as
    /// newly pressed at each poll. An axis that was not set reads 0.
    /// </summary>
    sealed class Devices : IInputDevices
    {
        public readonly HashSet<string> Keys = new(), Buttons = new();
        public readonly Dictionary<string, float> Axes = new();
        public bool PadConnected => true;
        public bool IsKeyDown(string key) => Keys.Contains(key);
        public bool WasKeyPressed(string key) => Keys.Contains(key);
        public float PadAxis(string axis) => Axes.TryGetValue(axis, out var v) ? v : 0f;
        public bool IsPadButtonDown(string button) => Buttons.Contains(button);
        public bool WasPadButtonPressed(string button) => Buttons.Contains(button);
    }

    readonly Devices dev = new();
    /// <summary>
    /// The dead zone of 0.2 lies between the two stick values used below, 0.1 and 0.9. Q is left
    /// unbound on purpose, as the last step needs a key the map does not know.
    /// </summary>
    readonly InputRouter router = new(InputMap.Parse(@"
deadZone: 0.2
axes:
  Horizontal: { keys: { negative: [A], positive: [D] }, pad: [LeftX] }
buttons:
  Jump: { keys: [Space], pad: [RightFaceDown] }
  Run: { keys: [LeftShift], pad: [RightFaceLeft] }
"));

    InputMixer Mixer => InputMixer.For(rt);

    void Poll(Action<Devices> use)
    {
        // Without clearing, a key from an earlier step would still be down and an empty step could
        // not stand for idle devices.
        dev.Keys.Clear(); dev.Buttons.Clear(); dev.Axes.Clear();
        use(dev);
        router.Poll(Mixer, dev);
        Frames();
    }

    [Fact]
    public void The_last_device_used_decides_and_idle_devices_or_a_stick_in_its_dead_zone_change_nothing()
    {
        Assert.Equal(InputDevice.Pointer, Mixer.LastDevice);
        // Order matters: a step that should change nothing expects the device left by the step
        // before it, so moving a row changes what it proves.
        var steps = new (Action<Devices> use, InputDevice expected)[]
        {
            (d => d.Keys.Add("D"), InputDevice.Keyboard),            // an axis key
            (_ => { }, InputDevice.Keyboard),                         // nothing touched
            (d => d.Axes["LeftX"] = 0.1f, InputDevice.Keyboard),      // a resting stick
            (d => d.Axes["LeftX"] = 0.9f, InputDevice.Gamepad),
            (d => d.Keys.Add("Space"), InputDevice.Keyboard),         // a button key
            (d => d.Buttons.Add("RightFaceDown"), InputDevice.Gamepad),
            (d => d.Keys.Add("Q"), InputDevice.Gamepad),              // a key the map does not use
        };
        foreach (var (use, expected) in steps)
        {
            Poll(use);
            Assert.Equal(expected, Mixer.LastDevice);
        }
    }

    [Fact]
    public void A_button_label_shows_its_key_while_the_keyboard_was_used_last()
    {
        var canvas = MakeCanvas();
        var jump = MakeRect("Jump", canvas, new(170, 170)).AddComponent<TextLabel>();
        jump.text = "Jump";
        jump.sceneObject.AddComponent<KeyHint>().buttonName = "Jump";
        var run = MakeRect("Run", canvas, new(140, 140)).AddComponent<TextLabel>();
        run.text = "Run";
        var runHint = run.sceneObject.AddComponent<KeyHint>();
        runHint.buttonName = "Run";
        runHint.onNewLine = true;

        Poll(_ => { });
        Assert.Equal("Jump", jump.text);                   // no keyboard yet
        // A belongs to the Horizontal axis and to neither label, so this shows that hints depend
        // on the device used, not on the key pressed.
        Poll(d => d.Keys.Add("A"));
        Assert.Equal("Jump (Space)", jump.text);
        Assert.Equal("Run\n(Shift)", run.text);

        // The hint has to take the new text as its base; restoring a remembered "Jump" would fail
        // here and again when the hint is removed below.
        jump.text = "Hop";                                 // text changed by the game meanwhile
        Poll(_ => { });
        Assert.Equal("Hop (Space)", jump.text);

        Mixer.LastDevice = InputDevice.Pointer;            // a click or a touch
        Frames();
        Assert.Equal("Hop", jump.text);
        Assert.Equal("Run", run.text);
    }

    /// <summary>
    /// LeftShift loses its side while Left alone stays whole, and KpEnter is split before its
    /// second capital.
    /// </summary>
    [Theory]
    [InlineData("Space", "Space")]
    [InlineData("LeftShift", "Shift")]
    [InlineData("Left", "Left")]
    [InlineData("KpEnter", "Kp Enter")]
    [InlineData("E", "E")]
    public void Key_names_read_as_words(string key, string shown) => Assert.Equal(shown, KeyHint.KeyName(key));
}
