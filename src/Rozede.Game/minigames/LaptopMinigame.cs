using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// Laptop mode: while enabled the caretaker is away and the child's controls are hidden and off.
/// Ending it glitches the screen (1 s after <see cref="OnClick_End"/>) and raises
/// <see cref="OnEnd"/> 1 s later.
/// </summary>
public class LaptopMinigame : Component
{
    public SceneObject ai;
    public SceneObject glitchImage;
    public BoundEvent OnEnd = new();

    // Only a caretaker that the laptop sent away comes back when it closes.
    bool aiWasActive;

    protected override void WhenEnabled()
    {
        if (ai != null)
        {
            aiWasActive = ai.activeSelf;
            ai.SetActive(false);
        }
        else DebugLog.Error("LaptopMinigame: no ai (caretaker) is set; she keeps patrolling during the laptop scene.", this);
        var ui = UIManager.Instance;
        if (ui != null) ui.disableControlGroup = true;
        GameManager.Instance?.SetControls(false);
    }

    protected override void WhenDisabled()
    {
        if (ai != null && aiWasActive) ai.SetActive(true);
        aiWasActive = false;
        var ui = UIManager.Instance;
        if (ui != null) ui.disableControlGroup = false;
        GameManager.Instance?.SetControls(true);
    }

    public void OnClick_End() => CallLater(nameof(Wait), 1f);

    public void Wait()
    {
        if (glitchImage != null) glitchImage.SetActive(true);
        else DebugLog.Warning("LaptopMinigame: no glitchImage is set; the screen ends without its glitch.", this);
        CallLater(nameof(End), 1f);
    }

    public void End() => OnEnd.Invoke();
}

/// <summary>A broken-screen overlay: its bars jump and flicker every few frames while shown.</summary>
public class GlitchOverlay : Component
{
    public float interval = 0.05f;
    [Serialized] int seed = 7;
    float next;
    Random rng;

    protected override void WhenEnabled() { rng = new Random(seed); next = 0f; }

    protected override void EachFrame()
    {
        next -= Time.RealFrameTime;
        if (next > 0f) return;
        next = interval;
        foreach (var t in transform.Children)
        {
            var rect = t.sceneObject.GetComponent<Rozede.Engine.Ui.UiRect>();
            if (rect == null) continue;
            rect.anchoredPosition = new System.Numerics.Vector2((float)(rng.NextDouble() * 240 - 120), rect.anchoredPosition.Y);
            var img = t.sceneObject.GetComponent<Rozede.Engine.Ui.UiImage>();
            if (img != null) { var c = img.color; c.a = 0.35f + (float)rng.NextDouble() * 0.6f; img.color = c; }
        }
    }
}
