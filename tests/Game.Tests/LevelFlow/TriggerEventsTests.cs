/*
 * Checks how TriggerEvents turns volume contacts into enter and exit events, filtered by tag, and
 * how conditional events are chained to them. Some tests walk the player through a real volume so
 * that physics reports the contact; others call OnVolumeEnter and OnVolumeExit directly with a
 * made-up contact, which needs no frames. Either way the listeners added by the Volume helper
 * write to the journal f.J, whose content and order are then compared.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Physics;

namespace Rozede.Game.Tests.LevelFlow;

[Collection("Runtime")]
public class TriggerEventsTests : IDisposable
{
    readonly Flow f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Adds the trigger box and the component while the object is inactive. The build callback runs
    /// inside Make, so t is assigned by the time it is returned.
    /// </summary>
    TriggerEvents Volume(string name, Vector3 at, Action<TriggerEvents> setup = null)
    {
        TriggerEvents t = null;
        f.Make(name, at, o =>
        {
            Flow.Volume(o);
            t = o.AddComponent<TriggerEvents>();
            t.OnVolumeEnterEvent.AddListener(() => f.J.Add(name + " enter"));
            t.OnVolumeExitEvent.AddListener(() => f.J.Add(name + " exit"));
            setup?.Invoke(t);
        });
        return t;
    }

    /// <summary>
    /// The volume is 2 wide around the origin, from x = -1 to 1. Moving from -0.5 to 0.5 stays
    /// inside and must not fire again; x = 4 is well outside.
    /// </summary>
    [Fact]
    public void The_player_walking_through_a_volume_fires_enter_once_and_exit_once()
    {
        Volume("Door", Vector3.Zero);
        f.MovePlayer(new Vector3(-0.5f, 0f, 0f));
        f.MovePlayer(new Vector3(0.5f, 0f, 0f));      // still inside
        Assert.Equal(new[] { "Door enter" }, f.J.Calls);
        f.MovePlayer(new Vector3(4f, 0f, 0f));
        Assert.Equal(new[] { "Door enter", "Door exit" }, f.J.Calls);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Volume sets no TriggerTags here, so this checks the component's default list, which accepts
    /// the "Player" tag and not "Untagged".
    /// </summary>
    [Fact]
    public void A_body_with_another_tag_passes_through_without_a_sound()
    {
        Volume("Door", Vector3.Zero);
        f.Player.tag = "Untagged";
        f.MovePlayer(Vector3.Zero);
        f.MovePlayer(Flow.Away);
        Assert.Empty(f.J.Calls);
    }

    public static TheoryData<string[], string, int> Tags => new()
    {
        // TriggerTags, tag of the contact, times each event fires
        { new[] { "Player" }, "Player", 1 },
        { new[] { "Player" }, "Enemy", 0 },
        { new[] { "Player" }, "player", 0 },          // tags are exact
        { new[] { "Player", "Player" }, "Player", 2 }, // a tag listed twice fires twice
        { new[] { "Enemy", "Player" }, "Player", 1 },
        { new[] { "Enemy", "Player" }, "Enemy", 1 },
        { new string[0], "Player", 0 },
    };

    /// <summary>
    /// Events fire once per matching list entry. For { "Player", "Player" } the enter journal reads
    /// "V enter", "cond", "V enter", "cond": the conditional event follows each enter directly. It
    /// is plugged in for entering alone, so leaving gives just "V exit" twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tags))]
    public void Each_listed_tag_that_the_contact_has_fires_the_events_once(string[] tags, string contactTag, int times)
    {
        var cond = new SceneObject("Cond").AddComponent<ConditionalTriggerEvents>();
        cond.OnConditionEvent.AddListener(() => f.J.Add("cond"));
        var t = Volume("V", Vector3.Zero, v => { v.TriggerTags = tags; v.OnEnterConditionalEvents = cond; });
        var contact = f.Contact(contactTag);
        t.OnVolumeEnter(contact);
        Assert.Equal(Enumerable.Repeat(new[] { "V enter", "cond" }, times).SelectMany(x => x), f.J.Calls);
        f.J.Calls.Clear();
        t.OnVolumeExit(contact);
        Assert.Equal(Enumerable.Repeat("V exit", times), f.J.Calls);
    }

    /// <summary>
    /// Enter and exit have one slot each. Adding B replaces A instead of joining it, so the third
    /// enter logs "B" alone, and after both removals the plain events still fire.
    /// </summary>
    [Fact]
    public void Conditional_events_can_be_plugged_in_swapped_and_taken_out()
    {
        ConditionalTriggerEvents Cond(string name)
        {
            var c = new SceneObject(name).AddComponent<ConditionalTriggerEvents>();
            c.OnConditionEvent.AddListener(() => f.J.Add(name));
            return c;
        }
        var a = Cond("A");
        var b = Cond("B");
        var c = Cond("C");
        var t = Volume("V", Vector3.Zero);
        var player = f.Capsule;

        t.OnVolumeEnter(player);
        t.AddOnEnterConditionalEvent(a);
        t.AddOnExitConditionalEvent(c);
        t.OnVolumeEnter(player);
        t.OnVolumeExit(player);
        t.AddOnEnterConditionalEvent(b);
        t.OnVolumeEnter(player);
        t.RemoveOnEnterConditionalEvent();
        t.RemoveOnExitConditionalEvent();
        t.OnVolumeEnter(player);
        t.OnVolumeExit(player);

        Assert.Equal(new[]
        {
            "V enter",
            "V enter", "A", "V exit", "C",
            "V enter", "B",
            "V enter", "V exit",
        }, f.J.Calls);
    }

    /// <summary>
    /// Nothing has entered yet, so the manual call has no contact to work with; it logs a warning,
    /// not an error. A component on no object does not match "Untagged" either.
    /// </summary>
    [Fact]
    public void A_missing_contact_has_no_tag_so_the_manual_enter_fires_nothing_and_says_why()
    {
        var t = Volume("V", Vector3.Zero);
        Assert.False(t.CheckTags(null, "Player"));
        Assert.False(t.CheckTags(new InspectorEvents(), "Untagged")); // a component on no object
        t.TriggerEvent_Enter();
        t.OnVolumeExit(null);
        Assert.Empty(f.J.Calls);
        Assert.Contains(f.Warnings, l => l.Contains("TriggerEvent_Enter has no contact"));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The contact carried the matching tag "Player", so the empty journal is due to its
    /// destruction and not to the tag filter.
    /// </summary>
    [Fact]
    public void A_destroyed_contact_counts_as_absent()
    {
        var t = Volume("V", Vector3.Zero);
        var contact = f.Contact("Player");
        EngineObject.DestroyImmediate(contact.sceneObject);
        t.OnVolumeEnter(contact);
        Assert.Empty(f.J.Calls);
    }

    /// <summary>
    /// Just the component is disabled; its object and trigger box stay active, so the player still
    /// passes through a live volume.
    /// </summary>
    [Fact]
    public void A_disabled_volume_component_hears_nothing()
    {
        var t = Volume("Door", Vector3.Zero);
        t.enabled = false;
        f.MovePlayer(Vector3.Zero);
        f.MovePlayer(Flow.Away);
        Assert.Empty(f.J.Calls);
    }
}
