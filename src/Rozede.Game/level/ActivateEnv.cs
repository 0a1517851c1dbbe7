using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Activates an environment object when this one is created.</summary>
public class ActivateEnv : Component
{
    public SceneObject env;

    protected override void WhenCreated()
    {
        if (env != null) env.SetActive(true);
    }
}
