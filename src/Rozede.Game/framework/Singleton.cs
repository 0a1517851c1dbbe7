using Rozede.Engine;

namespace Rozede.Game;

/// <summary>
/// A found-or-created single instance of T that survives scene loads. Once an instance is
/// destroyed (at quit) it is never created again, so late callers get none instead of a leak.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    static T _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    public static T Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                DebugLog.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance == null)
                {
                    var all = SceneObject.FindAllOfType<T>();
                    _instance = all.Length > 0 ? all[0] : null;
                    if (all.Length > 1)
                    {
                        DebugLog.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (_instance == null)
                    {
                        var singleton = new SceneObject();
                        _instance = singleton.AddComponent<T>();
                        singleton.Name = "~" + typeof(T).Name;
                        SceneObject.SurviveSceneLoads(singleton);
                        DebugLog.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton.Name + "' was created with SurviveSceneLoads.");
                    }
                    else
                    {
                        DebugLog.Info("[Singleton] Using instance already created: " + _instance.sceneObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    protected override void WhenDestroyed()
    {
        applicationIsQuitting = true;
    }

    /// <summary>Resets the static state; for tests that build several worlds in one process.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        applicationIsQuitting = false;
    }
}
