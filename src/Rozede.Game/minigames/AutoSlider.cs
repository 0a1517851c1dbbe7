using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>
/// Fills a progress slider by itself, one step every <see cref="waitTimePerLoop"/> real seconds,
/// until it reaches 1: a fake progress or charge bar that keeps going while the game is paused.
/// </summary>
public class AutoSlider : Component
{
    public bool autoStart;
    public float waitTimePerLoop = 0.1f;
    public float fillValuePerLoop = 0.03f;
    public ProgressSlider slider;

    protected override void BeforeFirstFrame()
    {
        if (slider != null) slider.value = 0f;
        else DebugLog.Error("AutoSlider: no slider is set; there is no bar to fill.", this);
        if (autoStart) StartAutoSlider();
    }

    public void StartAutoSlider() => StartRoutine(RunSlider());

    public IEnumerator RunSlider()
    {
        if (slider == null) yield break;
        while (slider.value < 1f)
        {
            yield return Wait.RealSeconds(waitTimePerLoop);
            slider.value += fillValuePerLoop;
        }
    }
}
