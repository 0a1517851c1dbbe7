/*
 * Loads one environment scene additively, chosen by using the EnironmentIndex setting as an index
 * into sceneName. WhenCreated caches the instance and prefetches that scene; Init is then run
 * either from the TickList init chain or from BeforeFirstFrame, depending on InitFromGameManager.
 * Init collects the loading widgets and the player's body before it starts LoadingScene, which
 * holds the body still until the scene is in and made active. LoadScene runs the same routine for
 * a given name, with whatever Init has collected so far.
 */
using System.Collections;
using Rozede.Engine;
using Rozede.Engine.Physics;
using Rozede.Engine.Ui;

namespace Rozede.Game;

/// <summary>Adds the selected environment scene (the house) on top of the gameplay scene at start.</summary>
public class EnvironmentSceneLoadManager : Component
{
    static EnvironmentSceneLoadManager _Instance;

    public bool InitFromGameManager = true;
    public string[] sceneName = Array.Empty<string>();
    [NotSerialized] public UIManager m_UIManager;
    [NotSerialized] public SceneLoadOperation operation;
    [NotSerialized] public PhysicsBody m_Body;
    [NotSerialized] public SceneObject Loading;
    [NotSerialized] public ProgressSlider LoadingSlider;
    [NotSerialized] public TextLabel LoadingText;

    /// <summary>The cached instance, or the first active one of the loaded scenes.</summary>
    public static EnvironmentSceneLoadManager Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<EnvironmentSceneLoadManager>();
            return _Instance;
        }
    }

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
        if (InitFromGameManager) TickList.JoinInitChain(Init);
        // The house builds in the background while the rest of the level starts.
        int index = Settings.GetInt("EnironmentIndex", 0);
        // An index out of range is passed over silently here, since Init checks the same setting
        // again and logs it.
        if (index >= 0 && index < sceneName.Length) SceneManager.Prefetch(sceneName[index]);
    }

    protected override void BeforeFirstFrame()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init()
    {
        m_UIManager = UIManager.Instance;
        var gm = GameManager.Instance;
        // Stays null without a manager, a player or a body; LoadingScene then loads without
        // holding anything still.
        m_Body = gm != null && gm.Player != null ? gm.Player.GetComponent<PhysicsBody>() : null;
        if (m_UIManager != null)
        {
            Loading = m_UIManager.Loading;
            LoadingSlider = m_UIManager.LoadingSlider;
            LoadingText = m_UIManager.LoadingText;
        }
        int index = Settings.GetInt("EnironmentIndex", 0);
        if (index < 0 || index >= sceneName.Length)
        {
            // The key is never written by the game; a bad value must not stop the level.
            DebugLog.Error($"EnironmentIndex {index} is outside the {sceneName.Length} environment scenes; no environment loaded.", this);
            return;
        }
        StartRoutine(LoadingScene(sceneName[index]));
    }

    public void LoadScene(string str) => StartRoutine(LoadingScene(str));

    public IEnumerator LoadingScene(string scene)
    {
        Time.TimeScale = 1f;
        // A kinematic body ignores gravity and forces, so the player cannot fall before the
        // environment's colliders exist; it is released only once the load is done.
        if (m_Body != null) m_Body.isKinematic = true;
        if (Loading != null) Loading.SetActive(true);
        if (LoadingSlider != null) LoadingSlider.sceneObject.SetActive(false);
        operation = SceneManager.LoadSceneAsync(scene, LoadSceneMode.Additive);
        while (true)
        {
            if (operation.isDone)
            {
                var loaded = SceneManager.GetSceneByName(scene);
                if (loaded != null) SceneManager.SetActiveScene(loaded);
                if (Loading != null) Loading.SetActive(false);
                if (m_Body != null) m_Body.isKinematic = false;
                yield break;
            }
            // Progress of 0.9 already counts as full: 0.45 gives 0.5 and the text "50%", and
            // anything above 0.9 stays at "100%".
            float p = MathX.Clamp01(operation.progress / 0.9f);
            if (LoadingSlider != null) LoadingSlider.value = p;
            if (LoadingText != null) LoadingText.text = LoadingScreen.Percent(p);
            yield return null;
        }
    }
}
