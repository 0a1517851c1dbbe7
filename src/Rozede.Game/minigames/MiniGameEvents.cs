using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// The outward events of a mini-game for a goal chain: started when its object is enabled, then
/// won or lost once. Each mini-game template wires its own end to <see cref="Win"/> or
/// <see cref="Lose"/>; a scene binds the goal's <c>Complete</c> or the activity's failure to
/// <see cref="OnWon"/> and <see cref="OnLost"/>.
/// </summary>
public class MiniGameEvents : Component
{
    public BoundEvent OnStarted = new();
    public BoundEvent OnWon = new();
    public BoundEvent OnLost = new();
    [NotSerialized] public bool Ended;

    protected override void WhenEnabled()
    {
        Ended = false;
        DebugLog.Info("Mini-game started: " + sceneObject.Name, this);
        OnStarted.Invoke();
    }

    public void Win() => End(true);
    public void Lose() => End(false);

    void End(bool won)
    {
        if (Ended) return;
        Ended = true;
        DebugLog.Info((won ? "Mini-game won: " : "Mini-game lost: ") + sceneObject.Name, this);
        (won ? OnWon : OnLost).Invoke();
    }
}

/// <summary>Raises <see cref="OnRepeat"/> every <see cref="interval"/> game seconds while enabled, e.g. the oven's cool-down.</summary>
public class RepeatingEvent : Component
{
    public float interval = 0.5f;
    public BoundEvent OnRepeat = new();
    float left;

    protected override void WhenEnabled() => left = interval;

    protected override void EachFrame()
    {
        if (!(interval > 0f)) return;
        left -= Time.FrameTime;
        while (left <= 0f)
        {
            left += interval;
            OnRepeat.Invoke();
        }
    }
}
