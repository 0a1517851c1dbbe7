using System.Collections;
using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// Replaces the current scene by another behind a loading panel. This first cut resets the
/// time scale and loads in the background; the panel, progress text and bar come with the
/// front-end work.
/// </summary>
public class LoadingScreen : Component
{
    /// <summary>The most recently enabled loading screen.</summary>
    public static LoadingScreen Instance { get; private set; }

    public SceneObject LoadingPanel;

    protected override void WhenEnabled() => Instance = this;

    public void LoadScene(string name)
    {
        Time.TimeScale = 1f;
        if (LoadingPanel != null) LoadingPanel.SetActive(true);
        StartRoutine(Load(name));
    }

    IEnumerator Load(string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        while (!op.isDone) yield return null;
    }
}
