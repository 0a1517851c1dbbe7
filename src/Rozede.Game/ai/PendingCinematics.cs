using Rozede.Engine;

namespace Rozede.Game;

// Placeholders until the cutscene and fade work lands: only what the caretaker's code calls.
public partial class TimelineController : Component
{
    public static bool playing;
    public BoundEvent OnPlay = new();
    public void Play()
    {
        playing = true;
        OnPlay.Invoke();
    }
}

public partial class TimelineHandler : Component { }

public partial class FadeCall : Component
{
    public float wait = 1f;
    public BoundEvent OnFade = new();
    public void Fade() => OnFade.Invoke();
}
