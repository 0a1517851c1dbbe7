/*
 * Checks how the look-at weight fades between 0 and 1 with the camera's position and the player's
 * speed, and which target the look-at ends up with. The constructor assembles an inactive player
 * on a Stage that was asked not to build one. Each test then places the camera or sets a target,
 * calls Start to switch the player on and run one frame, and steps further frames before it reads
 * Handler and look.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;

namespace Rozede.Game.Tests.Abilities;

/// <summary>LookAtIKHandler: the look-at weight from the camera's angle and the player's speed.</summary>
[Collection("Runtime")]
public class LookAtWeightTests : IDisposable
{
    readonly Stage s = new(player: false);
    readonly SceneObject player;
    readonly PhysicsBody body;
    readonly LookAtIK look;
    readonly Camera cam;

    public LookAtWeightTests()
    {
        // The player faces +z; its look-at sits on an "IK" child as in the shipped scenes.
        player = new SceneObject("Player");
        // Kept inactive while it is assembled, so a test can still place the camera or set a
        // target before Start switches it on.
        player.SetActive(false);
        s.Gm.Player = player.AddComponent<AnimationController>();
        body = player.AddComponent<PhysicsBody>();
        body.useGravity = false;
        body.drag = 0f;
        player.AddComponent<SphereShape>().radius = 0.2f;
        var ik = Stage.Obj("IK", Vector3.Zero, player.transform);
        look = ik.AddComponent<LookAtIK>();
        // Neither 0 nor 1, so the exact checks on look.weight can pass only after something has
        // written to it.
        look.weight = 0.3f;
        player.AddComponent<LookAtIKHandler>();
        cam = Stage.Obj("Camera", new Vector3(0, 2, -4)).AddComponent<Camera>();
    }

    public void Dispose() => s.Dispose();

    LookAtIKHandler Handler => player.GetComponent<LookAtIKHandler>();

    /// <summary>
    /// Puts the camera on a circle of radius 4 around the origin: 0 degrees gives z = 4, in front
    /// of the player, and 180 gives z = -4, behind it.
    /// </summary>
    void CameraAt(float degreesFromFacing) =>
        cam.transform.position = new Vector3(4f * MathF.Sin(degreesFromFacing * MathX.Deg2Rad), 1.5f, 4f * MathF.Cos(degreesFromFacing * MathX.Deg2Rad));

    void Start()
    {
        player.SetActive(true);
        s.Frames();
    }

    [Theory]
    [InlineData(180f, 0f, 1f)]
    [InlineData(100f, 0.5f, 1f)]     // walking slowly still looks
    [InlineData(76f, 0f, 1f)]        // just past half the view angle
    [InlineData(70f, 0f, 0f)]        // in front: no look
    [InlineData(0f, 0f, 0f)]
    [InlineData(180f, 3f, 0f)]       // running: never
    [InlineData(180f, 1.2f, 0f)]
    public void The_weight_goes_to_one_only_with_the_camera_away_from_the_facing_and_the_player_slow(float angle, float speed, float expected)
    {
        CameraAt(angle);
        Start();
        // With gravity off and no drag the body keeps this speed through the 40 frames, which are
        // more than the 30 a full fade takes.
        body.velocity = new Vector3(0, 0, speed);
        s.Frames(40);
        Assert.Equal(expected, Handler.Weight);
        Assert.Equal(expected, look.weight);
        Assert.Equal(expected == 1f, Handler.Looking);
    }

    [Fact]
    public void With_the_camera_behind_the_weight_rises_in_half_a_second_and_a_run_takes_it_away_as_fast()
    {
        CameraAt(180f);
        Start();
        // Two per second of fade: after the first frame 2/60, one more each frame.
        Assert.Equal(2f / 60f, Handler.Weight, 4);
        // 1 + 28 frames give 58/60, just short of full; the next frame reaches 1.
        s.Frames(28);
        Assert.True(Handler.Weight < 1f);
        s.Frames(1);
        Assert.Equal(1f, Handler.Weight, 4);

        body.velocity = new Vector3(0, 0, 3f);
        s.Frames(29);
        Assert.True(Handler.Weight > 0f);
        s.Frames(1);
        Assert.Equal(0f, Handler.Weight, 4);
        Assert.Equal(0f, look.weight, 4);
    }

    [Fact]
    public void It_joins_the_tick_list_only_while_enabled_and_turns_an_aimless_look_at_toward_the_camera()
    {
        CameraAt(180f);
        Start();
        Assert.Same(cam.transform, look.target);
        // One frame has run, so this is 2/60 and leaves room for a visible rise.
        float w = Handler.Weight;
        Handler.enabled = false;
        s.Frames(10);
        Assert.Equal(w, Handler.Weight);
        Handler.enabled = true;
        s.Frames(10);
        Assert.True(Handler.Weight > w);
        Assert.Equal(1f, Handler.BoolToFloat(true, 1f, 0f));
        Assert.Equal(-2f, Handler.BoolToFloat(false, 5f, -2f));
    }

    [Fact]
    public void A_look_at_with_its_own_target_keeps_it()
    {
        var other = Stage.Obj("Window", new Vector3(5, 1, 0)).transform;
        look.target = other;
        Start();
        Assert.Same(other, look.target);
    }
}
