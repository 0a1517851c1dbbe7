using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Shows a lock over a level button while that button cannot be pressed.</summary>
public class LockBadge : Component
{
    /// <summary>The button watched; its lock shows while it is not interactable.</summary>
    public UiButton button;
    /// <summary>The lock picture, a child of the button.</summary>
    public SceneObject badge;

    protected override void AfterEachFrame()
    {
        if (button == null || badge == null) return;
        bool locked = !button.interactable;
        if (badge.activeSelf != locked) badge.SetActive(locked);
    }
}
