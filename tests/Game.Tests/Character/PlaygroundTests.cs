using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Hosting;

namespace Rozede.Game.Tests.Character;

/// <summary>The shipped "Playground" scene, played headless with the checked-in input scripts.</summary>
[Collection("Runtime")]
public class PlaygroundTests : IDisposable
{
    readonly HeadlessHost host;
    readonly string content = ContentPaths.FindContentRoot();

    public PlaygroundTests()
    {
        CharacterController.forceStanding = false;
        var options = new HostOptions();
        options.ExtraAssemblies.Add(GameTypes.Assembly);
        host = new HeadlessHost(options);
        host.LoadScene("Playground");
    }

    public void Dispose() => host.Dispose();

    SceneObject Player => SceneObject.Find("Player");
    CharacterController Cc => Player.GetComponent<CharacterController>();
    AnimationController Anim => Player.GetComponent<AnimationController>();
    Vector3 Pos => Player.transform.position;

    void Script(string name) => host.UseScript(InputScript.Parse(File.ReadAllText(Path.Combine(content, "playthroughs", name)), name));

    void Script(params string[] lines) => host.UseScript(InputScript.Parse(string.Join("\n", lines)));

    IEnumerable<LogEntry> Problems => host.Log.Where(e => e.Level != LogLevel.Info);

    [Fact]
    public void Running_two_seconds_covers_the_run_speed_and_stays_grounded()
    {
        Script("playground-walk.input");
        var start = Pos;
        host.Step(60);
        float z60 = Pos.Z;
        host.Step(60);
        // Past the speeding-up (the damped "Run" parameter), the run clip's 2.5 m/s.
        Assert.InRange(Pos.Z - z60, 2.5f * 0.9f, 2.5f * 1.1f);
        host.Step(80);
        float d = Vector3.Distance(Rig.Flat(start), Rig.Flat(Pos));
        // 5 m at full speed, less the second it takes "Run" to damp from walk to run, plus the fade out.
        Assert.InRange(d, 4.2f, 5.5f);
        Assert.Equal(0f, Pos.X, 3);
        Assert.True(Anim.GetBool("OnGround"));
        Assert.True(Cc.m_IsGrounded);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Walking_two_seconds_with_run_mode_off_covers_the_walk_speed()
    {
        Script("playground-walk-slow.input");
        var start = Pos;
        host.Step(200);
        float d = Vector3.Distance(Rig.Flat(start), Rig.Flat(Pos));
        Assert.InRange(d, 2f * 0.9f, 2f * 1.1f);
        Assert.True(Anim.GetBool("OnGround"));
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands_again()
    {
        Script("playground-jump.input");
        float top = 0f;
        bool leftGround = false, landedAfter = false;
        for (int i = 0; i < 90; i++)
        {
            host.Step(1);
            top = MathF.Max(top, Pos.Y);
            if (!Anim.GetBool("OnGround")) leftGround = true;
            else if (leftGround) landedAfter = true;
        }
        Assert.True(leftGround);
        Assert.True(landedAfter);
        Assert.InRange(top, 0.4f, 0.6f);
        host.Step(200);                  // the running jump and the stop
        Assert.True(Anim.GetBool("OnGround"));
        Assert.InRange(Pos.Y, -0.005f, 0.005f);   // past the rug, on the floor
        Assert.Empty(Problems);
    }

    [Fact]
    public void Crawl_follows_the_toggle_and_the_cool_down_holds_three_seconds()
    {
        Script("playground-crawl.input");
        var crawl = new List<bool>();
        for (int i = 0; i < 260; i++)
        {
            host.Step(1);
            crawl.Add(Anim.GetBool("Crawl"));
        }
        // Index i holds the state after frame i + 1: on from frame 10, the presses at 60 and 188
        // ignored, off from frame 200.
        Assert.All(crawl.Take(9), Assert.False);
        Assert.All(crawl.Skip(9).Take(190), Assert.True);
        Assert.All(crawl.Skip(199), Assert.False);
        Assert.Equal("Idle", Anim.GetCurrentStateName(0));
    }

    [Fact]
    public void Running_into_a_wall_stops_at_it_and_slides_along_it()
    {
        // Straight at the north wall (inner face at z = 10), then along it to the east wall.
        Script("1 axis Vertical 1", "400 axis Horizontal 1", "400 axis Vertical 0.3");
        float most = float.MinValue;
        for (int i = 0; i < 800; i++)
        {
            host.Step(1);
            most = MathF.Max(most, Pos.Z);
        }
        // The forward ray stops the run 0.22 m short; the fade out of the run carries it on to
        // the wall, where the capsule (radius 0.18) rests within the solver's contact slop.
        const float slop = 0.025f;
        Assert.True(most + 0.18f <= 10f + slop, $"front of the capsule reached z = {most + 0.18f}");
        Assert.True(Pos.X + 0.18f <= 10f + slop, $"x = {Pos.X}");
        Assert.True(Pos.Z > 9.7f, $"z = {Pos.Z}");
        Assert.True(Pos.X > 9.7f, $"slid along the wall to x = {Pos.X}");
        Assert.False(Cc.CanMoveForward);
        Assert.True(Cc.m_IsGrounded);
    }

    [Fact]
    public void The_step_and_the_ramp_lift_the_child_to_their_tops()
    {
        // Onto the low step at (-4, -4): 0.12 m high, z from -4.75 to -3.25.
        Player.transform.position = new Vector3(-4f, 0f, -6f);
        host.SetAxis("Vertical", 1f);
        Assert.True(host.RunUntil(() => Pos.Z > -4.9f, 300));
        host.SetAxis("Vertical", 0f);
        host.Step(90);
        Assert.InRange(Pos.Z, -4.6f, -3.4f);
        Assert.InRange(Pos.Y, 0.115f, 0.125f);
        Assert.True(Cc.m_IsGrounded);

        // Up the 12° ramp at x = 6 onto the platform: 0.665 m high, z from 1.57 to 3.57.
        Player.transform.position = new Vector3(6f, 0f, -3f);
        host.SetAxis("Vertical", 1f);
        float lowest = float.MaxValue;
        Assert.True(host.RunUntil(() =>
        {
            // On the ramp the root stays close to its surface (rising 0.21 m per metre from z = -1.57).
            if (Pos.Z > -1.2f && Pos.Z < 1.4f) lowest = MathF.Min(lowest, Pos.Y - (Pos.Z + 1.575f) * 0.2126f);
            return Pos.Z > 1.9f;
        }, 400));
        host.SetAxis("Vertical", 0f);
        host.Step(90);
        Assert.InRange(Pos.Z, 2f, 3.5f);
        Assert.InRange(Pos.Y, 0.66f, 0.67f);
        Assert.True(Cc.m_IsGrounded);
        Assert.True(lowest > -0.08f, $"sank {lowest} below the ramp");
        Assert.Empty(Problems);
    }
}
