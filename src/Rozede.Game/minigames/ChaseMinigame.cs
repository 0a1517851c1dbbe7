using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// A countdown during which the player must run and hide. It starts when the player presses OK on
/// the intro message; one tick a second counts down, and when the time is out
/// <see cref="OnTimerCall"/> fires once. <see cref="stopTimer"/> (the player made it) freezes it.
/// </summary>
public class ChaseMinigame : Component
{
    public const string IntroMessage = "Run away and hide before baby sitter catches you";

    public TextLabel txtTimer;
    public int timerValue;
    [NotSerialized] public bool Failed;
    public BoundEvent OnTimerCall = new();

    MessageBox box;

    protected override void BeforeFirstFrame()
    {
        Failed = false;
        ShowTime();
        box = MessageBox.Instance;
        if (box == null)
        {
            // Nobody could press OK: count down at once rather than leave the chase stuck.
            DebugLog.Error("ChaseMinigame: no message box in the scene for the intro message; the countdown starts at once.", this);
            StartTimer();
            return;
        }
        box.OnOK += OnClick_OK;
        box.ShowMessageBox(IntroMessage, "Message");
    }

    public void OnClick_OK()
    {
        if (box != null) box.OnOK -= OnClick_OK;
        StartTimer();
    }

    public void StartTimer() => CallRepeating(nameof(Tick), 0f, 1f);

    public void Tick()
    {
        if (Failed) return;
        if (timerValue > 0)
        {
            timerValue--;
            ShowTime();
            if (txtTimer == null) return;
            var t = txtTimer.transform;
            Tweens.Scale(t, new Vector3(1.2f), 0.1f).OnComplete(() => Tweens.Scale(t, Vector3.One, 0.1f));
            var label = txtTimer;
            Tweens.Color(label, Color.red, 0.1f).OnComplete(() => Tweens.Color(label, Color.white, 0.1f));
        }
        else
        {
            Failed = true;
            OnTimerCall.Invoke();
        }
    }

    public void stopTimer() => Failed = true;

    void ShowTime()
    {
        if (txtTimer != null) txtTimer.text = "Timer : " + timerValue;
        else if (!warned) { warned = true; DebugLog.Warning("ChaseMinigame: no txtTimer label is set; the countdown is not shown.", this); }
    }

    bool warned;
}
