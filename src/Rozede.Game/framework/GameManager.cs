using Rozede.Engine;
using Rozede.Engine.Animation;

namespace Rozede.Game;

/// <summary>A link of the init chain.</summary>
public delegate void m_InitAll();
/// <summary>An entry of the per-frame tick list.</summary>
public delegate void TickUpdate();
/// <summary>An entry of the physics-step tick list.</summary>
public delegate void FixedTickUpdate();

/// <summary>
/// The spine of a gameplay scene: knows the player, switches player control, places the player,
/// sets the frame rate and owns the init chain and both tick lists.
/// </summary>
/// <remarks>
/// The lists are multicast delegates: adding appends, removing takes out the last equal
/// (target, method) entry, and an invocation runs over the list as it stood when it began.
/// An exception ends that invocation; the next frame calls the full list again.
/// </remarks>
public class GameManager : Component
{
    static GameManager _Instance;

    [NotSerialized] public m_InitAll m_InitAllBehavior;
    [NotSerialized] public TickUpdate m_TickUpdate;
    [NotSerialized] public FixedTickUpdate m_FixedTickUpdate;

    /// <summary>The player character's animation controller; its scene object is the player.</summary>
    public AnimationController Player;
    ControllerInputManager Controller;
    /// <summary>A second player-side object switched on and off with the player.</summary>
    public SceneObject RiviZuri;

    /// <summary>The cached instance, or the first active game manager of the loaded scenes.</summary>
    public static GameManager Instance
    {
        get
        {
            if (_Instance == null) _Instance = SceneObject.FindFirstOfType<GameManager>();
            return _Instance;
        }
    }

    internal ControllerInputManager InputController => Controller;

    protected override void WhenCreated()
    {
        if (_Instance == null) _Instance = this;
    }

    protected override void BeforeFirstFrame() => InitAllBehavior();

    public void InitAllBehavior()
    {
        Time.TargetFrameRate = 60;
        Controller = Player != null ? Player.GetComponent<ControllerInputManager>() : null;
        // A failing link ends the chain; the engine logs it.
        m_InitAllBehavior?.Invoke();
    }

    protected override void EachFrame() => m_TickUpdate?.Invoke();

    protected override void EachPhysicsStep() => m_FixedTickUpdate?.Invoke();

    public void SetControls(bool value)
    {
        if (Controller == null) return;
        Controller.CanControl = value;
    }

    public void SetPlayerPosition(Transform t)
    {
        if (t == null) return;
        ASMethods.Align(Player.transform, t);
        DebugLog.Info("Player Position Changed To : " + t);
    }

    /// <summary>For scene events only: sets the global time scale, unclamped.</summary>
    public void TimeScale(float time) => Time.TimeScale = time;

    public void GoogleAnalytic(string str)
    {
        try
        {
            DOAnalytics.Instance.LogScreen(str);
        }
        catch (Exception)
        {
            DebugLog.Info(str);
        }
    }
}

/// <summary>A component that ticks from the game manager's per-frame list instead of its own callback.</summary>
public interface IUpdateOptimizer
{
    void AddUpdate();
    void RemoveUpdate();
    void TickUpdate();
}

/// <summary>The same for the physics-step list.</summary>
public interface IFixedTickOptimizer
{
    void AddFixedTick();
    void RemoveFixedTick();
    void FixedTickUpdate();
}

/// <summary>The joining and leaving rules shared by every tick-list member.</summary>
public static class TickList
{
    public static void Add(IUpdateOptimizer c)
    {
        var gm = GameManager.Instance;
        if (gm == null) { DebugLog.Warning($"No game manager to tick {c}."); return; }
        gm.m_TickUpdate += c.TickUpdate;
    }

    public static void Remove(IUpdateOptimizer c)
    {
        var gm = GameManager.Instance;
        if (gm == null) return; // scene teardown may destroy the game manager first
        gm.m_TickUpdate -= c.TickUpdate;
    }

    public static void AddFixed(IFixedTickOptimizer c)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_FixedTickUpdate += c.FixedTickUpdate;
    }

    public static void RemoveFixed(IFixedTickOptimizer c)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_FixedTickUpdate -= c.FixedTickUpdate;
    }

    /// <summary>Appends a manager's Init to the init chain (the InitFromGameManager convention).</summary>
    public static void JoinInitChain(m_InitAll init)
    {
        var gm = GameManager.Instance;
        if (gm == null) { DebugLog.Warning($"No game manager: {init.Target} will not initialise."); return; }
        gm.m_InitAllBehavior += init;
    }
}
