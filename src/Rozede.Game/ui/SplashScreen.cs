using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Shows the title for a while, then opens the scene at build index 1.</summary>
public class SplashScreen : Component
{
    public float waitTime = 10f;

    protected override void BeforeFirstFrame() => CallLater(nameof(NextScene), waitTime);

    public void NextScene() => SceneManager.LoadScene(1);
}
