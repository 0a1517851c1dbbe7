/*
 * Runs the kitchen level in a headless host and checks goal order, dialogue, panels and the end
 * state. Start has to come first in each test: it creates the host with a fresh data directory and
 * loads the Controller scene. The test then supplies an input script, either the full playthrough,
 * a straight walk to the door or the playthrough without its jump, and steps the host frame by
 * frame. Scene objects are mostly looked up by path whatever their active state, because goals,
 * panels and the oven are inactive for part of the run.
 */
using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>The first level (the kitchen) played headless by its committed input script.</summary>
[Collection("Runtime")]
public class DemoLevelTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so nothing a host stores here can reach another test.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-demo-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        // The host goes first so that it no longer uses the directory being deleted. It is null if
        // Start failed early. A missing directory also raises an IOException, so cleanup does not
        // fail the test in that case.
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    HeadlessHost Start()
    {
        var root = ContentPaths.FindContentRoot();
        var o = new HostOptions { DataDir = data, ContentRoot = root };
        // The scenes use components from the game's assembly, which the host is given here through
        // the assembly of GameManager.
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 0));
        // Starting from 0 gives the later check for 1 its meaning: the playthrough itself must
        // have raised the value.
        o.Presets.Add(new("CompletedLevels", 0));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        return host;
    }

    /// <summary>
    /// Serves both as the object names under Activities/Kitchen and as the expected order of
    /// completion and of goal texts, so a goal added to the level or moved in it has to be changed
    /// here too.
    /// </summary>
    static readonly string[] Chain = { "WalkToRug", "FindTeddy", "UnderTable", "OnCrate", "HideByDoor", "WarmMilk" };

    [Fact]
    public void The_script_walks_the_child_through_the_goal_chain_to_the_completed_level()
    {
        Start();
        host.UseScript(InputScript.Parse(File.ReadAllText(Path.Combine(ContentPaths.FindContentRoot(), "playthroughs", "activity0.input")), "activity0.input"));

        Goals Goal(string name) => host.Runtime.FindPathAnyState("Activities/Kitchen/" + name).GetComponent<Goals>();
        var countdown = host.Runtime.FindPathAnyState("Activities/Kitchen/DemoUI/Countdown");
        var order = new List<string>();
        var countdownTexts = new HashSet<string>();
        bool placedAtTeddy = false;
        var spot = host.Runtime.FindPathAnyState("Activities/Kitchen/FindTeddy/TeddySpot").transform;
        var player = host.Runtime.FindPathAnyState("Player").transform;
        var line = host.Runtime.FindPathAnyState("Dialogue/Box/Text").GetComponent<TextLabel>();
        var lines = new List<string>();
        var goalText = host.Runtime.FindPathAnyState("Panels/InfoPanel/Goal").GetComponent<TextLabel>();
        var goalTexts = new List<string>();
        bool lockedWhileTalking = true;

        bool ovenOpened = false;
        // States such as the countdown last only some frames, so everything is sampled after each
        // step and judged after the loop. The 1100 frames must cover the whole script and the
        // level's ending; a longer playthrough needs a higher limit.
        for (int f = 0; f < 1100; f++)
        {
            host.Step();
            // A goal is noted on the first frame it is seen completed, so the list keeps the order
            // of completion without repeats.
            foreach (var n in Chain)
                if (Goal(n).GoalCompleted && !order.Contains(n)) order.Add(n);
            if (countdown.activeInHierarchy) countdownTexts.Add(countdown.GetComponent<TextLabel>().text);
            if (System.Numerics.Vector3.Distance(player.position, spot.position) < 0.01f) placedAtTeddy = true;
            // A text is added only when it differs from the last one, which turns many frames of
            // the same goal into one entry.
            if (goalText.sceneObject.activeInHierarchy && (goalTexts.Count == 0 || goalTexts[^1] != goalText.text)) goalTexts.Add(goalText.text);
            var oven = host.Runtime.FindPathAnyState("Activities/Kitchen/WarmMilk/Oven");
            if (oven.activeInHierarchy)
            {
                ovenOpened = true;
            }
            if (DialogueManager.Instance.IsDialoging)
            {
                // Lines are typed out gradually, so a text that extends the last entry replaces
                // it, and any other text starts a new entry. "Got" followed by "Got you" stays one
                // entry; a following "S" opens the second. An empty label between two lines adds
                // no extra entry, since every text starts with the empty one and overwrites it.
                if (lines.Count == 0 || !line.text.StartsWith(lines[^1], StringComparison.Ordinal)) lines.Add(line.text);
                else lines[^1] = line.text;
                // One frame with control during the talk is enough to fail the check after the
                // loop.
                if (player.GetComponent<ControllerInputManager>().CanControl) lockedWhileTalking = false;
            }
        }

        Assert.Equal(Chain, order);
        // After the talk she heats the oven by tapping until its gauge is full; it then closes.
        Assert.True(ovenOpened, "the oven mini-game never opened");
        // The value is read after the oven has closed, which works because the lookup also finds
        // inactive objects.
        Assert.Equal(100f, host.Runtime.FindPathAnyState("Activities/Kitchen/WarmMilk/Oven").GetComponent<OvenMinigame>().progressBar.value);
        Assert.False(host.Runtime.FindPathAnyState("Activities/Kitchen/WarmMilk/Oven").activeSelf);
        Assert.Contains(host.Log, e => e.Text == "Mini-game won: Oven");
        // By the door the child talks to her teddy, fully typed line by line, before the level ends.
        Assert.Equal(new[]
        {
            "Got you, Teddy! Mum hid you under the rug again.",
            "Shh... I can hear her in the hall.",
            "Quick, back to bed before she sees us!",
        }, lines);
        Assert.True(lockedWhileTalking, "the child could move during the conversation");
        // The goal panel shows the goal that waits now, each naming the control it teaches; the
        // door, open since the rug, takes the text once the crate is done.
        Assert.Equal(Chain.Select(n => Goal(n).GoalDescription), goalTexts);
        // Each pair names a goal and a fragment its description must contain. WalkToRug appears
        // twice because it teaches both walking and looking around.
        foreach (var (goal, key) in new[] { ("WalkToRug", "W A S D"), ("WalkToRug", "drag the mouse"), ("FindTeddy", "press E"),
                     ("UnderTable", "C to crawl"), ("OnCrate", "Space to jump"), ("HideByDoor", "Shift to run") })
            Assert.Contains(key, Goal(goal).GoalDescription);
        // Only these three texts are required; the countdown may show others as well.
        Assert.Superset(new HashSet<string> { "3", "2", "1" }, countdownTexts);
        Assert.True(placedAtTeddy, "the child was never placed on the teddy's marker");
        Assert.Contains(host.Log, e => e.Text == "Action: Rozi doing PickUp");
        Assert.DoesNotContain(host.Log, e => e.Text.StartsWith("Player Caught"));   // the caretaker never sees this route
        Assert.Contains(host.Log, e => e.Text.Contains("Kitchen") && e.Text.Contains("Activity") && e.Text.Contains("Completed"));
        Assert.True(host.Runtime.FindPathAnyState("HUD/MissionCompletePanel").activeSelf);
        Assert.Equal(1, Settings.GetInt("CompletedLevels"));
        // Completing the level leaves game time frozen.
        Assert.Equal(0f, Time.TimeScale);
    }

    // The door's goal is open from the rug on; walking straight there is refused, naming the
    // first goal still missing, and the level goes on.
    [Fact]
    public void The_door_refuses_a_child_who_skips_the_teddy_table_and_crate()
    {
        Start();
        // Forward is held from frame 40 to frame 240. The loop below allows 20 frames more and
        // ends early at the first refusal.
        host.UseScript(InputScript.Parse("40 axis Vertical 1\n240 axis Vertical 0\n", "door"));
        var message = host.Runtime.FindPathAnyState("Panels/MessageBoxPanel/Message").GetComponent<TextLabel>();
        string refused = null;
        for (int f = 0; f < 260 && refused == null; f++)
        {
            host.Step();
            // The prefix keeps other messages in the same box from counting as the refusal.
            if (message.sceneObject.activeInHierarchy && message.text.StartsWith("First Complete ")) refused = message.text;
        }
        var teddy = host.Runtime.FindPathAnyState("Activities/Kitchen/FindTeddy").GetComponent<Goals>();
        // FindTeddy is named and not WalkToRug, so the straight walk has completed the rug goal on
        // its way.
        Assert.Equal("First Complete " + teddy.GoalDescription, refused);
        Assert.False(host.Runtime.FindPathAnyState("Activities/Kitchen/HideByDoor").GetComponent<Goals>().GoalCompleted);
        Assert.False(host.Runtime.FindPathAnyState("Activities/Kitchen/HideByDoor/Cutscene/Content").activeInHierarchy, "the cutscene played");
    }

    // The crate's volume sits above its lid: the playthrough's route without its jump walks the
    // child into the crate's side, which does not count; a jump from there does.
    [Fact]
    public void Walking_into_the_toy_crate_without_a_jump_does_not_count()
    {
        Start();
        var text = File.ReadAllText(Path.Combine(ContentPaths.FindContentRoot(), "playthroughs", "activity0.input"));
        // Drops each line that mentions Jump and each line whose leading frame number is 600 or
        // more. A line at frame 599 stays and one at 600 goes, so no scripted input starts during
        // the manual jump below. Lines that do not begin with a digit are kept, and the length
        // check keeps empty lines from being indexed.
        var noJump = string.Join('\n', text.Split('\n').Where(l => !l.Contains("Jump") && !(l.Length > 0 && char.IsDigit(l[0]) && int.Parse(l.Split(' ')[0]) >= 600)));
        host.UseScript(InputScript.Parse(noJump, "no-jump"));
        host.Step(600);
        var crate = host.Runtime.FindPathAnyState("Activities/Kitchen/OnCrate").GetComponent<Goals>();
        var player = GameManager.Instance.Player.transform;
        var box = host.Runtime.FindPathAnyState("Activities/Kitchen/Crate").transform.position;
        // The goal before the crate is done, so the crate is not held back by a missing
        // predecessor.
        Assert.True(host.Runtime.FindPathAnyState("Activities/Kitchen/UnderTable").GetComponent<Goals>().GoalCompleted);
        Assert.False(crate.GoalCompleted, "the crate counted without a jump");
        // Feet at floor level and 0.4 to 0.8 from the crate's centre: the child stands against its
        // side, so only height is missing.
        Assert.InRange(player.position.Y, -0.05f, 0.1f);
        Assert.InRange(System.Numerics.Vector2.Distance(new(player.position.X, player.position.Z), new(box.X, box.Z)), 0.4f, 0.8f);
        host.Press("Jump");
        // Jump is held for four frames, then 60 more give the child time to rise and land.
        host.Step(4);
        host.Release("Jump");
        host.Step(60);
        Assert.True(crate.GoalCompleted, "a jump onto the crate did not count");
    }
}
