/*
 * Covers what happens when a character takes hold of an item and lets it go. StateIK points the
 * hand effectors and finger poses at the item, and TransformPositionLerp carries the item to a
 * bone; HeldItemTests runs both together, GlideTests the second alone. Switching on and off
 * changes weights and flags at once, but bones and items move only as frames run, so position
 * checks come after s.Frames. StateIK.HeldItem is static and therefore shared by the tests.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game.Tests.Abilities;

/// <summary>StateIK and the glide that carries a held item (TransformPositionLerp).</summary>
[Collection("Runtime")]
public class HeldItemTests : IDisposable
{
    readonly Stage s = new();
    public void Dispose() => s.Dispose();

    sealed class Item
    {
        public SceneObject O;
        public StateIK Ik;
        public TransformPositionLerp Lerp;
        public Transform Left, Right, LeftPoseRoot, RightPoseRoot;
    }

    // A toy at (1, 0.4, 2) with hand targets on its sides, pose roots and (optionally) a glide onto the chest.
    Item Toy(bool glide = true, bool player = true, Action<StateIK> setup = null)
    {
        var it = new Item { O = new SceneObject("Toy") };
        // Kept inactive until it is fully wired, because with Manual off StateIK acts as soon as
        // it is enabled. The placement comes before that too, since it is the one Reset returns
        // to.
        it.O.SetActive(false);
        it.O.transform.SetPositionAndRotation(new Vector3(1f, 0.4f, 2f), MathX.Euler(0, 30, 0));
        it.Left = Stage.Obj("LeftGrip", Vector3.Zero, it.O.transform).transform;
        it.Left.localPosition = new Vector3(-0.1f, 0.03f, 0f);
        it.Right = Stage.Obj("RightGrip", Vector3.Zero, it.O.transform).transform;
        it.Right.localPosition = new Vector3(0.1f, 0.03f, 0f);
        it.LeftPoseRoot = Stage.Obj("LeftPose", Vector3.Zero, it.Left).transform;
        it.RightPoseRoot = Stage.Obj("RightPose", Vector3.Zero, it.Right).transform;
        if (glide)
        {
            it.Lerp = it.O.AddComponent<TransformPositionLerp>();
            it.Lerp.IsPlayer = true;
            it.Lerp.BoneToFollow = HumanBone.Chest;
            it.Lerp.PositionOffset = new Vector3(0f, -0.07f, 0.17f);
        }
        it.Ik = it.O.AddComponent<StateIK>();
        // Body is left unset: a player item gets to the player's IK by itself, while a non-player
        // item has none unless setup assigns it.
        it.Ik.IsPlayer = player;
        it.Ik.LeftHand = it.Left;
        it.Ik.RightHand = it.Right;
        it.Ik.LeftHandPoser = s.LeftPose;
        it.Ik.RightHandPoser = s.RightPose;
        it.Ik.LeftHandPoseTransForm = it.LeftPoseRoot;
        it.Ik.RightHandPoseTransfrom = it.RightPoseRoot;
        // Runs last before activation, so a test can override the wiring above, for example to
        // remove the hands.
        setup?.Invoke(it.Ik);
        it.O.SetActive(true);
        return it;
    }

    [Fact]
    public void Switching_on_drives_both_hands_poses_the_fingers_hides_the_crawl_button_and_stops_crawling()
    {
        var toy = Toy();
        // A value that is neither 0 nor 1 shows that the weight was left alone, not set again.
        s.Ik.leftHandEffector.rotationWeight = 0.3f;   // not the IK's business unless EffectRotation
        s.Player.SetBool("Crawl", true);
        s.Frames();

        toy.Ik.SetIk(true);

        Assert.True(StateIK.HeldItem);
        Assert.Same(toy.Left, s.Ik.leftHandEffector.target);
        Assert.Same(toy.Right, s.Ik.rightHandEffector.target);
        Assert.Equal((1f, 1f), (s.Ik.leftHandEffector.positionWeight, s.Ik.rightHandEffector.positionWeight));
        Assert.Equal((0.3f, 0f), (s.Ik.leftHandEffector.rotationWeight, s.Ik.rightHandEffector.rotationWeight));
        Assert.True(s.LeftPose.enabled && s.RightPose.enabled);
        Assert.Same(toy.LeftPoseRoot, s.LeftPose.poseRoot);
        Assert.Same(toy.RightPoseRoot, s.RightPose.poseRoot);
        Assert.False(s.Crawl.sceneObject.activeSelf);
        Assert.False(s.Player.GetBool("Crawl"));
        Assert.True(toy.Lerp.IsFollowing);
        Assert.Contains("Lerp : True", s.W.Lines);

        // A second later the toy sits at the chest and the wrists are on its grips.
        s.Frames(90);
        var chest = s.Bone("Chest");
        // The offset turns with the toy itself, so the goal is the chest plus (0, -0.07, 0.17) in
        // the toy's own directions.
        var goal = chest.position + Vector3.Transform(toy.Lerp.PositionOffset, toy.O.transform.rotation);
        Assert.True(Vector3.Distance(goal, toy.O.transform.position) < 0.02f);
        Assert.True(Vector3.Distance(s.Bone("LeftHand").position, toy.Left.position) < 0.01f);
        Assert.True(Vector3.Distance(s.Bone("RightHand").position, toy.Right.position) < 0.01f);
        Assert.True(MathX.Angle(Quaternion.Identity, s.Bone("RightIndex").localRotation) > 30f, "fingers closed");
        Assert.Empty(s.Problems);
    }

    [Fact]
    public void Switching_off_frees_the_hands_empties_the_pose_roots_and_shows_the_crawl_button()
    {
        var toy = Toy();
        s.Frames();
        toy.Ik.SetIk(true);
        s.Frames(30);

        toy.Ik.SetIk(false);

        Assert.False(StateIK.HeldItem);
        Assert.Equal((0f, 0f), (s.Ik.leftHandEffector.positionWeight, s.Ik.rightHandEffector.positionWeight));
        Assert.False(s.LeftPose.enabled || s.RightPose.enabled);
        // The pose roots belong to the toy, so the posers must not hold on to them after it is let
        // go.
        Assert.Null(s.LeftPose.poseRoot);
        Assert.Null(s.RightPose.poseRoot);
        Assert.True(s.Crawl.sceneObject.activeSelf);
        Assert.False(toy.Lerp.IsFollowing);
        // The glide stops at once: the toy stays where it was let go.
        var at = toy.O.transform.position;
        s.Frames(10);
        Assert.Equal(at, toy.O.transform.position);
    }

    [Theory]
    [InlineData(true, false, 1f, 0f)]
    [InlineData(false, true, 0.25f, 1f)]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(false, false, 0.25f, 0f)]
    public void Only_the_weights_it_is_told_to_drive_change(bool position, bool rotation, float positionWeight, float rotationWeight)
    {
        // Starting at 0.25 tells an untouched weight from a driven one, which would be 1, and from
        // a released one, which would be 0. With only rotation driven the result is (0.25, 1).
        s.Ik.rightHandEffector.positionWeight = 0.25f;
        var toy = Toy(setup: ik => { ik.EffectPostion = position; ik.EffectRotation = rotation; });
        toy.Ik.SetIk(true);
        Assert.Equal(positionWeight, s.Ik.rightHandEffector.positionWeight);
        Assert.Equal(rotationWeight, s.Ik.rightHandEffector.rotationWeight);
    }

    [Fact]
    public void Reset_after_the_item_was_carried_away_switches_off_and_puts_it_back_where_it_was_created()
    {
        var toy = Toy();
        var start = (toy.O.transform.position, toy.O.transform.rotation);
        s.Frames();
        toy.Ik.SetIk(true);
        // Moves the player about 4.5 units from the toy's start, so the glide has to carry the toy
        // far enough to pass the distance check.
        s.Player.transform.position = new Vector3(-3f, 0f, 4f);
        s.Frames(60);
        Assert.True(Vector3.Distance(start.position, toy.O.transform.position) > 2f);

        toy.Ik.Reset();

        Assert.False(StateIK.HeldItem);
        Assert.Equal(0f, s.Ik.rightHandEffector.positionWeight);
        Assert.Equal(start, (toy.O.transform.position, toy.O.transform.rotation));
        // A few more frames show that the glide has ended as well; otherwise it would pull the toy
        // back towards the player.
        s.Frames(5);
        Assert.Equal(start.position, toy.O.transform.position);
    }

    [Fact]
    public void Not_manual_follows_the_components_enabled_state()
    {
        // Without Manual, activation inside Toy already switches the hands on, so no SetIk call is
        // needed before the first check.
        var toy = Toy(glide: false, setup: ik => ik.Manual = false);
        Assert.True(StateIK.HeldItem);
        Assert.Equal(1f, s.Ik.leftHandEffector.positionWeight);
        toy.Ik.enabled = false;
        Assert.False(StateIK.HeldItem);
        Assert.Equal(0f, s.Ik.leftHandEffector.positionWeight);
        Assert.True(s.Crawl.sceneObject.activeSelf);
    }

    [Fact]
    public void Manual_ignores_enable_and_a_non_player_item_leaves_the_player_state_alone()
    {
        // The body is passed in by hand, so the hands can be driven although the item is not the
        // player's.
        var toy = Toy(player: false, setup: ik => ik.Body = s.Ik);
        // Manual is the default: being enabled has driven nothing so far.
        Assert.Equal(0f, s.Ik.leftHandEffector.positionWeight);
        s.Player.SetBool("Crawl", true);
        toy.Ik.SetIk(true);
        Assert.Equal(1f, s.Ik.leftHandEffector.positionWeight);
        Assert.False(StateIK.HeldItem);
        Assert.True(s.Crawl.sceneObject.activeSelf);
        Assert.True(s.Player.GetBool("Crawl"));
    }

    [Fact]
    public void Without_a_body_or_hands_the_rest_still_happens()
    {
        // A non-player item with no body: nothing to drive, and no crash.
        var toy = Toy(player: false, setup: ik => { ik.LeftHand = null; ik.RightHand = null; });
        // The finger poses do not depend on the body, so they still switch on, while the player's
        // effector keeps its empty target.
        toy.Ik.SetIk(true);
        Assert.Null(toy.Ik.Body);
        Assert.True(s.LeftPose.enabled);
        Assert.Null(s.Ik.leftHandEffector.target);
        Assert.Empty(s.Problems);
    }
}

/// <summary>TransformPositionLerp's glide and its parent hand-over.</summary>
[Collection("Runtime")]
public class GlideTests : IDisposable
{
    readonly Stage s = new();
    public void Dispose() => s.Dispose();

    TransformPositionLerp Glider(Transform parent, bool makeChild = true)
    {
        var o = Stage.Obj("Cup", new Vector3(2f, 0.5f, 0f), parent);
        var l = o.AddComponent<TransformPositionLerp>();
        l.m_FollowedCharacter = s.Player;
        l.BoneToFollow = HumanBone.RightHand;
        l.MakeChild = makeChild;
        l.RotationOffset = new Vector3(0, 90, 0);
        return l;
    }

    [Fact]
    public void It_eases_in_with_a_rising_rate_then_sits_on_the_bone_turned_with_the_character()
    {
        // The item's final yaw is the character's 40 degrees plus the offset of 90, the 130
        // checked at the end.
        s.Player.transform.rotation = MathX.Euler(0, 40, 0);
        var l = Glider(null, makeChild: false);
        s.Frames();
        var hand = s.Bone("RightHand");
        float start = Vector3.Distance(hand.position, l.transform.position);
        l.StartLerp(true);
        // The rate is 1000 × the seconds followed: a sixtieth of a second in, it closes 1000/3600 of the gap.
        s.Frames();
        Assert.Equal(start * (1f - 1000f / 3600f), Vector3.Distance(hand.position, l.transform.position), 2);
        // The rate grows with the time followed: by the fourth frame the same sum gives 4000/3600,
        // more than the whole gap, so 60 frames leave plenty of room.
        s.Frames(60);
        Assert.True(Vector3.Distance(hand.position, l.transform.position) < 0.01f);
        Assert.True(MathX.Angle(MathX.Euler(0, 130, 0), l.transform.rotation) < 0.01f);
    }

    [Fact]
    public void With_make_child_it_goes_back_to_an_active_former_parent_and_a_root_item_back_to_the_root()
    {
        var shelf = Stage.Obj("Shelf", new Vector3(2f, 0f, 0f)).transform;
        var l = Glider(shelf);
        l.StartLerp(true);
        // The parent changes within StartLerp itself, without a frame in between.
        Assert.Same(s.Player.transform, l.transform.parent);
        l.StartLerp(true);                 // again while held: the shelf is still the way home
        l.StartLerp(false);
        Assert.Same(shelf, l.transform.parent);

        // Having had no parent is its own case: null here means back to the root, not that there
        // is nowhere to return to.
        var loose = Glider(null);
        loose.StartLerp(true);
        Assert.Same(s.Player.transform, loose.transform.parent);
        loose.StartLerp(false);
        Assert.Null(loose.transform.parent);
    }

    [Fact]
    public void With_make_child_an_inactive_former_parent_keeps_the_item_under_the_character()
    {
        var shelf = Stage.Obj("Shelf", new Vector3(2f, 0f, 0f)).transform;
        var l = Glider(shelf);
        l.StartLerp(true);
        // The shelf is switched off while the item is held. Going back under it would make the
        // item inactive too, so it stays with the character although the glide has ended.
        shelf.sceneObject.SetActive(false);
        l.StartLerp(false);
        Assert.Same(s.Player.transform, l.transform.parent);
        Assert.Equal(new[] { "Lerp : True", "Lerp : False" }, s.W.Lines.Where(t => t.StartsWith("Lerp")));
    }
}
