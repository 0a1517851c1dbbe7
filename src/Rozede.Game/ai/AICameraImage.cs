using Rozede.Engine;

namespace Rozede.Game;

/// <summary>The level's "caretaker is about" indicator: active exactly while a caretaker controller is enabled.</summary>
public class AICameraImage : Component
{
    static AICameraImage _Instance;

    public static AICameraImage Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<AICameraImage>(true);
            return _Instance;
        }
    }

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }
}
