namespace Rozede.Engine.Ui;

/// <summary>
/// Clicks the button on its object when a named input button is pressed (a key, a pad button),
/// as long as the button is shown and can be pressed: the keyboard way to a full-screen
/// "continue" that the pointer would otherwise need.
/// </summary>
public sealed class ButtonShortcut : Component
{
    /// <summary>Input button of the input map, e.g. "Action".</summary>
    public string buttonName = "Action";

    protected internal override void EachFrame()
    {
        if (string.IsNullOrEmpty(buttonName) || !Input.GetButtonDown(buttonName)) return;
        var button = GetComponent<UiButton>();
        if (button == null || !button.IsInteractable()) return;
        UiPointer.Click(sceneObject);
    }
}
