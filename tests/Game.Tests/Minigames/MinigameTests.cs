/*
 * Plays the mini-games of a small test level frame by frame and checks what a player would see:
 * gauges, timers, wires, controls, and the log lines about missing references. The constructor
 * builds the level and a message box without attaching the scene, so a test can add its objects
 * and change references first. Start then attaches the scene and runs two frames, and the test
 * switches its game on. From there input goes in through clicks, axes, buttons or direct calls,
 * and results are read after a counted number of frames. Timings take 60 frames as one second. The
 * collection attribute keeps xUnit from running these tests in parallel with others of the same
 * collection.
 */
using System.Numerics;
using System.Reflection;
using Rozede.Engine;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Minigames;

/// <summary>
/// The five mini-games on a small level (game manager, child, HUD with its controls, a message
/// panel), each built inactive and switched on by the test the way a goal would.
/// </summary>
[Collection("Runtime")]
public class MinigameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the world, level and message
    /// box are not carried over from one case to the next.
    /// </summary>
    readonly World w = new();
    readonly Level l;
    readonly Scene s;
    readonly MessageBox box;

    public MinigameTests()
    {
        // Registers the component types of the game's assembly before the level and its objects
        // are built.
        ComponentTypes.Register(typeof(GameManager).Assembly);
        // Left unattached so that the message box below and the objects of the test exist before
        // the scene's first frame; Start attaches it.
        l = Level.Build(w, new[] { 0 }, attach: false);
        s = l.Scene;
        var mb = w.Obj(s, "MessageBox");
        box = mb.AddComponent<MessageBox>();
        // The panel starts hidden, so a test that finds it active knows that a game opened it.
        box.messageBoxPanel = w.Obj(s, "Panel", mb, active: false);
        box.headerText = w.Obj(s, "Title", box.messageBoxPanel).AddComponent<TextLabel>();
        box.messageText = w.Obj(s, "Text", box.messageBoxPanel).AddComponent<TextLabel>();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Call it after the objects are built and before the game is switched on. The two frames count
    /// towards the time of objects that are already active, as in the radial slider test.
    /// </summary>
    void Start() { w.Attach(s); w.Frames(2); }

    // ---- oven ----

    sealed class Oven
    {
        public OvenMinigame Game;
        public RadialSlider Gauge;
        public SceneObject Dial;
        public UiButton Tap;
        public TextLabel Percent, Loading;
        /// <summary>
        /// Counts calls of the gauge's OnComplete. The tests ask for zero or for at least one, so
        /// they do not depend on how often a full gauge raises it.
        /// </summary>
        public int Completions;
    }

    /// <summary>
    /// Wires an oven whose root stays inactive, so a caller can still clear a reference or move the
    /// oven under another parent before it is enabled.
    /// </summary>
    Oven BuildOven()
    {
        var o = new Oven();
        var root = w.Obj(s, "Oven", active: false);
        o.Game = root.AddComponent<OvenMinigame>();
        o.Dial = w.Obj(s, "Dial", root);
        o.Tap = w.Obj(s, "TapHere", root).AddComponent<UiButton>();
        // The tap handler is bound here, as a scene would do it, so a simulated click on the
        // button reaches OnClick_TapHere.
        o.Tap.onClick.AddListener(o.Game.OnClick_TapHere);
        var gauge = w.Obj(s, "Gauge", root);
        o.Gauge = gauge.AddComponent<RadialSlider>();
        // Game and gauge refer to each other: the gauge gets its oven here, and the oven gets the
        // gauge as progressBar below. Both links are needed for the gauge to follow the oven's
        // target.
        o.Gauge.ovenMinigame = o.Game;
        o.Gauge.loadingBar = w.Obj(s, "Bar", gauge).AddComponent<UiImage>();
        o.Gauge.textIndicator = o.Percent = w.Obj(s, "Percent", gauge).AddComponent<TextLabel>();
        o.Gauge.textLoading = o.Loading = w.Obj(s, "Loading", gauge).AddComponent<TextLabel>();
        o.Gauge.OnComplete.AddListener(() => o.Completions++);
        o.Game.center = o.Dial;
        o.Game.tapHereButton = o.Tap;
        o.Game.progressBar = o.Gauge;
        return o;
    }

    /// <summary>
    /// Finds the exact tap that finishes the oven by checking both sides of it: 36 taps leave the
    /// gauge at 98.95 with no completion, and one more takes it to 100.
    /// </summary>
    [Fact]
    public void Oven_with_defaults_completes_on_the_37th_tap_with_the_dial_turned_by_the_growing_angles()
    {
        var o = BuildOven();
        Start();
        o.Game.sceneObject.SetActive(true);
        w.Frames(1);
        // BuildOven never sets this flag, so it was switched on by the components themselves once
        // the oven was enabled.
        Assert.True(o.Gauge.customValue);
        var start = o.Dial.transform.rotation;

        // Eight frames pass after each tap, then 200 more let the gauge settle before its value is
        // read.
        for (int tap = 1; tap <= 36; tap++) { UiPointer.Click(o.Tap.sceneObject); w.Frames(8); }
        w.Frames(200);
        Assert.Equal(0, o.Completions);
        Assert.InRange(o.Gauge.value, 98.9f, 99f);
        Assert.Equal("98.95%", o.Percent.text);
        Assert.True(o.Loading.sceneObject.activeSelf);

        UiPointer.Click(o.Tap.sceneObject);
        w.Frames(200);
        Assert.Equal(100f, o.Gauge.value);
        Assert.True(o.Completions > 0);
        Assert.Equal("DONE!", o.Percent.text);
        Assert.False(o.Loading.sceneObject.activeSelf);
        Assert.Equal(1f, o.Gauge.loadingBar.fillAmount);
        // The button shrank on the first tap and nothing scales it back.
        Assert.Equal(new Vector3(0.8f), o.Tap.transform.localScale);

        // Turns of 10.22, 10.44, ... 18.14 degrees: 524.66 in all, 164.66 past a full turn.
        float turned = AngleBetween(start, o.Dial.transform.rotation);
        Assert.Equal(164.66f, turned, 0.05f);
    }

    /// <summary>
    /// The gauge comes to rest slightly below its target, so a target of exactly 100 leaves it
    /// between 99.95 and 99.99 and nothing completes. The cases close in on the limit: 100.03 still
    /// falls short, 100.04 reaches 100.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(100.01f, false)]
    [InlineData(100.03f, false)]
    [InlineData(100.04f, true)]
    [InlineData(120f, true)]
    public void Oven_gauge_settles_just_under_a_target_of_100_and_completes_from_100_04(float target, bool completes)
    {
        var o = BuildOven();
        Start();
        o.Game.sceneObject.SetActive(true);
        w.Frames(1);
        // Written directly instead of through taps, since taps move the target in steps too coarse
        // for these cases. The 400 frames give the gauge time to come to rest.
        o.Game.targetValue = target;
        w.Frames(400);
        if (completes)
        {
            Assert.Equal(100f, o.Gauge.value);
            Assert.True(o.Completions > 0);
        }
        else
        {
            Assert.InRange(o.Gauge.value, 99.95f, 99.99f);
            Assert.Equal(0, o.Completions);
            Assert.EndsWith("%", o.Percent.text);
        }
    }

    /// <summary>
    /// Devalue takes 0.1 off the target while it is above zero. From 0.05 the first call gives
    /// -0.05, and the second finds it below zero and changes nothing.
    /// </summary>
    [Fact]
    public void Oven_devalue_may_drop_the_target_below_zero_once_and_the_gauge_stops_at_zero()
    {
        var o = BuildOven();
        Start();
        o.Game.sceneObject.SetActive(true);
        w.Frames(1);
        // Put well above the target so that the gauge really has to fall and would pass zero if it
        // were not held there.
        o.Gauge.value = 5f;
        o.Game.targetValue = 0.05f;
        o.Game.Devalue();
        Assert.Equal(-0.05f, o.Game.targetValue, 0.0001f);
        w.Frames(30);
        // Read after the first call has had 30 frames to act, so the comparison at the end shows
        // that the refused second call did not turn the dial.
        var rot = o.Dial.transform.rotation;
        o.Game.Devalue();
        Assert.Equal(-0.05f, o.Game.targetValue, 0.0001f);
        // The lowest value is tracked on each frame because a gauge that dipped below zero and
        // came back would still end at 0.
        float least = float.MaxValue;
        for (int i = 0; i < 300; i++) { w.Frames(1); least = MathF.Min(least, o.Gauge.value); }
        Assert.Equal(0f, o.Gauge.value);
        Assert.Equal(0f, least);
        Assert.Equal(rot, o.Dial.transform.rotation);
    }

    [Fact]
    public void Oven_taps_and_cool_down_turn_the_dial_both_ways_about_its_forward_axis_even_on_a_turned_oven()
    {
        var o = BuildOven();
        var stand = w.Obj(s, "Stand");
        // A quarter turn about the vertical makes the dial's own forward axis differ from the
        // world's, so a turn about the wrong one of the two shows up.
        stand.transform.rotation = MathX.Euler(0, 90, 0);
        // With false the oven keeps its local pose and so takes on the stand's turn. The expected
        // rotations below therefore start from the same 90 degrees.
        o.Game.sceneObject.transform.SetParent(stand.transform, false);
        Start();
        o.Game.sceneObject.SetActive(true);
        w.Frames(1);
        var forward = o.Dial.transform.forward;
        UiPointer.Click(o.Tap.sceneObject);
        w.Frames(10);
        Assert.Equal(10.22f, AngleBetween(MathX.Euler(0, 90, 0), o.Dial.transform.rotation), 0.01f);
        // The angle alone would be 10.22 for a turn about any axis. An unchanged forward vector
        // shows that the dial spun about that axis.
        Assert.True(Vector3.Distance(forward, o.Dial.transform.forward) < 1e-4f, "the dial tilted off its axis");
        o.Game.Devalue();
        w.Frames(10);
        Assert.Equal(0f, AngleBetween(MathX.Euler(0, 90, 0), o.Dial.transform.rotation), 0.01f);
    }

    /// <summary>
    /// The reference is cleared before the scene starts. The tap must still count, which shows as a
    /// target of 1, and the missing gauge is reported in the log.
    /// </summary>
    [Fact]
    public void Oven_without_a_gauge_says_so_and_taps_do_not_fail()
    {
        var o = BuildOven();
        o.Game.progressBar = null;
        Start();
        o.Game.sceneObject.SetActive(true);
        w.Frames(1);
        UiPointer.Click(o.Tap.sceneObject);
        w.Frames(5);
        Assert.Contains(w.Lines, t => t.Contains("OvenMinigame: no progressBar"));
        Assert.Equal(1f, o.Game.targetValue);
    }

    /// <summary>
    /// Gives the angle between two rotations in degrees, from 0 to 180, so full turns drop out:
    /// 524.66 reads as 164.66. The absolute value is needed because q and -q are the same rotation,
    /// and the cap at 1 keeps rounding from making Acos return NaN. For a quarter turn the dot
    /// product is 0.7071, its arc cosine 45 degrees, and twice that is 90.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }

    /// <summary>
    /// A gauge with no oven attached fills on its own. At 30 a second it should stand near 30 after
    /// 60 frames.
    /// </summary>
    [Fact]
    public void Radial_slider_fills_by_itself_at_its_speed_and_shows_the_value_in_short_decimal_form()
    {
        var root = w.Obj(s, "Charge");
        var g = root.AddComponent<RadialSlider>();
        var text = w.Obj(s, "Percent", root).AddComponent<TextLabel>();
        var bar = w.Obj(s, "Bar", root).AddComponent<UiImage>();
        g.textIndicator = text;
        g.loadingBar = bar;
        // The field is not public, so it is set through reflection by name; renaming it makes this
        // line throw.
        typeof(RadialSlider).GetField("speed", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(g, 30f);
        Start();
        w.Frames(58);   // one second with the two frames of start-up
        Assert.InRange(g.value, 29f, 31f);
        // The expected text is made with the invariant culture, so the decimal sign must be a
        // point whatever the machine's language.
        Assert.Equal(g.value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture) + "%", text.text);
        Assert.Equal(g.value / 100f, bar.fillAmount, 0.001f);
        g.value = 37.5f;
        // With the speed at zero the next frame adds nothing, and the label must show exactly the
        // value just set.
        typeof(RadialSlider).GetField("speed", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(g, 0f);
        w.Frames(1);
        Assert.Equal("37.5%", text.text);
    }

    // ---- chase ----

    (ChaseMinigame chase, TextLabel label, List<long> calls) BuildChase(int seconds)
    {
        // Built inactive because enabling the chase opens its intro, or starts the countdown at
        // once when there is no message box.
        var root = w.Obj(s, "Chase", active: false);
        var c = root.AddComponent<ChaseMinigame>();
        c.timerValue = seconds;
        var label = w.Obj(s, "Timer", root).AddComponent<TextLabel>();
        c.txtTimer = label;
        var calls = new List<long>();
        // Stores the frame number of each time-out, so a test can check both how often it came and
        // when.
        c.OnTimerCall.AddListener(() => calls.Add(w.Rt.FrameCount));
        return (c, label, calls);
    }

    [Fact]
    public void Chase_shows_its_intro_then_counts_down_a_tick_a_second_from_OK_and_times_out_once()
    {
        var (c, label, calls) = BuildChase(3);
        Start();
        c.sceneObject.SetActive(true);
        w.Frames(1);
        Assert.True(box.messageBoxPanel.activeSelf);
        Assert.Equal("Run away and hide before baby sitter catches you", box.messageText.text);
        Assert.Equal("Message", box.headerText.text);
        Assert.Equal("Timer : 3", label.text);
        // Two seconds with the message still open: the timer must not move until OK is pressed.
        w.Frames(120);
        Assert.Equal("Timer : 3", label.text);

        box.OnClick_OK();
        w.Frames(1);
        // This is the frame of the first tick, which already takes 3 to 2. The label then reads 1
        // after 60 frames and 0 after 120, and the time-out comes after 180. The checks below fall
        // a few frames behind those ticks, at 66, 126 and 188.
        long ok = w.Rt.FrameCount;
        Assert.Equal("Timer : 2", label.text);
        w.Frames(6);
        Assert.True(label.transform.localScale.X > 1.05f, "the label does not pulse on a tick");
        w.Frames(60);
        Assert.Equal("Timer : 1", label.text);
        w.Frames(60);
        Assert.Equal("Timer : 0", label.text);
        Assert.Empty(calls);
        w.Frames(62);
        Assert.Single(calls);
        Assert.InRange(calls[0] - ok, 179, 181);   // 3 s after OK
        Assert.True(c.Failed);
        // Five more seconds show that the time-out is not repeated and that the label's pulse and
        // colour return to normal.
        w.Frames(300);
        Assert.Single(calls);
        Assert.Equal(Vector3.One, label.transform.localScale);
        Assert.Equal(Color.white, label.color);
        // OK again later does not start a second countdown: the chase stopped listening.
        Assert.Null(box.OnOK);
    }

    /// <summary>
    /// Starting from zero, the first tick finds nothing left and times out in the very next frame
    /// instead of showing a negative number.
    /// </summary>
    [Fact]
    public void Chase_with_no_time_left_times_out_on_the_first_tick_right_after_OK()
    {
        var (c, _, calls) = BuildChase(0);
        Start();
        c.sceneObject.SetActive(true);
        w.Frames(1);
        long before = w.Rt.FrameCount;
        box.OnClick_OK();
        w.Frames(1);
        Assert.Single(calls);
        Assert.Equal(before + 1, calls[0]);
    }

    /// <summary>
    /// Stopping during the intro must also undo the wait for OK. The 400 frames are far longer than
    /// the two seconds on the timer, so a countdown that started anyway would be seen.
    /// </summary>
    [Fact]
    public void Chase_stopped_before_OK_never_counts_down_nor_times_out()
    {
        var (c, label, calls) = BuildChase(2);
        Start();
        c.sceneObject.SetActive(true);
        w.Frames(1);
        c.stopTimer();
        box.OnClick_OK();
        w.Frames(400);
        Assert.Equal("Timer : 2", label.text);
        Assert.Empty(calls);
    }

    [Fact]
    public void Chase_without_a_message_panel_says_so_and_counts_down_at_once()
    {
        // Only switched off, not removed, and done before the scene starts: an inactive box counts
        // as no box for the chase.
        box.sceneObject.SetActive(false);
        var (c, label, calls) = BuildChase(1);
        Start();
        c.sceneObject.SetActive(true);
        // No OK is needed here, so the first tick has already taken the timer from 1 to 0 within
        // these two frames.
        w.Frames(2);
        Assert.Contains(w.Lines, t => t.Contains("ChaseMinigame: no message box"));
        Assert.Equal("Timer : 0", label.text);
        w.Frames(61);
        Assert.Single(calls);
    }

    // ---- wires ----

    (ElectricMiniGame game, WireBoard board, Wire[] wires, SceneObject hand) BuildWires(int count, int wireCount = 8)
    {
        // Here count is the number of wires on the board, while wireCount is the number of cuts
        // the game asks for. They are separate so that a test can cut without a board of wires.
        var root = w.Obj(s, "Fusebox", active: false);
        var g = root.AddComponent<ElectricMiniGame>();
        g.wireCount = wireCount;
        var hand = w.Obj(s, "Hand", root);
        g.hand = hand;
        var bo = w.Obj(s, "Board", root);
        var board = bo.AddComponent<WireBoard>();
        board.miniGame = g;
        board.selection = w.Obj(s, "Selection", bo).AddComponent<UiRect>();
        var wires = new Wire[count];
        for (int i = 0; i < count; i++)
        {
            var wo = w.Obj(s, "Wire" + i, bo);
            // Wires stand 100 apart, so the position of the selection tells which wire it marks:
            // wire 1 is at (100, 0).
            wo.AddComponent<UiRect>().anchoredPosition = new Vector2(100 * i, 0);
            // No click listener is added here; the Wire on the same object has to react to its
            // button by itself.
            wo.AddComponent<UiButton>();
            wires[i] = wo.AddComponent<Wire>();
            // An uncut wire shows the whole picture and hides the cut one, and a cut swaps the
            // two.
            wires[i].whole = w.Obj(s, "Whole", wo);
            wires[i].cut = w.Obj(s, "Cut", wo, active: false);
        }
        board.wires = wires;
        return (g, board, wires, hand);
    }

    /// <summary>
    /// Seven of eight cuts must leave the game open however long one waits. The eighth raises
    /// OnAllCut at once, but the game is put away only about a second later.
    /// </summary>
    [Fact]
    public void Wires_the_seventh_cut_only_hides_the_hand_and_the_eighth_puts_the_game_away_a_second_later()
    {
        var (g, board, wires, hand) = BuildWires(8);
        int won = 0;
        board.OnAllCut.AddListener(() => won++);
        Start();
        g.sceneObject.SetActive(true);
        w.Frames(1);
        for (int i = 0; i < 7; i++) Assert.True(UiPointer.Click(wires[i].sceneObject));
        Assert.False(hand.activeSelf);
        Assert.True(wires[0].cut.activeSelf && !wires[0].whole.activeSelf);
        Assert.False(UiPointer.Click(wires[0].sceneObject));   // a cut wire takes no second cut
        Assert.Equal(7, g.cutCount);
        w.Frames(120);
        Assert.True(g.sceneObject.activeSelf);
        Assert.Equal(0, won);

        UiPointer.Click(wires[7].sceneObject);
        Assert.Equal(1, won);
        // 55 frames are just under a second and the 10 after them go just past it, which pins the
        // delay from both sides.
        w.Frames(55);
        Assert.True(g.sceneObject.activeSelf);
        w.Frames(10);
        Assert.False(g.sceneObject.activeSelf);
    }

    /// <summary>
    /// Plays a board of three wires without a pointer. Selection skips cut wires in both directions
    /// and disappears when none is left.
    /// </summary>
    [Fact]
    public void Wires_are_picked_with_the_stick_or_keys_and_cut_with_the_action_button()
    {
        var (g, board, wires, _) = BuildWires(3, wireCount: 3);
        Start();
        g.sceneObject.SetActive(true);
        w.Frames(1);
        Assert.Equal(0, board.selected);
        // The frame after the release matters: without it the next press of the same button would
        // not be a new one.
        void Tap(string button) { w.Rt.Input.Press(button); w.Frames(1); w.Rt.Input.Release(button); w.Frames(1); }
        // The axis goes back to zero for a frame so that the following flick counts as a new step.
        void Flick(float h) { w.Rt.Input.SetAxis("Horizontal", h); w.Frames(3); w.Rt.Input.SetAxis("Horizontal", 0); w.Frames(1); }

        Flick(1);                       // held for three frames: one step only
        Assert.Equal(1, board.selected);
        Assert.Equal(new Vector2(100, 0), board.selection.anchoredPosition);
        Tap("Action");
        Assert.True(wires[1].isCut);
        Assert.Equal(2, board.selected);  // moves on to the next whole wire
        Flick(-1);                       // wraps back past the cut one
        Assert.Equal(0, board.selected);
        // Cuts wire 0, after which the selection moves to wire 2, the last whole one; the second
        // tap cuts that.
        Tap("Action");
        Tap("Action");
        Assert.All(wires, x => Assert.True(x.isCut));
        Assert.Equal(3, g.cutCount);
        Assert.False(board.selection.sceneObject.activeSelf);
    }

    [Fact]
    public void Extra_wire_cuts_schedule_another_harmless_put_away()
    {
        var (g, _, _, _) = BuildWires(0, wireCount: 1);
        Start();
        g.sceneObject.SetActive(true);
        w.Frames(1);
        // Called directly, as the board has no wires. One cut is enough here, so both calls reach
        // the goal and the second must do no damage when the game is put away.
        g.WireCut();
        g.WireCut();
        w.Frames(70);
        Assert.False(g.sceneObject.activeSelf);
        Assert.Contains(w.Lines, t => t.Contains("WireBoard: no wires"));
    }

    // ---- laptop ----

    [Fact]
    public void Laptop_sends_the_caretaker_away_hides_the_controls_and_restores_both_when_closed_at_any_point()
    {
        // The caretaker stands outside the laptop's own objects, so its state changes only when
        // the laptop switches it.
        var ai = w.Obj(s, "Caretaker");
        var root = w.Obj(s, "Laptop", active: false);
        var lap = root.AddComponent<LaptopMinigame>();
        lap.ai = ai;
        lap.glitchImage = w.Obj(s, "Glitch", root, active: false);
        int ended = 0;
        lap.OnEnd.AddListener(() => ended++);
        Start();

        root.SetActive(true);
        Assert.False(ai.activeSelf);
        Assert.True(l.Hud.disableControlGroup);
        Assert.False(l.Input.CanControl);
        lap.OnClick_End();
        // 50 frames is before the glitch, which is due after 60, so the laptop closes with its end
        // sequence still pending.
        w.Frames(50);
        root.SetActive(false);     // closed half-way through its end
        Assert.True(ai.activeSelf);
        Assert.False(l.Hud.disableControlGroup);
        Assert.True(l.Input.CanControl);

        // The full end: glitch after 1 s, the end event 1 s later.
        root.SetActive(true);
        lap.glitchImage.SetActive(false);
        ended = 0;
        // Drops calls left over from the interrupted end, so the times below are counted from the
        // second click alone.
        lap.CancelCalls();
        lap.OnClick_End();
        // The checks come at 55, 65 and 125 frames after the click, around the glitch at 60 and
        // behind the end event at 120.
        w.Frames(55);
        Assert.False(lap.glitchImage.activeSelf);
        w.Frames(10);
        Assert.True(lap.glitchImage.activeSelf);
        Assert.Equal(0, ended);
        w.Frames(60);
        Assert.Equal(1, ended);

        // A caretaker who was not there does not appear when the laptop closes.
        root.SetActive(false);
        // Switched off by hand before the laptop opens. Closing must bring back the state found on
        // opening, not simply switch the caretaker on.
        ai.SetActive(false);
        root.SetActive(true);
        root.SetActive(false);
        Assert.False(ai.activeSelf);
    }

    /// <summary>
    /// A missing caretaker must not stop the rest of the opening: the player's controls are still
    /// taken away.
    /// </summary>
    [Fact]
    public void Laptop_without_a_caretaker_says_so_and_still_takes_the_controls()
    {
        var root = w.Obj(s, "Laptop", active: false);
        root.AddComponent<LaptopMinigame>();
        Start();
        root.SetActive(true);
        Assert.Contains(w.Lines, t => t.Contains("LaptopMinigame: no ai"));
        Assert.False(l.Input.CanControl);
    }

    // ---- car ----

    [Fact]
    public void Car_mode_switches_to_the_car_camera_and_the_toy_car_drives_to_its_finish_by_stick_or_pedal()
    {
        var root = w.Obj(s, "Car", active: false);
        var mode = root.AddComponent<CarMinigame>();
        var cam = w.Obj(s, "CarCamera", root, active: false);
        mode.carCamera = cam;
        var carObj = w.Obj(s, "ToyCar", root);
        var car = carObj.AddComponent<ToyCar>();
        var finish = w.Obj(s, "Finish", root);
        // Three units straight ahead of the car, far enough that the half second of stick below
        // does not reach it.
        finish.transform.position = new Vector3(0, 0, 3);
        car.finish = finish.transform;
        var pedal = w.Obj(s, "Pedal", root).AddComponent<UiButton>();
        car.forwardButton = pedal;
        int arrived = 0;
        car.OnArrived.AddListener(() => arrived++);
        Start();

        root.SetActive(true);
        Assert.True(cam.activeSelf);
        Assert.True(l.Hud.disableControlGroup);
        Assert.False(l.Input.CanControl);
        // The control group's alpha is read after two frames, whereas the flags above change as
        // soon as the mode is enabled.
        w.Frames(2);
        Assert.Equal(0f, l.Controls.alpha);

        // Full throttle on the stick: the car rolls forward; the child does not move.
        w.Rt.Input.SetAxis("Vertical", 1);
        w.Frames(30);
        w.Rt.Input.SetAxis("Vertical", 0);
        Assert.True(carObj.transform.position.Z > 0.5f, $"car at {carObj.transform.position}");
        // A second without throttle must bring the car to a complete stop before the finish, so
        // that the rest of the way is owed to the pedal alone.
        w.Frames(60);
        float coasted = carObj.transform.position.Z;
        Assert.Equal(0f, car.speed);
        Assert.Equal(0, arrived);

        // The on-screen pedal held down does the rest.
        pedal.GetType().GetProperty("isPointerDown")!.SetValue(pedal, true);
        pedal.GetType().GetProperty("isPointerOver")!.SetValue(pedal, true);
        // Ends on the frame of arrival, or after 240 frames, so a car that never arrives fails the
        // check below and does not hang the test.
        for (int i = 0; i < 240 && arrived == 0; i++) w.Frames(1);
        Assert.True(carObj.transform.position.Z > coasted);
        Assert.Equal(1, arrived);
        // The pedal is still held during this second, and the arrival must not be reported again.
        w.Frames(60);
        Assert.Equal(1, arrived);

        root.SetActive(false);
        Assert.False(cam.activeSelf);
        Assert.False(l.Hud.disableControlGroup);
        Assert.True(l.Input.CanControl);
    }

    /// <summary>
    /// The missing camera is reported, yet enabling the mode still takes control away from the
    /// child.
    /// </summary>
    [Fact]
    public void Car_without_a_camera_says_so()
    {
        var root = w.Obj(s, "Car", active: false);
        root.AddComponent<CarMinigame>();
        Start();
        root.SetActive(true);
        Assert.Contains(w.Lines, t => t.Contains("CarMinigame: no carCamera"));
        Assert.False(l.Input.CanControl);
    }

    // ---- events for a goal chain ----

    [Fact]
    public void Mini_game_events_start_on_enable_and_end_once_per_run()
    {
        var root = w.Obj(s, "Game", active: false);
        var ev = root.AddComponent<MiniGameEvents>();
        // One shared journal for the three events, so their order is checked as well as their
        // number.
        var j = new Journal();
        ev.OnStarted.AddListener(() => j.Add("start"));
        ev.OnWon.AddListener(() => j.Add("win"));
        ev.OnLost.AddListener(() => j.Add("lose"));
        Start();
        root.SetActive(true);
        // The first result closes the run, so the second Win and the Lose are ignored. Disabling
        // and enabling opens a new run, in which Lose counts.
        ev.Win(); ev.Win(); ev.Lose();
        root.SetActive(false);
        root.SetActive(true);
        ev.Lose();
        Assert.Equal(new[] { "start", "win", "start", "lose" }, j.Calls);
    }

    // ---- missing references ----

    public static TheoryData<string, string> BareGames => new()
    {
        { nameof(OvenMinigame), "OvenMinigame: no progressBar" },
        { nameof(RadialSlider), "RadialSlider: no loadingBar" },
        { nameof(ChaseMinigame), "ChaseMinigame: no txtTimer" },
        { nameof(CarMinigame), "CarMinigame: no carCamera" },
        { nameof(ToyCar), "ToyCar: no finish" },
        { nameof(LaptopMinigame), "LaptopMinigame: no glitchImage" },
        { nameof(ElectricMiniGame), "ElectricMiniGame: no hand" },
        { nameof(WireBoard), "WireBoard: no miniGame" },
        { nameof(AutoSlider), "AutoSlider: no slider" },
    };

    /// <summary>
    /// Takes each component with no reference set, runs it through enabling, its parameterless
    /// operations and disabling, and expects the named log line and no exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(BareGames))]
    public void A_mini_game_without_its_references_says_which_one_and_plays_on(string type, string line)
    {
        var o = w.Obj(s, "Bare", active: false);
        // The type is looked up by name in the game's assembly, so a component listed above must
        // live in the Rozede.Game namespace.
        var c = o.AddComponent(typeof(GameManager).Assembly.GetType("Rozede.Game." + type)!);
        Start();
        o.SetActive(true);
        w.Frames(2);
        // Every public operation a scene could bind, as a level builder's events would call them.
        foreach (var m in c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            if (m.GetParameters().Length == 0 && m.ReturnType == typeof(void) && !m.IsSpecialName) m.Invoke(c, null);
        // Two and a half seconds, so that delayed calls started by the operations above also run
        // with the references missing.
        w.Frames(150);
        o.SetActive(false);
        w.Frames(2);
        Assert.Contains(w.Lines, t => t.StartsWith(line, StringComparison.Ordinal));
        // An exception thrown straight from an invoked method fails the test at the call. This
        // check is for those that reach only the log during frames or enabling.
        Assert.DoesNotContain(w.Log, e => e.Text.Contains("Exception"));
    }
}
