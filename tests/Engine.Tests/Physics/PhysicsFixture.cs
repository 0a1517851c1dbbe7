/*
 * Brackets each test with its own runtime: xUnit makes a new instance of the test class per test,
 * so the constructor sets the runtime up and Dispose tears it down and then checks the log for
 * errors. Tests build scenes with the static builders, which name no runtime and so rely on
 * Runtime.Current being set first, and move time on with Frames or Steps. The current runtime, the
 * layer names and the contact events are static, so tests that use them must not run side by side.
 * ContactLog and Mover are components that tests attach to record trigger contacts or drive a
 * kinematic body.
 */
using System.Numerics;
using Rozede.Engine.Physics;

namespace Rozede.Engine.Tests.Physics;

/// <summary>A fresh runtime per test, a captured log and builders for bodies and colliders.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Dt = 1f / 60f;
    protected readonly Runtime rt;
    protected readonly List<LogEntry> log = new();

    protected PhysicsFixture()
    {
        rt = new Runtime();
        Runtime.Current = rt;
        rt.LogSinks.Add(log.Add);
        Layers.ResetNames();
        ContactLog.Events = new List<string>();
    }

    /// <summary>Set by a test that logs errors on purpose; otherwise any logged error fails the test.</summary>
    protected bool errorsExpected;

    public virtual void Dispose()
    {
        // Errors is a lazy query over the log, so the copy fixes its content here; whatever is
        // logged during the teardown below does not count.
        var errors = Errors.ToList();
        Layers.ResetNames();
        ContactLog.Events = null;
        rt.Dispose();
        // Asserted last, so a failure here cannot skip the cleanup and leave static state behind
        // for the next test.
        if (!errorsExpected) Assert.Empty(errors);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(Dt);
    }

    /// <summary>Runs frames of one fixed step each, so a test can count physics steps.</summary>
    protected void Steps(int n)
    {
        for (int i = 0; i < n; i++) rt.RunFrame(rt.FixedStep);
    }

    /// <summary>
    /// Looks the system up on each access and passes false so that none is made; it is null while
    /// the runtime has no physics.
    /// </summary>
    protected PhysicsSystem World => PhysicsSystem.Of(rt, false);

    protected IEnumerable<string> Errors => log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    protected static SceneObject Obj(string name, Vector3 pos, int layer = 0, SceneObject parent = null)
    {
        var o = new SceneObject(name) { layer = layer };
        // The parent is set before the position, so pos is a world position for children too: a
        // wheel at (-2.3, 0.1, -2) under a cart at (-2, 0.3, -2) ends up with the local offset
        // (-0.3, -0.2, 0).
        if (parent != null) o.transform.SetParent(parent.transform, false);
        o.transform.position = pos;
        return o;
    }

    /// <summary>
    /// The size is given in full edge lengths, not half extents: a box of depth 1 at z = 5 has its
    /// near face at 4.5.
    /// </summary>
    protected static BoxShape Box(SceneObject o, Vector3 size, bool trigger = false, Vector3 center = default)
    {
        var b = o.AddComponent<BoxShape>();
        b.size = size;
        b.center = center;
        b.isTrigger = trigger;
        return b;
    }

    protected static SphereShape Sphere(SceneObject o, float radius, bool trigger = false)
    {
        var s = o.AddComponent<SphereShape>();
        s.radius = radius;
        s.isTrigger = trigger;
        return s;
    }

    /// <summary>
    /// The height runs from end to end with the round caps included, so 1.8 with a centre at y =
    /// 0.9 stands on y = 0.
    /// </summary>
    protected static CapsuleShape Capsule(SceneObject o, float radius, float height, Vector3 center = default, bool trigger = false)
    {
        var c = o.AddComponent<CapsuleShape>();
        c.radius = radius;
        c.height = height;
        c.center = center;
        c.isTrigger = trigger;
        return c;
    }

    protected static PhysicsBody Body(SceneObject o, BodyKind kind = BodyKind.Dynamic, bool gravity = true)
    {
        var b = o.AddComponent<PhysicsBody>();
        b.kind = kind;
        b.useGravity = gravity;
        return b;
    }

    /// <summary>A static floor 40 × 1 × 40 whose top is at y = 0.</summary>
    protected static SceneObject Floor(int layer = 0)
    {
        var f = Obj("Floor", new Vector3(0f, -0.5f, 0f), layer);
        Box(f, new Vector3(40f, 1f, 40f));
        return f;
    }

    protected static SceneObject DynamicBox(string name, Vector3 pos, float size = 1f, int layer = 0)
    {
        var o = Obj(name, pos, layer);
        Box(o, new Vector3(size));
        Body(o);
        return o;
    }
}

/// <summary>Writes "Object+Other" on trigger enter and "Object-Other" on leave.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Null outside a test, which is why the callbacks write to it with a null check.
    /// </summary>
    public static List<string> Events;
    public static Action<ContactLog, Component, bool> Hook;
    /// <summary>
    /// One callback outside a physics step turns this false for good. It also stays true when no
    /// callback came at all, so it says something only together with a recorded event.
    /// </summary>
    public bool sawPhysicsStep = true;

    protected internal override void TriggerEntered(Component other)
    {
        sawPhysicsStep &= Time.InPhysicsStep;
        Events?.Add($"{Name}+{other.Name}");
        Hook?.Invoke(this, other, true);
    }

    protected internal override void TriggerLeft(Component other)
    {
        sawPhysicsStep &= Time.InPhysicsStep;
        Events?.Add($"{Name}-{other.Name}");
        Hook?.Invoke(this, other, false);
    }
}

/// <summary>Moves a kinematic body along a velocity each physics step, through <see cref="PhysicsBody.MovePosition"/>.</summary>
public sealed class Mover : Component
{
    public Vector3 velocity;
    protected internal override void EachPhysicsStep()
    {
        var b = GetComponent<PhysicsBody>();
        // The target is worked out anew from where the body is now: with a step of 0.02 a velocity
        // of 1 asks for 0.02 further each time. The object needs a PhysicsBody beside this
        // component.
        b.MovePosition(b.position + velocity * Time.FixedStep);
    }
}
