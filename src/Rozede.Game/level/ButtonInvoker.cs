using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Runs a button's click listeners from a bound event, as a press would, without a press.</summary>
public class ButtonInvoker : Component
{
    public UiButton Button;

    public void OnClickInvokeButtton()
    {
        if (Button == null) return;
        // Straight to the listeners: a hidden or non-interactable button still runs them.
        Button.onClick.Invoke();
    }
}
