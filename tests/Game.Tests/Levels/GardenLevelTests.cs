using Rozede.Engine;
using Rozede.Engine.Hosting;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.Levels;

/// <summary>
/// The garden level's own wiring, played headless from the start of its won playthrough: the
/// goal text at each step, the way back in refused while goals are left, and a lost chase.
/// </summary>
[Collection("Runtime")]
public class GardenLevelTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-garden-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Start(string script)
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 3));
        o.Presets.Add(new("CompletedLevels", 3));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.UseScript(InputScript.Parse(script, "garden"));
    }

    static string Won() => File.ReadAllText(Path.Combine(ContentPaths.FindContentRoot(), "playthroughs", "activity3.input"));

    // The won playthrough's lines up to (not including) the given frame.
    static string WonUntil(int frame) => string.Join('\n', Won().Split('\n')
        .Where(l => !l.TrimStart().StartsWith('#') && l.Trim().Length > 0)
        .Where(l => int.Parse(l.Trim().Split(' ')[0]) < frame));

    bool Active(string path) => host.Runtime.FindPathAnyState(path).activeSelf;

    string Message() => host.Runtime.FindPathAnyState("Panels/MessageBoxPanel/Message").GetComponent<TextLabel>().text;

    [Fact]
    public void The_goal_text_names_the_goal_that_waits_at_every_step_of_the_won_run()
    {
        Start(Won());
        // Frame, then the text that must show: each step of the playthrough, just before the
        // child does it.
        var steps = new (int frame, string text)[]
        {
            (35, "Sneak to the swing - keep out of her blue cone"),
            (285, "Pick up your ball by the big rock (Action)"),
            (635, "Feed the fish at the pond (Action)"),
            (930, "Run and hide under the sheet by the crates!"),
            (1430, "Put the ball away in the toy box (Action)"),
            (1700, "Sneak back in by the kitchen door"),
        };
        int at = 0;
        foreach (var (frame, text) in steps)
        {
            host.Step(frame - at);
            at = frame;
            Assert.True(text == Goals.CurrentGoalDescription, $"frame {frame}: '{Goals.CurrentGoalDescription}', not '{text}'");
        }
        host.Step(2000 - at);
        Assert.True(Active("HUD/MissionCompletePanel"));
        Assert.Equal(4, Settings.GetInt("CompletedLevels"));
    }

    [Fact]
    public void The_kitchen_door_refuses_her_until_every_goal_before_it_is_done()
    {
        // Straight from the start to the back door, north-west.
        Start("40 axis Horizontal -1\n40 axis Vertical -1\n150 axis Vertical 0\n150 axis Horizontal 0\n");
        host.Step(200);
        Assert.True(Active("Panels/MessageBoxPanel"), "no message at the door");
        Assert.Equal("First Complete Sneak to the swing - keep out of her blue cone", Message());
        Assert.False(Active("HUD/MissionCompletePanel"));
        Assert.True(Active("Activities/Garden/SneakInside"), "the door goal went away");
        Assert.Equal(3, Settings.GetInt("CompletedLevels"));
    }

    [Fact]
    public void Waiting_out_the_chase_is_being_caught_and_fails_the_level()
    {
        // The won run up to OK on the chase's message; then she stays by the pond.
        Start(WonUntil(921));
        host.Step(2400);
        Assert.Contains(host.Log, e => e.Text.Contains("Mini-game lost: Chase", StringComparison.Ordinal));
        Assert.Contains(host.Log, e => e.Text.Contains("Player Caught : Crying", StringComparison.Ordinal));
        Assert.True(Active("HUD/MissionFailedPanel"), "the failed panel is not up");
        Assert.False(Active("HUD/MissionCompletePanel"));
        Assert.Equal(3, Settings.GetInt("CompletedLevels"));
    }
}
