/*
 * Plays the example level from docs/level-flow.md, so a change to the document that breaks the
 * level fails here. ExampleYaml cuts the scene out of the document, and Stage writes it to a
 * temporary content root with the marker template and loads it from there. The test then attaches
 * the scene and goes through the goals by placing the player and clicking the action button.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.LevelFlow;

/// <summary>Plays the goal chain that docs/level-flow.md shows, straight from the document.</summary>
[Collection("Runtime")]
public class ExampleSceneTests : IDisposable
{
    readonly World w = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "rozede-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        w.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static string ExampleYaml()
    {
        // The document lives in the repository, not beside the test binaries: look upwards.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "level-flow.md"))) dir = dir.Parent;
        // The search ends with null once it has passed the topmost directory.
        Assert.True(dir != null, "docs/level-flow.md is found above the test binaries");
        var doc = File.ReadAllText(Path.Combine(dir.FullName, "docs", "level-flow.md")).Replace("\r\n", "\n");
        // The marker spans a line break, which is why the line endings are unified before the
        // search.
        const string marker = "<!-- example-scene -->\n```yaml\n";
        int start = doc.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(start >= 0, "the example block is marked in the document");
        start += marker.Length;
        // The block ends at the next closing fence. The slice stops before that fence's line
        // break, so one is added back.
        int end = doc.IndexOf("\n```", start, StringComparison.Ordinal);
        return doc[start..end] + "\n";
    }

    Scene Stage()
    {
        // The game's component types have to be known before the loader reads a scene that uses
        // them.
        ComponentTypes.Register(typeof(GameManager).Assembly);
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "scenes", "Example.yaml"), ExampleYaml());
        // This is the only template in the temporary root, so an example that refers to another
        // one needs it copied here too.
        File.Copy(Path.Combine(ContentPaths.FindContentRoot(), "templates", "GoalMarker.yaml"), Path.Combine(root, "templates", "GoalMarker.yaml"));
        return new SceneLoader(root).StageFile("scenes/Example.yaml", "Example");
    }

    SceneObject Player => SceneObject.FindWithTag("Player");
    SceneObject Button => SceneObject.Find("HUD/ActionButton");
    Goals Goal(string name) => w.Rt.FindPathAnyState("Activities/Kitchen/" + name).GetComponent<Goals>();

    void Walk(Vector3 to)
    {
        Player.transform.position = to;
        // The player is placed and not walked, so the volumes need some frames to notice the new
        // position.
        w.Frames(3);
    }

    [Fact]
    public void The_documented_kitchen_level_plays_from_the_first_goal_to_mission_complete()
    {
        w.Attach(Stage());
        w.Frames(3);
        var reach = Goal("ReachFridge");
        Assert.True(reach.sceneObject.activeInHierarchy);
        Assert.Equal("Go to the fridge", Goals.CurrentGoalDescription);
        Assert.True(reach.GetComponentInChildren<GoalMarker>().shown);

        Walk(new Vector3(3f, 0f, 0f));
        Assert.True(reach.GoalCompleted);
        Assert.Equal("Open the fridge", Goals.CurrentGoalDescription);
        Assert.True(Button.activeSelf);                   // already standing in the fridge's volume

        Walk(new Vector3(-3f, 0f, 0f));                   // to the oven first
        Assert.True(Button.activeSelf);
        // The click itself succeeds, but the oven's goal is refused because the fridge comes
        // first. The same click completes it further down, once the fridge is done.
        Assert.True(UiPointer.Click(Button));
        Assert.Equal("First Complete Open the fridge", SceneObject.Find("MessageBox/Panel/Text").GetComponent<TextLabel>().text);
        Assert.False(Goal("BakeCake").GoalCompleted);

        Walk(new Vector3(3f, 0f, 0f));
        Assert.True(UiPointer.Click(Button));
        // At 60 frames per second, 115 frames are about 1.92 s, just short of the countdown; ten
        // more make 2.08 s, just past it.
        w.Frames(115);
        Assert.False(Goal("OpenFridge").GoalCompleted);
        w.Frames(10);                                      // two seconds of countdown
        Assert.True(Goal("OpenFridge").GoalCompleted);
        Assert.False(Goal("OpenFridge").sceneObject.activeSelf);

        Walk(new Vector3(-3f, 0f, 0f));
        Assert.True(UiPointer.Click(Button));
        Assert.True(Goal("BakeCake").GoalCompleted);
        Assert.Contains("Kitchen Activity Completed", w.Lines);
        Assert.Equal(0f, Time.TimeScale);
        // Errors that begin with "No " are tolerated; any other error fails the test.
        Assert.DoesNotContain(w.Log, e => e.Level == LogLevel.Error && !e.Text.StartsWith("No "));
    }
}
