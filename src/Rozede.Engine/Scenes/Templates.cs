using System.Numerics;

namespace Rozede.Engine;

/// <summary>Fresh copies of <c>content/templates/NAME.yaml</c> placed into the live world.</summary>
public static class Templates
{
    /// <summary>
    /// Builds a copy of the template and places it under <paramref name="parent"/> (none: a root of
    /// the active scene), keeping the template's local placement. Its creation pass runs now.
    /// Throws <see cref="SceneLoadException"/> for an unknown or broken template.
    /// </summary>
    public static SceneObject Instantiate(string name, Transform parent = null)
    {
        var rt = Runtime.Current;
        var obj = LoaderInUse().BuildTemplate(name);
        rt.Reparent(obj, parent is null ? null : parent.sceneObject);
        return obj;
    }

    /// <summary>Like <see cref="Instantiate(string, Transform)"/>, then sets the world position and rotation.</summary>
    public static SceneObject Instantiate(string name, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var obj = Instantiate(name, parent);
        obj.transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    /// <summary>True when the scene source in use has <c>templates/NAME.yaml</c>.</summary>
    public static bool Exists(string name) => LoaderOrNull()?.HasTemplate(name) ?? false;

    static SceneLoader LoaderOrNull() => (SceneManager.Source as ContentSceneSource)?.Loader;

    static SceneLoader LoaderInUse() => LoaderOrNull()
        ?? throw new InvalidOperationException("Templates come from a content scene source: call SceneManager.UseSource with a ContentSceneSource first.");
}
