using Rozede.Engine;

namespace Rozede.Game;

/// <summary>For menu buttons and level exits: loads a scene behind the loading screen.</summary>
public class GoToScene : Component
{
    public void LoadScene(string sceneName)
    {
        var screen = LoadingScreen.Instance;
        if (screen != null && screen.isActiveAndEnabled)
        {
            screen.LoadScene(sceneName);
            return;
        }
        // An exit that does nothing strands the player; without a panel the scene still loads.
        DebugLog.Warning($"No loading screen for '{sceneName}'; loading it directly.", this);
        SceneManager.LoadScene(sceneName);
    }
}
