using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Replaces the current scene by another behind a loading panel with a bar and a percentage.</summary>
public class LoadingScreen : Component
{
    /// <summary>The most recently enabled loading screen.</summary>
    public static LoadingScreen Instance { get; private set; }

    public SceneObject loadingPanel;
    public ProgressSlider loadingSlider;
    public TextLabel loadingText;
    [NotSerialized] public SceneLoadOperation operation;

    protected override void WhenEnabled() => Instance = this;

    public void Show(bool show)
    {
        if (loadingPanel != null) loadingPanel.SetActive(show);
    }

    public void LoadScene(string str) => StartRoutine(LoadingScene(str));

    public IEnumerator LoadingScene(string scene)
    {
        // Also ends the frozen state a mission result leaves behind.
        Time.TimeScale = 1f;
        Show(true);
        operation = SceneManager.LoadSceneAsync(scene);
        while (!operation.isDone)
        {
            float p = MathX.Clamp01(operation.progress / 0.9f);
            // The bar creeps a tenth per frame whatever the real progress is.
            if (loadingSlider != null) loadingSlider.value = loadingSlider.value + 0.1f;
            if (loadingText != null) loadingText.text = Percent(p);
            yield return null;
        }
    }

    internal static string Percent(float p) => (p * 100f).ToString("f0", System.Globalization.CultureInfo.InvariantCulture) + "%";
}
