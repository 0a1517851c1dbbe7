using System.Runtime.CompilerServices;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// Binds a level object to a button, by default the HUD's shared action button: assigning shows
/// the button with this object's press as its only run-time listener; one press fires the
/// events, clears the listeners and hides the button again.
/// </summary>
public class ButtonEventsAssign : Component
{
    /// <summary>Empty: the HUD's action button, taken when first needed.</summary>
    public UiButton Button;
    public BoundEvent OnButtonClick = new();
    public ConditionalTriggerEvents ConditionalEvents;

    // Which object bound each shared button last, so leaving one volume cannot take back
    // a binding that a later volume made.
    static readonly ConditionalWeakTable<UiButton, ButtonEventsAssign> boundBy = new();

    /// <summary>The object whose assignment the button holds now, or none.</summary>
    internal static ButtonEventsAssign BoundTo(UiButton button)
        => button != null && boundBy.TryGetValue(button, out var o) && o != null ? o : null;

    bool ResolveButton()
    {
        if (Button == null)
        {
            var hud = UIManager.Instance;
            if (hud != null) Button = hud.ActionButton;
        }
        return Button != null;
    }

    public void AssignEvents()
    {
        if (!ResolveButton()) return;
        Button.sceneObject.SetActive(true);
        Button.onClick.RemoveAllListeners();
        Button.onClick.AddListener(Events);
        boundBy.AddOrUpdate(Button, this);
    }

    /// <summary>Makes <paramref name="action"/> the button's only run-time listener.</summary>
    public void AddListnener(Action action)
    {
        if (!ResolveButton()) return;
        Button.onClick.RemoveAllListeners();
        Button.onClick.AddListener(action);
        boundBy.AddOrUpdate(Button, this);
    }

    /// <summary>Adds <paramref name="action"/> after the button's current listeners.</summary>
    public void AddExtraListnener(Action action)
    {
        if (!ResolveButton()) return;
        Button.onClick.AddListener(action);
    }

    /// <summary>The press: this object's events, then the assignment is used up and the button hidden.</summary>
    public void Events()
    {
        OnButtonClick.Invoke();
        if (ConditionalEvents != null) ConditionalEvents.OnEvent();
        if (Button == null) return;
        // The press in progress runs over a snapshot, so the listeners after this one still run.
        Button.onClick.RemoveAllListeners();
        if (BoundTo(Button) == this) boundBy.Remove(Button);
        Button.sceneObject.SetActive(false);
    }

    public void AddConditionalEvent(ConditionalTriggerEvents events) => ConditionalEvents = events;
    public void RemoveConditionalEvent() => ConditionalEvents = null;

    /// <summary>
    /// The player left this object's volume: take back this object's binding and hide the
    /// button, unless another object bound the button since.
    /// </summary>
    internal void LeaveVolume()
    {
        if (Button == null) return;
        var owner = BoundTo(Button);
        if (owner != null && owner != this) return;
        if (owner == this)
        {
            Button.onClick.RemoveAllListeners();
            boundBy.Remove(Button);
        }
        Button.sceneObject.SetActive(false);
    }
}
