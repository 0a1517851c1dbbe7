/*
 * Checks how BoundEvent calls its two kinds of listener: persistent ones, bound to a target object
 * and a method, and run-time delegates. The Listener component writes what it hears to a static
 * list that the test class sets to its own list, so a test compares order, arguments and omissions
 * in one sequence. The helpers L and P build a listener object and the persistent binding to one
 * of its methods.
 */
using System.Reflection;

namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class BoundEventTests : CoreFixture
{
    public sealed class Listener : Component
    {
        /// <summary>
        /// Static, so listeners on different objects write to one list and their relative order is
        /// kept. It must be set before an event is invoked, as the methods do not check it for
        /// null.
        /// </summary>
        public static List<string> Heard;
        public void Hear() => Heard.Add(Name);
        public void HearInt(int v) => Heard.Add($"{Name}={v}");
        /// <summary>
        /// Formats with the invariant culture, because a machine that writes decimals with a comma
        /// would otherwise give "A=0,5" and fail the comparison.
        /// </summary>
        public void HearFloat(float v) => Heard.Add(Name + "=" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void HearString(string v) => Heard.Add($"{Name}={v}");
        public void HearBool(bool v) => Heard.Add($"{Name}={v}");
        public void HearObject(SceneObject o) => Heard.Add($"{Name}={(o == null ? "none" : o.Name)}");
        /// <summary>
        /// Notes the call before throwing, so the list shows that the listener was reached even
        /// though it failed.
        /// </summary>
        public void Fail() { Heard.Add(Name + "!"); throw new InvalidOperationException("listener failed"); }
    }

    readonly List<string> heard = new();
    /// <summary>
    /// xUnit creates the class anew for each test, so this gives the test an empty list and drops
    /// what an earlier one heard.
    /// </summary>
    public BoundEventTests() { Listener.Heard = heard; }

    static MethodInfo M(string name) => typeof(Listener).GetMethod(name);

    Listener L(string name, SceneObject parent = null) => Make(name, parent).AddComponent<Listener>();

    /// <summary>
    /// Looks the method up on Listener for a component target and on SceneObject otherwise, so a
    /// component target has to be a Listener. A misspelt name would give a null method here, which
    /// is why callers use nameof.
    /// </summary>
    static PersistentListener P(EngineObject target, string method, ListenerArgument arg = ListenerArgument.None, object constant = null)
        => new(target, target is Component ? M(method) : typeof(SceneObject).GetMethod(method), arg, constant);

    [Fact]
    public void Persistent_listeners_run_first_then_run_time_ones_each_in_order()
    {
        var ev = new BoundEvent();
        var a = L("A"); var b = L("B");
        ev.AddListener(() => heard.Add("r1"));
        ev.AddPersistent(P(b, nameof(Listener.Hear)));
        ev.AddListener(() => heard.Add("r2"));
        ev.AddPersistent(P(a, nameof(Listener.Hear)));
        ev.Invoke();
        // Persistent listeners keep their own order, B before A, and come first even though r1 was
        // added before them.
        Assert.Equal(new[] { "B", "A", "r1", "r2" }, heard);
    }

    [Fact]
    public void An_invocation_runs_over_the_listeners_as_they_were_when_it_began()
    {
        var ev = new BoundEvent();
        Action late = () => heard.Add("late");
        Action second = () => heard.Add("second");
        // Changes the list while it is being invoked. The first call must still reach second and
        // not yet late; the next call shows both changes.
        ev.AddListener(() => { heard.Add("first"); ev.AddListener(late); ev.RemoveListener(second); });
        ev.AddListener(second);
        ev.Invoke();
        Assert.Equal(new[] { "first", "second" }, heard);
        heard.Clear();
        ev.Invoke();
        Assert.Equal(new[] { "first", "late" }, heard);
    }

    [Fact]
    public void RemoveAllListeners_keeps_the_persistent_ones()
    {
        var ev = new BoundEvent<int>();
        var a = L("A");
        ev.AddPersistent(P(a, nameof(Listener.HearInt), ListenerArgument.Dynamic));
        ev.AddListener(v => heard.Add("r" + v));
        ev.RemoveAllListeners();
        ev.Invoke(4);
        Assert.Equal(new[] { "A=4" }, heard);
        Assert.Equal(1, ev.PersistentCount);
        Assert.Equal(0, ev.RuntimeCount);
    }

    [Fact]
    public void Listeners_are_called_whether_or_not_their_target_is_active_but_not_once_it_is_destroyed()
    {
        var ev = new BoundEvent();
        var parent = Make("Parent");
        var a = L("A", parent);
        var b = L("B");
        var c = L("C");
        ev.AddPersistent(P(a, nameof(Listener.Hear)));
        ev.AddPersistent(P(b, nameof(Listener.Hear)));
        ev.AddPersistent(P(c, nameof(Listener.Hear)));
        ev.AddListener(c.Hear);
        parent.SetActive(false);
        b.enabled = false;
        EngineObject.Destroy(c.sceneObject);
        ev.Invoke();
        // C appears twice because it is bound both ways. Neither an inactive parent nor a disabled
        // component keeps a listener from being called.
        Assert.Equal(new[] { "A", "B", "C", "C" }, heard);   // destroy waits for the end of the frame
        Frames();
        heard.Clear();
        ev.Invoke();
        // After the frame C is really destroyed and both its bindings fall silent, the plain
        // delegate included, so the event looks at a delegate's target too.
        Assert.Equal(new[] { "A", "B" }, heard);
        NoErrors();
    }

    [Fact]
    public void A_throwing_listener_is_logged_with_its_path_and_the_rest_still_run()
    {
        var ev = new BoundEvent();
        var bad = L("Bad", Make("Root"));
        var good = L("Good");
        ev.AddPersistent(P(bad, nameof(Listener.Fail)));
        ev.AddPersistent(P(good, nameof(Listener.Hear)));
        ev.AddListener(() => throw new ArgumentException("run-time failure"));
        ev.AddListener(() => heard.Add("last"));
        ev.Invoke();
        Assert.Equal(new[] { "Bad!", "Good", "last" }, heard);
        var errors = Errors.Select(e => e.Text).ToList();
        // One error from each kind of listener. The persistent failure comes first, as those run
        // first, and carries the object's path.
        Assert.Equal(2, errors.Count);
        Assert.Contains("Root/Bad", errors[0]);
        Assert.Contains("listener failed", errors[0]);
        Assert.Contains("run-time failure", errors[1]);
    }

    public static TheoryData<string, ListenerArgument, object, string> ConstantCases => new()
    {
        { nameof(Listener.Hear), ListenerArgument.None, null, "A" },
        { nameof(Listener.HearInt), ListenerArgument.Int, 3, "A=3" },
        { nameof(Listener.HearFloat), ListenerArgument.Float, 0.5f, "A=0.5" },
        { nameof(Listener.HearString), ListenerArgument.String, "go", "A=go" },
        { nameof(Listener.HearBool), ListenerArgument.Bool, true, "A=True" },
    };

    [Theory]
    [MemberData(nameof(ConstantCases))]
    public void A_persistent_listener_passes_its_constant(string method, ListenerArgument kind, object constant, string expected)
    {
        var ev = new BoundEvent<float>();
        ev.AddPersistent(P(L("A"), method, kind, constant));
        // The event is raised with 99, which must not appear in the result: a listener with a
        // constant gets the constant, and one without an argument gets nothing.
        ev.Invoke(99f);
        Assert.Equal(new[] { expected }, heard);
    }

    [Fact]
    public void An_object_constant_that_was_destroyed_is_passed_as_none()
    {
        var ev = new BoundEvent();
        var arg = Make("Arg");
        ev.AddPersistent(P(L("A"), nameof(Listener.HearObject), ListenerArgument.Object, arg));
        ev.Invoke();
        // Destroyed at once, not at the end of a frame, so the second call already meets a dead
        // constant. The listener still runs and receives an object that compares equal to null.
        EngineObject.DestroyImmediate(arg);
        ev.Invoke();
        Assert.Equal(new[] { "A=Arg", "A=none" }, heard);
    }

    [Fact]
    public void A_persistent_listener_can_target_a_scene_object()
    {
        var ev = new BoundEvent();
        var o = Make("O");
        ev.AddPersistent(P(o, nameof(SceneObject.SetActive), ListenerArgument.Bool, false));
        ev.Invoke();
        Assert.False(o.activeSelf);
    }
}
