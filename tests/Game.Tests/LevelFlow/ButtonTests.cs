/*
 * Checks how a ButtonEventsAssign component takes over a button, usually the shared HUD action
 * button, and gives it up again after a press or when the player leaves its volume. Binding builds
 * the component with a click listener that appends its name to a list. The tests then call
 * AssignEvents, move the player or press, and compare that list with the expected order. xUnit
 * creates a new instance, and so a new Flow, for each test, so no binding carries over to the next
 * one.
 */
using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game.Tests.LevelFlow;

[Collection("Runtime")]
public class ButtonTests : IDisposable
{
    readonly Flow f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// The component is captured from the setup callback, so the return value relies on Make
    /// running that callback before it returns. With volume set, the volume and TriggerEvents are
    /// added first; without it, moving the player does not affect the binding.
    /// </summary>
    ButtonEventsAssign Binding(string name, Vector3 at = default, bool volume = false)
    {
        ButtonEventsAssign b = null;
        f.Make(name, at, o =>
        {
            if (volume)
            {
                Flow.Volume(o);
                o.AddComponent<TriggerEvents>();
            }
            b = o.AddComponent<ButtonEventsAssign>();
            b.OnButtonClick.AddListener(() => f.J.Add(name + " click"));
        });
        return b;
    }

    [Fact]
    public void The_hud_hides_the_action_button_at_start_and_an_assignment_shows_the_hud_button()
    {
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        var b = Binding("Lever");
        // Button stays null until AssignEvents, which falls back to the HUD button because none
        // was set.
        Assert.Null(b.Button);
        b.AssignEvents();
        Assert.Same(f.ActionButton, b.Button);
        Assert.True(f.ActionButton.sceneObject.activeInHierarchy);
        Assert.Equal(1, f.ActionButton.onClick.RuntimeCount);
    }

    [Fact]
    public void One_press_fires_the_click_once_and_uses_up_the_assignment()
    {
        var b = Binding("Lever");
        b.AssignEvents();
        Assert.True(f.Press());
        Assert.Equal(new[] { "Lever click" }, f.J.Calls);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        // The press has removed its own listener, so the button must be assigned again before it
        // can do anything.
        Assert.Equal(0, f.ActionButton.onClick.RuntimeCount);

        Assert.False(f.Press());                 // hidden: the pointer cannot press it
        f.ActionButton.onClick.Invoke();         // and nothing is bound any more
        Assert.Equal(new[] { "Lever click" }, f.J.Calls);
    }

    [Fact]
    public void The_last_assignment_decides_what_the_shared_button_does()
    {
        var a = Binding("A");
        var b = Binding("B");
        // Both bindings share one button. The second assignment drops the first listener, so a
        // single press gives "B click" alone and not both texts.
        a.AssignEvents();
        b.AssignEvents();
        f.Press();
        Assert.Equal(new[] { "B click" }, f.J.Calls);

        a.AssignEvents();
        a.AddListnener(() => f.J.Add("replacement"));  // replaces the binding's own press
        f.Press();
        Assert.Equal(new[] { "B click", "replacement" }, f.J.Calls);
        Assert.True(f.ActionButton.sceneObject.activeSelf); // only the press of Events hides it
    }

    [Fact]
    public void An_extra_listener_runs_after_the_press_even_though_the_press_clears_the_listeners()
    {
        var b = Binding("Lever");
        var cond = new SceneObject("Cond").AddComponent<ConditionalTriggerEvents>();
        cond.OnConditionEvent.AddListener(() => f.J.Add("cond"));
        b.AddConditionalEvent(cond);
        b.AssignEvents();
        b.AddExtraListnener(() => f.J.Add("extra"));
        f.Press();
        // The binding's own click comes first, then the conditional event, then the extra
        // listener. The first listener empties the button's list during the press, so the invoke
        // has to go on with the listeners it started with.
        Assert.Equal(new[] { "Lever click", "cond", "extra" }, f.J.Calls);

        b.RemoveConditionalEvent();
        b.AssignEvents();
        f.Press();
        // The second press adds only the click: the conditional event was removed by hand, and the
        // extra listener went with the first press and was not added again.
        Assert.Equal(new[] { "Lever click", "cond", "extra", "Lever click" }, f.J.Calls);
    }

    [Fact]
    public void An_own_button_is_used_instead_of_the_hud_one()
    {
        var own = new SceneObject("OwnButton").AddComponent<UiButton>();
        // Hidden beforehand, so that being active after AssignEvents proves the assignment showed
        // it.
        own.sceneObject.SetActive(false);
        var b = Binding("Lever");
        // A button set before AssignEvents takes precedence, so the HUD button stays hidden
        // throughout.
        b.Button = own;
        b.AssignEvents();
        Assert.True(own.sceneObject.activeSelf);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        UiPointer.Click(own.sceneObject);
        Assert.Equal(new[] { "Lever click" }, f.J.Calls);
        Assert.False(own.sceneObject.activeSelf);
    }

    [Fact]
    public void Without_a_button_or_a_hud_the_calls_do_nothing()
    {
        // The HUD must be gone before AssignEvents looks for its button. Both listeners added
        // below are then dropped, and neither "x" nor "y" is ever recorded.
        EngineObject.DestroyImmediate(f.L.Hud.sceneObject);
        var b = Binding("Lever");
        b.AssignEvents();
        b.AddListnener(() => f.J.Add("x"));
        b.AddExtraListnener(() => f.J.Add("y"));
        b.Events();                               // a press from elsewhere still fires its own events
        Assert.Null(b.Button);
        Assert.Equal(new[] { "Lever click" }, f.J.Calls);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Entering_binds_leaving_unbinds_and_entering_again_binds_again()
    {
        var b = Binding("Lever", Vector3.Zero, volume: true);
        var t = b.GetComponent<TriggerEvents>();
        // Only entering is wired here. The release on leaving therefore has to come from the
        // components themselves.
        t.OnVolumeEnterEvent.AddListener(b.AssignEvents);

        f.MovePlayer(Vector3.Zero);
        Assert.True(f.ActionButton.sceneObject.activeSelf);
        f.MovePlayer(Flow.Away);
        Assert.False(f.ActionButton.sceneObject.activeSelf);
        // Taken back, not only hidden: a press from a script finds nothing bound.
        new SceneObject("Invoker").AddComponent<ButtonInvoker>().Button = f.ActionButton;
        SceneObject.Find("Invoker").GetComponent<ButtonInvoker>().OnClickInvokeButtton();
        Assert.Empty(f.J.Calls);

        f.MovePlayer(Vector3.Zero);
        Assert.True(f.Press());
        Assert.Equal(new[] { "Lever click" }, f.J.Calls);
    }

    [Fact]
    public void Leaving_one_volume_leaves_the_binding_of_a_volume_entered_later_alone()
    {
        var a = Binding("A", new Vector3(0f, 0f, 0f), volume: true);
        var b = Binding("B", new Vector3(1.5f, 0f, 0f), volume: true);   // the two overlap
        a.GetComponent<TriggerEvents>().OnVolumeEnterEvent.AddListener(a.AssignEvents);
        b.GetComponent<TriggerEvents>().OnVolumeEnterEvent.AddListener(b.AssignEvents);

        // At 0.8 the button passes from A to B. Leaving A at 2.5 must then see that A no longer
        // holds it; a release without that check would hide the button while the player still
        // stands in B.
        f.MovePlayer(new Vector3(-0.5f, 0f, 0f));   // in A only
        f.MovePlayer(new Vector3(0.8f, 0f, 0f));    // in both: B bound last
        f.MovePlayer(new Vector3(2.5f, 0f, 0f));    // out of A, still in B
        Assert.True(f.ActionButton.sceneObject.activeSelf);
        Assert.True(f.Press());
        Assert.Equal(new[] { "B click" }, f.J.Calls);
    }

    [Fact]
    public void Leaving_a_volume_whose_binding_never_took_a_button_hides_nothing()
    {
        var b = Binding("Lever", Vector3.Zero, volume: true);
        // Shown by hand while no enter listener is wired, so the binding never takes it. Were the
        // button hidden already, a wrong hide on leaving would go unnoticed.
        f.ActionButton.sceneObject.SetActive(true);
        f.MovePlayer(Vector3.Zero);
        f.MovePlayer(Flow.Away);
        Assert.Null(b.Button);
        Assert.True(f.ActionButton.sceneObject.activeSelf);
    }

    [Fact]
    public void The_invoker_runs_a_buttons_listeners_as_a_press_would_even_while_it_is_hidden()
    {
        var b = Binding("Lever");
        b.AssignEvents();
        b.AddExtraListnener(() => f.J.Add("extra"));
        // A pointer press would fail on the hidden button, whereas the invoker runs the listeners
        // without looking at the active state.
        f.ActionButton.sceneObject.SetActive(false);
        var inv = new SceneObject("Invoker").AddComponent<ButtonInvoker>();
        inv.OnClickInvokeButtton();               // no button: nothing
        inv.Button = f.ActionButton;
        inv.OnClickInvokeButtton();
        Assert.Equal(new[] { "Lever click", "extra" }, f.J.Calls);
        inv.OnClickInvokeButtton();               // the press used the assignment up
        // Still two entries, the click and the extra: the first invoke cleared the list, so the
        // second finds nothing to run.
        Assert.Equal(2, f.J.Calls.Count);
    }
}
