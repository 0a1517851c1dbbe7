/*
 * Cuts mini-game examples out of docs/level-flow.md and plays them, so a change to the document
 * can break these tests. Load joins an example to the Harness scene, writes it to a temporary
 * content root, stages it and walks the player into the goal. The tests then work the game's own
 * controls through Click, Walk and the input axes, and AssertCompleted checks the goal and the
 * log. Load must come first, because it sets the goal name that Goal and In build their paths
 * from.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Minigames;

/// <summary>
/// Plays each mini-game example of docs/level-flow.md as a goal of a small level: the child
/// walks into the goal, plays with the mini-game's own controls, and the activity completes (or,
/// for a chase run out, fails).
/// </summary>
[Collection("Runtime")]
public class DocumentedMinigameTests : IDisposable
{
    readonly World w = new();
    readonly string root = Path.Combine(Path.GetTempPath(), "rozede-minigames-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        w.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The smallest scene a goal needs around it. It ends on the Kitchen's open "children:" key, so
    /// the example has to follow directly as that list; the blank last line keeps the newline after
    /// the key. GOAL is a placeholder that Load replaces with the example's own name, so that
    /// OnInit opens the right object.
    /// </summary>
    const string Harness = """
objects:
  - name: GameManager
    components:
      - type: GameManager
        Player: Player
  - name: Player
    tag: Player
    components:
      - type: AnimationController
      - type: ControllerInputManager
      - type: PhysicsBody
        kind: Kinematic
      - type: CapsuleShape
        radius: 0.3
        height: 1
        center: [0, 0.5, 0]
  - name: HUD
    components:
      - type: UIManager
        ActionButton: HUD/Controls/ActionButton
        ControlsGroup: HUD/Controls
    children:
      - name: Controls
        components:
          - type: UiGroup
        children:
          - name: ActionButton
            components:
              - type: UiButton
  - name: MessageBox
    components:
      - type: MessageBox
        messageBoxPanel: MessageBox/Panel
        headerText: MessageBox/Panel/Title
        messageText: MessageBox/Panel/Text
    children:
      - name: Panel
        active: false
        children:
          - name: Title
            components:
              - type: TextLabel
          - name: Text
            components:
              - type: TextLabel
          - name: OK
            components:
              - type: UiButton
                onClick: ["MessageBox:MessageBox.OnClick_OK()"]
  - name: Caretaker
  - name: Activities
    components:
      - type: ActivityManager
        Activity:
          - { LevelIndex: 0, m_Activity: Activities/Kitchen }
    children:
      - name: Kitchen
        active: false
        components:
          - type: Activity
            OnInit:
              - "Activities/Kitchen/GOAL.SetActive(true)"
        children:

""";

    /// <summary>
    /// Returns the YAML between the game's marker comment and the closing fence. The marker
    /// includes the opening fence, so both must stay on adjacent lines in the document.
    /// </summary>
    static string Example(string game)
    {
        // Climbs from the test binaries until a folder holds the document; dir ends as null when
        // the drive's root is passed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "docs", "level-flow.md"))) dir = dir.Parent;
        Assert.True(dir != null, "docs/level-flow.md is found above the test binaries");
        // The marker and the fence are searched for with bare \n, so a checkout with Windows line
        // endings would otherwise not match.
        var doc = File.ReadAllText(Path.Combine(dir.FullName, "docs", "level-flow.md")).Replace("\r\n", "\n");
        string marker = $"<!-- minigame-example: {game} -->\n```yaml\n";
        int start = doc.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(start >= 0, $"the {game} example is marked in the document");
        start += marker.Length;
        int end = doc.IndexOf("\n```", start, StringComparison.Ordinal);
        return doc[start..end];
    }

    string goal;

    void Load(string game)
    {
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var example = Example(game);
        // The example's first line must be its name entry: "- name: Snack" would give "Snack".
        goal = example.Split('\n')[0].Replace("- name:", "").Trim();
        // GOAL is replaced before the example is appended, so the example's own text is left as
        // documented. Ten spaces put its lines one level below the Kitchen's "children:", which
        // stands at eight.
        var yaml = Harness.Replace("GOAL", goal)
            + string.Join("\n", example.Split('\n').Select(l => "          " + l)) + "\n";
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The loader is rooted in the temporary folder, so templates an example refers to have to
        // be there as well.
        CopyDir(Path.Combine(ContentPaths.FindContentRoot(), "templates"), Path.Combine(root, "templates"));
        File.WriteAllText(Path.Combine(root, "scenes", "Example.yaml"), yaml);
        w.Attach(new SceneLoader(root).StageFile("scenes/Example.yaml", "Example"));
        w.Frames(3);
        Assert.True(Goal.sceneObject.activeInHierarchy, "the activity did not open the goal");
        // The examples therefore have to place their goal's volume around (2, 0, 0); the log line
        // checked next shows that walking there started the game.
        Walk(new Vector3(2, 0, 0));
        Assert.Contains(w.Lines, t => t == "Mini-game started: " + game);
    }

    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Looked up anew on each use, and by a search that also finds inactive objects, so it still
    /// works once a goal or its game has been switched off.
    /// </summary>
    Goals Goal => w.Rt.FindPathAnyState("Activities/Kitchen/" + goal).GetComponent<Goals>();
    SceneObject In(string path) => w.Rt.FindPathAnyState($"Activities/Kitchen/{goal}/{path}");
    bool CanControl => w.Rt.FindPathAnyState("Player").GetComponent<ControllerInputManager>().CanControl;

    /// <summary>
    /// Places the player at once, then runs three frames so that volumes can notice the move.
    /// </summary>
    void Walk(Vector3 to)
    {
        w.Rt.FindPathAnyState("Player").transform.position = to;
        w.Frames(3);
    }

    /// <summary>
    /// A leading "/" means a path from the scene's root, as for the message box; other paths are
    /// taken inside the goal. A click that doesn't land fails the test here, not later.
    /// </summary>
    void Click(string path) => Assert.True(UiPointer.Click(path.StartsWith("/") ? SceneObject.Find(path[1..]) : In(path)), "no click on " + path);

    void AssertCompleted(string game)
    {
        Assert.True(Goal.GoalCompleted, "the goal was not completed");
        Assert.Contains(w.Lines, t => t == "Mini-game won: " + game);
        Assert.Contains(w.Lines, t => t.Contains("Kitchen Activity Completed"));
    }

    [Fact]
    public void Oven_example_is_heated_by_tapping()
    {
        Load("Oven");
        // At most 40 taps, four frames apart; the loop ends early once the goal is complete, as
        // the tap target may then be gone.
        for (int i = 0; i < 40 && !Goal.GoalCompleted; i++) { Click("Oven/UI/TapHere"); w.Frames(4); }
        // Leaves a second for the oven to be put away, which the last assertion needs.
        w.Frames(60);
        AssertCompleted("Oven");
        Assert.False(In("Oven").activeSelf);
    }

    [Fact]
    public void Chase_example_is_won_by_hiding_after_OK_and_lost_by_waiting()
    {
        Load("Chase");
        Assert.Equal("Run away and hide before baby sitter catches you", SceneObject.Find("MessageBox/Panel/Text").GetComponent<TextLabel>().text);
        Click("/MessageBox/Panel/OK");
        // Two seconds into a chase that lasts five, so hiding still counts.
        w.Frames(120);
        Walk(In("Chase/HideSpot").transform.position);
        AssertCompleted("Chase");
        // Runs well past the five-second limit: a win has to stop the countdown, or the activity
        // would fail afterwards.
        w.Frames(400);
        Assert.DoesNotContain(w.Lines, t => t.Contains("Activity Failed"));
    }

    [Fact]
    public void Chase_example_fails_the_activity_when_the_time_runs_out()
    {
        Load("Chase");
        Click("/MessageBox/Panel/OK");
        // Stops 5 frames short of five seconds at 60 frames a second; the 10 frames run below then
        // cross the limit, 295 to 305.
        w.Frames(5 * 60 - 5);
        Assert.DoesNotContain(w.Lines, t => t.Contains("Activity Failed"));
        w.Frames(10);
        Assert.Contains(w.Lines, t => t == "Mini-game lost: Chase");
        Assert.Contains(w.Lines, t => t.Contains("Kitchen Activity Failed"));
        Assert.False(Goal.GoalCompleted);
    }

    [Fact]
    public void Car_example_is_driven_to_the_flag_with_the_stick()
    {
        Load("CarRide");
        Assert.False(CanControl);
        Assert.True(In("CarRide/CarCamera").activeSelf);
        // The stick is held over the whole drive, and 300 frames cap the loop should the car never
        // reach the flag.
        w.Rt.Input.SetAxis("Vertical", 1);
        for (int i = 0; i < 300 && !Goal.GoalCompleted; i++) w.Frames(1);
        w.Rt.Input.SetAxis("Vertical", 0);
        AssertCompleted("CarRide");
        // Control is taken from the child during the ride, so winning has to hand it back along
        // with the camera.
        Assert.True(CanControl);
        Assert.False(In("CarRide/CarCamera").activeSelf);
    }

    [Fact]
    public void Laptop_example_is_shut_down_and_brings_the_caretaker_back()
    {
        Load("Laptop");
        var caretaker = w.Rt.FindPathAnyState("Caretaker");
        // Starting the laptop game hides the caretaker; the end of the test checks that winning
        // brings her back.
        Assert.False(caretaker.activeSelf);
        Assert.False(CanControl);
        w.Frames(60);
        // After one second the bar must have moved without being full.
        Assert.InRange(In("Laptop/UI/Screen/Progress").GetComponent<ProgressSlider>().value, 0.2f, 0.8f);
        Click("Laptop/UI/Screen/ShutDown");
        // Shutting down takes time: after 65 frames the glitch shows and the goal is still open,
        // and 60 frames later it is won.
        w.Frames(65);
        Assert.True(In("Laptop/UI/Screen/Glitch").activeSelf);
        Assert.False(Goal.GoalCompleted);
        w.Frames(60);
        AssertCompleted("Laptop");
        Assert.True(caretaker.activeSelf);
        Assert.True(CanControl);
    }

    [Fact]
    public void Fuse_box_example_is_won_by_cutting_the_eight_wires_by_click_and_by_keys()
    {
        Load("FuseBox");
        Assert.False(CanControl);
        // Half of the eight wires go by click, and the hand must be hidden by then; the other four
        // are left for the key.
        for (int i = 1; i <= 4; i++) Click($"FuseBox/UI/Board/Wire{i}");
        Assert.False(In("FuseBox/UI/Board/Hand").activeSelf);
        for (int i = 0; i < 4; i++)
        {
            // Press and release get a frame each, so that the four presses are seen as separate
            // ones and not as one long hold.
            w.Rt.Input.Press("Action"); w.Frames(1);
            w.Rt.Input.Release("Action"); w.Frames(1);
        }
        AssertCompleted("FuseBox");
    }
}
