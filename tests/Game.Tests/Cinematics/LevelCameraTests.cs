/*
 * Plays the shipped Controller scene in a headless host and checks how the level camera answers
 * input. Start comes first in a test: it builds the host on a temporary data folder, presets
 * Activity to 0 and loads the scene. One test compares the camera's heading with the direction the
 * player walks, and the other runs a playthrough script and counts the frames in which the door
 * shot is live.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Cameras;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.Cinematics;

/// <summary>The level camera of the shipped gameplay scene: the orbit rig, turning it, the stick following it, the demo's focus shot.</summary>
[Collection("Runtime")]
public class LevelCameraTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so saved data from one run cannot reach
    /// another.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-cams-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        // The host goes before the folder it works in. It is still null if Start never got that
        // far, and a folder that is missing or in use does not fail the test.
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Start()
    {
        var root = ContentPaths.FindContentRoot();
        var o = new HostOptions { DataDir = data, ContentRoot = root };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", 0));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
    }

    void Frames(int n) { for (int i = 0; i < n; i++) host.Step(); }

    /// <summary>
    /// Degrees about the vertical axis, from -180 to 180: +Z gives 0 and +X gives 90.
    /// </summary>
    static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    [Fact]
    public void Mouse_X_turns_the_orbit_camera_and_the_stick_then_walks_the_child_away_from_it()
    {
        Start();
        Frames(60);
        var manager = CameraManager.Instance;
        var brain = manager.CameraBrain;
        Assert.Same(manager.MainCamera, brain.ActiveVirtualCamera);
        Assert.Equal(0f, Heading(brain.transform.forward), 1);

        var input = host.Runtime.Input;
        input.SetAxis("Mouse X", 1f);
        Frames(36);                                       // 0.6 s at full speed
        input.SetAxis("Mouse X", 0f);
        Frames(5);
        float heading = manager.MainCamera.m_XAxis.Value;
        Assert.InRange(heading, 80f, 100f);
        Assert.Equal(heading, Heading(brain.transform.forward), 0);

        var player = GameManager.Instance.Player.transform;
        input.SetAxis("Vertical", 1f);
        Frames(50);                                       // the child turns round to the camera's forward
        // Measured only after the turn, so the curved part of the walk does not bend the heading.
        var from = player.position;
        Frames(40);
        input.SetAxis("Vertical", 0f);
        var walked = player.position - from;
        walked.Y = 0f;
        Assert.True(walked.Length() > 1f, $"walked {walked}");
        // Plain subtraction works because both headings lie near 90, far from the jump at 180.
        Assert.InRange(Heading(walked) - heading, -5f, 5f);
    }

    [Fact]
    public void The_demo_script_shows_the_door_shot_while_the_teddy_is_picked_up_then_hands_the_camera_back()
    {
        Start();
        var root = ContentPaths.FindContentRoot();
        host.UseScript(InputScript.Parse(File.ReadAllText(Path.Combine(root, "playthroughs", "activity0.input")), "activity0.input"));
        var shot = host.Runtime.FindPathAnyState("Activities/Kitchen/FindTeddy/LookAtDoor/Rig").GetComponent<VirtualCamera>();
        var brain = CameraManager.Instance.CameraBrain;
        var input = GameManager.Instance.Player.GetComponent<ControllerInputManager>();
        // First and last frame showing the door shot, and how many of the frames showing it had
        // player control off.
        int first = -1, last = -1, lockedFrames = 0;
        for (int f = 1; f <= 365; f++)
        {
            host.Step();
            if (brain.ActiveVirtualCamera == shot) { if (first < 0) first = f; last = f; if (!input.CanControl) lockedFrames++; }
        }
        // The action button is clicked at frame 175; 1.2 s hold + 0.1 s: 78 frames.
        Assert.InRange(first, 175, 177);
        // The difference is one less than the number of frames shown: 78 frames give 77.
        Assert.InRange(last - first, 76, 80);
        // The brain moves in the physics steps, so it may show the shot a frame after input is back.
        Assert.InRange(lockedFrames, last - first, last - first + 1);
        Assert.True(input.CanControl);
        Assert.Same(CameraManager.Instance.MainCamera, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending, "the blend back is over before the script walks on");
    }
}
