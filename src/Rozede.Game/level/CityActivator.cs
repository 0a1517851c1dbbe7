using Rozede.Engine;

namespace Rozede.Game;

/// <summary>Activates the city backdrop before this object's first frame.</summary>
public class CityActivator : Component
{
    public SceneObject City;

    protected override void BeforeFirstFrame()
    {
        if (City != null) City.SetActive(true);
    }
}
