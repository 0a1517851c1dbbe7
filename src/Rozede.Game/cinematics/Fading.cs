using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>The overlay's final alpha: FadeOut starts opaque and ends clear, FadeIn the other way.</summary>
public enum FadingMode { FadeOut = 0, FadeIn = 1 }

/// <summary>
/// The level's full-screen fade overlay: after a wait in game seconds its alpha moves to the
/// mode's value at a speed in alpha units per game second, blocking touches meanwhile.
/// </summary>
public class Fading : Component
{
    static Fading _Instance;

    /// <summary>The stored overlay, or the first one of the loaded scenes.</summary>
    public static Fading Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<Fading>();
            return _Instance;
        }
    }

    public bool InitFromGameManager = true;
    public UiGroup Fader;
    public bool FadeOutOnLoad;
    public BoundEvent OnFadeEnd = new();

    /// <summary>A fade is under way (the overlay blocks touches).</summary>
    public bool IsFading { get; private set; }

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
        if (InitFromGameManager) TickList.JoinInitChain(Init);
    }

    protected override void BeforeFirstFrame()
    {
        if (!InitFromGameManager && FadeOutOnLoad) DoFading(FadingMode.FadeOut, 1f, 1f);
    }

    public void Init()
    {
        if (FadeOutOnLoad) DoFading(FadingMode.FadeOut, 1f, 1f);
    }

    public void DoFadingDo() => DoFading(FadingMode.FadeOut, 1f, 1f);

    public void DoFading(FadingMode Mode, float Speed, float wait = 1f)
    {
        StopAllRoutines();
        IsFading = false;
        if (Fader == null) return;
        StartRoutine(FadeRoutine(Mode, Speed, wait));
    }

    IEnumerator FadeRoutine(FadingMode mode, float speed, float wait)
    {
        IsFading = true;
        Fader.blocksRaycasts = true;
        Fader.alpha = mode == FadingMode.FadeOut ? 1f : 0f;
        Fader.sceneObject.SetActive(true);
        yield return Wait.Seconds(wait);
        float target = (float)(int)mode;
        while (!MathX.Approximately(Fader.alpha, target))
        {
            Fader.alpha = MathX.MoveTowards(Fader.alpha, target, speed * Time.FrameTime);
            yield return Wait.NextFrame;
        }
        Fader.alpha = target;
        Fader.blocksRaycasts = false;
        IsFading = false;
        OnFadeEnd.Invoke();
    }
}

/// <summary>Starts a fade of the level's overlay with the mode, speed and wait set here.</summary>
public class FadeCall : Component
{
    public FadingMode Mode = FadingMode.FadeOut;
    /// <summary>Alpha units per game second.</summary>
    public float Speed = 1f;
    /// <summary>Game seconds before the alpha starts to change.</summary>
    public float wait = 1f;

    public void Fade()
    {
        var f = Fading.Instance;
        if (f != null) f.DoFading(Mode, Speed, wait);
        else DebugLog.Warning("No Fading in the level; the fade is skipped.", this);
    }
}
