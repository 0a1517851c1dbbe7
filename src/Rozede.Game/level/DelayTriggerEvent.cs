using System.Collections;
using System.Globalization;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Fires <see cref="Events"/> after a countdown, optionally shown in <see cref="TimerText"/>.</summary>
public class DelayTriggerEvent : Component
{
    public BoundEvent Events = new();
    /// <summary>Kept with the level data; nothing reads it.</summary>
    public Transform FocusPoint;
    /// <summary>Kept with the level data; nothing reads it.</summary>
    public bool foucsAuto;
    public TextLabel TimerText;

    /// <summary>Starts a countdown of <paramref name="time"/> game seconds; each call runs its own.</summary>
    public void TriggerEvent(float time) => StartRoutine(Countdown(time));

    IEnumerator Countdown(float time)
    {
        if (TimerText == null)
        {
            yield return Wait.Seconds(time);
        }
        else
        {
            float remaining = time;
            while (!MathX.Approximately(remaining, 0f))
            {
                TimerText.sceneObject.SetActive(true);
                remaining = MathX.MoveTowards(remaining, 0f, Time.FrameTime);
                TimerText.text = remaining.ToString("F0", CultureInfo.InvariantCulture);
                yield return null;
            }
            TimerText.sceneObject.SetActive(false);
        }
        Events.Invoke();
    }
}
