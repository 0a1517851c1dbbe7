using System.Numerics;
using Rozede.Engine;
using Rozede.Engine.Rendering;

namespace Rozede.Game;

/// <summary>
/// The player's input: once per frame, from the game manager's tick list, reads the stick and
/// the Jump, Run and Crawl buttons, turns the stick into a camera-relative move and drives the
/// <see cref="CharacterController"/> on the same object. Run mode starts on (off halves the
/// move); crawl mode toggles with a 3 s game-time cool-down that greys the HUD's crawl button.
/// </summary>
public class ControllerInputManager : Component, IUpdateOptimizer
{
    /// <summary>While false, input is ignored and the character gets a zero move. Written by the game manager's SetControls.</summary>
    public bool CanControl = true;
    /// <summary>False during the crawl cool-down.</summary>
    public bool allowedToCrawl = true;

    internal CharacterController m_Character;
    internal Transform m_Cam;
    internal Vector3 m_CamForward;
    internal Vector3 m_Move;
    internal bool m_Jump;
    internal bool m_Run = true;
    internal bool m_Crawling;

    public const string NoCameraWarning =
        "Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.";

    protected override void WhenEnabled() => AddUpdate();
    protected override void WhenDisabled() => RemoveUpdate();

    // Always here, never on the init chain.
    protected override void BeforeFirstFrame() => Init();

    public void AddUpdate() => TickList.Add(this);
    public void RemoveUpdate() => TickList.Remove(this);
    public void TickUpdate() => InputHandler();

    public void Init()
    {
        var brain = CameraManager.Instance?.CameraBrain;
        if (brain != null) m_Cam = brain.transform;
        else DebugLog.Warning(NoCameraWarning, sceneObject);
        m_Character = GetComponent<CharacterController>();
    }

    public void InputHandler()
    {
        if (!CanControl)
        {
            // m_Crawling stays as it is and applies again when control returns.
            m_Character?.Move(Vector3.Zero, false, false);
            return;
        }

        float h = Input.GetAxisRaw("Horizontal");
        float v = Input.GetAxisRaw("Vertical");
        if (!m_Jump) m_Jump = Input.GetButtonDown("Jump");

        Vector3 forward, right;
        if (m_Cam != null)
        {
            m_CamForward = Flat(m_Cam.forward);
            // A camera looking straight down: its up shows which way is forward on screen.
            if (m_CamForward == Vector3.Zero) m_CamForward = Flat(m_Cam.up);
            forward = m_CamForward;
            right = m_Cam.right;
        }
        else
        {
            forward = Vector3.UnitZ;
            right = Vector3.UnitX;
        }
        m_Move = v * forward + h * right;

        if (Input.GetButtonDown("Run")) m_Run = !m_Run;

        if (allowedToCrawl && Input.GetButtonDown("Crawl"))
        {
            allowedToCrawl = false;
            m_Crawling = !m_Crawling;
            var button = UIManager.Instance?.CrawlButton;
            if (button != null) button.interactable = false;
            CallLater(nameof(_AllowCrawl), 3f);
        }

        // Not clamped: the character normalises anything longer than 1.
        if (!m_Run) m_Move *= 0.5f;

        m_Character?.Move(m_Move, m_Jump, m_Crawling);
        m_Jump = false;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(v);
    }

    /// <summary>Ends the crawl cool-down (a delayed call 3 s after a crawl toggle).</summary>
    public void _AllowCrawl()
    {
        allowedToCrawl = true;
        var button = UIManager.Instance?.CrawlButton;
        if (button != null) button.interactable = true;
    }
}
