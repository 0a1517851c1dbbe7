/*
 * Sets up and tears down the common ground for ability tests. The constructor registers the game's
 * components and the content source on a new World before it creates any object, then builds the
 * manager, the HUD and, on request, the player. Tests add props with Obj, advance time with Frames
 * and dispose the stage at the end, which also resets the static state they touched.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Animation;
using Rozede.Engine.Physics;
using Rozede.Engine.Rendering;
using Rozede.Engine.Ui;
using Rozede.Game.Tests.Spine;

namespace Rozede.Game.Tests.Abilities;

/// <summary>
/// A fresh runtime with the gameplay spine: a game manager, a HUD with its crawl button, and a
/// player built from the shipped Child template with a body (no locomotion), so the hand IK,
/// hand poses and foot volumes are the real ones.
/// </summary>
public sealed class Stage : IDisposable
{
    public readonly World W = new();
    public readonly GameManager Gm;
    public readonly UIManager Hud;
    public readonly TouchButton Crawl;
    public readonly AnimationController Player;
    public readonly PhysicsBody Body;
    public readonly FullBodyIK Ik;
    public readonly HandPose LeftPose, RightPose;

    public Stage(bool player = true)
    {
        StateIK.HeldItem = false;
        ComponentTypes.Register(typeof(GameManager).Assembly);
        SceneManager.UseSource(W.Rt, new ContentSceneSource(ContentPaths.FindContentRoot()));
        Gm = new SceneObject("GameManager").AddComponent<GameManager>();
        var hud = new SceneObject("HUD");
        Hud = hud.AddComponent<UIManager>();
        var crawl = new SceneObject("CrawlButton");
        crawl.transform.SetParent(hud.transform, false);
        Crawl = crawl.AddComponent<TouchButton>();
        Hud.CrawlButton = Crawl;
        // Without a player, Player, Body, Ik and the poses stay null and Bone can't be used; a
        // test that builds its own player must assign Gm.Player itself, as LookAtWeightTests does.
        if (!player) return;

        var p = Templates.Instantiate("Child", Vector3.Zero, Quaternion.Identity);
        p.Name = "Player";
        p.tag = "Player";
        Player = p.GetComponent<AnimationController>();
        Body = p.AddComponent<PhysicsBody>();
        Body.kind = BodyKind.Kinematic;
        Gm.Player = Player;
        Ik = p.GetComponent<FullBodyIK>();
        LeftPose = Bone("LeftHand").GetComponent<HandPose>();
        RightPose = Bone("RightHand").GetComponent<HandPose>();
    }

    public Transform Bone(string name) => Humanoid.FindBone(Player.transform, name);

    public void Frames(int n = 1) => W.Frames(n);

    /// <summary>
    /// The log is filtered when the result is enumerated, so a check made later also sees later
    /// entries.
    /// </summary>
    public IEnumerable<LogEntry> Problems => W.Log.Where(e => e.Level != LogLevel.Info);

    public static SceneObject Obj(string name, Vector3 at, Transform parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        // Set after the parenting and as a world position, so the parent's own place doesn't shift
        // the object away from "at".
        o.transform.position = at;
        return o;
    }

    public void Dispose()
    {
        StateIK.HeldItem = false;
        GlobalShaderValues.Clear();
        W.Dispose();
    }
}
