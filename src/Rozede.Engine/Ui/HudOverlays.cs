namespace Rozede.Engine.Ui;

/// <summary>
/// The on-screen navigation-indicator overlay: arrows toward off-screen targets. The HUD
/// fades it through the UI group on the same object.
/// </summary>
public sealed class HudIndicatorOverlay : Component
{
    /// <summary>Targets shown by the overlay (objects in the world).</summary>
    public List<Transform> targets = new();
}

/// <summary>An on-screen control of the touch-controls kit that presses a named button.</summary>
public sealed class TouchButton : Component, IPointerTarget
{
    /// <summary>The input button name it presses, e.g. "Crawl".</summary>
    public string buttonName = "";
    public bool interactable = true;

    /// <summary>Held by a pointer now.</summary>
    public bool isPointerDown { get; internal set; }

    public bool IsInteractable() => interactable && isActiveAndEnabled && UiGroup.AllowsInteraction(sceneObject);

    public void PointerClick()
    {
        if (!IsInteractable() || string.IsNullOrEmpty(buttonName)) return;
        // A tap is a press this frame and a release the next.
        var input = Runtime.Current.Input;
        input.Press(buttonName);
        Runtime.Current.QueuePointerAction(() => input.Release(buttonName));
    }
}

/// <summary>An on-screen stick of the touch-controls kit that writes two named axes.</summary>
public sealed class TouchStick : Component
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>Drag radius in reference pixels for a full deflection.</summary>
    public float radius = 120f;
    public Color knobColor = new(1f, 1f, 1f, 0.85f);
    /// <summary>Knob diameter as a fraction of the smaller side of the stick's rectangle.</summary>
    public float knobSize = 0.42f;

    /// <summary>The deflection now: each axis −1..1, length at most 1; zero when not held.</summary>
    public System.Numerics.Vector2 value { get; internal set; }
    public bool isPointerDown { get; internal set; }

    public bool IsInteractable() => isActiveAndEnabled && UiGroup.AllowsInteraction(sceneObject);
}
