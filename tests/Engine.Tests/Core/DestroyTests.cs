/*
 * Checks how objects and components are destroyed: at the end of the frame, after a delay, or at
 * once. Tests request a destroy, run frames, then look at the callbacks in the shared record and
 * at how the old references compare. A destroyed object keeps its managed reference but equals
 * null through the overloaded operators and Equals, so the tests cast to object or use "is not
 * null" where they mean the reference itself.
 */
namespace Rozede.Engine.Tests.Core;

[Collection("Runtime")]
public class DestroyTests : CoreFixture
{
    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame_then_counts_as_absent_everywhere()
    {
        // Made before the victim, so its frame callback runs first and the victim's own frame
        // callback comes after the destroy request.
        var killer = Make("Killer").AddComponent<TickProbe>();
        var victim = Make("Victim");
        var child = Make("Child", victim);
        var vp = victim.AddComponent<TickProbe>();
        var cp = child.AddComponent<Probe>();
        // Operators are chosen by static type, so the comparison is also tried through the base
        // class. The object-typed variable can reach only the virtual Equals.
        EngineObject plain = victim;
        object boxed = cp;
        Frames();
        bool sameFrameAlive = false;
        Probe.Hooks["Killer:frame"] = _ => EngineObject.Destroy(victim);
        // Runs later in the frame of the request, when the object must still be found by
        // reference, by component and by name.
        Probe.Hooks["Victim:after"] = v => sameFrameAlive = v.sceneObject != null && v.GetComponent<TickProbe>() != null && SceneObject.Find("Victim") != null;
        Take();

        Frames();
        Assert.True(sameFrameAlive, "the object is still there for the rest of the frame");
        // Teardown goes through the subtree twice, parent first: all of it is disabled before any
        // of it is destroyed.
        Assert.Equal(new[] { "Killer:frame", "Victim:frame", "Killer:after", "Victim:after", "Victim:disabled", "Child:disabled", "Victim:destroyed", "Child:destroyed" }, Take());

        Assert.True(victim == null);
        Assert.False(victim != null);
        Assert.True(plain == null);
        Assert.True(victim.Equals(null));
        Assert.True(boxed.Equals(null));
        Assert.True(vp == null);
        Assert.True(cp == null);
        Assert.True(child == null);
        Assert.False((bool)victim);
        Assert.NotNull((object)victim);   // the reference itself is still there
        Assert.Null(SceneObject.Find("Victim"));
        Assert.Same(killer, Assert.Single(SceneObject.FindAllOfType<TickProbe>()));
        Assert.DoesNotContain(killer.sceneObject.Scene.RootObjects, o => o.Name == "Victim");
    }

    // Every pairing of none, live and destroyed, for ==, != and the bool conversion: a
    // destroyed object equals null and any other destroyed object, never a live one.
    [Theory]
    [InlineData("null", "null", true)]
    [InlineData("null", "live", false)]
    [InlineData("live", "null", false)]
    [InlineData("null", "dead", true)]
    [InlineData("dead", "null", true)]
    [InlineData("live", "live", true)]
    [InlineData("live", "other", false)]
    [InlineData("live", "dead", false)]
    [InlineData("dead", "live", false)]
    [InlineData("dead", "dead", true)]
    [InlineData("dead", "dead2", true)]
    public void Equality_treats_destroyed_objects_as_none(string left, string right, bool equal)
    {
        var live = Make("Live");
        var other = Make("Other");
        var dead = Make("Dead");
        var dead2 = Make("Dead2");
        EngineObject.Destroy(dead);
        EngineObject.Destroy(dead2);
        Frames();
        EngineObject Pick(string n) => n switch
        {
            "live" => live, "other" => other, "dead" => dead, "dead2" => dead2, _ => null,
        };
        var a = Pick(left);
        var b = Pick(right);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        // The pattern ignores the overloaded operators, so destroyed objects are tested here too
        // and only a true null reference is skipped.
        if (a is not null) Assert.Equal(equal, a.Equals(b));
        // The conversion must also accept a null reference, giving false, since Pick returns null
        // for "null".
        Assert.Equal(left == "live", (bool)a);
        Assert.Equal(left == "live", a is not null && a);
    }

    [Fact]
    public void Destroying_twice_or_after_the_end_is_harmless()
    {
        var v = Make("V");
        v.AddComponent<Probe>();
        // Two requests in one frame, then one of each kind after the object is gone: four in
        // total, yet one destroyed callback and no error.
        EngineObject.Destroy(v);
        EngineObject.Destroy(v);
        Frames();
        EngineObject.Destroy(v);
        EngineObject.DestroyImmediate(v);
        Frames();
        Assert.Equal(1, events.Count(e => e == "V:destroyed"));
        NoErrors();
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var o = Make("O");
        var p = o.AddComponent<TickProbe>();
        var keep = o.AddComponent<Probe2>();
        Frames();
        EngineObject.Destroy(p);
        Assert.Same(p, o.GetComponent<TickProbe>());
        Frames();
        Assert.True(p == null);
        Assert.Null(o.GetComponent<TickProbe>());
        Assert.False(o == null);
        // Probe2 is found through its base type. TickProbe also derives from Probe, so a leftover
        // p could have been returned here instead.
        Assert.Same(keep, o.GetComponent<Probe>());
        Take();
        Frames();
        Assert.DoesNotContain("O:frame", events);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_alone()
    {
        var o = Make("O");
        EngineObject.Destroy(o.transform);
        Frames();
        Assert.False(o == null);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_delayed_destroy_waits_for_game_time()
    {
        var o = Make("O");
        EngineObject.Destroy(o, 0.5f);
        // 29 frames make about 0.483 s, so the object lives; frame 30 reaches 0.5 s and removes
        // it.
        Frames(29);
        Assert.False(o == null);
        Frames(1);
        Assert.True(o == null);
    }

    [Fact]
    public void Destroys_made_by_destroy_callbacks_go_in_the_same_pass()
    {
        var a = Make("A");
        var b = Make("B");
        a.AddComponent<Probe>();
        b.AddComponent<Probe>();
        // The second request is made while the end-of-frame pass is already running, and one frame
        // must still be enough to remove B.
        Probe.Hooks["A:destroyed"] = _ => EngineObject.Destroy(b);
        EngineObject.Destroy(a);
        Frames();
        Assert.True(b == null);
    }

    [Fact]
    public void DestroyImmediate_runs_the_callbacks_at_once()
    {
        var a = Make("A");
        a.AddComponent<Probe>();
        Take();
        EngineObject.DestroyImmediate(a);
        Assert.Equal(new[] { "A:disabled", "A:destroyed" }, Take());
        Assert.True(a == null);
    }

    [Fact]
    public void Destruction_ends_routines_and_delayed_calls()
    {
        var a = Make("A");
        var p = a.AddComponent<Caller>();
        int ticks = 0;
        IEnumerator<object> Tick() { while (true) { ticks++; yield return null; } }
        // Starting runs the body to its first yield at once, so ticks is 1 before any frame; the
        // frame that ends with the destroy makes it 2.
        p.StartRoutine(Tick());
        p.CallLater(nameof(Caller.Ping), 0.1f);
        EngineObject.Destroy(a);
        // Twenty frames pass the 0.1 s delay, so zero pings means the call was dropped and not
        // merely still waiting.
        Frames(20);
        Assert.Equal(2, ticks);   // it still ran in the frame that ended with the destroy
        Assert.Equal(0, p.pings);
        Assert.False(p.IsCallPending());
    }

    public sealed class Caller : Component
    {
        public int pings;
        public void Ping() => pings++;
    }
}
