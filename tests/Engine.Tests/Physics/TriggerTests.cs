/*
 * Checks which trigger contacts a physics step reports, to whom and in what order. Each contact
 * test places shapes in the fixture's world, advances it with Steps or Frames, and compares the
 * entries that ContactLog components add to one shared list. An entry names the listener, a sign
 * and the other side: "A+B" means A heard B enter, "A-B" that it heard B leave. A side without an
 * enabled logger leaves no entry, so some expected lists show just one half of a contact. The last
 * test takes no steps and instead compares PhysicsSystem.Overlaps with Jitter2's general test over
 * random poses.
 */
using System.Numerics;
using Rozede.Engine.Physics;
using Phys = Rozede.Engine.Physics.Physics;

namespace Rozede.Engine.Tests.Physics;

[Collection("Runtime")]
public class TriggerTests : PhysicsFixture
{
    /// <summary>
    /// The list is static in ContactLog, so calls to different objects land in one sequence and a
    /// test can check the order between them.
    /// </summary>
    List<string> Events => ContactLog.Events;

    /// <summary>A static trigger volume 2 × 2 × 2 at x = 0 with a logger.</summary>
    SceneObject Volume(string name = "Volume", Vector3 at = default)
    {
        var v = Obj(name, at);
        // Faces lie 1 unit from the centre. No body is added here, so the volume counts as static
        // until a test gives it one.
        Box(v, new Vector3(2f), trigger: true);
        v.AddComponent<ContactLog>();
        return v;
    }

    /// <summary>A gravity-free dynamic ball with a logger, sent along +X.</summary>
    SceneObject Runner(string name, Vector3 at, float speed = 5f)
    {
        var r = Obj(name, at);
        Sphere(r, 0.25f);
        var b = Body(r, gravity: false);
        // With gravity off and nothing solid in the way the velocity stays constant: at the
        // default 5 units/s a 0.02 s step moves the ball 0.1.
        b.velocity = new Vector3(speed, 0f, 0f);
        r.AddComponent<ContactLog>();
        return r;
    }

    /// <summary>
    /// The ball's radius is 0.25, so it first touches the volume at x = -1.25, during step 18, and
    /// is clear again past x = 1.25, during step 43. The checks after 30 steps (x = 0) and 70 steps
    /// (x = 4) therefore fall well inside and well outside. An unchanged velocity at both shows
    /// that the contact applied no impulse.
    /// </summary>
    [Fact]
    public void A_body_passing_through_a_volume_enters_and_leaves_once_on_both_sides_without_a_push()
    {
        var volume = Volume();
        var runner = Runner("Runner", new Vector3(-3f, 0f, 0f));
        var body = runner.GetComponent<PhysicsBody>();

        Steps(20); // to x = -1: touching the volume's face
        Steps(10);
        Assert.Equal(new[] { "Volume+Runner", "Runner+Volume" }, Events);
        Assert.Equal(new Vector3(5f, 0f, 0f), body.velocity);

        Steps(40);
        Assert.Equal(new[] { "Volume+Runner", "Runner+Volume", "Volume-Runner", "Runner-Volume" }, Events);
        Assert.Equal(new Vector3(5f, 0f, 0f), body.velocity);
        Assert.Equal(-3f + 70 * 0.02f * 5f, runner.transform.position.X, 3);
        Assert.True(volume.GetComponent<ContactLog>().sawPhysicsStep && runner.GetComponent<ContactLog>().sawPhysicsStep);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The leave entries appear only once the sphere has come out of the floor again, so they prove
    /// that it passed through instead of merely sinking in.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_falling_body_falls_through_the_floor_and_reports_it()
    {
        var floor = Floor();
        floor.AddComponent<ContactLog>();
        var o = Obj("Sensor", new Vector3(0f, 2f, 0f));
        Sphere(o, 0.3f, trigger: true);
        Body(o);
        o.AddComponent<ContactLog>();
        Steps(60);
        Assert.True(o.transform.position.Y < -2f, "a trigger never rests on anything");
        Assert.Equal(new[] { "Floor+Sensor", "Sensor+Floor", "Floor-Sensor", "Sensor-Floor" }, Events); // the older shape hears first
    }

    /// <summary>
    /// Null means that no body is added at all, which differs from BodyKind.Static: a static body
    /// on one side is enough for a report. The one silent row is the one without a body on either
    /// side.
    /// </summary>
    public static TheoryData<string, BodyKind?, BodyKind?, bool> Pairs => new()
    {
        // who meets whom: trigger's body, other's body (none: static collider), reported
        { "static trigger, static collider", null, null, false },
        { "static trigger, dynamic body", null, BodyKind.Dynamic, true },
        { "static trigger, kinematic body", null, BodyKind.Kinematic, true },
        { "static trigger, static body", null, BodyKind.Static, true },
        { "kinematic trigger, static collider", BodyKind.Kinematic, null, true },
        { "kinematic trigger, kinematic body", BodyKind.Kinematic, BodyKind.Kinematic, true },
        { "dynamic trigger, static collider", BodyKind.Dynamic, null, true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_contact_needs_a_body_on_one_side(string what, BodyKind? triggerBody, BodyKind? otherBody, bool reported)
    {
        _ = what;
        var volume = Volume();
        if (triggerBody is { } tk) Body(volume, tk, gravity: false);
        var other = Obj("Other", new Vector3(0.5f, 0f, 0f));
        // This box spans x = 0 to 1, inside the volume's -1 to 1, so the shapes overlap from the
        // first step and only the bodies decide the outcome.
        Box(other, Vector3.One);
        other.AddComponent<ContactLog>();
        if (otherBody is { } ok) Body(other, ok, gravity: false);

        Steps(3);
        Assert.Equal(reported ? new[] { "Volume+Other", "Other+Volume" } : Array.Empty<string>(), Events);
        // The world keeps one contact for the pair, although both sides are called for it.
        Assert.Equal(reported ? 1 : 0, World.TriggerContacts.Count);
    }

    /// <summary>
    /// A spans x = -1 to 1 and B spans 0 to 2. They overlap throughout, so the contact begins
    /// because of the added body and not because of a move.
    /// </summary>
    [Fact]
    public void Two_triggers_meet_when_one_has_a_body()
    {
        Volume("A");
        var b = Volume("B", new Vector3(1f, 0f, 0f));
        Steps(2);
        Assert.Empty(Events);
        Body(b, BodyKind.Kinematic);
        Steps(1);
        Assert.Equal(new[] { "A+B", "B+A" }, Events);
    }

    [Fact]
    public void Only_enabled_components_hear_and_a_failing_one_does_not_stop_the_rest()
    {
        errorsExpected = true;
        var volume = Volume();
        // This second logger sits on the same object, so if disabled components were called,
        // "Volume+Runner" would appear twice.
        var quiet = volume.AddComponent<ContactLog>();
        quiet.enabled = false;
        var runner = Obj("Runner", Vector3.Zero);
        Sphere(runner, 0.25f);
        Body(runner, BodyKind.Kinematic);
        // Added ahead of the runner's logger, so that the logger's entry shows the calls going on
        // after the exception.
        runner.AddComponent<Thrower>();
        runner.AddComponent<ContactLog>();

        Steps(1);
        Assert.Equal(new[] { "Volume+Runner", "Runner+Volume" }, Events);
        // The exception does not escape from Steps: it becomes one error text holding the
        // callback's name and the exception's message.
        Assert.Single(Errors, e => e.Contains("TriggerEntered") && e.Contains("boom"));
    }

    sealed class Thrower : Component
    {
        protected internal override void TriggerEntered(Component other) => throw new InvalidOperationException("boom");
    }

    public static TheoryData<string> Removals => new() { "shape", "body", "object", "parent", "destroy" };

    /// <summary>
    /// A shape that leaves the world is dropped without a leave call, unlike one that moves out.
    /// The runner is kinematic and is never moved, so it is still inside the volume when it comes
    /// back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void Leaving_the_world_inside_a_volume_forgets_the_contact_and_coming_back_enters_afresh(string how)
    {
        Volume();
        var holder = Obj("Holder", Vector3.Zero);
        var runner = Obj("Runner", Vector3.Zero, parent: holder);
        var shape = Sphere(runner, 0.25f);
        var body = Body(runner, BodyKind.Kinematic);
        runner.AddComponent<ContactLog>();
        Steps(2);
        Assert.Equal(new[] { "Volume+Runner", "Runner+Volume" }, Events);
        // Cleared so that the empty list below proves that no leave call was made, and the last
        // check sees only the new enters.
        Events.Clear();

        switch (how)
        {
            case "shape": shape.enabled = false; break;
            case "body": body.enabled = false; break;
            case "object": runner.SetActive(false); break;
            // Switches the runner off through its parent; the runner's own active setting is not
            // touched.
            case "parent": holder.SetActive(false); break;
            case "destroy": EngineObject.Destroy(runner); break;
        }
        Frames(3);
        Assert.Empty(Events);
        Assert.Empty(World.TriggerContacts);
        // A destroyed object cannot be switched on again, so this case ends here.
        if (how == "destroy") return;

        switch (how)
        {
            case "shape": shape.enabled = true; break;
            case "body": body.enabled = true; break;
            case "object": runner.SetActive(true); break;
            case "parent": holder.SetActive(true); break;
        }
        Steps(1);
        Assert.Equal(new[] { "Volume+Runner", "Runner+Volume" }, Events);
    }

    /// <summary>
    /// The same rule seen from the trigger's side. The list is not cleared after the shape is
    /// disabled, so the final comparison would also show a leave call made in between.
    /// </summary>
    [Fact]
    public void Disabling_the_volume_itself_forgets_its_contacts()
    {
        var volume = Volume();
        Runner("Runner", Vector3.Zero, speed: 0f);
        Steps(1);
        Events.Clear();
        volume.GetComponent<BoxShape>().enabled = false;
        Steps(2);
        volume.GetComponent<BoxShape>().enabled = true;
        Steps(1);
        Assert.Equal(new[] { "Volume+Runner", "Runner+Volume" }, Events);
    }

    /// <summary>
    /// A is the older shape and hears first. Its callback deactivates the runner while the runner's
    /// own enter call is still due, so "Runner+A" must not follow, nor a leave for either side.
    /// </summary>
    [Fact]
    public void A_callback_that_removes_the_other_shape_cancels_its_pending_calls()
    {
        Volume("A");
        var runner = Obj("Runner", Vector3.Zero);
        Sphere(runner, 0.25f);
        Body(runner, BodyKind.Kinematic);
        runner.AddComponent<ContactLog>();
        // The hook is static and would outlive this test, hence the finally block that resets it
        // even when an assertion fails.
        ContactLog.Hook = (log, other, enter) => { if (enter && log.Name == "A") ((Shape)other).sceneObject.SetActive(false); };
        try
        {
            Steps(2);
            Assert.Equal(new[] { "A+Runner" }, Events);
            Assert.Empty(World.TriggerContacts);
        }
        finally { ContactLog.Hook = null; }
    }

    /// <summary>
    /// Both leaves come before any enter. Enters are then ordered by the older shape of each pair:
    /// A with Second precedes B with Runner because A was created before B, although Runner is
    /// older than Second. Within a pair the older shape hears first.
    /// </summary>
    [Fact]
    public void Contacts_of_one_step_are_called_leaves_first_then_by_the_shapes_creation_order()
    {
        var a = Volume("A", new Vector3(0f, 0f, 0f));
        var b = Volume("B", new Vector3(10f, 0f, 0f));
        var runner = Obj("Runner", Vector3.Zero);
        Sphere(runner, 0.25f);
        Body(runner, BodyKind.Kinematic);
        runner.AddComponent<ContactLog>();
        Steps(1);
        Events.Clear();

        // One move out of A and into B, and a second runner appears in A.
        runner.transform.position = new Vector3(10f, 0f, 0f);
        // Second has no logger, so its contact shows up only as "A+Second".
        var second = Obj("Second", new Vector3(0.5f, 0f, 0f));
        Sphere(second, 0.25f);
        Body(second, BodyKind.Kinematic);
        Steps(1);
        Assert.Equal(new[] { "A-Runner", "Runner-A", "A+Second", "B+Runner", "Runner+B" }, Events);
        _ = a; _ = b;
    }

    /// <summary>
    /// A body that falls asleep stops moving but keeps its contact; a leave or a repeated enter
    /// would lengthen the list.
    /// </summary>
    [Fact]
    public void A_resting_body_stays_inside_without_a_leave()
    {
        Floor();
        Volume("Pad", new Vector3(0f, 0.5f, 0f));
        var crate = DynamicBox("Crate", new Vector3(0f, 1f, 0f));
        crate.AddComponent<ContactLog>();
        Steps(300); // long enough for the body to sleep
        Assert.True(crate.GetComponent<PhysicsBody>().IsSleeping());
        Assert.Equal(new[] { "Pad+Crate", "Crate+Pad" }, Events);
    }

    [Fact]
    public void Ignored_layers_make_no_trigger_contacts()
    {
        var v = Volume();
        v.layer = 13;
        var r = Runner("Runner", Vector3.Zero, speed: 0f);
        r.layer = 14;
        Phys.IgnoreLayerCollision(13, 14);
        Steps(3);
        Assert.Empty(Events);
        // The shapes have overlapped all along, so lifting the rule is enough for the next step to
        // report the enter, without any movement.
        Phys.IgnoreLayerCollision(13, 14, false);
        Steps(1);
        Assert.Equal(2, Events.Count);
    }

    /// <summary>
    /// The foot has no body of its own and counts as part of the character's. Only its local
    /// position changes while the character stands still, so the step must pick up a shape moving
    /// within its body. The floor has no logger, which leaves the foot's entries alone in the list.
    /// </summary>
    [Fact]
    public void A_foot_volume_animated_on_its_body_touches_the_floor_and_lifts_off()
    {
        Floor();
        var character = Obj("Character", new Vector3(0f, 0f, 0f));
        var body = Body(character, BodyKind.Kinematic);
        var foot = Obj("Foot", Vector3.Zero, parent: character);
        foot.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        Sphere(foot, 0.1f, trigger: true);
        foot.AddComponent<ContactLog>();
        Steps(2);
        Assert.Empty(Events);

        foot.transform.localPosition = new Vector3(0f, 0.05f, 0f); // the animation puts the foot down
        Steps(1);
        Assert.Equal(new[] { "Foot+Floor" }, Events);
        foot.transform.localPosition = new Vector3(0f, 0.4f, 0f);
        Steps(1);
        Assert.Equal(new[] { "Foot+Floor", "Foot-Floor" }, Events);
        _ = body;
    }

    /// <summary>
    /// Covers sphere against box and sphere against sphere. The fixed seed makes the 400 rounds
    /// repeat exactly, so a failing case can be run again.
    /// </summary>
    [Fact]
    public void The_exact_sphere_tests_agree_with_the_general_one()
    {
        var rng = new Random(7);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Quaternion Turn() => MathX.Euler(R(-180f, 180f), R(-180f, 180f), R(-180f, 180f));

        var holder = Obj("Holder", Vector3.Zero);
        Body(holder, BodyKind.Kinematic);
        var ball = Obj("Ball", Vector3.Zero, parent: holder); // a child: placed inside its body
        var sphere = Sphere(ball, 0.5f);
        // The offset centre keeps the sphere away from its object's origin, so a turn of the
        // holder moves it too.
        sphere.center = new Vector3(0f, 0.2f, 0f);
        var crate = Obj("Crate", Vector3.Zero);
        var box = Box(crate, Vector3.One);
        var other = Obj("Other", Vector3.Zero);
        var sphere2 = Sphere(other, 0.5f);
        int overlaps = 0, checkedCases = 0;
        for (int i = 0; i < 400; i++)
        {
            holder.transform.SetPositionAndRotation(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)), Turn());
            ball.transform.localPosition = new Vector3(R(-0.5f, 0.5f), 0f, 0f); // moves within its body
            if (i % 8 == 0) sphere.radius = R(0.1f, 0.8f);
            crate.transform.SetPositionAndRotation(new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f)), Turn());
            box.size = new Vector3(R(0.2f, 2f), R(0.2f, 2f), R(0.2f, 2f));
            box.center = new Vector3(R(-0.3f, 0.3f), 0f, 0f);
            other.transform.position = new Vector3(R(-1.5f, 1.5f), R(-1.5f, 1.5f), R(-1.5f, 1.5f));
            // No step runs in this test, so the new transforms are handed to the physics world
            // here, before its poses are read.
            Phys.SyncTransforms();

            foreach (var (a, b) in new[] { ((Shape)sphere, (Shape)box), (sphere, sphere2) })
            {
                var ja = a.entry.jb;
                var jb = b.entry.jb;
                var sa = a.jshape; var sb = b.jshape;
                var oa = ja.Orientation; var ob = jb.Orientation;
                var pa = ja.Position; var pb = jb.Position;
                // Skip grazing cases, where the two tests may round differently.
                float gap = Jitter2.Collision.NarrowPhase.Distance(in sa, in sb, in oa, in ob, in pa, in pb, out _, out _, out _, out float d) ? d
                    : Jitter2.Collision.NarrowPhase.MprEpa(in sa, in sb, in oa, in ob, in pa, in pb, out _, out _, out _, out float depth) ? -depth : 0f;
                // The gap is positive for separated shapes and minus the penetration depth for
                // overlapping ones. It is 0 when neither query succeeds, so such a case is skipped
                // as well.
                if (MathF.Abs(gap) < 1e-3f) continue;
                bool general = Jitter2.Collision.NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
                Assert.Equal(general, PhysicsSystem.Overlaps(a, b));
                // The swapped call checks that the answer does not depend on which argument is the
                // sphere.
                Assert.Equal(general, PhysicsSystem.Overlaps(b, a));
                checkedCases++;
                if (general) overlaps++;
            }
        }
        Assert.InRange(overlaps, 100, checkedCases - 100); // both outcomes well covered
    }
}
