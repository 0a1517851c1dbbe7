/*
 * Checks that Camera.main follows each change to the cameras at once, without a frame being run in
 * between. Every test gets its own Runtime, made current in the constructor and disposed
 * afterwards, and builds its cameras with Cam.
 */
using Rozede.Engine.Rendering;

namespace Rozede.Engine.Tests.Rendering;

/// <summary>The main camera: the enabled one of the highest depth, the first in the scenes among equals.</summary>
[Collection("Runtime")]
public class MainCameraTests : IDisposable
{
    readonly Runtime rt = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before the test body
    /// creates any object.
    /// </summary>
    public MainCameraTests() { Runtime.Current = rt; }
    public void Dispose() => rt.Dispose();

    static Camera Cam(string name, float depth, SceneObject parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        var c = o.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// Null when there is no main camera, which lets the tests compare names alone.
    /// </summary>
    static string Main => Camera.main?.sceneObject.Name;

    [Fact]
    public void It_follows_enabling_activation_depth_and_destruction()
    {
        Assert.Null(Main);
        var low = Cam("Low", 0f);
        Assert.Equal("Low", Main);
        var high = Cam("High", 5f);
        Assert.Equal("High", Main);

        high.enabled = false;
        Assert.Equal("Low", Main);
        high.enabled = true;
        Assert.Equal("High", Main);

        var rig = new SceneObject("Rig");
        var top = Cam("Top", 9f, rig);
        Assert.Equal("Top", Main);
        // Top's own flags stay as they are; its parent's deactivation is enough to rule it out,
        // and High with depth 5 is next.
        rig.SetActive(false);
        Assert.Equal("High", Main);
        rig.SetActive(true);
        Assert.Equal("Top", Main);

        EngineObject.DestroyImmediate(top.sceneObject);
        Assert.Equal("High", Main);
        // Depth counts at its current value: -1 is now below Low's 0, though High stays enabled.
        high.depth = -1f;
        Assert.Equal("Low", Main);
        EngineObject.DestroyImmediate(low.sceneObject);
        EngineObject.DestroyImmediate(high.sceneObject);
        Assert.Null(Main);
    }

    /// <summary>
    /// The tie is settled by place in the scene. Were it settled by the latest enabling, Second
    /// would still win after First is switched off and on.
    /// </summary>
    [Fact]
    public void Of_equal_depths_the_first_in_the_scene_wins_whatever_the_order_they_were_enabled_in()
    {
        var first = Cam("First", 1f);
        var second = Cam("Second", 1f);
        Assert.Equal("First", Main);
        // Enabled again, the first one is now the last enabled; it still comes first in the scene.
        first.enabled = false;
        Assert.Equal("Second", Main);
        first.enabled = true;
        Assert.Equal("First", Main);
        second.depth = 2f;
        Assert.Equal("Second", Main);
    }
}
