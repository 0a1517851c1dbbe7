/*
 * Drives Goals through the Flow fixture and checks what a goal does as it is enabled, entered,
 * started, refused, completed or failed. Tests build goals with f.Goal, whose listeners write
 * "<name> start", "<name> enter" and so on into the journal f.J, so comparing f.J.Calls checks the
 * order of events as well as their number. A goal is reached either by moving the player, which
 * needs f.Settle before physics reports the contact, or by calling GoalStart, Complete or Failed
 * directly. MessagePanel and UseContent add the message box and the content templates for the
 * tests that need them.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>
/// xunit runs the classes of one collection one after another. That matters here because the tests
/// read static state, such as Goals.CurrentGoalDescription, Time and the scene source, which
/// parallel tests would overwrite for each other.
/// </summary>
[Collection("Runtime")]
public class GoalsTests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each test case, so each case gets a fresh world and an
    /// empty journal, and Dispose tears them down.
    /// </summary>
    readonly Flow f = new();
    public void Dispose() => f.Dispose();

    (MessageBox box, SceneObject panel, TextLabel title, TextLabel message) MessagePanel()
    {
        // Builds a message box whose panel starts inactive, so an active panel later proves that a
        // refusal opened it. The goals are given no reference to the box; it has to exist in the
        // scene before the start is refused.
        var o = new SceneObject("MessageBox");
        var box = o.AddComponent<MessageBox>();
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        box.messageBoxPanel = panel;
        box.headerText = new SceneObject("Title").AddComponent<TextLabel>();
        box.messageText = new SceneObject("Text").AddComponent<TextLabel>();
        return (box, panel, box.headerText, box.messageText);
    }

    /// <summary>
    /// Points the scene source at the content folder. Tests that instantiate the "GoalMarker"
    /// template call this first.
    /// </summary>
    void UseContent() => SceneManager.UseSource(f.W.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));

    /// <summary>
    /// The expected journal puts "enter" last: the goal starts and completes while it handles the
    /// entry, and its own enter event follows. Completion switches the volume off, which is why
    /// walking out and in again adds no entries.
    /// </summary>
    [Fact]
    public void An_auto_start_goal_that_completes_on_start_does_both_in_the_frame_the_player_walks_in()
    {
        var g = f.Goal("Reach", Vector3.Zero, g => { g.autoStart = true; g.CompleteOnStart = true; });
        var volume = g.GetComponent<BoxShape>();
        // Cleared after the goal was activated and before its first frame, so the value read below
        // must have been set during that frame.
        volume.isTrigger = false;                      // the goal makes its own volume a trigger
        f.W.Frames(1);
        Assert.True(volume.isTrigger);

        // The position is set directly instead of through MovePlayer, which would settle at once
        // and fire the events before the two listeners below are attached.
        f.Player.transform.position = Vector3.Zero;
        // Starts at -1, a frame number that cannot match, so a completion that came before the
        // start would fail the comparison.
        long frameOfStart = -1;
        g.OnStart.AddListener(() => frameOfStart = Time.FrameCount);
        g.OnComplete.AddListener(() => Assert.Equal(frameOfStart, Time.FrameCount));
        f.Settle();
        Assert.Equal(new[] { "Reach start", "Reach complete", "Reach enter" }, f.J.Calls);
        Assert.True(g.GoalCompleted);
        Assert.False(volume.enabled);
        Assert.False(f.ActionButton.sceneObject.activeSelf);

        f.MovePlayer(Flow.Away);                      // the volume is off: no exit any more
        f.MovePlayer(Vector3.Zero);
        Assert.Equal(3, f.J.Calls.Count);
    }

    /// <summary>
    /// Follows a button goal through enter, leave, enter again and press. Entering binds and shows
    /// the button without starting the goal; the press starts it, hides the button and disables the
    /// volume, but does not complete the goal.
    /// </summary>
    [Fact]
    public void A_button_goal_shows_the_button_on_entry_hides_it_on_leaving_and_starts_once_per_press()
    {
        var g = f.Goal("Oven", Vector3.Zero);
        f.MovePlayer(Vector3.Zero);
        Assert.True(f.ActionButton.sceneObject.activeSelf);
        Assert.Equal(new[] { "Oven enter" }, f.J.Calls);
        f.MovePlayer(Flow.Away);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        f.MovePlayer(Vector3.Zero);
        Assert.True(f.ActionButton.sceneObject.activeSelf);

        int clicks = 0;
        // Attached to the binding and not to the goal, so the journal shows the order inside one
        // press: the binding's click event comes before the goal's start.
        g.GetComponent<ButtonEventsAssign>().OnButtonClick.AddListener(() => { clicks++; f.J.Add("Oven click"); });
        Assert.True(f.Press());
        Assert.Equal(new[] { "Oven enter", "Oven exit", "Oven enter", "Oven click", "Oven start" }, f.J.Calls);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        Assert.False(g.GoalCompleted);
        Assert.False(g.GetComponent<BoxShape>().enabled);

        // The hidden button takes no press, and with the volume disabled a new entry cannot bind
        // it again. Start and click therefore both stay at one.
        Assert.False(f.Press());
        f.MovePlayer(Flow.Away);
        f.MovePlayer(Vector3.Zero);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        Assert.Equal(1, f.Count("Oven start"));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// A null entry is skipped, not counted as unfinished: for { null, false } the message names
    /// index 1, and { null } alone lets the goal start just as an empty list does. With { false,
    /// false } the lower index is named, so the order of the array decides.
    /// </summary>
    public static TheoryData<bool?[], string> Required => new()
    {
        // completion of each required goal (null: a missing entry), the message (null: the goal starts)
        { new bool?[] { true, false }, "First Complete Goal 1" },
        { new bool?[] { false, false }, "First Complete Goal 0" },
        { new bool?[] { null, false }, "First Complete Goal 1" },
        { new bool?[] { true, true }, null },
        { new bool?[] { null }, null },
        { new bool?[0], null },
    };

    /// <summary>
    /// Builds one required goal per entry and calls GoalStart directly, without player or button.
    /// For { true, false } it makes R0 done and R1 open with the description "Goal 1", so the start
    /// is refused with "First Complete Goal 1".
    /// </summary>
    [Theory]
    [MemberData(nameof(Required))]
    public void A_goal_refuses_to_start_naming_the_first_required_goal_not_completed(bool?[] done, string message)
    {
        var panel = MessagePanel();
        var required = done.Select((d, i) =>
        {
            // Keeps the null in the array, so the goal under test meets an empty slot between real
            // entries.
            if (d == null) return null;
            // The index serves as name, description and place: R0 stands at x = 10, R1 at x = 20,
            // clear of the main goal's volume around the origin.
            var r = f.Goal("R" + i, new Vector3(10f * (i + 1), 0f, 0f), r => r.GoalDescription = "Goal " + i);
            // Sets the flag directly instead of calling Complete, so no completion event or other
            // effect of completing takes part in the test.
            r.GoalCompleted = d.Value;
            return r;
        }).ToArray();
        var g = f.Goal("Main", Vector3.Zero, g => g.RequiredTasks = required);
        f.W.Frames(1);

        g.GoalStart();
        if (message == null)
        {
            Assert.Equal(1, f.Count("Main start"));
            Assert.False(panel.panel.activeSelf);
            return;
        }
        // A refusal fires no start event and leaves the volume enabled, so the player can come
        // back and try again.
        Assert.Equal(0, f.Count("Main start"));
        Assert.True(panel.panel.activeSelf);
        Assert.Equal(message, panel.message.text);
        Assert.Equal("Message", panel.title.text);
        Assert.True(g.GetComponent<BoxShape>().enabled);   // still waiting
    }

    /// <summary>
    /// A press counts as taken even when the goal refuses to start, and it hides the button. The
    /// player has to leave the volume and enter it again to get the button back.
    /// </summary>
    [Fact]
    public void A_refused_press_uses_up_the_button_and_the_goal_starts_after_the_required_one_completes()
    {
        var panel = MessagePanel();
        var first = f.Goal("Fridge", new Vector3(20f, 0f, 0f), g => g.GoalDescription = "Open the fridge");
        var g = f.Goal("Oven", Vector3.Zero, g => g.RequiredTasks = new[] { first });
        f.MovePlayer(Vector3.Zero);
        Assert.True(f.Press());
        Assert.Equal("First Complete Open the fridge", panel.message.text);
        Assert.False(f.ActionButton.sceneObject.activeSelf);

        // Completing the required goal does not bring the button back by itself; the exit and the
        // new entry below bind it a second time.
        first.Complete();
        f.MovePlayer(Flow.Away);
        f.MovePlayer(Vector3.Zero);
        Assert.True(f.Press());
        Assert.Equal(1, f.Count("Oven start"));
    }

    /// <summary>
    /// The message box is optional: with none in the scene the refusal still holds, and no error is
    /// logged.
    /// </summary>
    [Fact]
    public void Without_a_message_panel_a_refused_start_shows_nothing()
    {
        var first = f.Goal("Fridge", new Vector3(20f, 0f, 0f));
        var g = f.Goal("Oven", Vector3.Zero, g => g.RequiredTasks = new[] { first });
        g.GoalStart();
        Assert.Equal(0, f.Count("Oven start"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Separates what happens on each enable from what happens once. Switching the object off and
    /// on raises the activated count to 2, while init stays at 1 even after more frames.
    /// </summary>
    [Fact]
    public void Enabling_fires_activated_each_time_and_init_once_and_publishes_the_description()
    {
        int activated = 0, init = 0;
        // The counters are attached in the setup callback, while the object is still inactive, so
        // the first activation is counted too.
        var a = f.Goal("A", Vector3.Zero, g =>
        {
            g.OnGoalActivated.AddListener(() => activated++);
            g.OnInit.AddListener(() => init++);
        });
        // Read before any frame has run since the goal was made: the description is published on
        // enable, not in the first frame.
        Assert.Equal("Current Goal", Goals.CurrentGoalDescription);   // the default text
        f.W.Frames(1);
        var b = f.Goal("B", new Vector3(10f, 0f, 0f), g => g.GoalDescription = "Find the keys");
        Assert.Equal("Find the keys", Goals.CurrentGoalDescription);
        b.Complete();
        Assert.Equal("Current Goal", Goals.CurrentGoalDescription); // the goal still waiting takes over

        a.sceneObject.SetActive(false);
        a.sceneObject.SetActive(true);
        f.W.Frames(2);
        Assert.Equal(2, activated);
        Assert.Equal(1, init);
        Assert.Equal("Current Goal", Goals.CurrentGoalDescription);
    }

    /// <summary>
    /// The text belongs to the waiting goal that was enabled last. Completing that goal hands the
    /// text back to one still waiting, so the order in which the three goals are created decides
    /// the values expected below.
    /// </summary>
    [Fact]
    public void The_current_goal_text_follows_the_goal_that_waits_now_and_leaves_with_its_level()
    {
        var rug = f.Goal("Rug", Vector3.Zero, g => g.GoalDescription = "Walk to the rug");
        var door = f.Goal("Door", new Vector3(10f, 0f, 0f), g => g.GoalDescription = "Hide by the door");
        var teddy = f.Goal("Teddy", new Vector3(20f, 0f, 0f), g => g.GoalDescription = "Find the teddy");
        f.W.Frames(1);
        Assert.Equal("Find the teddy", Goals.CurrentGoalDescription);   // enabled last

        door.Complete();                                                   // not the current one: no change
        Assert.Equal("Find the teddy", Goals.CurrentGoalDescription);
        // Door was enabled after Rug but is already complete, so it is passed over and the text
        // falls back to Rug.
        teddy.Complete();
        Assert.Equal("Walk to the rug", Goals.CurrentGoalDescription);   // the one still waiting
        rug.Complete();
        Assert.Equal("Walk to the rug", Goals.CurrentGoalDescription);   // the last one done: kept

        // A new level's goals replace it; when the level goes away with nothing waiting, it is cleared.
        var next = f.Goal("Next", new Vector3(30f, 0f, 0f), g => g.GoalDescription = "Find the keys");
        Assert.Equal("Find the keys", Goals.CurrentGoalDescription);
        // Next is destroyed while it still waits, the other three after they have completed. The
        // text is checked once all four are gone, so the test does not say which destruction
        // clears it.
        EngineObject.DestroyImmediate(next.sceneObject);
        foreach (var g in new[] { rug, door, teddy }) EngineObject.DestroyImmediate(g.sceneObject);
        Assert.Equal("", Goals.CurrentGoalDescription);
    }

    /// <summary>
    /// The panel starts closed and its button visible. The goal's first frame swaps the two and
    /// copies the description into the text, so the InfoManager must be wired up before that frame
    /// runs.
    /// </summary>
    [Fact]
    public void A_goal_opens_the_goal_info_panel_with_its_description_before_its_first_frame()
    {
        var info = new SceneObject("Info").AddComponent<InfoManager>();
        info.panelInfo = new SceneObject("Panel");
        info.panelInfo.SetActive(false);
        info.buttonInfo = new SceneObject("InfoButton");
        info.goalText = new SceneObject("Text").AddComponent<TextLabel>();

        f.Goal("Oven", Vector3.Zero, g => g.GoalDescription = "Bake a cake");
        Assert.False(info.panelInfo.activeSelf);     // opened by Init, not on enable
        f.W.Frames(1);
        Assert.True(info.panelInfo.activeSelf);
        Assert.False(info.buttonInfo.activeSelf);
        Assert.Equal("Bake a cake", info.goalText.text);
    }

    /// <summary>
    /// Checks the marker's look while the goal waits and its shutdown on start. The ring disappears
    /// at once, but the emitter only stops producing: sparks already in the air live on and need
    /// further frames to vanish.
    /// </summary>
    [Fact]
    public void The_marker_glows_and_sparkles_while_the_goal_waits_and_goes_when_it_starts()
    {
        UseContent();
        // The template is instantiated under the goal while the goal is still inactive, so goal
        // and marker come alive together.
        var g = f.Goal("Oven", Vector3.Zero, g => Templates.Instantiate("GoalMarker", g.transform), withButton: false);
        var marker = g.GetComponentInChildren<GoalMarker>();
        var sparks = g.GetComponentInChildren<ParticleEmitter>();
        var ring = marker.ring;
        // Sixty frames are one second of game time, enough for more than five sparks to be in the
        // air.
        f.W.Frames(60);
        Assert.True(ring.sceneObject.activeInHierarchy);
        Assert.True(sparks.isPlaying);
        Assert.True(sparks.particleCount > 5);
        // The ring is a flat, unlit, see-through mesh facing up, just above the floor.
        Assert.NotNull(ring.customMesh);
        Assert.True(ring.material.unlit && ring.material.alpha < 1f);
        Assert.InRange(ring.transform.position.Y, 0.001f, 0.05f);
        // Turns the emitter's local +Z into world space. A Y above 0.99 means it points within
        // about 8 degrees of straight up.
        Assert.True(Vector3.Transform(Vector3.UnitZ, sparks.transform.rotation).Y > 0.99f, "sparks rise");

        g.GoalStart();
        Assert.False(ring.sceneObject.activeInHierarchy);
        Assert.False(sparks.isPlaying);
        f.W.Frames(120);                            // the last sparks finish their lives
        Assert.Equal(0, sparks.particleCount);
    }

    /// <summary>
    /// Guards the order inside GoalStart: a start refused because of a required goal must leave
    /// ring and sparks as they were.
    /// </summary>
    [Fact]
    public void A_refused_start_keeps_the_marker_on()
    {
        UseContent();
        var first = f.Goal("Fridge", new Vector3(20f, 0f, 0f));
        var g = f.Goal("Oven", Vector3.Zero, g =>
        {
            Templates.Instantiate("GoalMarker", g.transform);
            g.RequiredTasks = new[] { first };
        });
        f.W.Frames(1);
        g.GoalStart();
        Assert.True(g.GetComponentInChildren<GoalMarker>().ring.sceneObject.activeInHierarchy);
        Assert.True(g.GetComponentInChildren<ParticleEmitter>().isPlaying);
    }

    /// <summary>
    /// GoalStart runs from the activated event, before the first frame in which init fires. The
    /// start has to be remembered, or that later init would light the marker again.
    /// </summary>
    [Fact]
    public void A_goal_started_by_its_own_activation_keeps_its_marker_off_after_its_first_frame()
    {
        UseContent();
        int init = 0;
        var g = f.Goal("Cutscene", Vector3.Zero, g =>
        {
            Templates.Instantiate("GoalMarker", g.transform);
            g.OnGoalActivated.AddListener(g.GoalStart);
            g.OnInit.AddListener(() => init++);
        });
        // Gives init its chance to run; the count of 1 proves that it did, so the marker checks
        // below cover the state after it.
        f.W.Frames(2);
        Assert.Equal(1, f.Count("Cutscene start"));
        Assert.Equal(1, init);
        Assert.False(g.GetComponentInChildren<GoalMarker>(true).ring.sceneObject.activeSelf);
        Assert.False(g.GetComponentInChildren<ParticleEmitter>(true).isPlaying);
        Assert.False(g.GetComponent<BoxShape>().enabled);
    }

    /// <summary>
    /// The player takes over the spot's position and rotation when PositionPlayerOnStart is set.
    /// The second goal has a spot but not the flag, and the player stays where it was, so setting
    /// playerStartPosition alone has no effect.
    /// </summary>
    [Fact]
    public void Starting_can_place_the_player_on_the_goals_marker()
    {
        var spot = new SceneObject("Spot");
        spot.transform.SetPositionAndRotation(new Vector3(3f, 0f, 4f), MathX.Euler(0f, 90f, 0f));
        var g = f.Goal("Sofa", Vector3.Zero, g => { g.PositionPlayerOnStart = true; g.playerStartPosition = spot.transform; });
        g.GoalStart();
        // Position and angle are compared with small tolerances because of floating-point
        // rounding.
        Assert.True(Vector3.Distance(new Vector3(3f, 0f, 4f), f.Player.transform.position) < 1e-4f);
        Assert.True(MathX.Angle(spot.transform.rotation, f.Player.transform.rotation) < 0.01f);

        var stay = f.Goal("Chair", new Vector3(10f, 0f, 0f), g => g.playerStartPosition = spot.transform);
        f.Player.transform.position = Flow.Away;
        stay.GoalStart();
        Assert.Equal(Flow.Away, f.Player.transform.position);
    }

    /// <summary>
    /// Complete is called on a goal that was never started: it still marks the goal done, and the
    /// journal holds the completion alone, with no start added. The object ends up inactive exactly
    /// when DisableOnComplete is set.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Completing_marks_the_goal_done_and_may_switch_its_object_off(bool disableOnComplete)
    {
        var g = f.Goal("Oven", Vector3.Zero, g => g.DisableOnComplete = disableOnComplete);
        g.Complete();
        Assert.True(g.GoalCompleted);
        Assert.Equal(new[] { "Oven complete" }, f.J.Calls);
        Assert.Equal(!disableOnComplete, g.sceneObject.activeSelf);
    }

    /// <summary>
    /// A failed goal remains playable: it is not completed, its volume stays enabled, and walking
    /// in afterwards still shows the button.
    /// </summary>
    [Fact]
    public void Failing_fires_its_event_and_changes_nothing_else()
    {
        var g = f.Goal("Oven", Vector3.Zero);
        f.W.Frames(1);
        g.Failed();
        Assert.Equal(new[] { "Oven failed" }, f.J.Calls);
        Assert.False(g.GoalCompleted);
        Assert.True(g.GetComponent<BoxShape>().enabled);
        f.MovePlayer(Vector3.Zero);
        Assert.True(f.ActionButton.sceneObject.activeSelf);     // still waiting for the player
    }

    /// <summary>
    /// With neither way of starting, entry is reported and nothing else happens, and the missing
    /// binding is not logged as an error.
    /// </summary>
    [Fact]
    public void Without_a_binding_or_auto_start_entering_only_fires_the_enter_event()
    {
        var g = f.Goal("Lamp", Vector3.Zero, withButton: false);
        f.MovePlayer(Vector3.Zero);
        Assert.Equal(new[] { "Lamp enter" }, f.J.Calls);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        Assert.Empty(f.Errors);
        g.GoalStart();                                     // a bound call still starts it
        Assert.Equal(1, f.Count("Lamp start"));
    }

    /// <summary>
    /// The player's body visits both volumes with a different tag. The journal stays wholly empty,
    /// so the tag check guards the enter and exit events as well as starting and binding.
    /// </summary>
    [Fact]
    public void Another_tag_in_the_volume_neither_binds_nor_starts()
    {
        var auto = f.Goal("Auto", Vector3.Zero, g => g.autoStart = true);
        // Ten units from the other goal, and each volume is 2 wide, so the body is in one volume
        // at a time.
        var button = f.Goal("Button", new Vector3(10f, 0f, 0f));
        f.Player.tag = "Caretaker";
        f.MovePlayer(Vector3.Zero);
        f.MovePlayer(new Vector3(10f, 0f, 0f));
        Assert.Empty(f.J.Calls);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
    }
}
