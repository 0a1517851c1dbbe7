using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>The shipped demonstration level played headless by its committed input script.</summary>
[Collection("Runtime")]
public class DemoLevelTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-demo-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_script_walks_the_child_through_the_goal_chain_to_the_completed_level()
    {
        var root = ContentPaths.FindContentRoot();
        var o = new HostOptions { DataDir = data, ContentRoot = root };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 0));
        o.Presets.Add(new("CompletedLevels", 0));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.UseScript(InputScript.Parse(File.ReadAllText(Path.Combine(root, "playthroughs", "demo.input")), "demo.input"));

        Goals Goal(string name) => host.Runtime.FindPathAnyState("Activities/Kitchen/" + name).GetComponent<Goals>();
        var message = host.Runtime.FindPathAnyState("Panels/MessageBoxPanel/Message").GetComponent<TextLabel>();
        var countdown = host.Runtime.FindPathAnyState("Activities/Kitchen/DemoUI/Countdown");
        var order = new List<string>();
        string refused = null;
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
        for (int f = 0; f < 1200; f++)
        {
            host.Step();
            foreach (var n in new[] { "WalkToRug", "FindTeddy", "HideByDoor", "WarmMilk" })
                if (Goal(n).GoalCompleted && !order.Contains(n)) order.Add(n);
            if (refused == null && message.sceneObject.activeInHierarchy && message.text.StartsWith("First Complete ")) refused = message.text;
            if (countdown.activeInHierarchy) countdownTexts.Add(countdown.GetComponent<TextLabel>().text);
            if (System.Numerics.Vector3.Distance(player.position, spot.position) < 0.01f) placedAtTeddy = true;
            if (goalText.sceneObject.activeInHierarchy && (goalTexts.Count == 0 || goalTexts[^1] != goalText.text)) goalTexts.Add(goalText.text);
            var oven = host.Runtime.FindPathAnyState("Activities/Kitchen/WarmMilk/Oven");
            if (oven.activeInHierarchy)
            {
                ovenOpened = true;
            }
            if (DialogueManager.Instance.IsDialoging)
            {
                if (lines.Count == 0 || !line.text.StartsWith(lines[^1], StringComparison.Ordinal)) lines.Add(line.text);
                else lines[^1] = line.text;
                if (player.GetComponent<ControllerInputManager>().CanControl) lockedWhileTalking = false;
            }
        }

        Assert.Equal(new[] { "WalkToRug", "FindTeddy", "HideByDoor", "WarmMilk" }, order);
        // After the talk she heats the oven by tapping until its gauge is full; it then closes.
        Assert.True(ovenOpened, "the oven mini-game never opened");
        Assert.Equal(100f, host.Runtime.FindPathAnyState("Activities/Kitchen/WarmMilk/Oven").GetComponent<OvenMinigame>().progressBar.value);
        Assert.False(host.Runtime.FindPathAnyState("Activities/Kitchen/WarmMilk/Oven").activeSelf);
        Assert.Contains(host.Log, e => e.Text == "Mini-game won: Oven");
        Assert.Equal("First Complete Find the teddy under the rug", refused);
        // By the door the child talks to her teddy, fully typed line by line, before the level ends.
        Assert.Equal(new[]
        {
            "Got you, Teddy! Mum hid you under the rug again.",
            "Shh... I can hear her in the hall.",
            "Quick, back to bed before she sees us!",
        }, lines);
        Assert.True(lockedWhileTalking, "the child could move during the conversation");
        // The goal panel shows the goal that waits now, the door last once the teddy is found.
        Assert.Equal(new[] { "Walk to the rug", "Find the teddy under the rug", "Hide by the door", "Warm Teddy's milk at the oven" }, goalTexts);
        Assert.Superset(new HashSet<string> { "3", "2", "1" }, countdownTexts);
        Assert.True(placedAtTeddy, "the child was never placed on the teddy's marker");
        Assert.Contains(host.Log, e => e.Text == "Action: Rozi doing PickUp");
        Assert.DoesNotContain(host.Log, e => e.Text.StartsWith("Player Caught"));   // the caretaker never sees this route
        Assert.Contains(host.Log, e => e.Text.Contains("Kitchen") && e.Text.Contains("Activity") && e.Text.Contains("Completed"));
        Assert.True(host.Runtime.FindPathAnyState("HUD/MissionCompletePanel").activeSelf);
        Assert.Equal(1, Settings.GetInt("CompletedLevels"));
        Assert.Equal(0f, Time.TimeScale);
    }
}
