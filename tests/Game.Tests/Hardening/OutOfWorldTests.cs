using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.Hardening;

/// <summary>The child in the shipped gameplay scene never leaves the house, and is caught if she does.</summary>
[Collection("Runtime")]
public class OutOfWorldTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), "rozede-world-" + Guid.NewGuid().ToString("N"));
    HeadlessHost host;

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    Transform Player => host.Runtime.FindPathAnyState("Player").transform;

    void Start(int activity)
    {
        var o = new HostOptions { DataDir = data, ContentRoot = ContentPaths.FindContentRoot() };
        o.ExtraAssemblies.Add(typeof(GameManager).Assembly);
        o.Presets.Add(new("Activity", activity));
        host = new HeadlessHost(o);
        host.LoadScene("Controller");
        host.Step(30);
    }

    // Found by a random soak: paused (time scale 1e-8) while crawling at the north wall, the
    // clips' step over that sliver of time was rounding noise; divided by it, it read as 54 m/s,
    // and the first physics step after the pause carried her through the wall. Replayed here
    // with the displacement a float clip time gives: one step of float resolution.
    [Fact]
    public void A_root_motion_step_in_the_pause_gives_no_speed()
    {
        using var rig = new Character.Rig();
        rig.Character(Vector3.Zero);
        rig.Driver.MoveVector = Vector3.UnitZ;
        rig.Frames(30);
        var walking = rig.Body.velocity;
        Assert.InRange(Character.Rig.Flat(walking).Length(), 0.3f, 6f);

        Time.TimeScale = 0.00000001f;   // the pause
        rig.Frames(1);
        // One float step of a clip time near 2 s, along the clip's forward motion.
        rig.Cc.RootMotionStep(new Vector3(0f, 0f, 2.4e-7f), Quaternion.Identity);
        Assert.True(Character.Rig.Flat(rig.Body.velocity).Length() < 6f, $"speed {rig.Body.velocity} from a rounding step");

        Time.TimeScale = 1f;
        float z0 = rig.Root.transform.position.Z;
        rig.Frames(1);
        Assert.InRange(rig.Root.transform.position.Z - z0, -0.01f, 0.1f);
    }

    [Fact]
    public void A_fall_below_the_level_puts_her_back_on_the_last_safe_ground_with_a_warning()
    {
        Start(0);
        var safe = Player.position;
        var cc = Player.GetComponent<CharacterController>();
        Assert.True(cc.m_HasSafeGround);
        // Through the floor, as a hole would let her: under the house, falling.
        Player.position = new Vector3(safe.X + 1f, -3f, safe.Z);
        Player.GetComponent<Rozede.Engine.Physics.PhysicsBody>().velocity = new Vector3(0f, -20f, 0f);
        host.Step(3);
        var warning = Assert.Single(host.Log, e => e.Text.Contains("fell out of the level"));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("last safe ground", warning.Text);
        Assert.True(Vector3.Distance(Player.position, safe) < 0.1f, $"at {Player.position}, last ground {safe}");
        host.Step(60);
        Assert.True(cc.m_IsGrounded);
        Assert.InRange(Player.position.Y, -0.01f, 0.1f);
    }

    [Fact]
    public void Falling_inside_the_level_is_left_alone()
    {
        Start(0);
        var start = Player.position;
        // A drop from a metre up lands on the floor: no rescue.
        Player.position = start + new Vector3(0f, 1f, 0f);
        host.Step(90);
        Assert.DoesNotContain(host.Log, e => e.Text.Contains("fell out of the level"));
        Assert.InRange(Player.position.Y, -0.01f, 0.1f);
    }
}
